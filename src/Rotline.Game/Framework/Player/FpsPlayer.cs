using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;
using Rotline.Game.Progress;

namespace Rotline.Game.Framework;

/// <summary>The player's body: health, hunger and thirst, hits taken, death and restart, bullet time and the use action.</summary>
/// <remarks>
/// On the player's root (tagged "Player") beside the <see cref="FpsWalker"/> and its character controller.
/// Death and restart both fade the screen to black over <see cref="deathFadeTime"/> seconds of real time
/// and then reload the active scene. The class is partial so the game can add its pause and menu
/// operations in a file of its own; <c>OnSetUp</c> runs first at set-up and <c>OnDie</c> first at death.
/// </remarks>
public partial class FpsPlayer : Component
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;

    public bool usePlayerHunger = true;
    public float hungerPoints = 100f;
    public float maxHungerPoints = 100f;

    /// <summary>Hunger points lost per second.</summary>
    public float hungerRate = 0.2f;

    /// <summary>Whether thirst is in use (the in-level menu reads it).</summary>
    public bool usePlayerThirst = true;
    public float thirstPoints = 100f;
    public float maxThirstPoints = 100f;
    public float thirstRate = 0.3f;

    /// <summary>Hit points lost per second while starving or parched.</summary>
    public float starvationDamage = 1f;

    /// <summary>How far the use action reaches from the camera.</summary>
    public float useReach = 2.5f;

    /// <summary>Time scale during bullet time.</summary>
    public float bulletTimeScale = 0.3f;
    public float deathFadeTime = 1.2f;

    public CameraControl? cameraControl;
    public FpsWalker? walker;
    public ScreenFade? levelFade;

    /// <summary>Red full-screen flash when hit.</summary>
    public HitIndicator? hitIndicator;

    // Wave counter and warm-up counter of the wave game type, each with its shadow.
    public SceneObject? waveText;
    public SceneObject? waveTextShadow;
    public SceneObject? warmupText;
    public SceneObject? warmupTextShadow;

    public AudioClip? painSound;
    public AudioClip? dieSound;
    public AudioClip? drownSound;
    public AudioClip? healSound;
    public AudioClip? eatSound;
    public AudioClip? drinkSound;

    [RuntimeOnly] public bool drowning;
    [RuntimeOnly] public bool restarting;
    [RuntimeOnly] public bool bulletTimeActive;
    [RuntimeOnly] public bool invulnerable;

    private bool _dead;
    private float _starveAccumulator;
    private Routine? _bulletTime;

    public bool IsDead => _dead;

    public WeaponInventory? Weapons => cameraControl?.Weapons;

    partial void OnSetUp();
    partial void OnDie();

    protected override void OnStart()
    {
        OnSetUp();
        walker ??= GetComponent<FpsWalker>();
        cameraControl ??= GetComponentInChildren<CameraControl>();
        levelFade ??= GetComponentInChildren<ScreenFade>(includeInactive: true);
        hitIndicator ??= GetComponentInChildren<HitIndicator>(includeInactive: true);
        bool waves = World.Prefs.GetInt(LiteralKeys.GameType, 0) == 2;
        foreach (var o in new[] { waveText, waveTextShadow, warmupText, warmupTextShadow })
            o?.SetActive(waves);
    }

    protected override void OnFrame()
    {
        if (_dead)
            return;
        float dt = World.Time.DeltaTime;
        if (usePlayerHunger)
            hungerPoints = MathF.Max(0f, hungerPoints - hungerRate * dt);
        if (usePlayerThirst)
            thirstPoints = MathF.Max(0f, thirstPoints - thirstRate * dt);
        bool starving = (usePlayerHunger && hungerPoints <= 0f) || (usePlayerThirst && thirstPoints <= 0f);
        if (starving)
        {
            // Whole points at a time so the hit indication does not flicker every frame.
            _starveAccumulator += starvationDamage * dt;
            if (_starveAccumulator >= 1f)
            {
                float whole = MathF.Floor(_starveAccumulator);
                _starveAccumulator -= whole;
                ApplyDamage(whole, Transform.Position);
            }
        }
        if (!restarting && World.Time.TimeScale >= 0.01f && World.Input.GetButtonDown(InputNames.Use))
            UseAction();
    }

    // ----- health -----

    /// <summary>A hit from <paramref name="attackerPos"/> (an NPC's swing, a fall, starving): hit points drop, the view shakes.</summary>
    public void ApplyDamage(float damage, Vector3 attackerPos)
    {
        if (_dead || invulnerable || !float.IsFinite(damage) || damage <= 0f)
            return;
        hitPoints -= damage;
        hitIndicator?.Flash(MathUtil.Clamp01(damage / 25f + 0.35f), attackerPos);
        cameraControl?.Shake(MathUtil.Clamp01(damage / 20f));
        if (hitPoints <= 0f)
        {
            hitPoints = 0f;
            Die();
            return;
        }
        FrameworkAudio.PlayClipAtPosition(World, painSound, Transform.Position, 0.8f, 0f);
    }

    public void ApplyDamage(float damage) => ApplyDamage(damage, Transform.Position);

    /// <summary>Heals; returns false when already at full health.</summary>
    public bool HealPlayer(float amount)
    {
        if (_dead || hitPoints >= maxHitPoints || amount <= 0f)
            return false;
        hitPoints = MathF.Min(maxHitPoints, hitPoints + amount);
        FrameworkAudio.PlayClipAtPosition(World, healSound, Transform.Position, 0.7f, 0f);
        return true;
    }

    /// <summary>Eats: restores hunger points; false when not hungry.</summary>
    public bool Eat(float amount)
    {
        if (_dead || hungerPoints >= maxHungerPoints || amount <= 0f)
            return false;
        hungerPoints = MathF.Min(maxHungerPoints, hungerPoints + amount);
        FrameworkAudio.PlayClipAtPosition(World, eatSound, Transform.Position, 0.7f, 0f);
        return true;
    }

    /// <summary>Drinks: restores thirst points; false when not thirsty.</summary>
    public bool Drink(float amount)
    {
        if (_dead || thirstPoints >= maxThirstPoints || amount <= 0f)
            return false;
        thirstPoints = MathF.Min(maxThirstPoints, thirstPoints + amount);
        FrameworkAudio.PlayClipAtPosition(World, drinkSound, Transform.Position, 0.7f, 0f);
        return true;
    }

    // ----- death and restart -----

    /// <summary>The death sequence: sound, movement stopped, fade to black, then the active scene reloads.</summary>
    public void Die()
    {
        if (_dead)
            return;
        _dead = true;
        hitPoints = MathF.Min(hitPoints, 0f);
        OnDie();
        bulletTimeActive = false;
        FrameworkAudio.PlayClipAtPosition(World, drowning ? drownSound ?? dieSound : dieSound, Transform.Position, 1f, 0f);
        StopMoving();
        Weapons?.StopFiring();
        FadeThenReload();
    }

    /// <summary>The restart steps: the same fade and reload, the player marked as restarting, the weapon stops firing.</summary>
    public void RestartLevel()
    {
        restarting = true;
        StopMoving();
        Weapons?.StopFiring();
        FadeThenReload();
    }

    private void StopMoving()
    {
        if (walker == null)
            return;
        walker.ZeroInput();
        walker.CancelSprint();
        walker.inputEnabled = false;
    }

    private void FadeThenReload()
    {
        if (levelFade != null && levelFade.Owner.ActiveInHierarchy)
        {
            levelFade.StopFades();
            levelFade.FadeToBlack(deathFadeTime, ReloadScene);
        }
        else
        {
            StartRoutine(ReloadAfter(deathFadeTime));
        }
    }

    private IEnumerator<Wait> ReloadAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        ReloadScene();
    }

    private void ReloadScene()
    {
        var scenes = World.Scenes;
        if (scenes.ActiveSceneName is { } name)
            scenes.Load(name);
        else
            World.Log.Warning("Player: no active scene to reload.");
    }

    // ----- bullet time -----

    /// <summary>Slow motion for <paramref name="duration"/> seconds of real time; run it as a routine on the player.</summary>
    public IEnumerator<Wait> BulletTime(float duration)
    {
        var clock = World.Time;
        float scale = Math.Clamp(float.IsFinite(bulletTimeScale) ? bulletTimeScale : 1f, 0.05f, 1f);
        bulletTimeActive = true;
        clock.TimeScale = scale;
        // The physics step shrinks with the scale so slowed bodies still move smoothly.
        clock.FixedDeltaTime = GameClock.DefaultFixedDeltaTime * scale;
        yield return Wait.RealSeconds(duration);
        // Only undo our own slow motion: a pause or another writer may have set the scale meanwhile.
        if (bulletTimeActive && MathF.Abs(clock.TimeScale - scale) < 1e-6f)
        {
            clock.TimeScale = 1f;
            clock.FixedDeltaTime = GameClock.DefaultFixedDeltaTime;
        }
        bulletTimeActive = false;
    }

    /// <summary>Starts <see cref="BulletTime"/>, replacing one still running.</summary>
    public void StartBulletTime(float duration)
    {
        if (_bulletTime is { IsRunning: true })
            _bulletTime.Stop();
        _bulletTime = StartRoutine(BulletTime(duration));
    }

    // ----- use action -----

    /// <summary>Sends "PickUpItem" to the usable object in front of the camera, within reach.</summary>
    /// <returns>The object used, or null.</returns>
    public SceneObject? UseAction()
    {
        var target = UsableInView();
        target?.SendMessage("PickUpItem");
        return target;
    }

    /// <summary>The object tagged "Usable" the camera looks at within reach (or its nearest tagged ancestor), or null.</summary>
    public SceneObject? UsableInView()
    {
        var view = cameraControl?.Transform;
        if (view == null)
            return null;
        var physics = World.GetSystem<PhysicsWorld>();
        if (!physics.RayCast(new Ray(view.Position, view.Forward), out var hit, useReach, FrameworkLayers.ShotMask))
            return null;
        for (var o = hit.Object; o != null; o = o.Parent)
            if (o.CompareTag(FrameworkTags.Usable))
                return o;
        return null;
    }
}

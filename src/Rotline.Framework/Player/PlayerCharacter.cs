using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>The player's body: health, hunger and thirst, hits taken, death and restart, bullet time and the use action.</summary>
/// <remarks>
/// On the player's root (tagged "Player") beside the <see cref="PlayerMotor"/> and its character controller.
/// Death and restart both fade the screen to black over <see cref="deathFadeTime"/> seconds of real time
/// and then reload the active scene. The wave counters are hidden until the game, which knows its game
/// types, shows them with <see cref="ShowWaveCounters"/>.
/// </remarks>
public class PlayerCharacter : Component
{
    public float health = 100f;
    public float maxHealth = 100f;

    public bool hungerEnabled = true;
    public float hunger = 100f;
    public float maxHunger = 100f;

    /// <summary>Hunger points lost per second.</summary>
    public float hungerRate = 0.2f;

    /// <summary>Whether thirst is in use (the in-level menu reads it).</summary>
    public bool thirstEnabled = true;
    public float thirst = 100f;
    public float maxThirst = 100f;
    public float thirstRate = 0.3f;

    /// <summary>Hit points lost per second while starving or parched.</summary>
    public float starvationDamage = 1f;

    /// <summary>How far the use action reaches from the camera.</summary>
    public float useReach = 2.5f;

    /// <summary>Time scale during bullet time.</summary>
    public float slowMotionScale = 0.3f;
    public float deathFadeTime = 1.2f;

    public FirstPersonView? firstPersonView;
    public PlayerMotor? motor;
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

    [RuntimeOnly] public bool underWater;
    [RuntimeOnly] public bool isRestarting;
    [RuntimeOnly] public bool slowMotionActive;
    [RuntimeOnly] public bool ignoresDamage;

    /// <summary>NPCs that may be attacking the player at once; 0 lets every one in reach attack.</summary>
    /// <remarks>A crowd round the player takes turns instead of landing all its blows in the same second.</remarks>
    [RuntimeOnly] public int maxAttackers;

    private readonly List<(Component Attacker, float Until)> _attackers = new(4);
    private float _attacksSparedUntil = float.NegativeInfinity;

    private bool _dead;
    private bool _waveCounters;
    private float _starveAccumulator;
    private Routine? _slowMotion;

    public bool IsDead => _dead;

    /// <summary>Raised first when the player dies, before the death sequence (the game shows an advertisement here).</summary>
    public event Action? Dying;

    /// <summary>Real time of the last shot or swing that hurt something (the HUD's hit marker).</summary>
    public float LastHitLandedTime { get; private set; } = float.NegativeInfinity;

    /// <summary>One of the player's attacks hurt something.</summary>
    public void NotifyHitLanded() => LastHitLandedTime = World.Time.UnscaledTime;

    public WeaponInventory? Weapons => firstPersonView?.Weapons;

    protected override void OnStart()
    {
        motor ??= GetComponent<PlayerMotor>();
        firstPersonView ??= GetComponentInChildren<FirstPersonView>();
        levelFade ??= GetComponentInChildren<ScreenFade>(includeInactive: true);
        hitIndicator ??= GetComponentInChildren<HitIndicator>(includeInactive: true);
        ApplyWaveCounters();
    }

    /// <summary>Shows or hides the wave and warm-up counters with their shadows (the wave game type shows them); kept through set-up.</summary>
    public void ShowWaveCounters(bool show)
    {
        _waveCounters = show;
        ApplyWaveCounters();
    }

    private void ApplyWaveCounters()
    {
        foreach (var o in new[] { waveText, waveTextShadow, warmupText, warmupTextShadow })
            o?.SetActive(_waveCounters);
    }

    protected override void OnFrame()
    {
        if (_dead)
            return;
        float dt = World.Time.DeltaTime;
        if (hungerEnabled)
            hunger = MathF.Max(0f, hunger - hungerRate * dt);
        if (thirstEnabled)
            thirst = MathF.Max(0f, thirst - thirstRate * dt);
        bool starving = (hungerEnabled && hunger <= 0f) || (thirstEnabled && thirst <= 0f);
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
        if (!isRestarting && World.Time.TimeScale >= 0.01f && World.Input.GetButtonDown(InputNames.Use))
            UseAction();
    }

    // ----- attacks by NPCs -----

    /// <summary>No NPC starts an attack on the player for <paramref name="seconds"/> of game time from now.</summary>
    public void SpareFromAttacks(float seconds) =>
        _attacksSparedUntil = World.Time.Time + (float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f);

    /// <summary>Whether NPC attacks are held off now (<see cref="SpareFromAttacks"/>).</summary>
    public bool AttacksSpared => World.Time.Time < _attacksSparedUntil;

    /// <summary>An NPC asks to start an attack, keeping its place among the attackers for <paramref name="seconds"/>.</summary>
    /// <returns>False while attacks are spared, or while <see cref="maxAttackers"/> others hold a place.</returns>
    /// <remarks>A place is freed when its time runs out or its NPC is gone or disabled (dead).</remarks>
    public bool TryBeginAttack(Component attacker, float seconds)
    {
        float now = World.Time.Time;
        if (now < _attacksSparedUntil)
            return false;
        for (int i = _attackers.Count - 1; i >= 0; i--)
        {
            var (held, until) = _attackers[i];
            if (held == attacker || now >= until || !Component.IsLive(held) || !held.Enabled)
                _attackers.RemoveAt(i);
        }
        if (maxAttackers > 0 && _attackers.Count >= maxAttackers)
            return false;
        _attackers.Add((attacker, now + seconds));
        return true;
    }

    // ----- health -----

    /// <summary>A hit from <paramref name="attackerPos"/> (an NPC's swing, a fall, starving): hit points drop, the view shakes.</summary>
    public void ApplyDamage(float damage, Vector3 attackerPos)
    {
        if (_dead || ignoresDamage || !float.IsFinite(damage) || damage <= 0f)
            return;
        health -= damage;
        hitIndicator?.Flash(MathUtil.Clamp01(damage / 25f + 0.35f), attackerPos);
        firstPersonView?.Shake(MathUtil.Clamp01(damage / 20f));
        if (health <= 0f)
        {
            health = 0f;
            Die();
            return;
        }
        FrameworkAudio.PlayClipAtPosition(World, painSound, Transform.Position, 0.8f, 0f);
    }

    public void ApplyDamage(float damage) => ApplyDamage(damage, Transform.Position);

    /// <summary>Heals; returns false when already at full health.</summary>
    public bool Heal(float amount)
    {
        if (_dead || health >= maxHealth || amount <= 0f)
            return false;
        health = MathF.Min(maxHealth, health + amount);
        FrameworkAudio.PlayClipAtPosition(World, healSound, Transform.Position, 0.7f, 0f);
        return true;
    }

    /// <summary>Eats: restores hunger points; false when not hungry.</summary>
    public bool Eat(float amount)
    {
        if (_dead || hunger >= maxHunger || amount <= 0f)
            return false;
        hunger = MathF.Min(maxHunger, hunger + amount);
        FrameworkAudio.PlayClipAtPosition(World, eatSound, Transform.Position, 0.7f, 0f);
        return true;
    }

    /// <summary>Drinks: restores thirst points; false when not thirsty.</summary>
    public bool Drink(float amount)
    {
        if (_dead || thirst >= maxThirst || amount <= 0f)
            return false;
        thirst = MathF.Min(maxThirst, thirst + amount);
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
        health = MathF.Min(health, 0f);
        Dying?.Invoke();
        slowMotionActive = false;
        FrameworkAudio.PlayClipAtPosition(World, underWater ? drownSound ?? dieSound : dieSound, Transform.Position, 1f, 0f);
        StopMoving();
        Weapons?.StopFiring();
        FadeThenReload();
    }

    /// <summary>The restart steps: the same fade and reload, the player marked as restarting, the weapon stops firing.</summary>
    public void RestartLevel()
    {
        isRestarting = true;
        StopMoving();
        Weapons?.StopFiring();
        FadeThenReload();
    }

    private void StopMoving()
    {
        if (motor == null)
            return;
        motor.ClearMoveInput();
        motor.StopSprint();
        motor.inputEnabled = false;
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
    public IEnumerator<Wait> SlowMotion(float duration)
    {
        var clock = World.Time;
        float scale = Math.Clamp(float.IsFinite(slowMotionScale) ? slowMotionScale : 1f, 0.05f, 1f);
        slowMotionActive = true;
        // The physics step shrinks with the scale so slowed bodies still move smoothly.
        clock.RequestTimeScale(this, scale, scalesFixedStep: true);
        yield return Wait.RealSeconds(duration);
        // Only our own request ends: a pause, a zone or a chat asked for theirs apart. After a death the
        // slow motion lasts until the reload.
        if (slowMotionActive)
            clock.WithdrawTimeScale(this);
        slowMotionActive = false;
    }

    /// <summary>Starts <see cref="SlowMotion"/>, replacing one still running.</summary>
    public void StartSlowMotion(float duration)
    {
        if (_slowMotion is { IsRunning: true })
            _slowMotion.Stop();
        _slowMotion = StartRoutine(SlowMotion(duration));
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
        var view = firstPersonView?.Transform;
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

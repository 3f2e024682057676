using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>One weapon in the player's hands: ammunition, hitscan or melee attacks, reload, recoil and muzzle flash.</summary>
/// <remarks>
/// Lives on a weapon object under the weapon root; the <see cref="WeaponInventory"/> shows the current weapon
/// and hands it the fire and reload input. Shots are rays from the main camera through the physics world;
/// a hit on an object with an <see cref="IDamageReceiver"/> (a body part) damages it as the player's hit.
/// </remarks>
public sealed class HandWeapon : Component
{
    // What other systems read and write (pickups, the assigner, the shop).
    public int weaponNumber;
    public bool owned;

    /// <summary>Rounds in reserve, outside the clip.</summary>
    public int ammo = 60;
    public int maxAmmo = 240;

    /// <summary>Rounds one clip holds.</summary>
    public int clipSize = 12;

    /// <summary>Non-zero for melee weapons: seconds from the start of a swing to the hit.</summary>
    public float swingDelay;

    /// <summary>Takes a place among the weapons the player may carry at once.</summary>
    public bool countsTowardTotal = true;
    public bool droppable = true;

    /// <summary>Making room for another weapon only un-owns this one; nothing is put down.</summary>
    public bool dropDuplicates;

    // How it shoots.
    public string displayName = "Weapon";
    public float damage = 25f;
    public float range = 120f;

    /// <summary>NPCs this near hear a shot and come (a swing makes no such noise).</summary>
    public float shotLoudness = 30f;

    /// <summary>Seconds between shots.</summary>
    public float shotInterval = 0.25f;

    /// <summary>Cone half-angle of a shot's scatter, in degrees.</summary>
    public float spread = 1f;
    public int pelletsPerShot = 1;
    public bool automatic;

    /// <summary>Impulse given to loose bodies a shot hits.</summary>
    public float force = 2.5f;
    public float reloadTime = 1.4f;

    /// <summary>Degrees the view kicks up per shot.</summary>
    public float recoil = 1.5f;

    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public AudioClip? emptySound;
    public ParticleSystem? muzzleFlash;
    public Light? muzzleLight;

    /// <summary>What a drop of this weapon leaves in the world; a plain weapon pickup when unset.</summary>
    public Template? pickupTemplate;

    /// <summary>Rounds in the clip now.</summary>
    public int roundsInClip = 12;

    [RuntimeOnly] public bool firing;

    private float _nextFire;
    private bool _reloading;
    private float _kick;
    private float _flashUntil;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _restKnown;
    private float _reloadStart;
    private Routine? _reloadRoutine;

    /// <summary>Raised once per round fired (a shotgun's shell counts once, whatever its pellets).</summary>
    public event Action<HandWeapon>? RoundFired;

    public bool IsMelee => swingDelay > 0f;
    public bool IsReloading => _reloading;

    public WeaponInventory? Inventory => GetComponentInParent<WeaponInventory>(includeInactive: true);

    protected override void OnEnable()
    {
        if (!_restKnown)
        {
            _restPosition = Transform.LocalPosition;
            _restRotation = Transform.LocalRotation;
            _restKnown = true;
        }
        _reloading = false;
        firing = false;
        _kick = 0f;
        if (muzzleLight != null)
            muzzleLight.Enabled = false;
    }

    protected override void OnDisable()
    {
        _reloading = false;
        firing = false;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        _kick = MathF.Max(0f, _kick - dt * 6f);
        if (_restKnown)
        {
            // A reload shows: the gun dips and tilts towards the player and comes back up when it is done.
            float dip = _reloading && reloadTime > 0f ? MathF.Sin(MathF.PI * MathUtil.Clamp01((World.Time.Time - _reloadStart) / reloadTime)) : 0f;
            Transform.LocalPosition = _restPosition + new Vector3(0f, _kick * 0.01f - dip * 0.12f, _kick * 0.06f + dip * 0.04f);
            Transform.LocalRotation = _restRotation * MathUtil.FromEulerDegrees(dip * 30f + _kick * 2f, 0f, dip * 28f);
        }
        if (muzzleLight != null && muzzleLight.Enabled && World.Time.Time >= _flashUntil)
            muzzleLight.Enabled = false;
    }

    /// <summary>The fire input this frame: <paramref name="pressed"/> on the press, <paramref name="held"/> while down.</summary>
    public void HandleFire(bool pressed, bool held)
    {
        firing = held;
        if (!held)
            return;
        if (!pressed && !automatic && !IsMelee)
            return;
        TryFire(pressed);
    }

    /// <summary>Fires once if the weapon is ready; an empty clip reloads or clicks.</summary>
    public bool TryFire(bool pressed = true)
    {
        var t = World.Time.Time;
        if (_reloading || t < _nextFire)
            return false;
        if (IsMelee)
        {
            _nextFire = t + MathF.Max(shotInterval, swingDelay);
            StartRoutine(Swing());
            return true;
        }
        if (roundsInClip <= 0)
        {
            if (ammo > 0)
            {
                StartReload();
            }
            else if (pressed)
            {
                _nextFire = t + 0.25f;
                FrameworkAudio.PlayClipAtPosition(World, emptySound, Transform.Position, 0.8f, 0f);
            }
            return false;
        }
        roundsInClip--;
        RoundFired?.Invoke(this);
        _nextFire = t + shotInterval;
        var view = ViewRay();
        World.GetSystem<NpcHearing>().Noise(view.Origin, shotLoudness);
        for (int i = 0; i < Math.Max(1, pelletsPerShot); i++)
            Shoot(view.Origin, Scatter(view.Direction, spread));
        Flash();
        FrameworkAudio.PlayClipAtPosition(World, fireSound, Transform.Position, 0.9f, 0f, World.Random.Range(0.95f, 1.05f));
        _kick = MathF.Min(_kick + 1f, 3f);
        Inventory?.firstPersonView?.Kick(recoil);
        return true;
    }

    /// <summary>Starts a reload when the clip is not full and rounds are in reserve.</summary>
    public bool StartReload()
    {
        if (IsMelee || _reloading || roundsInClip >= clipSize || ammo <= 0 || !Owner.ActiveInHierarchy)
            return false;
        _reloadRoutine = StartRoutine(Reload());
        return true;
    }

    /// <summary>Lets go of the trigger and keeps a reload going (a pause).</summary>
    public void ReleaseTrigger() => firing = false;

    /// <summary>Lets go of the trigger and ends a reload (restart, death, switching away).</summary>
    public void StopFiring()
    {
        firing = false;
        if (_reloadRoutine is { IsRunning: true })
            _reloadRoutine.Stop();
        _reloading = false;
    }

    private IEnumerator<Wait> Reload()
    {
        _reloading = true;
        _reloadStart = World.Time.Time;
        FrameworkAudio.PlayClipAtPosition(World, reloadSound, Transform.Position, 0.8f, 0f);
        yield return Wait.Seconds(reloadTime);
        int take = Math.Min(clipSize - roundsInClip, ammo);
        if (take > 0)
        {
            roundsInClip += take;
            ammo -= take;
        }
        _reloading = false;
    }

    private IEnumerator<Wait> Swing()
    {
        _kick = 3f;
        FrameworkAudio.PlayClipAtPosition(World, fireSound, Transform.Position, 0.6f, 0f);
        yield return Wait.Seconds(swingDelay);
        var view = ViewRay();
        Shoot(view.Origin, view.Direction);
    }

    private Ray ViewRay()
    {
        var cam = Inventory?.firstPersonView?.Transform ?? Transform;
        return new Ray(cam.Position, cam.Forward);
    }

    private Vector3 Scatter(Vector3 direction, float degrees)
    {
        if (degrees <= 0f)
            return direction;
        var offset = World.Random.InsideUnitCircle * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var reference = MathF.Abs(direction.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(direction, reference));
        var up = Vector3.Cross(right, direction);
        return Vector3.Normalize(direction + right * offset.X + up * offset.Y);
    }

    /// <summary>One ray of a shot or swing: damage to a receiver, else a mark and a push.</summary>
    private void Shoot(Vector3 origin, Vector3 direction)
    {
        var physics = World.GetSystem<PhysicsWorld>();
        float reach = IsMelee ? MathF.Min(range, 2.2f) : range;
        if (!physics.RayCast(new Ray(origin, direction), out var hit, reach, FrameworkLayers.ShotMask))
            return;
        var player = Inventory?.player;
        var attacker = player?.Transform ?? Transform;
        var receiver = DamageReceivers.For(hit.Object);
        if (receiver != null)
        {
            receiver.ApplyDamage(damage, direction, origin, attacker, true, false);
            ImpactEffects.Burst(World, hit.Point, hit.Normal, ParticleEffect.Blood, 18);
            ImpactEffects.BloodStain(World, hit.Point, 0.45f);
            player?.NotifyHitLanded();
            return;
        }
        if (hit.Body is { IsKinematic: false } body)
            body.AddForceAtPosition(direction * force, hit.Point, ForceKind.Impulse);
        if (!IsMelee)
            BulletMark.Place(World, hit.Point, hit.Normal, hit.Object);
        ImpactEffects.Burst(World, hit.Point, hit.Normal, ImpactEffects.EffectFor(hit.Object));
    }

    private void Flash()
    {
        muzzleFlash?.Emit(Math.Max(6, muzzleFlash.BurstCount));
        if (muzzleLight != null)
        {
            muzzleLight.Enabled = true;
            _flashUntil = World.Time.Time + 0.05f;
        }
    }
}

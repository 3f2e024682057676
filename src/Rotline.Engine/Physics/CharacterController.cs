using System.Numerics;

namespace Rotline.Engine.Physics;

/// <summary>An upright capsule that walks where it is told: slides along walls, climbs steps and slopes, and knows whether it stands.</summary>
/// <remarks>
/// <see cref="Move"/> is collision resolution, not dynamics: it sweeps the capsule through the world at once
/// (call it from a frame or fixed step), moves the object, and reports what it ran into to
/// <see cref="IControllerHitHandler"/> components on its own object. Gravity and jumping are the caller's:
/// add a vertical part to the displacement (falling) and read <see cref="IsGrounded"/>. Dynamic bodies run
/// into are pushed along. The capsule ignores its object's rotation and scale; <see cref="Collider.Center"/>
/// defaults to half the height, so the object's origin is at the feet. For triggers and for the bodies that
/// hit it the capsule is a kinematic body.
/// </remarks>
public sealed class CharacterController : CapsuleCollider
{
    private const int MaxSlides = 4;

    private readonly List<ControllerHit> _plainHits = new(4);
    private readonly List<ControllerHit> _stepHits = new(4);
    private readonly List<IControllerHitHandler> _handlers = new(2);
    private readonly List<ControllerHit> _report = new(4);
    private bool _reporting;
    private float _slopeLimit = 45f;
    private float _cosSlope = MathF.Cos(MathF.PI / 4f);

    public CharacterController()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0, 0.9f, 0);
    }

    /// <summary>Highest ledge climbed without jumping, in units.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        }
    }

    /// <summary>Gap kept between the capsule and what it touches, so the next move does not start inside it.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Dynamic bodies run into are pushed up to this factor of the controller's own speed.</summary>
    public float PushStrength { get; set; } = 1f;

    /// <summary>Whether the last move ended standing on a walkable surface.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    /// <summary>The sides that touched something during the last move.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>Displacement of the last move divided by the frame's time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>World-space centre of the capsule.</summary>
    public Vector3 CapsuleCenter => Transform.Position + Center;

    private float HalfLength => MathF.Max(Height / 2f - Radius, 0f);

    /// <summary>Moves by <paramref name="displacement"/> (world space) as far as the world allows.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var physics = Physics ?? throw new InvalidOperationException(
            $"Character controller on '{OwnerRef?.Name}' is not in the simulation (its object is inactive or the controller disabled).");
        float r = Radius, hl = HalfLength;
        var start = CapsuleCenter;
        // Out to the skin gap, not just out of overlap: a capsule placed exactly on a floor (a spawn point at
        // floor height) would otherwise start every sweep touching it and read the contact as a wall.
        var c = physics.Depenetrate(this, r + SkinWidth, hl, start);
        var flags = CollisionFlags.None;
        _plainHits.Clear();
        _stepHits.Clear();
        var hits = _plainHits;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var plainFlags = CollisionFlags.None;
            var plain = Slide(physics, c, horizontal, false, _plainHits, ref plainFlags);
            var chosen = plain;
            flags = plainFlags;
            if (StepOffset > 0 && displacement.Y <= 0 && (plainFlags & CollisionFlags.Sides) != 0)
            {
                float up = StepOffset;
                if (physics.SweepCapsule(this, r, hl, c, Vector3.UnitY, StepOffset + SkinWidth, out _, out _, out _, out float ceiling))
                    up = MathF.Max(0f, ceiling - SkinWidth);
                var stepFlags = CollisionFlags.None;
                var moved = Slide(physics, c + Vector3.UnitY * up, horizontal, false, _stepHits, ref stepFlags);
                if (physics.SweepCapsule(this, r, hl, moved, -Vector3.UnitY, up + SkinWidth * 2f, out _, out var groundPoint, out var groundNormal, out float drop) &&
                    groundPoint.Y - (c.Y - hl - r) <= StepOffset + SkinWidth &&
                    (groundNormal.Y >= _cosSlope || IsLedgeTop(physics, groundPoint, horizontal)))
                {
                    var landed = moved - Vector3.UnitY * MathF.Max(0f, drop - SkinWidth);
                    if (Horizontal(landed - c).Length() > Horizontal(plain - c).Length() + 1e-4f)
                    {
                        chosen = landed;
                        flags = stepFlags | CollisionFlags.Below;
                        hits = _stepHits;
                    }
                }
            }
            c = chosen;
        }

        if (MathF.Abs(displacement.Y) > 1e-9f)
            c = Slide(physics, c, new Vector3(0, displacement.Y, 0), true, hits, ref flags);
        if ((flags & CollisionFlags.Below) == 0 && displacement.Y <= 0 &&
            physics.SweepCapsule(this, r, hl, c, -Vector3.UnitY, SkinWidth * 2f, out _, out _, out var n, out _) && n.Y >= _cosSlope)
            flags |= CollisionFlags.Below;

        Flags = flags;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0 ? (c - start) / dt : Vector3.Zero;
        var t = Transform;
        t.Position = c - Center;
        if (OwnBody != null)
        {
            OwnBody.Position = Conv.J(c);
            physics.PosesChanged();
            SyncedVersion = t.Version;
        }
        Report(hits, dt);
        return flags;
    }

    /// <summary>Landing on the rim of a step gives a slanted normal; the surface just past the rim tells a ledge from a steep slope.</summary>
    private bool IsLedgeTop(PhysicsWorld physics, Vector3 point, Vector3 direction)
    {
        var ahead = point + Vector3.Normalize(direction) * 0.02f + Vector3.UnitY * 0.05f;
        return physics.RayCastExcluding(this, new Ray(ahead, -Vector3.UnitY), 0.1f, out var normal) && normal.Y >= _cosSlope;
    }

    private Vector3 Slide(PhysicsWorld physics, Vector3 c, Vector3 motion, bool vertical, List<ControllerHit> hits, ref CollisionFlags flags)
    {
        var original = motion;
        float r = Radius, hl = HalfLength;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f)
                break;
            var dir = motion / len;
            if (!physics.SweepCapsule(this, r, hl, c, dir, len + SkinWidth, out var other, out var point, out var n, out float d))
            {
                c += motion;
                break;
            }
            float travel = Math.Clamp(d - SkinWidth, 0f, len);
            c += dir * travel;
            hits.Add(new ControllerHit(this, other, point, n, Vector3.Normalize(original), original.Length()));
            var remaining = dir * (len - travel);
            bool walkable = n.Y >= _cosSlope;
            if (vertical)
            {
                if (dir.Y < 0 && walkable)
                {
                    flags |= CollisionFlags.Below;
                    break; // standing: no sliding down gentle slopes
                }
                flags |= dir.Y > 0 ? CollisionFlags.Above : CollisionFlags.Sides;
            }
            else if (!walkable)
            {
                flags |= CollisionFlags.Sides;
                if (n.Y > 0)
                {
                    // A steep slope is a wall: sliding along it must not lift the capsule.
                    n = new Vector3(n.X, 0, n.Z);
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
                }
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (Vector3.Dot(remaining, original) <= 1e-9f)
                break;
            motion = remaining;
        }
        return c;
    }

    private void Report(List<ControllerHit> hits, float dt)
    {
        if (hits.Count == 0)
            return;
        foreach (var hit in hits)
        {
            if (hit.Body is { IsKinematic: false, IsInSimulation: true } body && PushStrength > 0 && dt > 0)
            {
                var dir = Horizontal(hit.MoveDirection);
                if (dir.LengthSquared() > 1e-8f)
                {
                    dir = Vector3.Normalize(dir);
                    float speed = hit.MoveLength / dt * PushStrength;
                    float along = Vector3.Dot(body.LinearVelocity, dir);
                    if (along < speed)
                        body.AddForce(dir * ((speed - along) * body.Mass), ForceKind.Impulse);
                }
            }
        }
        if (_reporting)
        {
            // A handler moved the controller again: report that move from copies, leaving the outer report intact.
            var nested = new List<IControllerHitHandler>();
            Owner.GetComponents(nested);
            foreach (var hit in hits.ToArray())
                Deliver(nested, hit);
            return;
        }
        _handlers.Clear();
        Owner.GetComponents(_handlers);
        if (_handlers.Count == 0)
            return;
        _reporting = true;
        try
        {
            _report.Clear();
            _report.AddRange(hits);
            foreach (var hit in _report)
                Deliver(_handlers, hit);
        }
        finally
        {
            _reporting = false;
            _report.Clear();
        }
    }

    private static void Deliver(List<IControllerHitHandler> handlers, in ControllerHit hit)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (h is Component comp && !comp.IsActiveAndEnabled)
                continue;
            h.OnControllerHit(hit);
        }
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    public override bool ContributesToNavigation => false;
}

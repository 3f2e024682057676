using System.Numerics;
using Jitter2.Dynamics;

namespace Rotline.Engine.Physics;

/// <summary>Makes its object and the colliders below it one simulated body: dynamic (forces, gravity, contacts) or kinematic.</summary>
/// <remarks>
/// After each physics step a dynamic body writes its pose to its object's transform. Setting the transform by
/// hand teleports the body at the start of the next physics step. <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> are physics moves instead: the body travels there during the next step and
/// pushes what is in the way. Settings made before the body joins the simulation are kept and applied then.
/// </remarks>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private bool _ccd;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? Physics;
    internal Jitter2.Dynamics.RigidBody? JBody;
    internal readonly List<Collider> Colliders = new(2);
    internal int SyncedVersion = -1;
    internal bool HasMove;
    internal bool FollowsTransform;
    internal Vector3 MoveTarget;
    internal bool HasTurn;
    internal Quaternion TurnTarget;
    internal Vector3 VelocityBeforeMove;
    internal Vector3 AngularBeforeMove;

    /// <summary>Mass in kilograms (above 0); the inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a finite number above 0.");
            _mass = value;
            Physics?.RefreshMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (JBody != null) JBody.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body moves only as told (transform, velocity, physics moves) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (JBody != null)
            {
                JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Physics?.RefreshMass(this);
                if (value)
                {
                    JBody.Velocity = default;
                    JBody.AngularVelocity = default;
                }
                JBody.SetActivationState(true);
                if (!value)
                    Physics?.BodyTurnedDynamic(JBody);
            }
        }
    }

    /// <summary>When set the body never turns under contacts or torques.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (JBody != null) JBody.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Continuous collision for fast or thin bodies (limbs, thrown items), so they do not pass through thin ground.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set { _ccd = value; if (JBody != null) JBody.EnableCcd = value; }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 LinearVelocity
    {
        get => JBody != null ? Conv.N(JBody.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (JBody != null)
            {
                JBody.Velocity = Conv.J(value);
                if (value != Vector3.Zero)
                    JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody != null ? Conv.N(JBody.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (JBody != null)
            {
                JBody.AngularVelocity = Conv.J(value);
                if (value != Vector3.Zero)
                    JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>The simulated position (the transform's until the body joins).</summary>
    public Vector3 Position => JBody != null ? Conv.N(JBody.Position) : Transform.Position;

    public Quaternion Rotation => JBody != null ? Conv.N(JBody.Orientation) : Transform.Rotation;

    /// <summary>True while the body rests and the simulation skips it; it wakes when touched or pushed.</summary>
    public bool IsSleeping => JBody != null && !JBody.IsActive;

    public void Sleep() => JBody?.SetActivationState(false);

    public void WakeUp() => JBody?.SetActivationState(true);

    public bool IsInSimulation => JBody != null;

    /// <summary>Adds a force (over the next step) or an impulse at the centre; kinematic bodies ignore both.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Continuous)
    {
        var b = RequireBody(nameof(AddForce));
        if (b.MotionType != MotionType.Dynamic)
            return;
        var f = Conv.J(force);
        if (kind == ForceKind.Impulse)
            b.ApplyImpulse(f, true);
        else
            b.AddForce(f, true);
    }

    /// <summary>Adds a force or impulse at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceKind kind = ForceKind.Continuous)
    {
        var b = RequireBody(nameof(AddForceAtPosition));
        if (b.MotionType != MotionType.Dynamic)
            return;
        var f = Conv.J(force);
        var p = Conv.J(position);
        if (kind == ForceKind.Impulse)
            b.ApplyImpulse(f, p, true);
        else
            b.AddForce(f, p, true);
    }

    /// <summary>Adds a torque (over the next step) or an angular impulse, both in world space.</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Continuous)
    {
        var b = RequireBody(nameof(AddTorque));
        if (b.MotionType != MotionType.Dynamic)
            return;
        if (kind == ForceKind.Impulse)
        {
            var dw = Vector3.Transform(torque, WorldInverseInertia(b));
            b.AngularVelocity = Conv.J(Conv.N(b.AngularVelocity) + dw);
            b.SetActivationState(true);
        }
        else
        {
            b.Torque = Conv.J(Conv.N(b.Torque) + torque);
            b.SetActivationState(true);
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMove = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasTurn = true;
        TurnTarget = Quaternion.Normalize(rotation);
    }

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable() => Physics?.RemoveBody(this);

    internal void ApplySettings(Jitter2.Dynamics.RigidBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _ccd;
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (!_isKinematic || _velocity != Vector3.Zero)
            b.Velocity = Conv.J(_velocity);
        if (!_isKinematic || _angularVelocity != Vector3.Zero)
            b.AngularVelocity = Conv.J(_angularVelocity);
    }

    internal float MassValue => _mass;

    private Jitter2.Dynamics.RigidBody RequireBody(string operation) =>
        JBody ?? throw new InvalidOperationException(
            $"{operation} on '{OwnerRef?.Name}': the rigid body is not in the simulation (its object is inactive or the component disabled).");

    private static Matrix4x4 WorldInverseInertia(Jitter2.Dynamics.RigidBody b)
    {
        var i = b.InverseInertia;
        var local = new Matrix4x4(i.M11, i.M12, i.M13, 0, i.M12, i.M22, i.M23, 0, i.M13, i.M23, i.M33, 0, 0, 0, 0, 1);
        var r = Matrix4x4.CreateFromQuaternion(Conv.N(b.Orientation));
        return Matrix4x4.Transpose(r) * local * r;
    }
}

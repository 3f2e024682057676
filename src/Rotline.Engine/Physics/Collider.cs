using System.Numerics;
using Jitter2.Collision.Shapes;
using Rotline.Engine.Navigation;

namespace Rotline.Engine.Physics;

/// <summary>A collision shape on a scene object; solid, or a trigger that reports overlaps and blocks nothing.</summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or an ancestor; without one
/// it is static level geometry (and a source for the navigation bake). It joins the simulation when enabled and
/// leaves it when disabled, when its object is deactivated (at once, with trigger leaves and contact ends) or
/// when its object is destroyed (at the next physics step or query sweep, whichever comes first).
/// The collider's object gives its tag and layer.
/// </remarks>
public abstract class Collider : Component, INavGeometrySource
{
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld? Physics;
    internal RigidBody? Body;
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;
    internal List<Collider>? IgnoredWith;

    /// <summary>A trigger reports enter, stay and leave and lets everything through.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>True while the collider takes part in the simulation (enabled on an active object).</summary>
    public bool IsInSimulation => Physics != null;

    public int Layer => Owner.Layer;

    /// <summary>Set once a static collider has been moved by hand (a door, an object walked by navigation).</summary>
    internal bool HandMoved;

    /// <summary>Moves with a rigid body, is a controller, or has been moved by hand; two colliders that are none of these never report a trigger pair.</summary>
    internal bool IsMover => Body != null || HandMoved || this is CharacterController;

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    /// <summary>Rebuilds the shape after a change of size, centre or trigger flag.</summary>
    protected void ShapeChanged() => Physics?.RebuildCollider(this);

    /// <summary>The unscaled primitive; <paramref name="tagged"/> asks for the collider-aware subclass.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, bool tagged);

    /// <summary>Rotation from the primitive's own frame (capsules run along Y) to the collider's local frame.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Appends the shapes for a body whose frame sees this collider at <paramref name="translation"/> and <paramref name="rotation"/>.</summary>
    internal virtual void CreateShapes(Vector3 scale, Vector3 translation, Quaternion rotation, List<RigidBodyShape> into)
    {
        var rot = rotation * AxisRotation;
        bool plain = translation.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rot.W) - 1f) < 1e-6f;
        if (plain)
            into.Add(CreatePrimitive(scale, true));
        else
            into.Add(new ColliderTransformedShape(this, CreatePrimitive(scale, false), Conv.J(translation), Conv.Rotation(rot)));
    }

    // ----- navigation -----

    public virtual bool ContributesToNavigation => IsActiveAndEnabled && !IsTrigger && Body == null && this is not CharacterController;

    public virtual void CollectNavGeometry(List<Vector3> triangles)
    {
        // Round shapes are baked as their bounding box: a blocked cell either way.
        var half = LocalHalfExtents();
        var m = Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld;
        AppendBox(triangles, half, m);
    }

    /// <summary>Half extents of the shape in the collider's local (unscaled) frame.</summary>
    internal abstract Vector3 LocalHalfExtents();

    internal static void AppendBox(List<Vector3> triangles, Vector3 h, Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        // Faces as quads of corner indices, counter-clockwise seen from outside.
        ReadOnlySpan<int> q =
        [
            1, 3, 7, 5, // +X
            0, 4, 6, 2, // -X
            2, 6, 7, 3, // +Y
            0, 1, 5, 4, // -Y
            4, 5, 7, 6, // +Z
            0, 2, 3, 1, // -Z
        ];
        for (int f = 0; f < 6; f++)
        {
            int a = q[f * 4], b = q[f * 4 + 1], cc = q[f * 4 + 2], d = q[f * 4 + 3];
            triangles.Add(c[a]); triangles.Add(c[b]); triangles.Add(c[cc]);
            triangles.Add(c[a]); triangles.Add(c[cc]); triangles.Add(c[d]);
        }
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's edges are longer than 0.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool tagged)
    {
        var s = Conv.J(Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f)));
        return tagged ? new ColliderBoxShape(this, s) : new BoxShape(s);
    }

    internal override Vector3 LocalHalfExtents() => _size / 2f;
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius is above 0.");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool tagged)
    {
        float r = MathF.Max(_radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)), 1e-4f);
        return tagged ? new ColliderSphereShape(this, r) : new SphereShape(r);
    }

    internal override Vector3 LocalHalfExtents() => new(_radius);
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along <see cref="Axis"/>.</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's radius is above 0.");
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total length from cap to cap; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's height is above 0.");
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; ShapeChanged(); }
    }

    internal override Quaternion AxisRotation => _axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool tagged)
    {
        var (along, across) = _axis switch
        {
            CapsuleAxis.X => (MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z)),
            CapsuleAxis.Z => (MathF.Abs(scale.Z), MaxAbs(scale.X, scale.Y)),
            _ => (MathF.Abs(scale.Y), MaxAbs(scale.X, scale.Z)),
        };
        float r = MathF.Max(_radius * across, 1e-4f);
        float length = MathF.Max(_height * along - 2f * r, 0f);
        return new ColliderCapsuleShape(this, r, length); // also when wrapped, for its closed-form ray test
    }

    internal override Vector3 LocalHalfExtents()
    {
        float half = MathF.Max(_height / 2f, _radius);
        return _axis switch
        {
            CapsuleAxis.X => new Vector3(half, _radius, _radius),
            CapsuleAxis.Z => new Vector3(_radius, _radius, half),
            _ => new Vector3(_radius, half, _radius),
        };
    }
}

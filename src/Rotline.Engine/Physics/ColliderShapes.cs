using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

// Jitter2 shapes that know their collider, so a proxy met in a query or a filter maps back in one cast.

internal interface IColliderShape
{
    Collider Collider { get; }

    QuerySlot Slot { get; }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    public QuerySlot Slot { get; } = new();
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public QuerySlot Slot { get; } = new();
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public QuerySlot Slot { get; } = new();

    // The library tests capsules against rays by iterating on their support function; the closed form is
    // several times faster, and capsules are most of a zombie.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        RayCapsule(origin, direction, Radius, Length / 2f, out normal, out lambda);

    /// <summary>Ray against a capsule along Y (segment ±<paramref name="halfLength"/>, <paramref name="radius"/>); origin inside gives 0.</summary>
    internal static bool RayCapsule(in JVector o, in JVector d, float radius, float halfLength, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        float r2 = radius * radius;
        float cy = Math.Clamp(o.Y, -halfLength, halfLength);
        float iy = o.Y - cy;
        if (o.X * o.X + iy * iy + o.Z * o.Z <= r2)
            return true;
        float best = float.MaxValue;
        // Side: the infinite cylinder, kept where the hit lies between the caps.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t >= 0 && y >= -halfLength && y <= halfLength)
                {
                    best = t;
                    normal = new JVector((o.X + t * d.X) / radius, 0, (o.Z + t * d.Z) / radius);
                }
            }
        }
        // Caps: both spheres lie inside the capsule, so the nearest candidate of all is the entry point.
        CapHit(o, d, halfLength, radius, ref best, ref normal);
        CapHit(o, d, -halfLength, radius, ref best, ref normal);
        if (best == float.MaxValue)
            return false;
        lambda = best;
        return true;
    }

    private static void CapHit(in JVector o, in JVector d, float centerY, float radius, ref float best, ref JVector normal)
    {
        float ox = o.X, oy = o.Y - centerY, oz = o.Z;
        float a = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
        float b = ox * d.X + oy * d.Y + oz * d.Z;
        float c = ox * ox + oy * oy + oz * oz - radius * radius;
        float disc = b * b - a * c;
        if (disc < 0 || a < 1e-20f)
            return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t >= best)
            return;
        best = t;
        normal = new JVector((ox + t * d.X) / radius, (oy + t * d.Y) / radius, (oz + t * d.Z) / radius);
    }
}

internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
    public QuerySlot Slot { get; } = new();

    // Into the inner shape's frame and back, so boxes, spheres and capsules keep their exact ray tests.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var rel = origin - Translation;
        var o = JVector.TransposedTransform(rel, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = default;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

internal sealed class ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
    public QuerySlot Slot { get; } = new();
}

internal static class Conv
{
    public static JVector J(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
    public static System.Numerics.Vector3 N(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static System.Numerics.Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Rotation(System.Numerics.Quaternion q)
    {
        var jq = J(q);
        return JMatrix.CreateFromQuaternion(jq);
    }

    public static Collider? ColliderOf(object? proxy) => (proxy as IColliderShape)?.Collider;
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

// Jitter2 shapes that know their collider, so a proxy met in a query or a filter maps back in one cast.

internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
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

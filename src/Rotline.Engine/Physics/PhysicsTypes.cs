using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rotline.Engine.Physics;

/// <summary>Receives trigger events on the trigger's object and on the other collider's object.</summary>
/// <remarks>Runs after the physics step that saw the change, inside the world's fixed step.</remarks>
public interface ITriggerHandler
{
    /// <summary>The first physics step in which <paramref name="other"/> overlaps.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>Every later physics step while the overlap lasts.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>The first step without the overlap, or at once when either collider is disabled or its object deactivated.</summary>
    void OnTriggerLeave(Collider other) { }
}

/// <summary>Receives solid contacts on both objects of a touching pair.</summary>
public interface IContactHandler
{
    void OnContactBegin(in Contact contact);
    void OnContactStay(in Contact contact) { }
    void OnContactEnd(in Contact contact) { }
}

/// <summary>Receives the colliders a <see cref="CharacterController"/> runs into while it moves.</summary>
public interface IControllerHitHandler
{
    void OnControllerHit(in ControllerHit hit);
}

/// <summary>Called on the components of the object whose collider the primary pointer button was pressed on.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(in RayHit hit);
}

/// <summary>Called on the components that got the press, when the primary button is released (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}

/// <summary>How a force is applied to a rigid body.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons acting over the next physics step.</summary>
    Continuous,

    /// <summary>An instantaneous change of momentum in newton seconds.</summary>
    Impulse,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery
{
    Ignore,
    Collide,
}

/// <summary>Up to four contact points of a touching pair, in world space.</summary>
[InlineArray(4)]
public struct ContactPoints
{
    private Vector3 _point;
}

/// <summary>One touching pair as one side sees it.</summary>
public readonly struct Contact
{
    internal Contact(Collider self, Collider other, in ContactPoints points, int pointCount, Vector3 normal, float impulse)
    {
        Collider = self;
        Other = other;
        _points = points;
        PointCount = pointCount;
        Normal = normal;
        Impulse = impulse;
    }

    private readonly ContactPoints _points;

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Owner;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;

    public int PointCount { get; }

    public Vector3 GetPoint(int index) =>
        (uint)index < (uint)PointCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");

    /// <summary>Unit normal pointing from the other collider towards this one (zero at the begin of a predicted contact).</summary>
    public Vector3 Normal { get; }

    /// <summary>Sum of the normal impulses of the last step, in newton seconds.</summary>
    public float Impulse { get; }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Owner;
    public RigidBody? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
}

/// <summary>A collider a character controller ran into during <see cref="CharacterController.Move"/>.</summary>
public readonly record struct ControllerHit(
    CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject Object => Collider.Owner;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Axis along which a capsule's length runs, in the collider's local space.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Content;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

public enum ShapeKind
{
    None,
    Box,
    Sphere,
    Capsule,
}

/// <summary>Shape and body settings kept as plain fields, applied to the collider and rigid body on the same object when it is created.</summary>
/// <remarks>
/// Collider sizes and body settings live in properties that instantiation and scene data do not carry, so
/// a template copy of a zombie would come out with unit boxes and dynamic parts. Put this component first
/// on the object: its creation step runs before the collider joins the simulation.
/// </remarks>
public sealed class PhysicsSetup : Component
{
    public ShapeKind shape = ShapeKind.None;
    [Positive] public Vector3 size = Vector3.One;
    [Positive] public float radius = 0.5f;
    [Positive] public float height = 2f;
    public CapsuleAxis axis = CapsuleAxis.Y;
    public Vector3 center;
    public bool isTrigger;
    public bool hasBody;
    public float mass = 1f;
    public bool kinematic;
    public bool useGravity = true;
    public bool freezeRotation;

    protected override void OnCreate() => Apply();

    /// <summary>Writes the fields to the collider and body on this object.</summary>
    public void Apply()
    {
        var collider = GetComponent<Collider>();
        if (collider != null && collider is not CharacterController)
        {
            switch (collider)
            {
                case BoxCollider box when shape == ShapeKind.Box:
                    box.Size = Vector3.Max(size, new Vector3(1e-3f));
                    break;
                case SphereCollider sphere when shape == ShapeKind.Sphere:
                    sphere.Radius = MathF.Max(radius, 1e-3f);
                    break;
                case CapsuleCollider capsule when shape == ShapeKind.Capsule:
                    capsule.Radius = MathF.Max(radius, 1e-3f);
                    capsule.Height = MathF.Max(height, 1e-3f);
                    capsule.Axis = axis;
                    break;
            }
            if (shape != ShapeKind.None)
            {
                collider.Center = center;
                collider.IsTrigger = isTrigger;
            }
        }
        if (hasBody && GetComponent<RigidBody>() is { } body)
        {
            body.Mass = mass > 0 && float.IsFinite(mass) ? mass : 1f;
            body.IsKinematic = kinematic;
            body.UseGravity = useGravity;
            body.FreezeRotation = freezeRotation;
        }
    }

    // ----- building in code -----

    /// <summary>Adds a setup, a box collider and optionally a body to a detached or live object.</summary>
    public static BoxCollider AddBox(SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false) =>
        (BoxCollider)Add(obj, new PhysicsSetup { shape = ShapeKind.Box, size = size, center = center, isTrigger = trigger }, new BoxCollider());

    public static SphereCollider AddSphere(SceneObject obj, float radius, Vector3 center = default, bool trigger = false) =>
        (SphereCollider)Add(obj, new PhysicsSetup { shape = ShapeKind.Sphere, radius = radius, center = center, isTrigger = trigger }, new SphereCollider());

    public static CapsuleCollider AddCapsule(SceneObject obj, float radius, float height, Vector3 center = default, CapsuleAxis axis = CapsuleAxis.Y) =>
        (CapsuleCollider)Add(obj, new PhysicsSetup { shape = ShapeKind.Capsule, radius = radius, height = height, center = center, axis = axis }, new CapsuleCollider());

    /// <summary>Adds a rigid body after the collider; its settings go to the object's setup.</summary>
    public static RigidBody AddBody(SceneObject obj, float mass, bool kinematic, bool useGravity = true)
    {
        var setup = obj.GetComponent<PhysicsSetup>();
        if (setup == null)
        {
            setup = new PhysicsSetup();
            InsertFirst(obj, setup);
        }
        setup.hasBody = true;
        setup.mass = mass;
        setup.kinematic = kinematic;
        setup.useGravity = useGravity;
        var body = new RigidBody();
        obj.AddComponent(body);
        setup.Apply();
        return body;
    }

    private static Collider Add(SceneObject obj, PhysicsSetup setup, Collider collider)
    {
        InsertFirst(obj, setup);
        obj.AddComponent(collider);
        setup.Apply();
        return collider;
    }

    private static void InsertFirst(SceneObject obj, PhysicsSetup setup)
    {
        if (obj.GetComponent<PhysicsSetup>() is { } existing && existing != setup)
            throw new InvalidOperationException($"'{obj.Name}' already has a physics setup; one collider per object.");
        obj.AddComponent(setup);
    }
}

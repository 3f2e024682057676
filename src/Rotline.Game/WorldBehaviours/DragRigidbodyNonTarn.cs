using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Framework;

namespace Rotline.Game.WorldBehaviours;

/// <summary>On the player: holding the use action (or the primary button with the cursor free) picks up the marked physics object in view and within reach, and carries it in front of the camera until let go.</summary>
/// <remarks>
/// Only objects carrying <see cref="DragTarget"/> and their own rigid body are picked. The held body is
/// kinematic and is moved, each frame step, to the point <see cref="catchingDistance"/> in front of the
/// camera under the pointer (the view's centre while the cursor is locked), pulled in short of walls;
/// letting go makes it dynamic again so it falls or rests under physics.
/// </remarks>
public sealed class DragRigidbodyNonTarn : Component
{
    /// <summary>The held object's half size, kept clear of a wall in the way.</summary>
    public const float WallClearance = 0.45f;

    public float catchingDistance = 3f;

    private bool isDragging;
    private SceneObject? draggingObject;
    private readonly List<RayHit> _hits = new(8);

    /// <summary>The object held now, or null.</summary>
    public SceneObject? Held => isDragging ? draggingObject : null;

    protected override void OnFrame()
    {
        bool held = World.Input.GetButton(InputNames.Use) || World.Input.IsPointerDown(0);
        if (!held)
        {
            if (draggingObject != null)
            {
                if (SceneObject.IsLive(draggingObject) && draggingObject.GetComponent<RigidBody>() is { } body)
                    body.IsKinematic = false;
                // Let go once: the dropped object is nobody's business afterwards.
                draggingObject = null;
            }
            isDragging = false;
            return;
        }
        if (!isDragging)
        {
            draggingObject = GetObjectFromMouseRaycast();
            if (draggingObject?.GetComponent<RigidBody>() is { } picked)
            {
                picked.IsKinematic = true;
                isDragging = true;
            }
            return;
        }
        if (SceneObject.IsLive(draggingObject) && draggingObject!.GetComponent<RigidBody>() is { } carried)
            carried.MovePosition(CalculateMouse3DVector());
    }

    /// <summary>The marked object under the pointer whose position lies within <see cref="catchingDistance"/> of this one, or null.</summary>
    public SceneObject? GetObjectFromMouseRaycast()
    {
        var camera = Camera.FindMain(World);
        var physics = World.FindSystem<PhysicsWorld>();
        if (camera == null || physics == null)
            return null;
        if (!physics.RayCast(DragPointer.RayFrom(World, camera), out var hit, float.PositiveInfinity, FrameworkLayers.ShotMask))
            return null;
        var obj = hit.Object;
        if (obj.GetComponent<RigidBody>() == null || obj.GetComponent<DragTarget>() == null)
            return null;
        return Vector3.Distance(obj.Transform.Position, Transform.Position) <= catchingDistance ? obj : null;
    }

    /// <summary>The hold point: <see cref="catchingDistance"/> along the pointer's ray from the camera, or short of the first wall on the way.</summary>
    public Vector3 CalculateMouse3DVector()
    {
        var camera = Camera.FindMain(World);
        if (camera == null)
            return draggingObject?.Transform.Position ?? Transform.Position;
        var ray = DragPointer.RayFrom(World, camera);
        float depth = catchingDistance;
        var physics = World.FindSystem<PhysicsWorld>();
        if (physics != null)
        {
            var heldBody = draggingObject?.GetComponent<RigidBody>();
            physics.RayCastAll(ray, _hits, catchingDistance + WallClearance, FrameworkLayers.ShotMask);
            foreach (var hit in _hits)
            {
                if (heldBody != null && hit.Body == heldBody)
                    continue;
                depth = MathF.Min(depth, MathF.Max(0.6f, hit.Distance - WallClearance));
                break;
            }
        }
        var point = ray.GetPoint(depth);
        // Looking at one's feet must not push the object through the floor.
        return point with { Y = MathF.Max(point.Y, Transform.Position.Y + WallClearance) };
    }
}

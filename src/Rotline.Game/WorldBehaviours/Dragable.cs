using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A physics object moved by pressing on it: lifted, held at that height without gravity, and slid towards the point under the pointer each physics step.</summary>
/// <remarks>
/// The point under the pointer is where the pointer's ray meets the level the object is held at, so the
/// object follows the pointer from a camera looking down and from the player's eye alike. The slide is
/// capped at <see cref="moveLimit"/> per step, and creeps at <see cref="collisionMoveFactor"/> while the object
/// touches more than <see cref="normalCollisionCount"/> things. Releasing restores gravity and rotation freezing.
/// </remarks>
public sealed class Dragable : Component, IPointerDownHandler, IPointerUpHandler, IContactHandler
{
    public const string NoCameraMessage = "Can't find camera tagged MainCamera";

    /// <summary>How far from the eye a pointer may still place the object.</summary>
    public const float MaxPointDistance = 50f;

    public int normalCollisionCount = 1;
    public float moveLimit = 0.5f;
    public float collisionMoveFactor = 0.01f;
    public float addHeightWhenClicked;
    public bool freezeRotationOnDrag = true;
    public Camera? cam;

    private RigidBody? myRigidbody;
    private Transform? myTransform;
    private bool canMove;
    private float yPos;
    private bool gravitySetting;
    private bool freezeRotationSetting;
    private float sqrMoveLimit;
    private int collisionCount;
    private Transform? camTransform;

    /// <summary>A drag is in progress.</summary>
    public bool IsDragging => canMove;

    /// <summary>Solid contacts the object has now.</summary>
    public int Contacts => collisionCount;

    protected override void OnStart()
    {
        myRigidbody = GetComponent<RigidBody>();
        myTransform = Transform;
        cam ??= Camera.FindMain(World);
        if (cam == null)
        {
            World.Log.Error(NoCameraMessage);
            return;
        }
        camTransform = cam.Transform;
        sqrMoveLimit = moveLimit * moveLimit;
    }

    public void OnPointerDown(in RayHit hit)
    {
        if (camTransform == null || myRigidbody == null || myTransform == null)
            return;
        canMove = true;
        myTransform.Position += myTransform.Up * addHeightWhenClicked;
        gravitySetting = myRigidbody.UseGravity;
        freezeRotationSetting = myRigidbody.FreezeRotation;
        myRigidbody.UseGravity = false;
        myRigidbody.FreezeRotation = freezeRotationOnDrag;
        yPos = myTransform.Position.Y;
    }

    public void OnPointerUp()
    {
        if (!canMove || myRigidbody == null || myTransform == null)
            return;
        canMove = false;
        myRigidbody.UseGravity = gravitySetting;
        myRigidbody.FreezeRotation = freezeRotationSetting;
        if (!myRigidbody.UseGravity)
            myTransform.Position = myTransform.Position with { Y = yPos - addHeightWhenClicked };
    }

    public void OnContactBegin(in Contact contact) => collisionCount++;

    public void OnContactEnd(in Contact contact) => collisionCount = Math.Max(0, collisionCount - 1);

    protected override void OnFixedStep()
    {
        if (!canMove || myRigidbody == null || myTransform == null || !Component.IsLive(cam))
            return;
        myRigidbody.LinearVelocity = Vector3.Zero;
        myRigidbody.AngularVelocity = Vector3.Zero;
        var here = myTransform.Position with { Y = yPos };
        myTransform.Position = here;

        if (!PointAtHeld(out var point))
            return;
        var d = (point - here) with { Y = 0 };
        if (collisionCount > normalCollisionCount)
            d = Normalised(d) * collisionMoveFactor;
        else if (d.LengthSquared() > sqrMoveLimit)
            d = Normalised(d) * moveLimit;
        myRigidbody.MovePosition(here + d);
    }

    /// <summary>Where the pointer's ray meets the height the object is held at; false when it never does (pointing up from below, or too far off).</summary>
    public bool PointAtHeld(out Vector3 point)
    {
        point = default;
        if (cam == null)
            return false;
        var ray = DragPointer.RayFrom(World, cam);
        float dy = ray.Direction.Y;
        if (MathF.Abs(dy) < 1e-5f)
            return false;
        float t = (yPos - ray.Origin.Y) / dy;
        if (!(t > 0f) || t > MaxPointDistance)
            return false;
        point = ray.GetPoint(t);
        return true;
    }

    private static Vector3 Normalised(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}

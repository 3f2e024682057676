using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>Walks the player's capsule: walk, sprint, crouch, jump and fall, with footsteps.</summary>
/// <remarks>
/// Moves the <see cref="CharacterController"/> on its own object once per frame step, along the object's
/// facing (the camera control turns the object). Movement input comes from the "MoveX"/"MoveY" axes into
/// <see cref="moveX"/>/<see cref="moveY"/>; with <see cref="inputEnabled"/> off the motor only falls.
/// </remarks>
public sealed class PlayerMotor : Component
{
    public float walkSpeed = 4.2f;
    public float sprintSpeed = 7f;
    public float crouchSpeed = 2f;
    public float jumpSpeed = 5.2f;
    public float gravity = 20f;

    /// <summary>How fast the motor reaches the wanted speed on the ground, in metres per second squared.</summary>
    public float acceleration = 30f;

    /// <summary>Share of <see cref="acceleration"/> available in the air.</summary>
    public float airControl = 0.35f;
    public float standHeight = 1.8f;
    public float crouchHeight = 1.1f;

    /// <summary>Metres between two footsteps at a walk.</summary>
    public float stride = 2f;
    public AudioClip[] footsteps = [];
    public float footstepVolume = 0.35f;
    public AudioClip? jumpSound;
    public AudioClip? landSound;

    [RuntimeOnly] public bool inputEnabled = true;
    [RuntimeOnly] public float moveX;
    [RuntimeOnly] public float moveY;
    [RuntimeOnly] public bool sprinting;
    [RuntimeOnly] public bool crouching;

    private Vector3 _velocity;
    private float _strideLeft;
    private bool _wasGrounded = true;
    private float _fallSpeed;
    private int _footstep;

    public CharacterController? Controller => GetComponent<CharacterController>();
    public bool IsGrounded => Controller?.IsGrounded ?? false;
    public Vector3 Velocity => _velocity;

    /// <summary>Speed along the ground now, 0 to about <see cref="sprintSpeed"/>.</summary>
    public float GroundSpeed => new Vector2(_velocity.X, _velocity.Z).Length();

    /// <summary>Drops the movement input: the motor coasts to a halt.</summary>
    public void ClearMoveInput()
    {
        moveX = 0f;
        moveY = 0f;
    }

    public void StopSprint() => sprinting = false;

    protected override void OnFrame()
    {
        var cc = Controller;
        if (cc == null || !cc.IsInSimulation)
            return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0f)
            return;
        var input = World.Input;
        bool grounded = cc.IsGrounded;
        bool jump = false;
        if (inputEnabled)
        {
            moveX = input.GetAxis(InputNames.MoveX);
            moveY = input.GetAxis(InputNames.MoveY);
            if (input.GetButtonDown(InputNames.Crouch))
                SetCrouched(!crouching);
            sprinting = input.GetButton(InputNames.Sprint) && moveY > 0.1f && !crouching;
            jump = input.GetButtonDown(InputNames.Jump);
        }
        else
        {
            ClearMoveInput();
            StopSprint();
        }

        var move = new Vector2(moveX, moveY);
        if (move.LengthSquared() > 1f)
            move = Vector2.Normalize(move);
        float speed = crouching ? crouchSpeed : sprinting ? sprintSpeed : walkSpeed;
        var t = Transform;
        var forward = Flat(t.Forward);
        var right = Flat(t.Right);
        var wanted = (right * move.X + forward * move.Y) * speed;
        var horizontal = new Vector3(_velocity.X, 0f, _velocity.Z);
        float accel = acceleration * (grounded ? 1f : airControl);
        horizontal = MathUtil.MoveTowards(horizontal, wanted, accel * dt);

        float vy = _velocity.Y;
        if (grounded && vy <= 0f)
        {
            vy = -2f; // keeps the feet on slopes going down
            if (jump)
            {
                if (crouching)
                    SetCrouched(false);
                else
                {
                    vy = jumpSpeed;
                    FrameworkAudio.PlayClipAtPosition(World, jumpSound, t.Position, 0.5f, 0f);
                }
            }
        }
        else
        {
            vy -= gravity * dt;
        }
        _velocity = new Vector3(horizontal.X, vy, horizontal.Z);
        var flags = cc.Move(_velocity * dt);
        if ((flags & CollisionFlags.Above) != 0 && _velocity.Y > 0f)
            _velocity.Y = 0f;
        bool nowGrounded = cc.IsGrounded;
        if (!nowGrounded)
            _fallSpeed = MathF.Max(_fallSpeed, -_velocity.Y);
        if (nowGrounded && !_wasGrounded && _fallSpeed > 6f)
            FrameworkAudio.PlayClipAtPosition(World, landSound ?? NextFootstep(), t.Position, footstepVolume * 1.5f, 0f);
        if (nowGrounded)
            _fallSpeed = 0f;
        _wasGrounded = nowGrounded;
        Footsteps(nowGrounded, dt);
    }

    private void Footsteps(bool grounded, float dt)
    {
        float speed = GroundSpeed;
        if (!grounded || speed < 0.5f)
        {
            _strideLeft = MathF.Min(_strideLeft, stride * 0.3f);
            return;
        }
        _strideLeft -= speed * dt * (sprinting ? 0.8f : 1f);
        if (_strideLeft > 0f)
            return;
        _strideLeft += stride;
        float volume = footstepVolume * (crouching ? 0.4f : sprinting ? 1.3f : 1f);
        FrameworkAudio.PlayClipAtPosition(World, NextFootstep(), Transform.Position, volume, 0f, World.Random.Range(0.9f, 1.1f));
    }

    /// <summary>The step of the surface underfoot (grass, stone, metal, boards), else the next of <see cref="footsteps"/>.</summary>
    private AudioClip? NextFootstep()
    {
        var physics = World.GetSystem<PhysicsWorld>();
        if (physics.RayCast(new Ray(Transform.Position + Vector3.UnitY * 0.3f, -Vector3.UnitY), out var ground, 0.8f, FrameworkLayers.GroundMask)
            && FrameworkAudio.FootstepFor(World, ground.Object) is { } surface)
            return surface;
        if (footsteps.Length == 0)
            return null;
        _footstep = (_footstep + 1 + World.Random.Range(0, Math.Max(1, footsteps.Length - 1))) % footsteps.Length;
        return footsteps[_footstep];
    }

    /// <summary>Crouches or stands up; standing up waits for room above the head.</summary>
    public void SetCrouched(bool value)
    {
        var cc = Controller;
        if (cc == null || value == crouching)
            return;
        if (!value && cc.IsInSimulation)
        {
            var physics = World.GetSystem<PhysicsWorld>();
            var top = Transform.Position + Vector3.UnitY * (crouchHeight - 0.05f);
            if (physics.RayCast(new Ray(top, Vector3.UnitY), out _, standHeight - crouchHeight + 0.1f, FrameworkLayers.ShotMask))
                return;
        }
        crouching = value;
        float h = value ? crouchHeight : standHeight;
        cc.Height = h;
        cc.Center = new Vector3(0f, h / 2f, 0f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}

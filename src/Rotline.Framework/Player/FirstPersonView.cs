using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>The first-person view: mouse and stick look, eye height, head bob, recoil and hit shake.</summary>
/// <remarks>
/// On the main camera, a child of the player's root. Looking turns the player's root about the vertical
/// axis and the camera about its own right axis. Holds the weapon root (<see cref="weaponRoot"/>) and the
/// player (<see cref="playerRoot"/>). The two sensitivities are the stored view sensitivities' scale
/// (2 is the default); look input is ignored while the game stands still (pause).
/// </remarks>
public sealed class FirstPersonView : Component
{
    public SceneObject? weaponRoot;
    public SceneObject? playerRoot;
    public float sensitivityHorizontal = 2f;
    public float sensitivityVertical = 2f;

    /// <summary>Degrees turned per unit of look input at sensitivity 1.</summary>
    public float lookScale = 2.5f;
    public float minPitch = -85f;
    public float maxPitch = 85f;
    public float standEyeHeight = 1.62f;
    public float crouchEyeHeight = 0.95f;
    public float bobHeight = 0.045f;
    public float bobSide = 0.025f;
    public bool lockCursor = true;

    /// <summary>Whether the pause button frees the cursor (a click in the view takes it back); off where a pause panel answers the pause button.</summary>
    public bool pauseFreesCursor = true;

    /// <summary>Field of view while the aim button is held (a slight zoom); the camera's own when not.</summary>
    public float aimFieldOfView = 52f;

    [RuntimeOnly] public bool lookEnabled = true;

    private float _pitch;
    private float _yaw;
    private float _kick;
    private float _shake;
    private float _bobPhase;
    private float _eyeHeight;
    private float _weaponLower;
    private float _weaponLowerTarget;
    private float _weaponLowerSpeed = 5f;
    private Vector3 _weaponRest;
    private float _fieldOfView = -1f;
    private bool _cursorReleased;

    public float Pitch => _pitch;
    public float Yaw => _yaw;

    public PlayerCharacter? Player => playerRoot?.GetComponent<PlayerCharacter>();
    public WeaponInventory? Weapons => weaponRoot?.GetComponent<WeaponInventory>();

    protected override void OnStart()
    {
        playerRoot ??= Owner.Parent;
        _yaw = playerRoot?.Transform.EulerAngles.Y ?? 0f;
        _pitch = Math.Clamp(Transform.LocalEulerAngles.X, minPitch, maxPitch);
        _eyeHeight = standEyeHeight;
        if (weaponRoot != null)
            _weaponRest = weaponRoot.Transform.LocalPosition;
        if (lockCursor)
            World.Application.CursorLocked = true;
    }

    protected override void OnDisable()
    {
        if (lockCursor && Owner.World != null)
            World.Application.CursorLocked = false;
    }

    /// <summary>Turns the view by degrees: positive yaw turns left, positive pitch looks up.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        _yaw = Wrap(_yaw + yawDegrees);
        _pitch = Math.Clamp(_pitch + pitchDegrees, minPitch, maxPitch);
        Apply();
    }

    /// <summary>Kicks the view up by <paramref name="degrees"/>; it settles back over a moment.</summary>
    public void Kick(float degrees) => _kick = MathF.Min(_kick + degrees, 12f);

    /// <summary>Shakes the view (a hit taken).</summary>
    public void Shake(float amount) => _shake = MathF.Min(_shake + amount, 1.5f);

    public void LowerWeapon(float seconds) => MoveWeapon(1f, seconds);
    public void RaiseWeapon(float seconds) => MoveWeapon(0f, seconds);

    private void MoveWeapon(float target, float seconds)
    {
        _weaponLowerTarget = target;
        _weaponLowerSpeed = seconds > 0f ? 1f / seconds : 1000f;
    }

    protected override void OnFrame()
    {
        var time = World.Time;
        bool paused = time.TimeScale < 0.01f;
        var input = World.Input;
        // Without a pause panel the pause button frees the cursor, and a click in the view, not on a control,
        // takes it back; a pause that holds the game frees it while it lasts.
        if (paused || !pauseFreesCursor)
            _cursorReleased = false;
        else if (input.GetButtonDown(InputNames.Pause))
            _cursorReleased = true;
        else if (_cursorReleased && input.WasPointerPressed(0) && !UiSystem.IsPointerOverUi(World))
            _cursorReleased = false;
        if (lockCursor)
        {
            // With the on-screen controls in use the pointer is a finger: it must stay free to reach them.
            bool wantLocked = !paused && !_cursorReleased && !(Player?.IsDead ?? false) && !TouchControls.InUse(World);
            if (World.Application.CursorLocked != wantLocked)
                World.Application.CursorLocked = wantLocked;
        }
        Zoom(input.GetButton(InputNames.Aim) && !paused);
        if (paused || !lookEnabled || (Player?.IsDead ?? false))
            return;
        float lx = input.GetAxis(InputNames.LookX);
        float ly = input.GetAxis(InputNames.LookY);
        if (lx != 0f || ly != 0f)
            Turn(-lx * sensitivityHorizontal * lookScale, ly * sensitivityVertical * lookScale);
    }

    protected override void OnLateFrame()
    {
        float dt = World.Time.DeltaTime;
        var motor = playerRoot?.GetComponent<PlayerMotor>();
        float eye = motor is { crouching: true } ? crouchEyeHeight : standEyeHeight;
        _eyeHeight = MathUtil.MoveTowards(_eyeHeight, eye, dt * 4f);
        float speed = motor is { IsGrounded: true } ? motor.GroundSpeed : 0f;
        _bobPhase += speed * dt * 3.2f;
        float bobAmount = MathUtil.Clamp01(speed / 4f);
        float bobY = MathF.Sin(_bobPhase * 2f) * bobHeight * bobAmount;
        float bobX = MathF.Cos(_bobPhase) * bobSide * bobAmount;
        _kick = MathF.Max(0f, _kick - dt * (4f + _kick * 6f));
        _shake = MathF.Max(0f, _shake - dt * 2.5f);
        Transform.LocalPosition = new Vector3(bobX, _eyeHeight + bobY, 0f);
        Apply();
        if (weaponRoot != null && weaponRoot.IsAlive)
        {
            _weaponLower = MathUtil.MoveTowards(_weaponLower, _weaponLowerTarget, dt * _weaponLowerSpeed);
            weaponRoot.Transform.LocalPosition = _weaponRest + new Vector3(-bobX * 0.6f, -bobY * 0.5f - _weaponLower * 0.35f, 0f);
        }
    }

    private void Zoom(bool aiming)
    {
        var camera = GetComponent<Rotline.Engine.Rendering.Camera>();
        if (camera == null)
            return;
        if (_fieldOfView < 0f)
            _fieldOfView = camera.FieldOfView;
        float target = aiming ? aimFieldOfView : _fieldOfView;
        camera.FieldOfView = MathUtil.MoveTowards(camera.FieldOfView, target, World.Time.UnscaledDeltaTime * 120f);
    }

    private Quaternion? _appliedTurn;

    // Something else turned the player (a level placing it on its start, a respawn): the view takes that turn
    // instead of putting its own back.
    private void FollowOutsideTurn()
    {
        if (playerRoot == null || !playerRoot.IsAlive || _appliedTurn is not { } applied)
            return;
        if (MathF.Abs(Quaternion.Dot(applied, playerRoot.Transform.Rotation)) < 0.99999f)
            _yaw = Wrap(playerRoot.Transform.EulerAngles.Y);
    }

    private void Apply()
    {
        if (playerRoot != null && playerRoot.IsAlive)
        {
            FollowOutsideTurn();
            playerRoot.Transform.Rotation = MathUtil.FromEulerDegrees(0f, _yaw, 0f);
            _appliedTurn = playerRoot.Transform.Rotation;
        }
        float shakeRoll = _shake > 0f ? MathF.Sin(World.Time.UnscaledTime * 47f) * _shake * 3f : 0f;
        float shakePitch = _shake > 0f ? MathF.Sin(World.Time.UnscaledTime * 31f) * _shake * 1.5f : 0f;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(Math.Clamp(_pitch + _kick + shakePitch, minPitch, maxPitch), 0f, shakeRoll);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}

using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using RlKey = Raylib_cs.KeyboardKey;

namespace Rotline.Desktop.Input;

/// <summary>Gamepad buttons by position, the way every common pad lays them out.</summary>
internal enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
}

/// <summary>Gamepad axes: sticks in [−1, 1] (y down), triggers in [−1, 1] (−1 released).</summary>
internal enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>What the devices reported for one frame, before any binding or policy is applied.</summary>
/// <remarks>
/// The window's devices and a scripted replay both fill one of these, so everything after it (bindings,
/// cursor rules, UI pointer handling) is the same code in the window and in headless play tests.
/// </remarks>
internal sealed class RawInputFrame
{
    public const int MouseButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    public readonly bool[] Keys = new bool[KeyCount];
    public Vector2 MousePosition;

    /// <summary>Mouse movement this frame; with a locked cursor this is the only movement reported.</summary>
    public Vector2 MouseDelta;
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public float Wheel;

    public bool PadConnected;
    public readonly bool[] PadButtons = new bool[Enum.GetValues<PadButton>().Length];
    public readonly float[] PadAxes = new float[Enum.GetValues<PadAxis>().Length];

    /// <summary>Touch points this frame, in screen pixels.</summary>
    public readonly List<Vector2> Touches = new(4);

    public bool Key(Key key) => Keys[(int)key];
    public bool Pad(PadButton b) => PadConnected && PadButtons[(int)b];
    public float Axis(PadAxis a) => PadConnected ? PadAxes[(int)a] : 0f;

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        PadAxes[(int)PadAxis.LeftTrigger] = PadAxes[(int)PadAxis.RightTrigger] = -1f;
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        PadConnected = false;
        Touches.Clear();
    }

    public void CopyFrom(RawInputFrame other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        Wheel = other.Wheel;
        PadConnected = other.PadConnected;
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}

/// <summary>A source of raw device input, polled once before each frame step.</summary>
internal interface IInputDevice
{
    void Poll(RawInputFrame into);
}

/// <summary>The window's keyboard, mouse and first gamepad.</summary>
/// <remarks>
/// The desktop window reports no touch points of its own (a touch screen arrives as the mouse), so
/// <see cref="RawInputFrame.Touches"/> stays empty here; the on-screen controls are turned on by setting.
/// </remarks>
internal sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Engine.Key.None).ToArray();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();
    private static readonly PadAxis[] AllPadAxes = Enum.GetValues<PadAxis>();
    private static readonly Dictionary<int, Key> FromRaylib = AllKeys.ToDictionary(k => (int)ToRaylib(k), k => k);
    private bool _first = true;

    public void Poll(RawInputFrame into)
    {
        into.Clear();
        foreach (var key in AllKeys)
            into.Keys[(int)key] = Raylib.IsKeyDown(ToRaylib(key));
        // A tap pressed and let go between two frames is gone from the key state; the press queue still has it,
        // so it counts as down for this one frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (FromRaylib.TryGetValue(code, out var tapped))
                into.Keys[(int)tapped] = true;
        into.MousePosition = Raylib.GetMousePosition();
        // The first frame's delta is the jump from wherever the pointer was before the window existed.
        into.MouseDelta = _first ? Vector2.Zero : Raylib.GetMouseDelta();
        _first = false;
        for (int b = 0; b < RawInputFrame.MouseButtonCount; b++)
            into.MouseButtons[b] = Raylib.IsMouseButtonDown((MouseButton)b);
        into.Wheel = Raylib.GetMouseWheelMove();
        if (!Raylib.IsGamepadAvailable(0))
            return;
        into.PadConnected = true;
        foreach (var b in AllPadButtons)
            into.PadButtons[(int)b] = Raylib.IsGamepadButtonDown(0, ToRaylib(b));
        foreach (var a in AllPadAxes)
            into.PadAxes[(int)a] = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)(int)a);
    }

    private static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.FaceDown => GamepadButton.RightFaceDown,
        PadButton.FaceRight => GamepadButton.RightFaceRight,
        PadButton.FaceLeft => GamepadButton.RightFaceLeft,
        PadButton.FaceUp => GamepadButton.RightFaceUp,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        _ => GamepadButton.Unknown,
    };

    internal static RlKey ToRaylib(Key key) => key switch
    {
        >= Engine.Key.A and <= Engine.Key.Z => RlKey.A + (key - Engine.Key.A),
        >= Engine.Key.Digit0 and <= Engine.Key.Digit9 => RlKey.Zero + (key - Engine.Key.Digit0),
        >= Engine.Key.F1 and <= Engine.Key.F12 => RlKey.F1 + (key - Engine.Key.F1),
        Engine.Key.Space => RlKey.Space,
        Engine.Key.Enter => RlKey.Enter,
        Engine.Key.Escape => RlKey.Escape,
        Engine.Key.Tab => RlKey.Tab,
        Engine.Key.Backspace => RlKey.Backspace,
        Engine.Key.LeftShift => RlKey.LeftShift,
        Engine.Key.RightShift => RlKey.RightShift,
        Engine.Key.LeftControl => RlKey.LeftControl,
        Engine.Key.RightControl => RlKey.RightControl,
        Engine.Key.LeftAlt => RlKey.LeftAlt,
        Engine.Key.RightAlt => RlKey.RightAlt,
        Engine.Key.Up => RlKey.Up,
        Engine.Key.Down => RlKey.Down,
        Engine.Key.Left => RlKey.Left,
        Engine.Key.Right => RlKey.Right,
        Engine.Key.Comma => RlKey.Comma,
        Engine.Key.Period => RlKey.Period,
        Engine.Key.PageUp => RlKey.PageUp,
        Engine.Key.PageDown => RlKey.PageDown,
        _ => RlKey.Null,
    };
}

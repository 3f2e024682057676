using System.Numerics;

namespace Rotline.Engine;

/// <summary>Keys the engine knows; the desktop host maps its device keys onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // The keys that carry < and > on most layouts, and the page keys.
    Comma, Period, PageUp, PageDown,
}

/// <summary>The input of the current frame: keys, pointer, and named virtual buttons and axes.</summary>
/// <remarks>
/// The host writes device state before <see cref="World.Step"/>; components read it during the frame.
/// "Pressed" and "released" mean since the previous frame; a press and release between two frames still
/// reads as pressed for one frame. Virtual buttons and axes ("Fire", "MoveX") are what keyboard, mouse,
/// gamepad and on-screen controls all write to, so game code reads one place.
/// </remarks>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PageDown + 1;
    private const int ButtonCount = 5;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    private readonly bool[] _pressedLatch = new bool[KeyCount];
    private readonly bool[] _releasedLatch = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsPrev = new bool[ButtonCount];
    private readonly bool[] _buttonPressedLatch = new bool[ButtonCount];
    private readonly bool[] _buttonReleasedLatch = new bool[ButtonCount];
    private readonly Dictionary<string, VirtualButton> _virtualButtons = new(StringComparer.Ordinal);
    private const int AxisSources = 8;
    private readonly Dictionary<string, float[]> _axes = new(StringComparer.Ordinal);

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels (mouse look).</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Whether a touch screen has been used since the game started (the on-screen controls show in "auto").</summary>
    public bool TouchSeen { get; private set; }

    // ----- reading -----

    public bool IsKeyDown(Key key) => _down[(int)key];
    public bool WasKeyPressed(Key key) => _pressedLatch[(int)key];
    public bool WasKeyReleased(Key key) => _releasedLatch[(int)key];

    /// <summary>Pointer button state: 0 primary, 1 secondary, 2 middle.</summary>
    public bool IsPointerDown(int button = 0) => (uint)button < ButtonCount && _buttons[button];
    public bool WasPointerPressed(int button = 0) => (uint)button < ButtonCount && _buttonPressedLatch[button];
    public bool WasPointerReleased(int button = 0) => (uint)button < ButtonCount && _buttonReleasedLatch[button];

    public bool GetButton(string name) => _virtualButtons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonDown(string name) => _virtualButtons.TryGetValue(name, out var b) && b.PressedLatch;
    public bool GetButtonUp(string name) => _virtualButtons.TryGetValue(name, out var b) && b.ReleasedLatch;

    /// <summary>A named axis in [−1, 1] ("MoveX", "MoveY", "LookX", "LookY"): the sum of what every source wrote, 0 if nothing did.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var values))
            return 0f;
        float sum = 0f;
        foreach (float v in values)
            sum += v;
        return Math.Clamp(sum, -1f, 1f);
    }

    // ----- writing (hosts and simulated input) -----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_down[i])
            _pressedLatch[i] = true;
        if (!down && _down[i])
            _releasedLatch[i] = true;
        _down[i] = down;
    }

    public void SetPointerPosition(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddPointerDelta(Vector2 delta) => PointerDelta += delta;

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void MarkTouchSeen() => TouchSeen = true;

    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount)
            return;
        if (down && !_buttons[button])
            _buttonPressedLatch[button] = true;
        if (!down && _buttons[button])
            _buttonReleasedLatch[button] = true;
        _buttons[button] = down;
    }

    /// <summary>Sets a virtual button; several sources may hold it (any one down keeps it down).</summary>
    public void SetButton(string name, bool down, int source = 0)
    {
        if (!_virtualButtons.TryGetValue(name, out var b))
            _virtualButtons[name] = b = new VirtualButton();
        bool was = b.Down;
        if (down)
            b.Sources |= 1u << source;
        else
            b.Sources &= ~(1u << source);
        if (b.Down && !was)
            b.PressedLatch = true;
        if (!b.Down && was)
            b.ReleasedLatch = true;
    }

    /// <summary>Sets a named axis as seen from one source (0 to 7); the sources add up, so a keyboard writing 0 every frame does not cancel a held on-screen stick.</summary>
    public void SetAxis(string name, float value, int source = 0)
    {
        if ((uint)source >= AxisSources)
            throw new ArgumentOutOfRangeException(nameof(source), source, $"Axis sources are 0 to {AxisSources - 1}.");
        if (!_axes.TryGetValue(name, out var values))
            _axes[name] = values = new float[AxisSources];
        values[source] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>End of frame: latches and deltas start again.</summary>
    internal void EndFrame()
    {
        Array.Copy(_down, _wasDown, KeyCount);
        Array.Clear(_pressedLatch);
        Array.Clear(_releasedLatch);
        Array.Copy(_buttons, _buttonsPrev, ButtonCount);
        Array.Clear(_buttonPressedLatch);
        Array.Clear(_buttonReleasedLatch);
        foreach (var b in _virtualButtons.Values)
        {
            b.PressedLatch = false;
            b.ReleasedLatch = false;
        }
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0f;
    }

    private sealed class VirtualButton
    {
        public uint Sources;
        public bool PressedLatch;
        public bool ReleasedLatch;
        public bool Down => Sources != 0;
    }
}

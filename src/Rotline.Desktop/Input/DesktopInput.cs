using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Menu;

namespace Rotline.Desktop.Input;

/// <summary>Names a binding may use: the engine's key names and "Mouse0" (left), "Mouse1" (right), "Mouse2" (middle).</summary>
internal static class KeyNames
{
    public static bool IsKnown(string name) =>
        name is "Mouse0" or "Mouse1" or "Mouse2" || (Enum.TryParse<Key>(name, out var k) && k != Key.None);
}

/// <summary>Turns one frame of raw device input into the world's keys, pointer, virtual buttons and axes.</summary>
/// <remarks>
/// Runs before each frame step, in the window and in headless play tests alike. The desktop rules:
/// <list type="bullet">
/// <item>With the cursor locked (in play) the mouse looks, fires and aims, and the UI sees no pointer.</item>
/// <item>With the cursor free the mouse is the UI's pointer and never fires, aims or looks; the arrow
/// keys, the left stick and the pad's A button move between and press the on-screen controls.</item>
/// <item>A mouse button held down when the cursor locks does nothing until it is pressed again, so the
/// click that takes the cursor back is not also a shot.</item>
/// <item>A touch is the UI's pointer whatever the cursor does.</item>
/// </list>
/// Each device writes virtual buttons under its own source number, so letting go of Fire on the pad does
/// not cut a mouse hold, and neither cuts an on-screen button (<see cref="TouchControls.InputSource"/>).
/// </remarks>
internal sealed class DesktopInput
{
    private const int KeyboardSource = 0;
    private const int MouseSource = 2;
    private const int GamepadSource = 3;
    private const float StickDeadZone = 0.2f;

    /// <summary>Look axis per pixel of mouse movement; how fast that turns is the game's one look speed.</summary>
    public const float MouseLookPerPixel = 0.05f;

    // Where the pointer is kept while the cursor is locked: off every control.
    private static readonly Vector2 ParkedPointer = new(-10000f, -10000f);
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly InputBindings _bindings;
    private readonly List<(string Name, Key[] Keys, int[] MouseButtons)> _buttons = new();
    private Key[][] _move = [];
    private HashSet<Key> _navigationKeys = new();
    private readonly bool[] _mousePrev = new bool[RawInputFrame.MouseButtonCount];
    private readonly bool[] _mouseCounts = new bool[RawInputFrame.MouseButtonCount];
    private readonly bool[] _mouseHeld = new bool[RawInputFrame.MouseButtonCount];
    private bool _touchHeld;

    public InputBindings Bindings => _bindings;

    public DesktopInput(InputBindings bindings)
    {
        _bindings = bindings;
        Rebuild();
    }

    /// <summary>Reads the bindings again after the controls panel changed them; the next frame uses them.</summary>
    public void Rebuild()
    {
        var bindings = _bindings;
        _buttons.Clear();
        foreach (var (name, keys) in bindings.Buttons)
            _buttons.Add((name, ParseKeys(keys), ParseMouse(keys)));
        _move = [ParseKeys(bindings.MoveForward), ParseKeys(bindings.MoveBack), ParseKeys(bindings.MoveLeft), ParseKeys(bindings.MoveRight)];
        _navigationKeys = bindings.Buttons
            .Where(b => b.Key.StartsWith("Navigate", StringComparison.Ordinal))
            .SelectMany(b => ParseKeys(b.Value))
            .ToHashSet();
    }

    private static Key[] ParseKeys(string[] names) =>
        names.Select(n => Enum.TryParse<Key>(n, out var k) ? k : Key.None).Where(k => k != Key.None).ToArray();

    private static int[] ParseMouse(string[] names) =>
        names.Where(n => n.StartsWith("Mouse", StringComparison.Ordinal)).Select(n => n[5] - '0').ToArray();

    public void Feed(World world, RawInputFrame raw)
    {
        var input = world.Input;
        bool locked = world.Application.CursorLocked;
        bool pad = raw.PadConnected;

        foreach (var key in AllKeys)
            input.SetKey(key, raw.Key(key) || (pad && PadAlias(raw, key)));

        FeedPointer(input, raw, locked);

        for (int b = 0; b < RawInputFrame.MouseButtonCount; b++)
        {
            bool down = raw.MouseButtons[b];
            if (down && !_mousePrev[b])
                _mouseCounts[b] = locked;
            _mousePrev[b] = down;
            _mouseHeld[b] = down && _mouseCounts[b] && locked;
        }

        foreach (var (name, keys, mouseButtons) in _buttons)
        {
            bool k = false;
            foreach (var key in keys)
                k |= input.IsKeyDown(key);
            bool m = false;
            foreach (int b in mouseButtons)
                m |= _mouseHeld[b];
            input.SetButton(name, k, KeyboardSource);
            input.SetButton(name, m, MouseSource);
        }
        input.SetButton(InputNames.NextWeapon, locked && raw.Wheel < 0, MouseSource);
        input.SetButton(InputNames.PreviousWeapon, locked && raw.Wheel > 0, MouseSource);

        // While the cursor is free the navigation keys (the arrows) belong to the controls, not to walking.
        var skip = locked ? null : _navigationKeys;
        float moveX = Axis(input, _move[3], skip) - Axis(input, _move[2], skip);
        float moveY = Axis(input, _move[0], skip) - Axis(input, _move[1], skip);
        float lookX = 0f, lookY = 0f;
        if (locked)
        {
            lookX = raw.MouseDelta.X * MouseLookPerPixel;
            lookY = -raw.MouseDelta.Y * MouseLookPerPixel * (GameOptions.InvertLook.Read(world) ? -1 : 1);
        }
        if (pad)
        {
            var left = Stick(raw, PadAxis.LeftX, PadAxis.LeftY);
            var right = Stick(raw, PadAxis.RightX, PadAxis.RightY);
            if (locked)
            {
                moveX += left.X;
                moveY -= left.Y;
            }
            lookX += right.X * _bindings.GamepadLookSpeed;
            lookY -= right.Y * _bindings.GamepadLookSpeed;
        }
        FeedPadButtons(input, raw, locked);
        input.SetAxis(InputNames.MoveX, moveX);
        input.SetAxis(InputNames.MoveY, moveY);
        input.SetAxis(InputNames.LookX, lookX);
        input.SetAxis(InputNames.LookY, lookY);
    }

    private void FeedPointer(InputState input, RawInputFrame raw, bool locked)
    {
        if (raw.Touches.Count > 0)
        {
            input.MarkTouchSeen();
            SetPointer(input, raw.Touches[0], raw.MouseDelta);
            input.SetPointerButton(0, true);
            _touchHeld = true;
            return;
        }
        if (_touchHeld)
        {
            // The finger lifted: release where it was, so the control under it gets its click.
            input.SetPointerButton(0, false);
            _touchHeld = false;
            return;
        }
        if (locked)
        {
            SetPointer(input, ParkedPointer, raw.MouseDelta);
            for (int b = 0; b < RawInputFrame.MouseButtonCount; b++)
                input.SetPointerButton(b, false);
            return;
        }
        SetPointer(input, raw.MousePosition, raw.MouseDelta);
        for (int b = 0; b < RawInputFrame.MouseButtonCount; b++)
            input.SetPointerButton(b, raw.MouseButtons[b]);
        input.AddScroll(raw.Wheel);
    }

    // The pointer delta is the device's movement, not the jump to a parked or touched position.
    private static void SetPointer(InputState input, Vector2 position, Vector2 deviceDelta)
    {
        var jump = position - input.PointerPosition;
        input.SetPointerPosition(position);
        input.AddPointerDelta(deviceDelta - jump);
    }

    private static float Axis(InputState input, Key[] keys, HashSet<Key>? skip)
    {
        foreach (var k in keys)
            if (input.IsKeyDown(k) && (skip == null || !skip.Contains(k)))
                return 1f;
        return 0f;
    }

    private static Vector2 Stick(RawInputFrame raw, PadAxis x, PadAxis y)
    {
        var v = new Vector2(raw.Axis(x), raw.Axis(y));
        return v.Length() < StickDeadZone ? Vector2.Zero : v;
    }

    // The d-pad presses the arrow keys, so everything that walks or navigates by arrows works with a pad.
    private static bool PadAlias(RawInputFrame raw, Key key) => key switch
    {
        Key.Up => raw.Pad(PadButton.DpadUp),
        Key.Down => raw.Pad(PadButton.DpadDown),
        Key.Left => raw.Pad(PadButton.DpadLeft),
        Key.Right => raw.Pad(PadButton.DpadRight),
        _ => false,
    };

    // The pad's buttons and axes as the bindings' pad table maps them; a menu binding never fires in play.
    private void FeedPadButtons(InputState input, RawInputFrame raw, bool locked)
    {
        bool pad = raw.PadConnected;
        foreach (var binding in _bindings.Pad)
        {
            bool live = pad && binding.When switch
            {
                PadWhen.Play => locked,
                PadWhen.Menu => !locked,
                _ => true,
            };
            input.SetButton(binding.Action, live && binding.IsHeld(raw), GamepadSource);
        }
    }
}

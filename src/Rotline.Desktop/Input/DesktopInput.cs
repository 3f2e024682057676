using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Key = Rotline.Engine.Key;
using RlKey = Raylib_cs.KeyboardKey;

namespace Rotline.Desktop.Input;

/// <summary>Names a binding may use, and how each maps onto Raylib's keys and mouse buttons.</summary>
internal static class KeyNames
{
    public static bool IsKnown(string name) =>
        name is "Mouse0" or "Mouse1" or "Mouse2" || (Enum.TryParse<Key>(name, out var k) && k != Key.None);

    public static RlKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => RlKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => RlKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => RlKey.F1 + (key - Key.F1),
        Key.Space => RlKey.Space,
        Key.Enter => RlKey.Enter,
        Key.Escape => RlKey.Escape,
        Key.Tab => RlKey.Tab,
        Key.Backspace => RlKey.Backspace,
        Key.LeftShift => RlKey.LeftShift,
        Key.RightShift => RlKey.RightShift,
        Key.LeftControl => RlKey.LeftControl,
        Key.RightControl => RlKey.RightControl,
        Key.LeftAlt => RlKey.LeftAlt,
        Key.RightAlt => RlKey.RightAlt,
        Key.Up => RlKey.Up,
        Key.Down => RlKey.Down,
        Key.Left => RlKey.Left,
        Key.Right => RlKey.Right,
        _ => RlKey.Null,
    };
}

/// <summary>Copies keyboard, mouse and gamepad state into the world's input before each frame step.</summary>
/// <remarks>
/// Each device writes virtual buttons under its own source bit, so holding Fire on the mouse and
/// releasing it on the pad does not cut the other. The gamepad's d-pad and face buttons also press the
/// arrow keys, Enter and Escape, so menus that read keys work with a pad.
/// </remarks>
internal sealed class DesktopInput
{
    private const int KeyboardSource = 0;
    private const int MouseSource = 1;
    private const int GamepadSource = 2;
    private const float StickDeadZone = 0.2f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly InputBindings _bindings;
    private readonly List<(string Name, Key[] Keys, int[] MouseButtons)> _buttons = new();
    private readonly Key[][] _move;
    private Vector2 _lastMouse;
    private bool _first = true;

    public InputBindings Bindings => _bindings;

    public DesktopInput(InputBindings bindings)
    {
        _bindings = bindings;
        foreach (var (name, keys) in bindings.Buttons)
            _buttons.Add((name, ParseKeys(keys), ParseMouse(keys)));
        _move = [ParseKeys(bindings.MoveForward), ParseKeys(bindings.MoveBack), ParseKeys(bindings.MoveLeft), ParseKeys(bindings.MoveRight)];
    }

    private static Key[] ParseKeys(string[] names) =>
        names.Select(n => Enum.TryParse<Key>(n, out var k) ? k : Key.None).Where(k => k != Key.None).ToArray();

    private static int[] ParseMouse(string[] names) =>
        names.Where(n => n.StartsWith("Mouse", StringComparison.Ordinal)).Select(n => n[5] - '0').ToArray();

    public void Feed(InputState input, bool cursorLocked)
    {
        bool gamepad = Raylib.IsGamepadAvailable(0);
        foreach (var key in AllKeys)
        {
            bool down = Raylib.IsKeyDown(KeyNames.ToRaylib(key));
            if (gamepad)
                down |= PadAlias(key);
            input.SetKey(key, down);
        }

        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (_first)
        {
            delta = Vector2.Zero;
            _first = false;
        }
        input.SetPointerPosition(mouse);
        // Locked cursors report movement through the delta only; make the pointer delta match it.
        input.AddPointerDelta(delta - (mouse - _lastMouse));
        _lastMouse = mouse;
        for (int b = 0; b < 3; b++)
            input.SetPointerButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        float wheel = Raylib.GetMouseWheelMove();
        input.AddScroll(wheel);

        foreach (var (name, keys, mouseButtons) in _buttons)
        {
            bool k = false;
            foreach (var key in keys)
                k |= input.IsKeyDown(key);
            bool m = false;
            foreach (int b in mouseButtons)
                m |= input.IsPointerDown(b);
            input.SetButton(name, k, KeyboardSource);
            input.SetButton(name, m, MouseSource);
        }
        input.SetButton(InputNames.NextWeapon, wheel < 0, MouseSource);
        input.SetButton(InputNames.PreviousWeapon, wheel > 0, MouseSource);

        float moveX = Axis(input, _move[3]) - Axis(input, _move[2]);
        float moveY = Axis(input, _move[0]) - Axis(input, _move[1]);
        float lookX = 0f, lookY = 0f;
        if (cursorLocked)
        {
            lookX = delta.X * _bindings.MouseSensitivity;
            lookY = -delta.Y * _bindings.MouseSensitivity * (_bindings.InvertMouseY ? -1 : 1);
        }
        if (gamepad)
        {
            var left = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            var right = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            moveX += left.X;
            moveY -= left.Y;
            lookX += right.X * _bindings.GamepadLookSpeed;
            lookY -= right.Y * _bindings.GamepadLookSpeed;
            FeedPadButtons(input);
        }
        input.SetAxis(InputNames.MoveX, moveX);
        input.SetAxis(InputNames.MoveY, moveY);
        input.SetAxis(InputNames.LookX, lookX);
        input.SetAxis(InputNames.LookY, lookY);
    }

    private static float Axis(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.IsKeyDown(k))
                return 1f;
        return 0f;
    }

    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, x), Raylib.GetGamepadAxisMovement(0, y));
        return v.Length() < StickDeadZone ? Vector2.Zero : v;
    }

    private static bool Pad(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);

    private static bool PadAlias(Key key) => key switch
    {
        Key.Up => Pad(GamepadButton.LeftFaceUp),
        Key.Down => Pad(GamepadButton.LeftFaceDown),
        Key.Left => Pad(GamepadButton.LeftFaceLeft),
        Key.Right => Pad(GamepadButton.LeftFaceRight),
        Key.Enter => Pad(GamepadButton.RightFaceDown),
        Key.Escape => Pad(GamepadButton.RightFaceRight),
        _ => false,
    };

    private static void FeedPadButtons(InputState input)
    {
        input.SetButton(InputNames.Fire, Pad(GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f, GamepadSource);
        input.SetButton(InputNames.Aim, Pad(GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f, GamepadSource);
        input.SetButton(InputNames.Jump, Pad(GamepadButton.RightFaceDown), GamepadSource);
        input.SetButton(InputNames.Submit, Pad(GamepadButton.RightFaceDown), GamepadSource);
        input.SetButton(InputNames.Crouch, Pad(GamepadButton.RightFaceRight), GamepadSource);
        input.SetButton(InputNames.Cancel, Pad(GamepadButton.RightFaceRight), GamepadSource);
        input.SetButton(InputNames.Reload, Pad(GamepadButton.RightFaceLeft), GamepadSource);
        input.SetButton(InputNames.Use, Pad(GamepadButton.RightFaceUp), GamepadSource);
        input.SetButton(InputNames.Sprint, Pad(GamepadButton.LeftThumb), GamepadSource);
        input.SetButton(InputNames.NextWeapon, Pad(GamepadButton.RightTrigger1), GamepadSource);
        input.SetButton(InputNames.PreviousWeapon, Pad(GamepadButton.LeftTrigger1), GamepadSource);
        input.SetButton(InputNames.Pause, Pad(GamepadButton.MiddleRight), GamepadSource);
        input.SetButton(InputNames.ItemPanel, Pad(GamepadButton.MiddleLeft), GamepadSource);
    }
}

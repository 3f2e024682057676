using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A virtual button on screen: held while pressed, it holds the named input button down.</summary>
/// <remarks>It writes as input source <see cref="TouchControls.InputSource"/>, so keyboard, mouse and gamepad keep their own hold on the same name.</remarks>
public sealed class TouchButton : UiControl
{
    protected internal override bool Navigable => false;

    /// <summary>The virtual button it drives (one of <see cref="InputNames"/>).</summary>
    public string buttonName = InputNames.Fire;

    /// <summary>Runs when a press begins (a HUD button's press animation, a panel opening).</summary>
    public CallList onPressed = new();

    private bool _down;

    protected internal override void OnPress(PointerEvent e)
    {
        Set(true);
        onPressed.Invoke(this);
    }

    protected internal override void OnRelease(PointerEvent e) => Set(false);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Hidden mid-press (the pause button hides the controls): let go, or the button stays held.
        Set(false);
    }

    private void Set(bool down)
    {
        if (_down == down)
            return;
        _down = down;
        OwnerRef?.World?.Input.SetButton(buttonName, down, TouchControls.InputSource);
    }
}

/// <summary>A move stick: dragging from its centre writes the move axes, up on screen being forward.</summary>
public sealed class TouchStick : UiControl
{
    protected internal override bool Navigable => false;

    public string axisX = InputNames.MoveX;
    public string axisY = InputNames.MoveY;

    /// <summary>The knob that follows the drag, a child placed at the stick's centre.</summary>
    public UiRect? knob;

    /// <summary>Drag distance, as a fraction of the stick's half size, below which the axes stay 0.</summary>
    public float deadZone = 0.1f;

    private bool _active;

    public Vector2 Value { get; private set; }

    protected internal override void OnPress(PointerEvent e) => Track(e.Position);

    protected internal override void OnHold(PointerEvent e) => Track(e.Position);

    protected internal override void OnRelease(PointerEvent e) => Release();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    private void Track(Vector2 pointer)
    {
        UiLayout.Resolve(Owner, out var rect, out var scale);
        float radius = MathF.Min(rect.Width, rect.Height) / 2f;
        if (radius <= 0f)
            return;
        var offset = (pointer - rect.Center) / radius;
        if (offset.LengthSquared() > 1f)
            offset = Vector2.Normalize(offset);
        Value = offset.Length() < deadZone ? Vector2.Zero : offset;
        _active = true;
        var input = World.Input;
        input.SetAxis(axisX, Value.X, TouchControls.InputSource);
        input.SetAxis(axisY, -Value.Y, TouchControls.InputSource);
        if (knob != null && scale.X != 0 && scale.Y != 0)
            knob.offset = offset * radius / scale;
    }

    private void Release()
    {
        Value = Vector2.Zero;
        if (knob != null)
            knob.offset = Vector2.Zero;
        if (!_active)
            return;
        _active = false;
        var input = OwnerRef?.World?.Input;
        input?.SetAxis(axisX, 0f, TouchControls.InputSource);
        input?.SetAxis(axisY, 0f, TouchControls.InputSource);
    }
}

/// <summary>A look area: dragging across it writes the look axes for each frame of the drag.</summary>
public sealed class TouchLookArea : UiControl
{
    protected internal override bool Navigable => false;

    public string axisX = InputNames.LookX;
    public string axisY = InputNames.LookY;

    /// <summary>Axis amount per pixel of drag in one frame.</summary>
    public float sensitivity = 0.05f;

    private bool _active;

    public TouchLookArea() => idleTint = hoverTint = pressedTint = Color.White;

    protected internal override void OnPress(PointerEvent e)
    {
        _active = true;
        Write(Vector2.Zero);
    }

    protected internal override void OnHold(PointerEvent e) => Write(e.Delta);

    protected internal override void OnRelease(PointerEvent e) => Release();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    private void Write(Vector2 delta)
    {
        var input = World.Input;
        input.SetAxis(axisX, delta.X * sensitivity, TouchControls.InputSource);
        input.SetAxis(axisY, -delta.Y * sensitivity, TouchControls.InputSource);
    }

    private void Release()
    {
        if (!_active)
            return;
        _active = false;
        var input = OwnerRef?.World?.Input;
        input?.SetAxis(axisX, 0f, TouchControls.InputSource);
        input?.SetAxis(axisY, 0f, TouchControls.InputSource);
    }
}

/// <summary>Whether the on-screen controls are in use: the "controls.touch" setting, "auto" by default.</summary>
public enum TouchControlsMode { Auto, On, Off }

/// <summary>Shows its objects while the on-screen controls are in use and hides them otherwise.</summary>
/// <remarks>Checked at every frame step, so a first touch or a changed setting shows them at once.</remarks>
public sealed class TouchControlsSwitch : Component
{
    public SceneObject[] controls = [];

    protected internal override void OnFrame()
    {
        bool shown = TouchControls.InUse(World);
        foreach (var c in controls)
            if (SceneObject.IsLive(c) && c.ActiveSelf != shown)
                c.SetActive(shown);
    }
}

/// <summary>The on-screen controls in a phone layout: stick bottom left, look area on the right, action buttons.</summary>
/// <remarks>They work with the mouse as with a finger. Hide them (<see cref="SceneObject.SetActive"/> on the
/// root) where a keyboard and mouse are in use; anything held lets go as they hide.</remarks>
public static class TouchControls
{
    /// <summary>The input source number the on-screen controls write as.</summary>
    public const int InputSource = 1;

    /// <summary>Settings key: "auto" (shown once a touch is seen), "on" or "off".</summary>
    public const string ModeSetting = "controls.touch";

    public static TouchControlsMode Mode(World world)
    {
        // Asked every frame (the switch, the view's cursor rule): parsed again only when the settings change.
        var settings = world.Application.Settings;
        var cache = world.GetSystem<ModeCache>();
        if (cache.Settings != settings || cache.Version != settings.Version)
        {
            cache.Settings = settings;
            cache.Version = settings.Version;
            cache.Mode = Enum.TryParse<TouchControlsMode>(settings.GetString(ModeSetting, "auto"), ignoreCase: true, out var m) ? m : TouchControlsMode.Auto;
        }
        return cache.Mode;
    }

    private sealed class ModeCache : WorldSystem
    {
        public Platform.GameSettings? Settings;
        public int Version;
        public TouchControlsMode Mode;
    }

    /// <summary>Whether the on-screen controls are in use now; while they are, the pointer acts as a finger and the cursor stays free.</summary>
    public static bool InUse(World world) => Mode(world) switch
    {
        TouchControlsMode.On => true,
        TouchControlsMode.Off => false,
        _ => world.Input.TouchSeen,
    };

    /// <summary>Builds the layout as a root object with its own canvas (1280 x 720 reference).</summary>
    public static SceneObject Create(World world, string name = "TouchControls", int drawOrder = 10)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { drawOrder = drawOrder });

        var look = UiFactory.Element(root, "LookArea", UiFactory.Stretch(new Vector2(0.45f, 0f), Vector2.One));
        look.AddComponent(new Image { color = Color.Clear });
        look.AddComponent(new TouchLookArea());

        var stick = UiFactory.Element(root, "MoveStick", UiFactory.At(new Vector2(0f, 1f), new Vector2(220, 220), new Vector2(60, -60), new Vector2(0f, 1f)));
        stick.AddComponent(new Image { color = new Color(1, 1, 1, 0.18f), shape = ImageShape.Circle });
        var knob = UiFactory.Element(stick, "Knob", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(90, 90)));
        knob.AddComponent(new Image { color = new Color(1, 1, 1, 0.45f), shape = ImageShape.Circle, catchesPointer = false });
        stick.AddComponent(new TouchStick { knob = knob.GetComponent<UiRect>() });

        // Action buttons on the right, thumb-sized, the most used nearest the corner.
        AddButton(root, InputNames.Fire, "FIRE", new Vector2(-60, -60), 150);
        AddButton(root, InputNames.Aim, "AIM", new Vector2(-230, -40), 100);
        AddButton(root, InputNames.Jump, "JUMP", new Vector2(-60, -230), 100);
        AddButton(root, InputNames.Reload, "RELOAD", new Vector2(-370, -40), 90);
        AddButton(root, InputNames.Use, "USE", new Vector2(-190, -190), 90);
        AddButton(root, InputNames.ItemPanel, "ITEMS", new Vector2(-60, -360), 90);
        var pause = AddButton(root, InputNames.Pause, "II", new Vector2(-30, 30), 70);
        var pauseRect = pause.GetComponent<UiRect>()!;
        pauseRect.anchorMin = pauseRect.anchorMax = pauseRect.pivot = new Vector2(1f, 0f);

        return world.Attach(root);
    }

    private static SceneObject AddButton(SceneObject root, string buttonName, string label, Vector2 offset, float size)
    {
        var obj = UiFactory.Element(root, buttonName + "Button", UiFactory.At(Vector2.One, new Vector2(size, size), offset, Vector2.One));
        obj.AddComponent(new Image { color = new Color(1, 1, 1, 0.3f), shape = ImageShape.Circle });
        obj.AddComponent(new TouchButton { buttonName = buttonName, pressedTint = new Color(0.6f, 0.6f, 0.6f, 1.6f) });
        var text = UiFactory.Element(obj, "Label", UiFactory.Fill());
        text.AddComponent(new Text { text = label, fontSize = MathF.Min(28f, size / 3.2f), alignment = TextAlign.Center });
        return obj;
    }
}

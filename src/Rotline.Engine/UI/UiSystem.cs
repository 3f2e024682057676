using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>The world's UI: its canvases, the pointer's routing to controls, and the immediate-mode layer.</summary>
/// <remarks>
/// Pointer handling runs once per frame, at the frame's start, before any component's step (or earlier, the
/// first time something asks, in a world stepped without it). So what an on-screen button writes (a "Fire"
/// press) is there for every reader of that frame, and a 3D pointer handler can ask
/// <see cref="IsPointerOverUi"/> in its own frame step and skip presses the UI took. It works on the layout
/// as it was drawn at the end of the last frame: the controls the player saw. The renderer draws <see cref="CollectUiDraws"/> after the frame, on top of the 3D view.
/// </remarks>
public sealed class UiSystem : WorldSystem, IUiDrawSource
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiHit> _hits = new(128);
    private readonly List<Canvas> _sorted = new();
    // The pointer pass walks its own copy: a layout step may enable a canvas and re-sort _sorted.
    private readonly List<Canvas> _pointerPass = new();
    private long _processedFrame = -1;
    private bool _overUi;
    private UiControl? _hovered;
    private UiControl? _pressed;
    private int _pressedPart = -1;
    private Vector2 _lastPointer;

    public UiSystem() => Gui = new Gui(this);

    /// <summary>The immediate-mode layer: controls drawn by calls made during the frame.</summary>
    public Gui Gui { get; }

    /// <summary>The UI system of a world (created on first use).</summary>
    public static UiSystem Of(World world) => world.GetSystem<UiSystem>();

    /// <summary>Whether the pointer is over UI this frame, or a press that began on UI is still held.</summary>
    public static bool IsPointerOverUi(World world) => world.FindSystem<UiSystem>()?.PointerOverUi ?? false;

    public bool PointerOverUi
    {
        get
        {
            EnsureProcessed();
            return _overUi;
        }
    }

    /// <summary>The control under the pointer that reacts to it, or null.</summary>
    public UiControl? Hovered
    {
        get
        {
            EnsureProcessed();
            return _hovered;
        }
    }

    /// <summary>The control the current press began on, or null.</summary>
    public UiControl? Pressed => _pressed;

    /// <summary>Where the current or last press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The outline drawn round the control chosen by keyboard or pad: bright and thick enough to see from the sofa.</summary>
    public static readonly Color FocusColor = new(1f, 0.8f, 0.2f);

    /// <summary>The thin dark ring between a control and its focus outline.</summary>
    public static readonly Color FocusGapColor = new(0.04f, 0.04f, 0.05f, 0.9f);

    /// <summary>The focus outline's width in canvas units, outside the control's rectangle.</summary>
    public const float FocusWidth = 3f;

    /// <summary>The control chosen by keyboard or gamepad navigation, or null; it shows the hover tint and the focus outline.</summary>
    public UiControl? Selected { get; private set; }

    /// <summary>Moves the navigation choice to the nearest control in a screen direction (y down), or adjusts a chosen slider sideways.</summary>
    /// <remarks>With nothing chosen, the first control of the topmost panel is chosen. Only controls a click could reach
    /// are chosen: nothing drawn over them (an open panel, an advertisement) takes the click. Works on the controls seen by
    /// this frame's pointer pass.</remarks>
    public void MoveSelection(Vector2 direction)
    {
        EnsureProcessed();
        var current = Selected is { CanReceive: true } s && IsReachable(s) ? s : null;
        if (current is Slider slider && MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            slider.Value += MathF.Sign(direction.X) * (slider.integersOnly ? 1f : (slider.max - slider.min) / 10f);
            return;
        }
        if (current == null)
        {
            Select(FirstOfTopPanel());
            return;
        }
        UiControl? best = null;
        float bestScore = float.MaxValue;
        var from = current.ScreenRect.Center;
        var dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.Zero;
        foreach (var hit in _hits)
        {
            if (!IsNavigable(hit) || hit.Handler == current)
                continue;
            var to = hit.Rect.Center - from;
            float dist = to.Length();
            if (dist < 1e-3f || Vector2.Dot(to / dist, dir) < 0.5f)
                continue;
            // Straight ahead wins over a little nearer but off to the side.
            float along = Vector2.Dot(to, dir);
            float score = along + 3f * MathF.Sqrt(MathF.Max(0f, dist * dist - along * along));
            if (score < bestScore)
            {
                bestScore = score;
                best = hit.Handler;
            }
        }
        if (best != null)
            Select(best);
    }

    /// <summary>The first control, in reading order, of the panel opened last: where the choice starts when a panel opens.</summary>
    /// <remarks>The panel opened last is the nearest box (an object with a graphic of its own) round the control that
    /// appeared most recently among those a click could reach (the one drawn last of those that came together); its
    /// first control is the one highest up, the leftmost of a row.</remarks>
    public UiControl? FirstOfTopPanel()
    {
        EnsureProcessed();
        UiControl? newest = null;
        long newestFrame = long.MinValue;
        foreach (var hit in _hits)
        {
            if (!IsNavigable(hit) || !_appeared.TryGetValue(hit.Handler!, out long frame) || frame < newestFrame)
                continue;
            newest = hit.Handler;
            newestFrame = frame;
        }
        if (newest == null)
            return null;
        var panel = PanelOf(newest);
        UiControl? first = null;
        RectF firstRect = default;
        foreach (var hit in _hits)
        {
            if (!IsNavigable(hit) || (panel != null && !IsUnder(hit.Handler!.Owner, panel)))
                continue;
            if (first == null || ReadsBefore(hit.Rect, firstRect))
            {
                first = hit.Handler;
                firstRect = hit.Rect;
            }
        }
        return first;
    }

    /// <summary>Whether a panel outside <paramref name="panelRoot"/> was opened over it (see <see cref="FirstOfTopPanel"/>).</summary>
    public bool IsPanelOpenOver(SceneObject panelRoot) =>
        FirstOfTopPanel() is { } first && first.Owner != panelRoot && !IsUnder(first.Owner, panelRoot);

    // The frame each control that can be used first showed; a control hidden and shown again starts again.
    private readonly Dictionary<UiControl, long> _appeared = new();
    private readonly HashSet<UiControl> _present = new();

    private void TrackAppearances()
    {
        long frame = World.Time.FrameCount;
        _present.Clear();
        foreach (var hit in _hits)
        {
            if (hit.Part >= 0 || hit.Handler is not { CanReceive: true } h)
                continue;
            _present.Add(h);
            _appeared.TryAdd(h, frame);
        }
        foreach (var c in _appeared.Keys)
            if (!_present.Contains(c))
                _appeared.Remove(c);
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o == ancestor)
                return true;
        return false;
    }

    private static bool ReadsBefore(RectF a, RectF b)
    {
        float rowTolerance = MathF.Min(a.Height, b.Height) / 2f;
        float dy = a.Center.Y - b.Center.Y;
        return MathF.Abs(dy) > rowTolerance ? dy < 0 : a.X < b.X;
    }

    // The nearest object above the control with a graphic of its own (a panel's box), or null for the whole screen.
    private static SceneObject? PanelOf(UiControl control)
    {
        for (var o = control.Owner.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsRootCanvas: true })
                return null;
            if (o.GetComponent<UiControl>() == null && o.GetComponent<Image>() is { IsActiveAndEnabled: true } img && img.color.A > 0.5f)
                return o;
        }
        return null;
    }

    private bool IsNavigable(in UiHit hit) =>
        hit.Part < 0 && hit.Handler is { CanReceive: true, Navigable: true } h && OnScreen(hit.Rect.Center) && IsUncovered(h);

    // A panel slid out of view (a closed chat line) keeps its controls, but nobody can see them.
    private bool IsReachable(UiControl control) => control.Navigable && OnScreen(control.ScreenRect.Center) && IsUncovered(control);

    private bool OnScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < World.Application.ScreenWidth && p.Y < World.Application.ScreenHeight;

    /// <summary>Chooses a control for keyboard or gamepad navigation (null clears the choice).</summary>
    public void Select(UiControl? control)
    {
        if (Selected != null)
            Selected.Chosen = false;
        Selected = control;
        if (control != null)
            control.Chosen = true;
    }

    /// <summary>Acts on the chosen control as a click would: presses a button, flips a toggle, steps a dropdown.</summary>
    public void SubmitSelected()
    {
        switch (Selected)
        {
            case { CanReceive: false }:
            case null:
                return;
            case Button b:
                b.Press();
                break;
            case Toggle t:
                t.IsOn = !t.isOn;
                break;
            case Dropdown d when d.options.Count > 0:
                d.Value = (d.value + 1) % d.options.Count;
                break;
        }
    }

    /// <summary>Whether <paramref name="control"/> is what a click at its centre would reach (nothing drawn over it takes the click).</summary>
    public bool IsUncovered(UiControl control)
    {
        EnsureProcessed();
        var centre = control.ScreenRect.Center;
        for (int i = _hits.Count - 1; i >= 0; i--)
            if (_hits[i].Rect.Contains(centre))
                return ReferenceEquals(_hits[i].Handler, control);
        return false;
    }

    /// <summary>Set while a control listens for a key of its own (a rebind): the keys then move and press nothing.</summary>
    public bool KeysTaken { get; set; }

    /// <summary>Whether this frame's Submit press went to the chosen control.</summary>
    public bool SubmittedThisFrame { get; private set; }

    public int DrawOrder => 0;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private readonly List<LoadingScreen> _loadingScreens = new();

    protected internal override void FrameStart() => EnsureProcessed();

    protected internal override void LateFrame() => EnsureProcessed();

    protected internal override void FrameEnd()
    {
        for (int i = _loadingScreens.Count - 1; i >= 0; i--)
        {
            var screen = _loadingScreens[i];
            if (screen.IsDestroyed || screen.Operation == null)
                _loadingScreens.RemoveAt(i);
            else
                screen.Refresh();
        }
    }

    internal void Track(LoadingScreen screen)
    {
        if (!_loadingScreens.Contains(screen))
            _loadingScreens.Add(screen);
    }

    /// <summary>Every canvas in draw order, then the immediate-mode layer; back to front.</summary>
    public void CollectUiDraws(List<UiDrawCommand> into, Vector2 screenSize)
    {
        foreach (var c in SortedCanvases())
            c.CollectUiDraws(into, screenSize);
        Gui.CollectUiDraws(into, screenSize);
    }

    /// <summary>Runs this frame's pointer handling if it has not run yet.</summary>
    public void EnsureProcessed()
    {
        long frame = World.Time.FrameCount;
        if (_processedFrame == frame)
            return;
        _processedFrame = frame;
        Process();
    }

    private readonly List<Canvas> _layoutPass = new();

    private List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                _sorted.Add(c);
        // Stable: equal draw orders keep the order the canvases were enabled in.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].drawOrder > c.drawOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    private void Process()
    {
        var input = World.Input;
        var app = World.Application;
        var screen = new Vector2(app.ScreenWidth, app.ScreenHeight);
        var p = input.PointerPosition;
        var delta = p - _lastPointer;
        _lastPointer = p;
        if (input.WasPointerPressed(0))
            PressPosition = p;

        _hits.Clear();
        _pointerPass.Clear();
        _pointerPass.AddRange(SortedCanvases());
        foreach (var c in _pointerPass)
            UiLayout.Run(c, screen, null, _hits);
        _pointerPass.Clear();

        UiHit? top = null;
        if (Gui.Covers(p))
        {
            // The immediate-mode layer is drawn over every canvas.
            top = new UiHit(default, null, -1);
        }
        else
        {
            for (int i = _hits.Count - 1; i >= 0; i--)
            {
                if (_hits[i].Rect.Contains(p))
                {
                    top = _hits[i];
                    break;
                }
            }
        }
        var handler = top?.Handler is { CanReceive: true } h ? h : null;
        int part = top?.Part ?? -1;
        var e = new PointerEvent(p, delta, part);

        if (_pressed != null && !_pressed.CanReceive)
        {
            // The pressed control went away or was switched off mid-press: end the press without a click.
            var gone = _pressed;
            _pressed = null;
            gone.Held = false;
            Call(gone, e, static (s, ev) => s.OnRelease(ev));
        }

        if (!ReferenceEquals(handler, _hovered))
        {
            var old = _hovered;
            _hovered = handler;
            if (old != null)
            {
                old.Hovered = false;
                Call(old, e, static (s, ev) => s.OnHoverEnd(ev));
            }
            if (handler != null)
            {
                handler.Hovered = true;
                Call(handler, e, static (s, ev) => s.OnHoverStart(ev));
            }
        }

        if (input.WasPointerPressed(0))
        {
            CloseDropdownsExcept(handler);
            if (handler != null)
            {
                _pressed = handler;
                _pressedPart = part;
                handler.Held = true;
                Call(handler, e, static (s, ev) => s.OnPress(ev));
            }
        }

        if (_pressed != null && input.IsPointerDown(0))
            Call(_pressed, e, static (s, ev) => s.OnHold(ev));

        if (_pressed != null && (input.WasPointerReleased(0) || !input.IsPointerDown(0)))
        {
            var released = _pressed;
            int releasedPart = _pressedPart;
            _pressed = null;
            released.Held = false;
            Call(released, e, static (s, ev) => s.OnRelease(ev));
            if (ReferenceEquals(handler, released) && part == releasedPart && input.WasPointerReleased(0))
                Call(released, e, static (s, ev) => s.OnClicked(ev));
        }

        _overUi = top != null || _pressed != null;
        TrackAppearances();
        Navigate(input);
    }

    // Keyboard and gamepad reach the controls only while the cursor is free; in play the same keys walk and jump.
    private void Navigate(InputState input)
    {
        SubmittedThisFrame = false;
        if (World.Application.CursorLocked)
        {
            if (Selected != null)
                Select(null);
            return;
        }
        // A panel opened over the choice, or the choice's panel closed: start again on the top panel's first control.
        if (Selected is not { CanReceive: true } chosen || !IsReachable(chosen))
            Select(FirstOfTopPanel());
        if (KeysTaken)
            return;
        if (input.GetButtonDown(InputNames.NavigateUp))
            MoveSelection(new Vector2(0, -1));
        if (input.GetButtonDown(InputNames.NavigateDown))
            MoveSelection(new Vector2(0, 1));
        if (input.GetButtonDown(InputNames.NavigateLeft))
            MoveSelection(new Vector2(-1, 0));
        if (input.GetButtonDown(InputNames.NavigateRight))
            MoveSelection(new Vector2(1, 0));
        if (Selected is { CanReceive: true } && input.GetButtonDown(InputNames.Submit))
        {
            SubmittedThisFrame = true;
            SubmitSelected();
        }
    }

    private void CloseDropdownsExcept(UiControl? keep)
    {
        foreach (var c in _canvases.ToArray())
        {
            if (!c.IsActiveAndEnabled)
                continue;
            foreach (var d in c.Owner.GetComponentsInChildren<Dropdown>())
                if (d != keep)
                    d.Close();
        }
    }

    // The event goes in as an argument: a hook capturing it would allocate every frame.
    private void Call(UiControl target, in PointerEvent e, Action<UiControl, PointerEvent> hook)
    {
        try
        {
            hook(target, e);
        }
        catch (Exception ex) when (!World.RethrowExceptions)
        {
            World.ReportException(target, "pointer handling", ex);
        }
    }
}

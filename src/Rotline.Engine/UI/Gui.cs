using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>Immediate-mode UI: controls that exist only for the frame in which code calls them.</summary>
/// <remarks>
/// Call it from a frame step (or a late step) every frame the control should show:
/// <c>if (UiSystem.Of(World).Gui.Button(new RectF(10, 10, 150, 75), "Next")) ...</c>. Rectangles are screen
/// pixels. A button returns true in the frame a press that began inside it is released inside it. The
/// layer draws over every canvas, and the rectangles of the current and previous frame keep the pointer
/// from the canvases and the 3D view below them.
/// </remarks>
public sealed class Gui : IUiDrawSource
{
    private readonly UiSystem _system;
    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<RectF> _rects = new();
    private readonly List<RectF> _previousRects = new();
    private long _frame = -1;

    internal Gui(UiSystem system) => _system = system;

    public int DrawOrder => int.MaxValue;

    public float FontSize { get; set; } = 24f;
    public Color ButtonColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.85f);
    public Color HoverColor { get; set; } = new(0.32f, 0.32f, 0.32f, 0.9f);
    public Color PressedColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.95f);
    public Color TextColor { get; set; } = Color.White;

    /// <summary>A push button; true in the frame it is clicked.</summary>
    public bool Button(RectF rect, string text)
    {
        BeginCall();
        _rects.Add(rect);
        var input = _system.World.Input;
        var p = input.PointerPosition;
        bool inside = rect.Contains(p);
        bool pressStartedInside = rect.Contains(_system.PressPosition);
        bool held = input.IsPointerDown(0) && pressStartedInside;
        var fill = held && inside ? PressedColor : inside ? HoverColor : ButtonColor;
        _commands.Add(new UiDrawCommand(UiDrawKind.Rect, rect, fill));
        _commands.Add(new UiDrawCommand(UiDrawKind.Frame, rect, TextColor));
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, rect, TextColor, text, FontSize, TextAlign.Center));
        return inside && pressStartedInside && input.WasPointerReleased(0);
    }

    public void Label(RectF rect, string text, TextAlign align = TextAlign.Left)
    {
        BeginCall();
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, rect, TextColor, text, FontSize, align));
    }

    public void Box(RectF rect, Color color)
    {
        BeginCall();
        _rects.Add(rect);
        _commands.Add(new UiDrawCommand(UiDrawKind.Rect, rect, color));
    }

    public void CollectUiDraws(List<UiDrawCommand> into, Vector2 screenSize)
    {
        if (_frame == _system.World.Time.FrameCount)
            into.AddRange(_commands);
    }

    /// <summary>Whether a control of this frame or the previous one covers the point.</summary>
    internal bool Covers(Vector2 p)
    {
        long now = _system.World.Time.FrameCount;
        if (_frame == now || _frame == now - 1)
        {
            foreach (var r in _rects)
                if (r.Contains(p))
                    return true;
        }
        if (_frame == now)
        {
            foreach (var r in _previousRects)
                if (r.Contains(p))
                    return true;
        }
        return false;
    }

    private void BeginCall()
    {
        long now = _system.World.Time.FrameCount;
        if (_frame == now)
            return;
        // First call of a frame: route the pointer first so the press position is this frame's.
        _system.EnsureProcessed();
        _previousRects.Clear();
        if (_frame == now - 1)
            _previousRects.AddRange(_rects);
        _rects.Clear();
        _commands.Clear();
        _frame = now;
    }
}

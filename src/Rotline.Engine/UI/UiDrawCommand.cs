using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public enum UiDrawKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A rectangle outline, <see cref="UiDrawCommand.Thickness"/> pixels wide, drawn inside the rectangle.</summary>
    Frame,
    /// <summary>A filled circle inscribed in the rectangle (stick knobs, round buttons).</summary>
    Circle,
    Text,
    Image,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One thing the UI asks the renderer to draw this frame, in back-to-front order.</summary>
/// <remarks>The UI builds these headlessly; the desktop renderer draws them on top of the 3D view. With
/// <see cref="Wrap"/> the renderer breaks <see cref="Text"/> at spaces to fit the rectangle's width. <see cref="Bold"/>
/// null leaves the weight to the renderer (by pixel size).</remarks>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    RectF Rect,
    Color Color,
    string? Text = null,
    float FontSize = 20f,
    TextAlign Align = TextAlign.Left,
    bool Wrap = false,
    string? Image = null,
    float Thickness = 1f,
    bool? Bold = null);

/// <summary>Something that contributes UI draw commands each frame (a canvas, the immediate-mode layer).</summary>
public interface IUiDrawSource
{
    /// <summary>Sorting between sources: lower draws first.</summary>
    int DrawOrder { get; }

    void CollectUiDraws(List<UiDrawCommand> into, Vector2 screenSize);
}

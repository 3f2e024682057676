using Rotline.Engine.Assets;

namespace Rotline.Engine.UI;

/// <summary>A visible UI element: it emits draw commands for its object's rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether the element catches the pointer (and so hides what is behind it from clicks).</summary>
    /// <remarks>A fully transparent element never catches it.</remarks>
    public bool catchesPointer = true;

    /// <summary>Emits this element's draws for <paramref name="rect"/>; <paramref name="scale"/> is pixels per unit.</summary>
    internal abstract void Emit(List<UiDrawCommand> into, RectF rect, float scale, Color tint);

    /// <summary>The element's rectangle on screen now.</summary>
    public RectF ScreenRect
    {
        get
        {
            UiLayout.Resolve(Owner, out var rect, out _);
            return rect;
        }
    }
}

public enum ImageShape
{
    Filled,
    /// <summary>A one-pixel frame.</summary>
    Outline,
    /// <summary>A filled circle inscribed in the rectangle.</summary>
    Circle,
}

/// <summary>A coloured rectangle or picture; with no picture it is a plain panel.</summary>
public sealed class Image : UiGraphic
{
    /// <summary>Name of the image asset to draw (the renderer looks it up); empty draws a flat colour.</summary>
    public string picture = "";

    /// <summary>The image asset itself, when scene data refers to one; it wins over <see cref="picture"/>.</summary>
    public Asset? pictureAsset;

    public ImageShape shape = ImageShape.Filled;

    /// <summary>How much of the width is drawn, from the left (progress bars); 1 is all of it.</summary>
    public float fillFraction = 1f;

    /// <summary>The picture's name as the renderer receives it, or null for a flat colour.</summary>
    public string? PictureName => pictureAsset?.Name ?? (string.IsNullOrEmpty(picture) ? null : picture);

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float scale, Color tint)
    {
        float fill = MathUtil.Clamp01(fillFraction);
        if (fill <= 0f)
            return;
        if (fill < 1f)
            rect = rect with { Width = rect.Width * fill };
        var c = color * tint;
        var name = PictureName;
        if (name != null)
            into.Add(new UiDrawCommand(UiDrawKind.Image, rect, c, Image: name));
        else
            into.Add(new UiDrawCommand(shape switch
            {
                ImageShape.Outline => UiDrawKind.Frame,
                ImageShape.Circle => UiDrawKind.Circle,
                _ => UiDrawKind.Rect,
            }, rect, c));
    }
}

/// <summary>A line or block of text in its rectangle.</summary>
public sealed class Text : UiGraphic
{
    public string text = "";

    /// <summary>Font size in canvas units; the canvas scale turns it into pixels.</summary>
    public float fontSize = 20f;

    public TextAlign alignment = TextAlign.Left;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;

    /// <summary>Texts this large or larger, in canvas units (titles, buttons, counters), are drawn bold.</summary>
    public const float BoldFromSize = 26f;

    public Text() => catchesPointer = false;

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float scale, Color tint)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // The weight follows the size in canvas units, so a text keeps its width relative to its box at every window size.
        into.Add(new UiDrawCommand(UiDrawKind.Text, rect, color * tint, text, fontSize * scale, alignment, wrap, Bold: fontSize >= BoldFromSize));
    }
}

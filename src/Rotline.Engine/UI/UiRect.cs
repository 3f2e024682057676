using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>The rectangle of a UI element, placed inside its parent's rectangle by anchors, pivot, size and offset.</summary>
/// <remarks>
/// UI space is the screen's: x right, y down, (0, 0) the parent's top left and (1, 1) its bottom right.
/// <see cref="anchorMin"/> and <see cref="anchorMax"/> mark two points in the parent; where they differ the
/// element stretches with the parent. <see cref="size"/> is added to the anchored span (so with equal
/// anchors it is the size), and <see cref="offset"/> moves the pivot away from the anchors' point
/// at the pivot. Sizes and offsets are in canvas units: the canvas scale (and the transforms' local x/y scale,
/// about the pivot) turn them into pixels. The scene object's own position is not used by UI elements.
/// An object without a <see cref="UiRect"/> under a canvas fills its parent's rectangle.
/// </remarks>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size = new(100f, 100f);
    public Vector2 offset;

    /// <summary>The canvas this element belongs to (nearest in its parents), or null.</summary>
    public Canvas? Canvas => OwnerRef?.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The element's rectangle in screen pixels at the current screen size.</summary>
    public RectF ScreenRect
    {
        get
        {
            UiLayout.Resolve(Owner, out var rect, out _);
            return rect;
        }
    }

    /// <summary>The pivot's point in screen pixels; setting it moves <see cref="offset"/>.</summary>
    /// <remarks>This is where a UI element "is" on screen: a coin flying to a corner moves this.</remarks>
    public Vector2 ScreenPosition
    {
        get
        {
            UiLayout.Resolve(Owner, out var rect, out _);
            return new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        }
        set
        {
            UiLayout.ResolveParent(Owner, out var parentRect, out var parentScale);
            var reference = AnchorReference(parentRect);
            offset = new Vector2(
                parentScale.X != 0 ? (value.X - reference.X) / parentScale.X : 0f,
                parentScale.Y != 0 ? (value.Y - reference.Y) / parentScale.Y : 0f);
        }
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way), with a fixed size.</summary>
    public UiRect Anchor(Vector2 anchor, Vector2 extent, Vector2 position = default, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        size = extent;
        offset = position;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        size = new Vector2(-2f * inset, -2f * inset);
        offset = Vector2.Zero;
        return this;
    }

    internal Vector2 AnchorReference(RectF parent)
    {
        var a = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var b = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        return a + (b - a) * pivot;
    }

    /// <summary>Places this rectangle in <paramref name="parent"/>, whose pixels per unit are <paramref name="parentScale"/>.</summary>
    internal void Place(RectF parent, Vector2 parentScale, Vector2 ownScale, out RectF rect, out Vector2 scale)
    {
        var a = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var b = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var span = (b - a) + size * parentScale;
        var pivotPoint = a + (b - a) * pivot + offset * parentScale;
        span *= ownScale;
        var min = pivotPoint - span * pivot;
        // A negative span (insets larger than the parent) collapses to nothing rather than flipping.
        rect = new RectF(min.X, min.Y, MathF.Max(span.X, 0f), MathF.Max(span.Y, 0f));
        scale = parentScale * ownScale;
    }
}

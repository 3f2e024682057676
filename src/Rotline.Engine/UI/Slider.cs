using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A horizontal bar between <see cref="min"/> and <see cref="max"/>; pressing or dragging on it sets the value.</summary>
/// <remarks>
/// The fill is <see cref="fill"/>, stretched from the left to the value (its x anchors are rewritten at
/// each layout), and <see cref="handle"/>, if any, sits at the value. A slider without a fill draws a
/// track and a fill of its own. An infinite value shows as the end it points to; not-a-number shows empty.
/// </remarks>
public sealed class Slider : UiControl
{
    public float value;
    public float min;
    public float max = 1f;
    public bool integersOnly;
    public UiRect? fill;
    public UiRect? handle;

    /// <summary>Runs with the new value (a float) whenever <see cref="Value"/> changes.</summary>
    public CallList onValueChanged = new();

    /// <summary>Track and fill colours of the slider's own drawing (used when <see cref="fill"/> is unset).</summary>
    public Color backgroundColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    public Color fillColor = new(0.9f, 0.75f, 0.2f);

    /// <summary>Sets the value, clamped to the range (and rounded with <see cref="integersOnly"/>); a change runs <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueSilently(float v) => SetValue(v, notify: false);

    private void SetValue(float v, bool notify)
    {
        v = Constrain(v);
        if (v == value || (float.IsNaN(v) && float.IsNaN(value)))
            return;
        value = v;
        if (notify)
            onValueChanged.Invoke(this, v);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 for not-a-number or an empty range).</summary>
    public float Fraction
    {
        get
        {
            float range = max - min;
            if (float.IsNaN(value) || MathF.Abs(range) < 1e-12f)
                return 0f;
            return MathUtil.Clamp01((value - min) / range);
        }
        set => Value = min + (max - min) * MathUtil.Clamp01(value);
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v))
            return v;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return integersOnly ? MathF.Round(v) : v;
    }

    internal override void BeforeLayout()
    {
        float n = Fraction;
        if (fill != null && !fill.IsDestroyed)
        {
            fill.anchorMin = fill.anchorMin with { X = 0f };
            fill.anchorMax = fill.anchorMax with { X = n };
        }
        if (handle != null && !handle.IsDestroyed)
        {
            handle.anchorMin = handle.anchorMin with { X = n };
            handle.anchorMax = handle.anchorMax with { X = n };
        }
    }

    internal override void EmitDefault(List<UiDrawCommand> into, RectF rect, float scale)
    {
        if (fill != null)
            return;
        var tint = CurrentTint;
        into.Add(new UiDrawCommand(UiDrawKind.Rect, rect, backgroundColor * tint));
        float n = Fraction;
        if (n > 0f)
            into.Add(new UiDrawCommand(UiDrawKind.Rect, rect with { Width = rect.Width * n }, fillColor * tint));
    }

    protected internal override void OnPress(PointerEvent e) => SetFromPointer(e.Position);

    protected internal override void OnHold(PointerEvent e)
    {
        if (e.Delta != Vector2.Zero)
            SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 p)
    {
        // The fill's parent is the area the value spans; without a fill it is the slider itself.
        var area = fill?.Owner.Parent is { } fillArea && fillArea != Owner ? AreaOf(fillArea) : ScreenRect;
        if (area.Width <= 0)
            return;
        Fraction = (p.X - area.X) / area.Width;
    }

    private static RectF AreaOf(SceneObject obj)
    {
        UiLayout.Resolve(obj, out var rect, out _);
        return rect;
    }
}

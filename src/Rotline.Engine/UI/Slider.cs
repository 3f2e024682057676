using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A horizontal bar between <see cref="minValue"/> and <see cref="maxValue"/>; pressing or dragging on it sets the value.</summary>
/// <remarks>
/// The fill is <see cref="fillRect"/>, stretched from the left to the value (its x anchors are rewritten at
/// each layout), and <see cref="handleRect"/>, if any, sits at the value. A slider without a fill draws a
/// track and a fill of its own. An infinite value shows as the end it points to; not-a-number shows empty.
/// </remarks>
public sealed class Slider : Selectable
{
    public float value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiRect? fillRect;
    public UiRect? handleRect;

    /// <summary>Runs with the new value (a float) whenever <see cref="Value"/> changes.</summary>
    public CallList onValueChanged = new();

    /// <summary>Track and fill colours of the slider's own drawing (used when <see cref="fillRect"/> is unset).</summary>
    public Color backgroundColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    public Color fillColor = new(0.9f, 0.75f, 0.2f);

    /// <summary>Sets the value, clamped to the range (and rounded with <see cref="wholeNumbers"/>); a change runs <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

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
    public float NormalizedValue
    {
        get
        {
            float range = maxValue - minValue;
            if (float.IsNaN(value) || MathF.Abs(range) < 1e-12f)
                return 0f;
            return MathUtil.Clamp01((value - minValue) / range);
        }
        set => Value = minValue + (maxValue - minValue) * MathUtil.Clamp01(value);
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v))
            return v;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    internal override void BeforeLayout()
    {
        float n = NormalizedValue;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0f };
            fillRect.anchorMax = fillRect.anchorMax with { X = n };
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = n };
            handleRect.anchorMax = handleRect.anchorMax with { X = n };
        }
    }

    internal override void EmitDefault(List<UiDrawCommand> into, RectF rect, float scale)
    {
        if (fillRect != null)
            return;
        var tint = CurrentTint;
        into.Add(new UiDrawCommand(UiDrawKind.Rect, rect, backgroundColor * tint));
        float n = NormalizedValue;
        if (n > 0f)
            into.Add(new UiDrawCommand(UiDrawKind.Rect, rect with { Width = rect.Width * n }, fillColor * tint));
    }

    protected internal override void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    protected internal override void OnPointerDrag(PointerEvent e)
    {
        if (e.Delta != Vector2.Zero)
            SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 p)
    {
        // The fill's parent is the area the value spans; without a fill it is the slider itself.
        var area = fillRect?.Owner.Parent is { } fillArea && fillArea != Owner ? AreaOf(fillArea) : ScreenRect;
        if (area.Width <= 0)
            return;
        NormalizedValue = (p.X - area.X) / area.Width;
    }

    private static RectF AreaOf(SceneObject obj)
    {
        UiLayout.Resolve(obj, out var rect, out _);
        return rect;
    }
}

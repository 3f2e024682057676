namespace Rotline.Engine.UI;

/// <summary>A choice among <see cref="options"/>: a click opens the list below it, a click on an option chooses it.</summary>
/// <remarks>The open list is drawn over the rest of its canvas and takes the pointer first; a press anywhere else closes it.</remarks>
public sealed class Dropdown : UiControl
{
    public List<string> options = new();

    /// <summary>Index of the chosen option.</summary>
    public int value;

    /// <summary>The text that shows the chosen option; without one the dropdown draws its own caption.</summary>
    public Text? caption;

    /// <summary>Runs with the new index (an int) whenever <see cref="Value"/> changes.</summary>
    public CallList onValueChanged = new();

    public Color backgroundColor = new(0.12f, 0.12f, 0.12f, 0.9f);
    public Color textColor = Color.White;
    public float fontSize = 20f;

    internal bool ListOpen;

    public bool IsOpen => ListOpen && IsActiveAndEnabled;

    /// <summary>Chooses an option; an index outside the options changes nothing.</summary>
    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueSilently(int index) => SetValue(index, notify: false);

    private void SetValue(int index, bool notify)
    {
        if ((uint)index >= (uint)options.Count || index == value)
            return;
        value = index;
        RefreshCaption();
        if (notify)
            onValueChanged.Invoke(this, index);
    }

    /// <summary>The chosen option's text, or empty when the index is outside the options.</summary>
    public string ChosenText => (uint)value < (uint)options.Count ? options[value] : "";

    public void Open() => ListOpen = CanReceive && options.Count > 0;

    public void Close() => ListOpen = false;

    protected internal override void OnClicked(PointerEvent e)
    {
        if (e.Part >= 0)
        {
            Value = e.Part;
            Close();
        }
        else if (ListOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        ListOpen = false;
    }

    internal override void BeforeLayout() => RefreshCaption();

    private void RefreshCaption()
    {
        if (caption != null && !caption.IsDestroyed)
            caption.text = ChosenText;
    }

    internal override void EmitDefault(List<UiDrawCommand> into, RectF rect, float scale)
    {
        if (caption != null)
            return;
        into.Add(new UiDrawCommand(UiDrawKind.Rect, rect, backgroundColor * CurrentTint));
        into.Add(new UiDrawCommand(UiDrawKind.Frame, rect, textColor));
        float pad = 8f * scale;
        var inner = new RectF(rect.X + pad, rect.Y, MathF.Max(rect.Width - 2 * pad, 0), rect.Height);
        into.Add(new UiDrawCommand(UiDrawKind.Text, inner, textColor, ChosenText, fontSize * scale));
        into.Add(new UiDrawCommand(UiDrawKind.Text, inner, textColor, ListOpen ? "^" : "v", fontSize * scale, TextAlign.Right));
    }

    /// <summary>The open list: one row per option below the dropdown, the chosen one highlighted.</summary>
    internal void EmitPopup(List<UiDrawCommand>? draws, List<UiHit>? hits, float canvasScale)
    {
        UiLayout.Resolve(Owner, out var rect, out var scale);
        float h = rect.Height;
        for (int i = 0; i < options.Count; i++)
        {
            var row = new RectF(rect.X, rect.Bottom + i * h, rect.Width, h);
            if (draws != null)
            {
                var bg = i == value ? Color.Lerp(backgroundColor, Color.White, 0.3f) : backgroundColor;
                draws.Add(new UiDrawCommand(UiDrawKind.Rect, row, bg.WithAlpha(1f)));
                float pad = 8f * scale.Y;
                draws.Add(new UiDrawCommand(UiDrawKind.Text, new RectF(row.X + pad, row.Y, MathF.Max(row.Width - 2 * pad, 0), h),
                    textColor, options[i], fontSize * scale.Y));
            }
            hits?.Add(new UiHit(row, this, i));
        }
    }
}

using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A pointer event as a control receives it.</summary>
/// <param name="Position">Pointer position in screen pixels.</param>
/// <param name="Delta">Pointer movement since the previous frame.</param>
/// <param name="Part">Which part of the control (a dropdown's option row); −1 for the control itself.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, int Part = -1);

public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>A UI control that reacts to the pointer, tinting its graphic by state.</summary>
/// <remarks>
/// The UI system sends the pointer hooks once per frame, before the frame steps that ask whether the
/// pointer is over UI: hover start and end as the topmost control under the pointer changes, press on a
/// press over it, hold every frame the press lasts, release when it ends (wherever the pointer is), and
/// clicked when it ends over the control it began on. A control that is not <see cref="interactable"/> still hides what is
/// behind it but receives nothing.
/// </remarks>
public abstract class UiControl : Component
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; null tints the graphics on this object.</summary>
    public UiGraphic? tintTarget;

    public Color idleTint = Color.White;
    public Color hoverTint = new(0.96f, 0.96f, 0.96f);
    public Color pressedTint = new(0.78f, 0.78f, 0.78f);
    public Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal bool Hovered;
    internal bool Held;
    internal bool Chosen;

    public ControlState State =>
        !interactable ? ControlState.Disabled
        : Held ? ControlState.Pressed
        : Hovered || Chosen ? ControlState.Hovered
        : ControlState.Normal;

    public Color CurrentTint => State switch
    {
        ControlState.Disabled => disabledTint,
        ControlState.Pressed => pressedTint,
        ControlState.Hovered => hoverTint,
        _ => idleTint,
    };

    /// <summary>The control's rectangle on screen now.</summary>
    public RectF ScreenRect
    {
        get
        {
            UiLayout.Resolve(Owner, out var rect, out _);
            return rect;
        }
    }

    internal bool CanReceive => interactable && IsActiveAndEnabled;

    /// <summary>Whether the keyboard and pad choice can land on it; a stick or a look area is only for fingers.</summary>
    protected internal virtual bool Navigable => true;

    /// <summary>Runs before the layout reaches this control's children (a slider places its fill here).</summary>
    internal virtual void BeforeLayout() { }

    /// <summary>Draws for a control that has no child graphics of its own.</summary>
    internal virtual void EmitDefault(List<UiDrawCommand> into, RectF rect, float scale) { }

    protected internal virtual void OnHoverStart(PointerEvent e) { }
    protected internal virtual void OnHoverEnd(PointerEvent e) { }
    protected internal virtual void OnPress(PointerEvent e) { }
    protected internal virtual void OnHold(PointerEvent e) { }
    protected internal virtual void OnRelease(PointerEvent e) { }
    protected internal virtual void OnClicked(PointerEvent e) { }

    protected internal override void OnDisable()
    {
        Hovered = false;
        Held = false;
    }
}

/// <summary>A push button: a click runs <see cref="onClick"/>.</summary>
public sealed class Button : UiControl
{
    public CallList onClick = new();

    /// <summary>Clicks the button from code; a button that is not interactable ignores it.</summary>
    public void Press()
    {
        if (CanReceive)
            onClick.Invoke(this);
    }

    protected internal override void OnClicked(PointerEvent e) => Press();
}

/// <summary>Presses the <see cref="Button"/> on its object when a named input button goes down, while the button can be used.</summary>
/// <remarks>A chat's close control answering Enter, say. A press that the keyboard navigation already gave to the chosen
/// control is not given again, and a control covered by something drawn over it (an advertisement) does not answer.</remarks>
public sealed class ButtonShortcut : Component
{
    public string buttonName = InputNames.Submit;

    protected internal override void OnFrame()
    {
        if (!World.Input.GetButtonDown(buttonName))
            return;
        var button = GetComponent<Button>();
        if (button is not { CanReceive: true })
            return;
        var ui = UiSystem.Of(World);
        ui.EnsureProcessed();
        // A Submit press that went to the chosen control is that control's, not also a shortcut's (Enter pressing
        // SHOP must not close the chat line too); and only a control the player can see answers its key, not one
        // under an advertisement or another panel.
        if (ui.SubmittedThisFrame || !ui.IsUncovered(button))
            return;
        button.Press();
    }
}

/// <summary>An on/off switch; a click flips <see cref="isOn"/> and runs <see cref="onValueChanged"/> with the new value.</summary>
public sealed class Toggle : UiControl
{
    public bool isOn;

    /// <summary>The checkmark, shown while on; without one the toggle draws a box of its own.</summary>
    public UiGraphic? checkmark;

    public CallList onValueChanged = new();

    /// <summary>Sets the state; a change runs <see cref="onValueChanged"/> with the new value.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            ApplyGraphic();
            onValueChanged.Invoke(this, value);
        }
    }

    public void SetOnSilently(bool value)
    {
        isOn = value;
        ApplyGraphic();
    }

    protected internal override void OnClicked(PointerEvent e) => IsOn = !isOn;

    internal override void BeforeLayout() => ApplyGraphic();

    private void ApplyGraphic()
    {
        if (checkmark != null && !checkmark.IsDestroyed)
            checkmark.Enabled = isOn;
    }

    internal override void EmitDefault(List<UiDrawCommand> into, RectF rect, float scale)
    {
        if (checkmark != null)
            return;
        var tint = CurrentTint;
        into.Add(new UiDrawCommand(UiDrawKind.Frame, rect, Color.White * tint));
        if (isOn)
        {
            float inset = MathF.Min(rect.Width, rect.Height) * 0.2f;
            into.Add(new UiDrawCommand(UiDrawKind.Rect,
                new RectF(rect.X + inset, rect.Y + inset, rect.Width - 2 * inset, rect.Height - 2 * inset), Color.White * tint));
        }
    }
}

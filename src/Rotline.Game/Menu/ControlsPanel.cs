using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>The settings' controls: each action's keys, rebinding by pressing the new key, the look speed and inverted look (<see cref="GameOptions"/>).</summary>
/// <remarks>
/// The rows are buttons under <see cref="rows"/>, each named by its action; a click waits for the next key (or the
/// right or middle mouse button) and makes it the action's key. Escape while waiting cancels. Keys are read from
/// the frame after the click, so the Enter that pressed a row is not taken as its new key. The host's bindings come
/// through <see cref="Rotline.Engine.Platform.ApplicationServices.Controls"/>; without them the rows say so.
/// </remarks>
public sealed class ControlsPanel : Component
{
    public SceneObject? rows;
    public Slider? lookSensitivity;
    public Toggle? invertLook;
    public Text? hint;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private long _listenFrom = long.MaxValue;
    private long _lastBusyFrame = -1;

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Capturing { get; private set; }

    /// <summary>Whether this frame's Escape or key belonged to the panel (the menu then does not go back).</summary>
    public bool BusyThisFrame => Capturing != null || _lastBusyFrame == World.Time.FrameCount;

    protected override void OnEnable()
    {
        Capturing = null;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (Capturing != null && Owner.World != null)
            UiSystem.Of(World).KeysTaken = false;
        Capturing = null;
    }

    public void Capture(string action)
    {
        if (Capturing != null || World.Application.Controls is not { } controls || !controls.Actions.Contains(action))
            return;
        Capturing = action;
        _listenFrom = World.Time.FrameCount + 1;
        // The next key is the action's, not the menu's: an arrow must not move the choice as well.
        UiSystem.Of(World).KeysTaken = true;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (Capturing == null || World.Time.FrameCount < _listenFrom)
            return;
        var input = World.Input;
        string? pressed = null;
        if (input.WasKeyPressed(Key.Escape))
        {
            Finish();
            return;
        }
        foreach (var key in Keys)
        {
            if (input.WasKeyPressed(key))
            {
                pressed = key.ToString();
                break;
            }
        }
        if (pressed == null && input.WasPointerPressed(1))
            pressed = "Mouse1";
        if (pressed == null && input.WasPointerPressed(2))
            pressed = "Mouse2";
        if (pressed == null)
            return;
        string action = Capturing;
        if (World.Application.Controls?.Rebind(action, pressed) == false && hint != null)
            hint.text = $"{pressed} CANNOT DRIVE {Label(action)}";
        Finish();
    }

    private void Finish()
    {
        Capturing = null;
        UiSystem.Of(World).KeysTaken = false;
        _lastBusyFrame = World.Time.FrameCount;
        Refresh();
    }

    /// <summary>The default keys, look speed and look direction.</summary>
    public void ResetDefaults()
    {
        World.Application.Controls?.ResetToDefaults();
        SetLookSensitivity(GameOptions.LookSpeedHorizontal.Default);
        SetInvertLook(GameOptions.InvertLook.Default);
        Refresh();
    }

    /// <summary>The one look speed, the same the level's settings show: both turn rates at once.</summary>
    public void SetLookSensitivity(float value)
    {
        GameOptions.LookSpeedHorizontal.Write(World, value);
        GameOptions.LookSpeedVertical.Write(World, value);
    }

    public void SetInvertLook(bool on) => GameOptions.InvertLook.Write(World, on);

    private void Refresh()
    {
        var controls = World.Application.Controls;
        if (hint != null && Capturing == null)
            hint.text = controls == null ? "THE CONTROLS OF THIS DEVICE ARE FIXED" : "CHOOSE AN ACTION, THEN PRESS ITS NEW KEY";
        if (rows != null)
        {
            foreach (var row in rows.Children)
            {
                var caption = row.Find("Caption")?.GetComponent<Text>();
                if (caption == null)
                    continue;
                string keys = Capturing == row.Name ? "PRESS A KEY..."
                    : controls == null ? "-" : string.Join(", ", controls.KeysOf(row.Name));
                caption.text = $"{Label(row.Name)}:  {keys}";
            }
        }
        lookSensitivity?.SetValueSilently(GameOptions.LookSpeedHorizontal.Read(World));
        invertLook?.SetOnSilently(GameOptions.InvertLook.Read(World));
    }

    private static string Label(string action) => action switch
    {
        "MoveForward" => "FORWARD",
        "MoveBack" => "BACK",
        "MoveLeft" => "LEFT",
        "MoveRight" => "RIGHT",
        "NextWeapon" => "NEXT WEAPON",
        _ => action.ToUpper(CultureInfo.InvariantCulture),
    };
}

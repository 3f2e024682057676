/*
 * Lets the controls panel read and change the key bindings that DesktopInput uses, working
 * directly on that object's InputBindings. A rebind or reset writes through Set and ends in
 * Changed, which makes the input parse the bindings again and then saves them if there is a
 * folder. Movement lives in four properties and the other actions in the Buttons table; Get and
 * Set hide that difference.
 */
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Game.Menu;

namespace Rotline.Desktop.Input;

/// <summary>The desktop's bindings offered to the game's controls panel: each change is saved to input.json and used from the next frame.</summary>
internal sealed class DesktopControls(DesktopInput input, string? folder, Log log) : IControlBindings
{
    public const string MoveForward = nameof(InputBindings.MoveForward);
    public const string MoveBack = nameof(InputBindings.MoveBack);
    public const string MoveLeft = nameof(InputBindings.MoveLeft);
    public const string MoveRight = nameof(InputBindings.MoveRight);

    private static readonly string[] Listed =
        [MoveForward, MoveBack, MoveLeft, MoveRight, "Fire", "Aim", "Reload", "Use", "Jump", "Sprint", "Crouch", "NextWeapon"];

    private InputBindings B => input.Bindings;

    public IReadOnlyList<string> Actions => Listed;

    public IReadOnlyList<string> KeysOf(string action) => Get(B, action) ?? [];

    public bool Rebind(string action, string key)
    {
        if (!Listed.Contains(action) || !InputBindings.IsKeyName(key))
            return false;
        // Movement is read from the keys alone; a mouse button there would never move the player.
        if (key.StartsWith("Mouse", StringComparison.Ordinal) && action.StartsWith("Move", StringComparison.Ordinal))
            return false;
        // The new key replaces the action's whole list, so an action with two keys is left with
        // one. Other actions that use the same key keep it.
        Set(B, action, [key]);
        Changed();
        return true;
    }

    public void ResetToDefaults()
    {
        var d = InputBindings.Defaults();
        // Only listed actions are reset; pad bindings and unlisted buttons stay as they are.
        foreach (var action in Listed)
            Set(B, action, Get(d, action)!);
        Changed();
    }

    /// <summary>Carries the look speed and direction an earlier build kept in input.json into the game's options, where none is stored yet.</summary>
    public static void CarryEarlierLook(World world, InputBindings bindings)
    {
        if (bindings.EarlierMouseSensitivity is float s && !GameOptions.LookSpeedHorizontal.IsStored(world))
        {
            // Scales the default by the old sensitivity relative to the present look per pixel:
            // 0.1 against 0.05 gives twice the default speed. Both axes get it, though only the
            // horizontal option is checked for a stored value.
            float speed = GameOptions.LookSpeedHorizontal.Default * s / DesktopInput.MouseLookPerPixel;
            GameOptions.LookSpeedHorizontal.Write(world, speed);
            GameOptions.LookSpeedVertical.Write(world, speed);
        }
        if (bindings.EarlierInvertMouseY is bool invert && !GameOptions.InvertLook.IsStored(world))
            GameOptions.InvertLook.Write(world, invert);
    }

    private void Changed()
    {
        // DesktopInput works from parsed copies of the key names, so without this a change would
        // be saved but have no effect in play.
        input.Rebuild();
        if (folder != null)
            B.Save(folder, log);
    }

    /// <summary>
    /// Null means a button action with no entry, which KeysOf turns into an empty list.
    /// </summary>
    private static string[]? Get(InputBindings b, string action) => action switch
    {
        MoveForward => b.MoveForward,
        MoveBack => b.MoveBack,
        MoveLeft => b.MoveLeft,
        MoveRight => b.MoveRight,
        _ => b.Buttons.GetValueOrDefault(action),
    };

    private static void Set(InputBindings b, string action, string[] keys)
    {
        switch (action)
        {
            case MoveForward: b.MoveForward = keys; break;
            case MoveBack: b.MoveBack = keys; break;
            case MoveLeft: b.MoveLeft = keys; break;
            case MoveRight: b.MoveRight = keys; break;
            default: b.Buttons[action] = keys; break;
        }
    }
}

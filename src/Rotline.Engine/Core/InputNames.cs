namespace Rotline.Engine;

/// <summary>Names of the virtual buttons and axes every input source writes (keyboard, mouse, gamepad, on-screen controls).</summary>
public static class InputNames
{
    // Axes in [-1, 1]. Look axes are per-frame amounts (already scaled to degrees-ish units by the source).
    public const string MoveX = "MoveX";
    public const string MoveY = "MoveY";
    public const string LookX = "LookX";
    public const string LookY = "LookY";

    // Buttons.
    public const string Fire = "Fire";
    public const string Aim = "Aim";
    public const string Jump = "Jump";
    public const string Reload = "Reload";
    public const string Use = "Use";
    public const string Pause = "Pause";
    public const string Sprint = "Sprint";
    public const string Crouch = "Crouch";
    public const string NextWeapon = "NextWeapon";
    public const string PreviousWeapon = "PreviousWeapon";
    public const string ItemPanel = "ItemPanel";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";

    // Moving the keyboard and gamepad choice between on-screen controls while the cursor is free.
    public const string NavigateUp = "NavigateUp";
    public const string NavigateDown = "NavigateDown";
    public const string NavigateLeft = "NavigateLeft";
    public const string NavigateRight = "NavigateRight";

    // Made once: the inventory asks for all nine every frame.
    private static readonly string[] WeaponNames = ["Weapon0", "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", "Weapon7", "Weapon8", "Weapon9"];

    /// <summary>"Weapon1" to "Weapon9": direct weapon choice.</summary>
    public static string Weapon(int number) => (uint)number < (uint)WeaponNames.Length ? WeaponNames[number] : "Weapon" + number;
}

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

    // Paging a screen of pages (the gun screen) while the cursor is free.
    public const string PagePrevious = "PagePrevious";
    public const string PageNext = "PageNext";

    /// <summary>"Weapon1" to "Weapon9": direct weapon choice.</summary>
    // The number keys are read every frame: their names are made once.
    private static readonly string[] WeaponNames = Enumerable.Range(0, 10).Select(n => "Weapon" + n).ToArray();

    public static string Weapon(int number) => number >= 0 && number < WeaponNames.Length ? WeaponNames[number] : "Weapon" + number;
}

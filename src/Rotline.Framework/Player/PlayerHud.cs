/*
 * Once a frame, after checking that the player is live, a single late pass copies the player's
 * state to whichever UI elements are assigned. Bars and crosshair colours are written on every
 * pass, while each text is compared with the last values it showed and rebuilt only on a
 * difference. The weapon's part comes from the inventory's weapon in hand, and the hint from the
 * player's own search for a usable object.
 */
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>Writes the player's numbers into the HUD texts each frame: health, hunger, thirst, ammunition and what can be used.</summary>
/// <remarks>A text is rebuilt only when what it shows has changed, so a steady frame allocates nothing.</remarks>
public sealed class PlayerHud : Component
{
    public PlayerCharacter? player;
    public Text? healthText;
    public Text? foodText;
    public Text? ammoText;
    public Text? hintText;
    public Image? healthBar;
    public Image? hungerBar;
    public Image? thirstBar;

    /// <summary>The crosshair's images; they flash red for a moment when a shot hurts something.</summary>
    public Image[] crosshair = [];
    public Color crosshairColor = new(1f, 1f, 1f, 0.8f);
    public Color hitMarkerColor = new(1f, 0.15f, 0.1f, 1f);
    public float hitMarkerTime = 0.15f;

    /// <summary>
    /// NaN differs from every number, itself included, so the first pass always writes the text.
    /// </summary>
    private float _shownHealth = float.NaN;
    private (float Hunger, float Thirst) _shownFood = (float.NaN, float.NaN);
    private (HandWeapon? Weapon, int Rounds, int Ammo, bool Reloading, bool Owned) _shownAmmo;
    private SceneObject? _shownUsable;
    /// <summary>
    /// Needed because the default of _shownAmmo equals the state with no weapon in hand; without
    /// this flag, text already in the element would stay.
    /// </summary>
    private bool _ammoShown;

    // Each hit changes the readout: the words for each whole number of hit points are made once.
    private static readonly string?[] HealthTexts = new string?[1001];

    /// <summary>
    /// Slots 0 to 1000 are filled on first use. The index cast drops fractions, so callers must
    /// pass whole numbers.
    /// </summary>
    private static string HealthText(float health) =>
        health >= 0f && health < HealthTexts.Length ? HealthTexts[(int)health] ??= $"+ {health}" : $"+ {health}";

    protected override void OnLateFrame()
    {
        var p = player;
        if (p == null || !Component.IsLive(p))
            return;
        // Rounding up keeps a living player from reading zero: 0.2 shows as 1, and 0 appears only
        // at zero or below.
        float health = MathF.Ceiling(MathF.Max(p.health, 0f));
        if (healthText != null && health != _shownHealth)
        {
            _shownHealth = health;
            healthText.text = HealthText(health);
        }
        // Uses unrounded health, so 45.5 of 100 fills 0.455 while the text says 46. The floor of 1
        // prevents division by zero.
        if (healthBar != null)
            healthBar.fillFraction = MathUtil.Clamp01(p.health / MathF.Max(p.maxHealth, 1f));
        if (hungerBar != null)
            hungerBar.fillFraction = p.hungerEnabled ? MathUtil.Clamp01(p.hunger / MathF.Max(p.maxHunger, 1f)) : 0f;
        if (thirstBar != null)
            thirstBar.fillFraction = p.thirstEnabled ? MathUtil.Clamp01(p.thirst / MathF.Max(p.maxThirst, 1f)) : 0f;
        var food = (MathF.Ceiling(p.hunger), MathF.Ceiling(p.thirst));
        if (foodText != null && food != _shownFood)
        {
            _shownFood = food;
            foodText.text = $"food {food.Item1}   water {food.Item2}";
        }
        bool marked = World.Time.UnscaledTime - p.LastHitLandedTime < hitMarkerTime;
        foreach (var image in crosshair)
            if (image != null)
                image.color = marked ? hitMarkerColor : crosshairColor;
        var weapon = p.Weapons?.InHand;
        // A value shown in the text must be in this tuple, or its change alone won't redraw it.
        var ammo = (weapon, weapon?.roundsInClip ?? 0, weapon?.ammo ?? 0, weapon?.IsReloading ?? false, weapon?.owned ?? false);
        if (ammoText != null && (!_ammoShown || ammo != _shownAmmo))
        {
            (_shownAmmo, _ammoShown) = (ammo, true);
            ammoText.text = weapon is not { owned: true } ? ""
                : weapon.IsMelee ? weapon.displayName
                : weapon.IsReloading ? $"{weapon.displayName}  reloading..."
                : $"{weapon.displayName}  {weapon.roundsInClip} / {weapon.ammo}";
        }
        if (hintText != null)
        {
            var usable = p.IsDead ? null : p.UsableInView();
            // The second test clears text the element held before any usable was seen, when both
            // references are still null.
            if (usable != _shownUsable || (usable == null && hintText.text.Length > 0))
            {
                _shownUsable = usable;
                hintText.text = usable == null ? "" : $"[E] {usable.GetComponent<Pickup>()?.Label ?? usable.Name}";
            }
        }
    }
}

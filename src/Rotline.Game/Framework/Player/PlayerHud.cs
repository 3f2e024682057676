/*
 * Copies the player's state to the screen in the late step, so it shows what the frame's earlier
 * steps left behind. Bars and crosshair colours are set each frame from the raw values. Texts are
 * compared with the remembered shown state first and rebuilt only on a difference. Without a live
 * player nothing is written, and the HUD keeps its last content.
 */
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Framework;

/// <summary>Writes the player's numbers into the HUD texts each frame: health, hunger, thirst, ammunition and what can be used.</summary>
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

    // What the texts show now: a text is rebuilt only when its figures change, so a frame allocates no strings.
    private (float Health, float Hunger, float Thirst) _shownBody = (float.NaN, float.NaN, float.NaN);
    private (HandWeapon? Weapon, bool Owned, bool Reloading, int Rounds, int Ammo) _shownWeapon;
    private bool _ammoShown;
    private SceneObject? _shownUsable;
    private bool _hintShown;

    protected override void OnLateFrame()
    {
        var p = player;
        if (p == null || !Component.IsLive(p))
            return;
        // Rounded up, so 0.3 health reads "+ 1" and zero appears only when nothing is left.
        float health = MathF.Ceiling(MathF.Max(p.health, 0f)), hunger = MathF.Ceiling(p.hunger), thirst = MathF.Ceiling(p.thirst);
        if (healthText != null && !health.Equals(_shownBody.Health))
            healthText.text = $"+ {health}";
        // A maximum below 1 counts as 1, which keeps the division away from zero.
        if (healthBar != null)
            healthBar.fillFraction = MathUtil.Clamp01(p.health / MathF.Max(p.maxHealth, 1f));
        if (hungerBar != null)
            hungerBar.fillFraction = p.hungerEnabled ? MathUtil.Clamp01(p.hunger / MathF.Max(p.maxHunger, 1f)) : 0f;
        if (thirstBar != null)
            thirstBar.fillFraction = p.thirstEnabled ? MathUtil.Clamp01(p.thirst / MathF.Max(p.maxThirst, 1f)) : 0f;
        if (foodText != null && (!hunger.Equals(_shownBody.Hunger) || !thirst.Equals(_shownBody.Thirst)))
            foodText.text = $"food {hunger}   water {thirst}";
        _shownBody = (health, hunger, thirst);
        // Unscaled time keeps the flash equally long in slow motion.
        bool marked = World.Time.UnscaledTime - p.LastHitLandedTime < hitMarkerTime;
        foreach (var image in crosshair)
            if (image != null)
                image.color = marked ? hitMarkerColor : crosshairColor;
        var weapon = p.Weapons?.InHand;
        var weaponState = (weapon, weapon?.owned == true, weapon?.IsReloading == true, weapon?.roundsInClip ?? 0, weapon?.ammo ?? 0);
        // With no weapon the first state equals the default tuple; the flag still forces that
        // first write.
        if (ammoText != null && (!_ammoShown || weaponState != _shownWeapon))
        {
            _ammoShown = true;
            _shownWeapon = weaponState;
            // Order matters: a melee weapon shows no rounds, and reloading hides the count.
            ammoText.text = weapon is not { owned: true } ? ""
                : weapon.IsMelee ? weapon.displayName
                : weapon.IsReloading ? $"{weapon.displayName}  reloading..."
                : $"{weapon.displayName}  {weapon.roundsInClip} / {weapon.ammo}";
        }
        if (hintText != null)
        {
            // The view is queried each frame, but the text changes only with the object found;
            // death clears it.
            var usable = p.IsDead ? null : p.UsableInView();
            if (!_hintShown || usable != _shownUsable)
            {
                _hintShown = true;
                _shownUsable = usable;
                hintText.text = usable == null ? "" : $"[E] {usable.GetComponent<Pickup>()?.Label ?? usable.Name}";
            }
        }
    }
}

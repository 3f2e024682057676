using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Framework;

/// <summary>Writes the player's numbers into the HUD texts each frame: health, hunger, thirst, ammunition and what can be used.</summary>
public sealed class PlayerHud : Component
{
    public FpsPlayer? player;
    public Text? healthText;
    public Text? foodText;
    public Text? ammoText;
    public Text? hintText;
    public Image? healthBar;
    public Image? hungerBar;
    public Image? thirstBar;

    protected override void OnLateFrame()
    {
        var p = player;
        if (p == null || !Component.IsLive(p))
            return;
        if (healthText != null)
            healthText.text = $"+ {MathF.Ceiling(MathF.Max(p.hitPoints, 0f))}";
        if (healthBar != null)
            healthBar.fillFraction = MathUtil.Clamp01(p.hitPoints / MathF.Max(p.maxHitPoints, 1f));
        if (hungerBar != null)
            hungerBar.fillFraction = p.usePlayerHunger ? MathUtil.Clamp01(p.hungerPoints / MathF.Max(p.maxHungerPoints, 1f)) : 0f;
        if (thirstBar != null)
            thirstBar.fillFraction = p.usePlayerThirst ? MathUtil.Clamp01(p.thirstPoints / MathF.Max(p.maxThirstPoints, 1f)) : 0f;
        if (foodText != null)
            foodText.text = $"food {MathF.Ceiling(p.hungerPoints)}   water {MathF.Ceiling(p.thirstPoints)}";
        var weapon = p.Weapons?.CurrentBehavior;
        if (ammoText != null)
        {
            ammoText.text = weapon is not { owned: true } ? ""
                : weapon.IsMelee ? weapon.displayName
                : weapon.IsReloading ? $"{weapon.displayName}  reloading..."
                : $"{weapon.displayName}  {weapon.bulletsLeft} / {weapon.ammo}";
        }
        if (hintText != null)
        {
            var usable = p.IsDead ? null : p.UsableInView();
            hintText.text = usable == null ? "" : $"[E] {usable.GetComponent<Pickup>()?.Label ?? usable.Name}";
        }
    }
}

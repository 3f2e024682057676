using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Progress;
using Rotline.Game.Weapons;

namespace Rotline.Game.Menu;

/// <summary>The menu's store: pays through the shop's menu purchase, then keeps the magazines bought for the next level (and every level after, until fired).</summary>
/// <remarks>A purchase string is the shop's "IIAAPPPPP" (id, amount, price); the amount is the number of magazines.</remarks>
public sealed class MenuStore : Component
{
    public Text? spareClipsText;

    protected override void OnEnable() => ShowCarried();

    public void Buy(string idMoneyAmount)
    {
        var shop = GetComponent<BuyItemsWeaponsAmo>();
        if (shop == null)
        {
            World.Log.Warning($"MenuStore on '{Name}': no BuyItemsWeaponsAmo beside it; nothing is sold.");
            return;
        }
        shop.BuyWeaponAmoHealthMainMenu(idMoneyAmount);
        if (shop.LastRefusal != null)
            return;
        // The shop checked the string whole before it took any coin.
        int amount = int.Parse(idMoneyAmount.AsSpan(2, 2), CultureInfo.InvariantCulture);
        World.Prefs.SetInt(LiteralKeys.StoreSpareClips, World.Prefs.GetInt(LiteralKeys.StoreSpareClips, 0) + amount);
        ShowCarried();
        World.FindFirst<MainMenuQualityController>()?.UpdateMainMenuCoinsAndXp();
    }

    private void ShowCarried()
    {
        if (spareClipsText == null)
            return;
        var c = CultureInfo.InvariantCulture;
        string text = "CARRIED: " + World.Prefs.GetInt(LiteralKeys.StoreSpareClips, 0).ToString(c);
        // Rounds handed over before and not yet fired stay the player's too.
        if (GunTable.TryGet(PlayerPrefLevelControllers.GetGunSelected(), out var gun) && PaidAmmunition.Unfired(World, gun.FrameworkWeapon) is > 0 and var rounds)
            text += " + " + rounds.ToString(c) + " ROUNDS";
        spareClipsText.text = text;
    }
}

/*
 * Runs the shop inside the started gameplay scene and compares coins, inventory, pickups and HUD
 * text before and after each purchase. A purchase is one string of digits: a two-digit item, index
 * or count, for ammo two more digits for magazines, then a five-digit price. A refused purchase
 * must leave a reason in LastRefusal and change neither the balance nor the goods. The balance is
 * reached through static calls, so each test sets it before buying.
 */
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Ads;
using Rotline.Game.Level;
using Rotline.Game.Weapons;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Weapons;

/// <summary>The in-level shop of the shipped gameplay scene: what each purchase takes and hands over.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly BuyItemsWeaponsAmo _shop;

    public ShopTests()
    {
        _host = Support.GamePlayBoot.Start(level: 1);
        // The search includes inactive objects, and the shop is switched on before use. Single
        // makes the setup fail if the scene holds no shop or more than one.
        _shop = W.FindAll<BuyItemsWeaponsAmo>(includeInactive: true).Single();
        _shop.Owner.SetActive(true);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;
    private PlayerCharacter Player => W.FindFirst<PlayerCharacter>()!;
    private WeaponInventory Inventory => Player.Weapons!;
    /// <summary>
    /// Tests compare this with a count taken before the purchase, so pickups already in the scene
    /// do not disturb them.
    /// </summary>
    private int Pickups(PickupKind kind) => W.FindAll<Pickup>().Count(p => p.kind == kind);
    private string HudCoins => W.FindFirst<PlayerReferences>()!.coinsText!.text;
    private string AmmoText => W.FindFirst<PlayerHud>()!.ammoText!.text;

    [Fact]
    public void Food_ThreeFor150_With200Coins_PaysSpawnsAtThePlayerAndShowsTheBalance()
    {
        P.SetCoinsCount(200);
        int before = Pickups(PickupKind.Food);
        // "03" is the count and "00150" the price, so 200 - 150 leaves 50. No step is run before
        // the checks, so the pickups and the HUD text must be there as soon as the call returns.
        _shop.BuyFoodItems("0300150");
        Assert.Equal(50, P.GetCoinsCount());
        Assert.Equal(before + 3, Pickups(PickupKind.Food));
        Assert.Equal("50", HudCoins);
    }

    [Fact]
    public void TooFewCoins_TakesNothing_AndTheNoticeStaysTwoSecondsOfRealTime_EvenWhilePaused()
    {
        P.SetCoinsCount(149);
        W.FindFirst<Rotline.Game.Hud.PlayerFlow>()!.onpanel();
        _shop.BuyFoodItems("0300150");
        var notice = W.FindAll<Text>(includeInactive: true).Single(t => t.Owner.Name == "Not Enough").Owner;
        Assert.Equal(149, P.GetCoinsCount());
        Assert.Equal("too few coins", _shop.LastRefusal);
        Assert.True(notice.ActiveSelf);
        // The two runs bracket the two seconds: still shown at 1.5 s, gone at 1.5 + 0.6 = 2.1 s.
        _host.RunRealTime(1.5);
        Assert.True(notice.ActiveSelf);
        _host.RunRealTime(0.6);
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Selects the player's starting state and which delivery is expected. PistolAmmoWithTheGunFull
    /// sends the same string as PistolAmmo, but the reserve is already at its maximum, so the
    /// purchase must be refused despite enough coins.
    /// </summary>
    public enum Goods { PistolAmmo, PistolAmmoWithTheGunFull, Rifle, Medkit, Drink }

    // What the player has, what the button asks, and what is left and handed over: with too few coins, nothing.
    [Theory]
    [InlineData(Goods.PistolAmmo, "BuyAmo", "010200100", 2000, 1900)]
    [InlineData(Goods.PistolAmmo, "BuyAmo", "010200100", 99, 99)]
    [InlineData(Goods.PistolAmmoWithTheGunFull, "BuyAmo", "010200100", 2000, 2000)]
    [InlineData(Goods.Rifle, "BuyWeaponAmoHealth", "0201000", 2000, 1000)]
    [InlineData(Goods.Rifle, "BuyWeaponAmoHealth", "0201000", 999, 999)]
    [InlineData(Goods.Medkit, "BuyWeaponAmoHealth", "1000150", 2000, 1850)]
    [InlineData(Goods.Medkit, "BuyWeaponAmoHealth", "1000150", 149, 149)]
    [InlineData(Goods.Drink, "BuyThirstItems", "0000040", 2000, 1960)]
    [InlineData(Goods.Drink, "BuyThirstItems", "0000040", 39, 39)]
    public void Purchase_PaysAndDeliversWhatItNames_OrNothingAtAll(Goods goods, string operation, string argument, int coins, int left)
    {
        P.SetCoinsCount(coins);
        var pistol = Inventory.FindByNumber(FrameworkContent.PistolNumber)!;
        var rifle = Inventory.FindByNumber(FrameworkContent.RifleNumber)!;
        // Keeps the reserve as it stood before the purchase. Starting from zero leaves room for
        // the two magazines that "010200100" asks for: weapon 01, magazines 02, price 00100.
        int ammo = pistol.ammo = goods == Goods.PistolAmmoWithTheGunFull ? pistol.maxAmmo : 0;
        // The player is hurt first so that a medkit has something to heal; at full health it would
        // be refused.
        Player.ApplyDamage(40f);
        float health = Player.health;
        Player.thirstRate = 0f; // a thirsty player would drink it the moment it lands
        Player.thirst = Player.maxThirst;
        int drinks = Pickups(PickupKind.Drink);
        _host.Step();

        // The operation is found by name, so it must stay public and without overloads. An
        // exception inside it would surface here and fail the test, so a refusal has to be an
        // ordinary return.
        typeof(BuyItemsWeaponsAmo).GetMethod(operation)!.Invoke(_shop, [argument]);
        _host.Step();

        // Each row's price is above zero, so a lower expected balance means the purchase goes
        // through. The checks below use this to expect either the named goods or the earlier
        // state.
        bool paid = left < coins;
        Assert.Equal(paid, _shop.LastRefusal == null);
        Assert.Equal(left, P.GetCoinsCount());
        if (paid)
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), HudCoins);
        Assert.Equal(goods == Goods.PistolAmmo && paid ? ammo + 2 * pistol.clipSize : ammo, pistol.ammo);
        // Holds for the rifle rows too: buying a rifle leaves the pistol's rounds on the HUD.
        Assert.EndsWith($"{pistol.roundsInClip} / {pistol.ammo}", AmmoText);
        Assert.Equal(goods == Goods.Rifle && paid, rifle.owned);
        if (rifle.owned)
            Assert.Equal(90, rifle.roundsInClip + rifle.ammo); // three magazines of 30
        Assert.Equal(goods == Goods.Medkit && paid ? Player.maxHealth : health, Player.health);
        Assert.Equal(goods == Goods.Drink && paid ? drinks + 1 : drinks, Pickups(PickupKind.Drink));
    }

    [Theory]
    [InlineData("BuyAmo", "030200200")]             // shells for a shotgun the player does not have
    [InlineData("BuyWeaponAmoHealth", "1000150")]   // health already full
    [InlineData("BuyWeaponAmoHealth", "0100500")]   // the pistol is already the player's
    [InlineData("BuyWeaponAmoHealth", "4200500")]   // no item 42
    [InlineData("BuyThirstItems", "0500040")]       // no drink 5
    [InlineData("BuyFoodItems", "0000150")]         // no food at all
    [InlineData("BuyFoodItems", "")]
    [InlineData("BuyFoodItems", "03")]
    [InlineData("BuyFoodItems", "ab00150")]
    [InlineData("BuyFoodItems", "03001500")]        // one character too many
    [InlineData("BuyFoodItems", "03-0150")]         // a negative price would raise the balance
    [InlineData("BuyAmo", "01029999999")]
    [InlineData("BuyAmo", "01xx00100")]
    public void Purchase_ThatCannotBeDelivered_OrMalformed_TakesNoCoinAndHandsNothingOver(string operation, string argument)
    {
        // Covers the price in each well-formed row, the highest being 500, so those refusals must
        // come from something other than the balance.
        P.SetCoinsCount(5000);
        var pistol = Inventory.FindByNumber(FrameworkContent.PistolNumber)!;
        int ammo = pistol.ammo;
        int pickups = W.FindAll<Pickup>().Count;

        typeof(BuyItemsWeaponsAmo).GetMethod(operation)!.Invoke(_shop, [argument]);
        _host.Step();

        // A refusal must be recorded even for strings that cannot be read, such as the empty one
        // or "03", which ends before its price.
        Assert.NotNull(_shop.LastRefusal);
        Assert.Equal(5000, P.GetCoinsCount());
        Assert.Equal(ammo, pistol.ammo);
        Assert.Equal(pickups, W.FindAll<Pickup>().Count);
        Assert.False(Inventory.FindByNumber(FrameworkContent.ShotgunNumber)!.owned);
    }

    [Fact]
    public void Gun_WithTheInventoryFull_IsRefusedAndNothingIsDropped()
    {
        P.SetCoinsCount(5000);
        // Lowers the limit to what the player already owns, leaving no room for another gun, while
        // 5000 coins easily cover the price of 1000.
        Inventory.maxOwned = Inventory.ownedCount;
        int owned = Inventory.ownedCount;
        _shop.BuyWeaponAmoHealth("0201000");
        _host.Step();
        Assert.Equal(5000, P.GetCoinsCount());
        Assert.Equal(owned, Inventory.ownedCount);
        Assert.False(Inventory.FindByNumber(FrameworkContent.RifleNumber)!.owned);
    }

    /// <summary>
    /// The boundary of the balance check: 40 coins pay a price of 40 and leave 0, while 39 are
    /// refused in the purchase rows above.
    /// </summary>
    [Fact]
    public void PriceOfExactlyTheBalance_Succeeds()
    {
        P.SetCoinsCount(40);
        _shop.BuyThirstItems("0000040");
        Assert.Equal(0, P.GetCoinsCount());
    }
}

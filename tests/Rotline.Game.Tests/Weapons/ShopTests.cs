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
        _shop = W.FindAll<BuyItemsWeaponsAmo>(includeInactive: true).Single();
        _shop.Owner.SetActive(true);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;
    private PlayerCharacter Player => W.FindFirst<PlayerCharacter>()!;
    private WeaponInventory Inventory => Player.Weapons!;
    private int Pickups(PickupKind kind) => W.FindAll<Pickup>().Count(p => p.kind == kind);
    private string HudCoins => W.FindFirst<PlayerReferences>()!.coinsText!.text;

    [Fact]
    public void Food_ThreeFor150_With200Coins_PaysSpawnsAtThePlayerAndShowsTheBalance()
    {
        P.SetCoinsCount(200);
        int before = Pickups(PickupKind.Food);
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
        _host.RunRealTime(1.5);
        Assert.True(notice.ActiveSelf);
        _host.RunRealTime(0.6);
        Assert.False(notice.ActiveSelf);
    }

    public enum Goods { PistolAmmo, RifleUnowned, Rifle, Medkit, Drink }

    [Theory]
    [InlineData(Goods.PistolAmmo, "BuyAmo", "010200100", 100)]
    [InlineData(Goods.Rifle, "BuyWeaponAmoHealth", "0201000", 1000)]
    [InlineData(Goods.Medkit, "BuyWeaponAmoHealth", "1000150", 150)]
    [InlineData(Goods.Drink, "BuyThirstItems", "0000040", 40)]
    public void Purchase_Paid_DeliversWhatItNames(Goods goods, string operation, string argument, int price)
    {
        P.SetCoinsCount(2000);
        var pistol = Inventory.FindByNumber(FrameworkContent.PistolNumber)!;
        int ammo = pistol.ammo = 0;
        if (goods == Goods.Medkit)
            Player.ApplyDamage(40f);
        Player.thirstRate = 0f; // a thirsty player would drink it the moment it lands
        Player.thirst = Player.maxThirst;
        int drinks = Pickups(PickupKind.Drink);

        typeof(BuyItemsWeaponsAmo).GetMethod(operation)!.Invoke(_shop, [argument]);
        _host.Step();

        Assert.Null(_shop.LastRefusal);
        Assert.Equal(2000 - price, P.GetCoinsCount());
        switch (goods)
        {
            case Goods.PistolAmmo:
                Assert.Equal(ammo + 2 * pistol.clipSize, pistol.ammo);
                break;
            case Goods.Rifle:
                Assert.True(Inventory.FindByNumber(FrameworkContent.RifleNumber)!.owned);
                break;
            case Goods.Medkit:
                Assert.Equal(Player.maxHealth, Player.health);
                break;
            case Goods.Drink:
                Assert.Equal(drinks + 1, Pickups(PickupKind.Drink));
                break;
        }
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
        P.SetCoinsCount(5000);
        var pistol = Inventory.FindByNumber(FrameworkContent.PistolNumber)!;
        int ammo = pistol.ammo;
        int pickups = W.FindAll<Pickup>().Count;

        typeof(BuyItemsWeaponsAmo).GetMethod(operation)!.Invoke(_shop, [argument]);
        _host.Step();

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
        Inventory.maxOwned = Inventory.ownedCount;
        int owned = Inventory.ownedCount;
        _shop.BuyWeaponAmoHealth("0201000");
        _host.Step();
        Assert.Equal(5000, P.GetCoinsCount());
        Assert.Equal(owned, Inventory.ownedCount);
        Assert.False(Inventory.FindByNumber(FrameworkContent.RifleNumber)!.owned);
    }

    [Fact]
    public void PriceOfExactlyTheBalance_Succeeds()
    {
        P.SetCoinsCount(40);
        _shop.BuyThirstItems("0000040");
        Assert.Equal(0, P.GetCoinsCount());
    }
}

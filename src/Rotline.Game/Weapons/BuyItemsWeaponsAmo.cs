using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Game.Weapons;

/// <summary>The shop's purchases: each button passes a short string of fixed-width fields (id, amount, price in coins).</summary>
/// <remarks>
/// A purchase is checked whole before any coin is taken: the string must have its exact length and decimal
/// fields, the price must not be negative, and what it names must be deliverable (a weapon the rig has and the
/// player does not own yet, ammunition for a weapon the player owns that is not full, health below full, a drink
/// the spawner has). Only then are the coins paid, and what was paid for is handed over: weapons, ammunition and
/// health straight to the player, food and drinks through the loot spawner at the player's feet. Too few coins
/// show the notice for <see cref="NoticeSeconds"/> seconds of real time (so it shows while paused too) and take nothing.
/// <para>Ids of <see cref="BuyWeaponAmoHealth"/>: 0 to 9 a weapon by its framework number, 10 health to full, 11 a
/// magazine for the weapon in hand. <see cref="BuyAmo"/>: the weapon's number and the magazines.</para>
/// </remarks>
public class BuyItemsWeaponsAmo : Component
{
    public const float NoticeSeconds = 2f;
    public const int HealthId = 10;
    public const int AmmoInHandId = 11;

    private InstantiatingObjects? instantiatingObjects;
    private PlayerReferences? playerReferences;
    public AudioClip? successSound;
    public AudioClip? failureSound;
    public SceneObject? doNotEnoughCoins;
    private AudioSource? audioSource;
#pragma warning disable CS0414 // kept for the scene data's field layout; the magazine size comes from the weapon
    private int amoMultiplyer = 30;
    private int gernadeMultiplayer = 1;
#pragma warning restore CS0414
    public Text? coinsText;

    private Routine? _notice;

    /// <summary>Why the last purchase was refused, or null when it went through.</summary>
    public string? LastRefusal { get; private set; }

    protected override void OnStart()
    {
        instantiatingObjects = World.FindFirst<InstantiatingObjects>();
        playerReferences = World.FindFirst<PlayerReferences>();
        audioSource = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
    }


    // ----- purchases -----

    public void BuyWeaponAmoHealth(string idMoney) => Buy(idMoney, withAmount: false, p => p.Id switch
    {
        >= 0 and <= 9 => WeaponOffer(p.Id),
        HealthId => HealthOffer(),
        AmmoInHandId => AmmoOffer(Inventory?.InHand?.weaponNumber ?? -1, 1),
        _ => Refuse($"there is no item {p.Id}"),
    }, hudCoins: true);

    public void BuyAmo(string idMoneyAmount) => Buy(idMoneyAmount, withAmount: true, p => AmmoOffer(p.Id, p.Amount), hudCoins: true);

    public void BuyFoodItems(string idMoney) => Buy(idMoney, withAmount: false, p =>
    {
        if (p.Id <= 0)
            return Refuse("no food to buy");
        if (instantiatingObjects is not { Food.Length: > 0 } spawner || PlayerPosition is not { } at)
            return Refuse("the shop has no food here");
        return () => spawner.InstantiateFood(p.Id, at, true);
    }, hudCoins: true);

    public void BuyThirstItems(string idMoney) => Buy(idMoney, withAmount: false, p =>
    {
        if (instantiatingObjects is not { } spawner || PlayerPosition is not { } at)
            return Refuse("the shop has no drinks here");
        if ((uint)p.Id >= (uint)spawner.thirstItems.Length || spawner.thirstItems[p.Id] == null)
            return Refuse($"there is no drink {p.Id}");
        return () => spawner.InstantiateThirstItems(1, at, true, p.Id);
    }, hudCoins: true);

    public void BuyGernade(string idMoney) => Buy(idMoney, withAmount: false, p =>
    {
        if (instantiatingObjects is not { Gernades.Length: > 0 } spawner || PlayerPosition is not { } at)
            return Refuse("the shop has no grenades here");
        return () => spawner.InstantiateGernades(Math.Max(1, p.Id), at, true);
    }, hudCoins: true);

    /// <summary>The menu's store: pays and writes the balance into its own coin text; the menu hands its goods over itself.</summary>
    public void BuyWeaponAmoHealthMainMenu(string idMoney) => Buy(idMoney, withAmount: true, _ => () => { }, hudCoins: false);

    public void DisableObjectGiven() => doNotEnoughCoins?.SetActive(false);

    public void PlaySound(AudioClip? clip)
    {
        if (audioSource == null || clip == null)
            return;
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
    }

    // ----- the steps every purchase takes -----

    private readonly record struct Fields(int Id, int Amount, int Price);

    private void Buy(string? argument, bool withAmount, Func<Fields, Action?> offer, bool hudCoins)
    {
        LastRefusal = null;
        if (!TryParse(argument, withAmount, out var fields))
        {
            Refuse($"the purchase '{argument}' is not of the form {(withAmount ? "IIAAPPPPP" : "IIPPPPP")}");
            return;
        }
        if (fields.Price < 0)
        {
            Refuse($"the price {fields.Price} is negative");
            return;
        }
        var deliver = offer(fields);
        if (deliver == null)
            return;
        if (!PlayerPrefLevelControllers.DecreaseCoinsCount(fields.Price))
        {
            LastRefusal = "too few coins";
            doNotEnoughCoins?.SetActive(true);
            if (_notice is { IsRunning: true })
                _notice.Stop();
            _notice = StartRoutine(HideNoticeAfter(NoticeSeconds));
            PlaySound(failureSound);
            return;
        }
        deliver();
        var text = hudCoins ? playerReferences?.coinsText : coinsText;
        if (text != null)
            text.text = PlayerPrefLevelControllers.GetCoinsCount().ToString(CultureInfo.InvariantCulture);
        GameReferences.UIController?.UpdateCoinsBar();
        PlaySound(successSound);
    }

    private static bool TryParse(string? s, bool withAmount, out Fields fields)
    {
        fields = default;
        int length = withAmount ? 9 : 7;
        if (s == null || s.Length != length)
            return false;
        var style = NumberStyles.AllowLeadingSign;
        var c = CultureInfo.InvariantCulture;
        if (!int.TryParse(s.AsSpan(0, 2), style, c, out int id))
            return false;
        int amount = 0;
        if (withAmount && !int.TryParse(s.AsSpan(2, 2), style, c, out amount))
            return false;
        if (!int.TryParse(s.AsSpan(withAmount ? 4 : 2, 5), style, c, out int price))
            return false;
        fields = new Fields(id, amount, price);
        return true;
    }

    private IEnumerator<Wait> HideNoticeAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        DisableObjectGiven();
    }

    private Action? Refuse(string why)
    {
        LastRefusal = why;
        World.Log.Warning($"Shop: {why}; nothing is bought.");
        return null;
    }

    // ----- what can be handed over -----

    private PlayerCharacter? Player => playerReferences?.player?.GetComponent<PlayerCharacter>();
    private WeaponInventory? Inventory => Player?.Weapons;
    private System.Numerics.Vector3? PlayerPosition => playerReferences?.player?.Transform.Position;

    private Action? WeaponOffer(int number)
    {
        var inventory = Inventory;
        var weapon = inventory?.FindByNumber(number);
        if (inventory == null || weapon == null)
            return Refuse($"there is no weapon {number}");
        if (weapon.owned)
            return Refuse($"{weapon.Owner.Name} is already yours");
        // A bought gun never pushes one the player carries out of the hands.
        if (weapon.countsTowardTotal && inventory.ownedCount >= inventory.maxOwned)
            return Refuse("there is no room for another gun");
        return () => inventory.GiveWeapon(number, weapon.clipSize * 3);
    }

    private Action? AmmoOffer(int number, int magazines)
    {
        var weapon = Inventory?.FindByNumber(number);
        if (weapon is not { owned: true } || weapon.IsMelee)
            return Refuse($"there is no gun {number} of yours to load");
        if (magazines <= 0)
            return Refuse("no ammunition to buy");
        if (weapon.ammo >= weapon.maxAmmo)
            return Refuse($"{weapon.Owner.Name} is full");
        return () =>
        {
            int before = weapon.ammo;
            weapon.ammo = (int)Math.Min((long)weapon.ammo + (long)weapon.clipSize * magazines, weapon.maxAmmo);
            // Paid for: kept through a death or a restart until fired.
            PaidAmmunition.Record(World, number, weapon.ammo - before);
            Inventory?.UpdateTotals();
        };
    }

    private Action? HealthOffer()
    {
        var player = Player;
        if (player == null || player.IsDead)
            return Refuse("there is no player to heal");
        if (player.health >= player.maxHealth)
            return Refuse("health is full");
        return () => player.Heal(player.maxHealth - player.health);
    }
}

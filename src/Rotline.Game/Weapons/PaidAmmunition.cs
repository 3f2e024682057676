using System.Globalization;
using Rotline.Engine;
using Rotline.Framework;
using Rotline.Game.Progress;

namespace Rotline.Game.Weapons;

/// <summary>Rounds paid for stay the player's until fired: kept with the progress, handed back in every scene the gun is carried in.</summary>
/// <remarks>
/// The ledger holds, per framework weapon, the rounds bought (the menu's store, the shop) and not fired since.
/// Every round a weapon fires is taken off its ledger first, so a death or a restart gives back exactly what was
/// paid for and is still unfired. Paid rounds come on top of the weapon's carrying limit, which is raised by
/// what is handed back and lowered again as they are fired: seven magazines bought are seven magazines carried.
/// A weapon is topped up once per scene, on the first frame it is owned (at the start, or when a level hands it out).
/// </remarks>
public sealed class PaidAmmunition : Component
{
    private readonly Dictionary<HandWeapon, int> _raised = new();
    private WeaponInventory? _inventory;

    /// <summary>Rounds of framework weapon <paramref name="weaponNumber"/> paid for and not yet fired.</summary>
    public static int Unfired(World world, int weaponNumber) => Math.Max(0, world.Prefs.GetInt(Key(weaponNumber), 0));

    /// <summary>Adds rounds just paid for (and already handed over, or to be handed over at the next top-up).</summary>
    public static void Record(World world, int weaponNumber, int rounds)
    {
        if (rounds > 0)
            world.Prefs.SetInt(Key(weaponNumber), (int)Math.Min((long)Unfired(world, weaponNumber) + rounds, int.MaxValue));
    }

    private static string Key(int weaponNumber) => LiteralKeys.PaidRounds + weaponNumber.ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        if (!Component.IsLive(_inventory))
            _inventory = World.FindAll<PlayerCharacter>(includeInactive: true).FirstOrDefault()?.Weapons;
        if (_inventory == null)
            return;
        for (int i = 0; i < _inventory.weaponSlots.Count; i++)
        {
            if (_inventory.WeaponAt(i) is not { owned: true, IsMelee: false } weapon || _raised.ContainsKey(weapon))
                continue;
            int paid = Unfired(World, weapon.weaponNumber);
            _raised[weapon] = paid;
            weapon.RoundFired += OnRoundFired;
            if (paid <= 0)
                continue;
            weapon.maxAmmo = (int)Math.Min((long)weapon.maxAmmo + paid, int.MaxValue);
            weapon.ammo = (int)Math.Min((long)weapon.ammo + paid, weapon.maxAmmo);
            _inventory.UpdateTotals();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var weapon in _raised.Keys)
            weapon.RoundFired -= OnRoundFired;
        _raised.Clear();
    }

    private void OnRoundFired(HandWeapon weapon)
    {
        int paid = Unfired(World, weapon.weaponNumber);
        if (paid > 0)
            World.Prefs.SetInt(Key(weapon.weaponNumber), paid - 1);
        if (_raised.TryGetValue(weapon, out int raised) && raised > 0)
        {
            _raised[weapon] = raised - 1;
            weapon.maxAmmo = Math.Max(0, weapon.maxAmmo - 1);
        }
    }
}

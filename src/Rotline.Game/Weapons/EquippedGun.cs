using Rotline.Framework;
using Rotline.Engine;
using Rotline.Game.Progress;

namespace Rotline.Game.Weapons;

/// <summary>Puts the gun equipped on the gun screen into the player's hands when the gameplay scene starts.</summary>
/// <remarks>
/// The gun is carried by the framework weapon of its family (pistol, rifle, shotgun), given its own name,
/// damage, range, rate and clip from <see cref="GunTable"/>. It comes on top of what the level hands out,
/// and stays with the player through the levels of the running scene. Magazines bought in the menu's store
/// join the rounds paid for (<see cref="PaidAmmunition"/>).
/// </remarks>
public sealed class EquippedGun : Component
{
    /// <summary>Magazines that come with it besides the loaded one.</summary>
    public int spareClips = 3;

    public int GivenGun { get; private set; } = -1;

    protected override void OnStart()
    {
        int gunNo = PlayerPrefLevelControllers.GetGunSelected();
        if (!GunTable.TryGet(gunNo, out var gun) || !PlayerPrefLevelControllers.IsGunUnlocked(gunNo))
        {
            World.Log.Warning($"EquippedGun: gun {gunNo} is not an unlocked gun; the level starts with its own weapons.");
            return;
        }
        // A level that opens with a cut scene may have the player hidden at this point.
        var inventory = World.FindAll<PlayerCharacter>(includeInactive: true).FirstOrDefault()?.Weapons;
        var weapon = inventory?.FindByNumber(gun.FrameworkWeapon);
        if (inventory == null || weapon == null)
        {
            World.Log.Warning($"EquippedGun: the player has no weapon {gun.FrameworkWeapon} to carry gun {gunNo}.");
            return;
        }
        weapon.displayName = gun.Name;
        weapon.damage = gun.Damage;
        weapon.range = gun.RangeMetres;
        weapon.shotInterval = gun.FireInterval;
        weapon.clipSize = gun.ClipSize;
        if (World.Assets.Get<Rotline.Engine.Audio.AudioClip>(gun.FireSound) is { } shot)
            weapon.fireSound = shot;
        foreach (var part in weapon.Owner.GetComponentsInChildren<Rotline.Engine.Rendering.MeshRenderer>(includeInactive: true))
            part.Tint = gun.Tint;
        // The store's magazines become rounds paid for, kept with the progress until fired; the scene's
        // PaidAmmunition hands them over now and again after every death or restart.
        int bought = Math.Max(0, World.Prefs.GetInt(LiteralKeys.StoreSpareClips, 0));
        PaidAmmunition.Record(World, gun.FrameworkWeapon, (int)Math.Min((long)bought * gun.ClipSize, int.MaxValue));
        World.Prefs.SetInt(LiteralKeys.StoreSpareClips, 0);
        if (weapon.owned)
        {
            weapon.roundsInClip = Math.Min(weapon.roundsInClip, gun.ClipSize);
            inventory.StartRoutine(inventory.SelectWeapon(gun.FrameworkWeapon, false, false));
        }
        else
            inventory.GiveWeapon(gun.FrameworkWeapon, gun.ClipSize * (1 + Math.Max(0, spareClips)));
        GivenGun = gunNo;
    }
}

/*
 * Checks how the player uses objects in the world and how the weapon inventory selects, switches,
 * drops and receives weapons. Selecting is a routine that runs over game time, so a test starts it
 * with StartRoutine and then advances the host before looking at the hands. Ownership flags, the
 * weapon in hand and the active state of the weapon objects are checked together, because a switch
 * has to leave them in agreement. Every test starts from a fresh Arena, where the pistol is in
 * hand and is the one weapon counted as owned.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class UseAndInventoryTests
{
    [Theory]
    [InlineData(2.0f, "Usable", 1)]
    [InlineData(3.2f, "Usable", 0)] // beyond reach
    [InlineData(2.0f, "Untagged", 0)]
    public void UseAction_SendsPickUpItem_OnlyToAUsableObjectWithinReach(float distance, string tag, int uses)
    {
        using var host = Arena(out var player);
        // Half the crate's depth is 0.25, so its near face lies exactly at the given distance: for
        // 2.0 the centre is at z = −2.25 and the face at z = −2.
        var crate = Box(host.World, "Crate", new Vector3(0, 1.62f, -distance - 0.25f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Owner.Tag = tag;
        var recorder = crate.Owner.AddComponent<UseRecorder>();
        host.RunFrames(2);

        // The button is down for a single step, so one press should give one use at most.
        host.World.Input.SetButton(InputNames.Use, true);
        host.Step();
        host.World.Input.SetButton(InputNames.Use, false);
        host.RunFrames(2);

        Assert.Equal(uses, recorder.Uses);
    }

    [Fact]
    public void UseAction_ThroughAColliderChild_ReachesTheTaggedParent()
    {
        using var host = Arena(out var player);
        // The tag and the recorder are on the parent, the collider only on the child. The use
        // action therefore has to climb from the collider it meets to the tagged object, and it
        // returns that parent.
        var pickup = host.World.CreateObject("Weapon Rack");
        pickup.Tag = FrameworkTags.Usable;
        var recorder = pickup.AddComponent<UseRecorder>();
        var part = host.World.CreateObject("Rack Board", pickup);
        part.Transform.Position = new Vector3(0, 1.62f, -1.5f);
        part.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        host.RunFrames(2);
        Assert.Same(pickup, player.UseAction());
        Assert.Equal(1, recorder.Uses);
    }

    [Fact]
    public void Inventory_SelectsAnOwnedWeapon_AsATimedSwitch_AndIgnoresOneNotOwned()
    {
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        Assert.Equal(FrameworkContent.PistolNumber, inventory.InHand!.weaponNumber);
        Assert.Equal(1, inventory.ownedCount); // the knife does not count

        inventory.StartRoutine(inventory.SelectWeapon(FrameworkContent.RifleNumber, false, false));
        // A refused selection must stay refused, so a full second passes before the hands are
        // checked.
        host.RunGameTime(1.0);
        Assert.Equal(FrameworkContent.PistolNumber, inventory.InHand!.weaponNumber);

        var rifle = inventory.FindByNumber(FrameworkContent.RifleNumber)!;
        rifle.owned = true;
        // The owned flag is set directly here, so the totals have to be recounted before
        // ownedCount shows the rifle.
        inventory.UpdateTotals();
        Assert.Equal(2, inventory.ownedCount);
        inventory.StartRoutine(inventory.SelectWeapon(FrameworkContent.RifleNumber, false, false));
        Assert.True(inventory.switching);
        host.RunGameTime(inventory.switchTime * 0.5);
        Assert.Equal(FrameworkContent.PistolNumber, inventory.InHand!.weaponNumber); // still lowering
        // Lowering and raising take about one switchTime each. With the half already spent this
        // makes 2.5 switch times, past the end of both phases.
        host.RunGameTime(inventory.switchTime * 2 + 0.05);
        Assert.False(inventory.switching);
        Assert.Same(rifle, inventory.InHand);
        Assert.True(rifle.Owner.ActiveSelf);
        Assert.False(inventory.FindByNumber(FrameworkContent.PistolNumber)!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5)] // hidden while the pistol is lowered
    [InlineData(1.5)] // hidden while the rifle is raised
    public void Inventory_PlayerHiddenMidSwitch_FinishesTheSwitchWhenShown_AndFires(double hiddenAt)
    {
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        var rifle = inventory.FindByNumber(FrameworkContent.RifleNumber)!;
        rifle.owned = true;
        inventory.UpdateTotals();
        inventory.StartRoutine(inventory.SelectWeapon(FrameworkContent.RifleNumber, false, false));
        // The factor picks the phase: 0.5 falls in the first switchTime, 1.5 in the second.
        host.RunGameTime(inventory.switchTime * hiddenAt);
        player.Owner.SetActive(false); // as an opening cut scene hides the player
        // The player stays hidden longer than a whole switch lasts, so game time passing meanwhile
        // cannot be what leaves it half done.
        host.RunGameTime(inventory.switchTime * 3);
        player.Owner.SetActive(true);
        // Enough time for both phases, even if the switch has to begin again once the player is
        // shown.
        host.RunGameTime(inventory.switchTime * 2 + 0.05);

        Assert.False(inventory.switching);
        Assert.Same(rifle, inventory.InHand);
        Assert.True(rifle.Owner.ActiveInHierarchy);
        int rounds = rifle.roundsInClip;
        host.World.Input.SetButton(InputNames.Fire, true);
        host.RunFrames(3);
        host.World.Input.SetButton(InputNames.Fire, false);
        // The button is held for three frames, so the check accepts any number of rounds fired,
        // not exactly one.
        Assert.True(rifle.roundsInClip < rounds, "the gun does not fire after the switch");
    }

    [Fact]
    public void Inventory_PlayerSwitchedOffMidSwitch_FiresAgainWhenBackOn()
    {
        // A cut scene at a level's start switches the player off while the equipped gun is still being raised.
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        // This selects the weapon already in hand, so the object that is switched off is also the
        // one the routine is working on.
        inventory.StartRoutine(inventory.SelectWeapon(FrameworkContent.PistolNumber, false, false));
        host.RunGameTime(inventory.switchTime * 0.5);
        player.Owner.SetActive(false);
        host.RunGameTime(1.0);
        player.Owner.SetActive(true);
        // Only two frames are allowed here, far less than a switch, so the switching flag must not
        // stay set once the player is back; while it did, the gun could not be expected to fire.
        host.RunFrames(2);

        Assert.False(inventory.switching);
        int rounds = inventory.InHand!.roundsInClip;
        host.World.Input.SetButton(InputNames.Fire, true);
        // One step with the button down must cost exactly one round.
        host.Step();
        host.World.Input.SetButton(InputNames.Fire, false);
        host.RunFrames(2);
        Assert.Equal(rounds - 1, inventory.InHand!.roundsInClip);
    }

    [Fact]
    public void Inventory_DropWeapon_ThrowsAPickupOfItsOwn_ThatGivesTheWeaponBack()
    {
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        // DropWeapon takes a place in the list, whereas SelectWeapon and GiveWeapon take a weapon
        // number, so the number is turned into an index first.
        int pistolIndex = inventory.SlotOf(FrameworkContent.PistolNumber);
        var pistol = inventory.WeaponAt(pistolIndex)!;
        // Reserve and clip are added up because the pickup carries one total. After it is taken
        // back the split may differ, but the sum must not.
        int rounds = pistol.ammo + pistol.roundsInClip;

        var dropped = inventory.DropWeapon(pistolIndex)!;
        Assert.False(pistol.owned);
        Assert.Equal(0, inventory.ownedCount);
        var pickup = dropped.GetComponent<Pickup>()!;
        Assert.Equal((PickupKind.Weapon, FrameworkContent.PistolNumber, rounds), (pickup.kind, pickup.weaponNumber, (int)pickup.amount));
        Assert.True(dropped.CompareTag(FrameworkTags.Usable));
        host.RunGameTime(0.3);
        Assert.True(dropped.GetComponent<RigidBody>()!.LinearVelocity.Length() > 0.5f, "thrown, not placed");
        host.RunGameTime(0.5);
        Assert.Equal(FrameworkContent.KnifeNumber, inventory.InHand!.weaponNumber); // hands fall back on the next owned

        // Taking the pickup restores ownership and all the rounds, brings the pistol back into the
        // hands instead of the knife, and uses the pickup object up.
        Assert.True(pickup.TryGive(player));
        host.RunGameTime(1.0);
        Assert.True(pistol.owned);
        Assert.Equal(rounds, pistol.ammo + pistol.roundsInClip);
        Assert.Same(pistol, inventory.InHand);
        Assert.False(dropped.IsAlive);
    }

    [Fact]
    public void Inventory_Full_GivingAnotherWeapon_DropsTheOneInHand()
    {
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        // The pistol already fills the single place, as the knife is not counted. Giving the
        // shotgun must therefore throw the pistol out as the one pickup in the world, and the
        // count stays at 1.
        inventory.maxOwned = 1;
        Assert.True(inventory.GiveWeapon(FrameworkContent.ShotgunNumber, 12));
        host.RunGameTime(1.0);
        Assert.False(inventory.FindByNumber(FrameworkContent.PistolNumber)!.owned);
        Assert.Single(host.World.FindAll<Pickup>());
        Assert.Equal(FrameworkContent.ShotgunNumber, inventory.InHand!.weaponNumber);
        Assert.Equal(1, inventory.ownedCount);
    }

    [Fact]
    public void Inventory_DropAtAnIndexOutsideTheList_IsReportedAndChangesNothing()
    {
        using var host = Arena(out var player);
        var inventory = player.Weapons!;
        // One index is past the end and one before the start; both must return null without
        // throwing. Only the first is looked for in the log.
        Assert.Null(inventory.DropWeapon(17));
        Assert.Null(inventory.DropWeapon(-1));
        Assert.Contains(host.LogSink.Entries, e => e.Level == Rotline.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("index 17"));
        Assert.Equal(1, inventory.ownedCount);
    }
}

/*
 * Checks how a WeaponAssigner changes the player's inventory, both as a reusable service called
 * with a weapon number and as a one-use pickup that carries its own. xUnit builds a new instance
 * for each case, so the constructor gives every case its own headless host, player and chat
 * window, and Dispose ends that host. A typical test sets ownership and limits directly on the
 * weapons, refreshes the totals, calls the assigner, then advances game time before asserting.
 * That advance matters because weapon switches run as routines on the host, not inside the call.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Tests.Framework;
using Rotline.Game.Weapons;

namespace Rotline.Game.Tests.Weapons;

/// <summary>The framework player (knife, pistol owned; rifle 2 and shotgun 3 not), the chat window and an assigner.</summary>
public sealed class WeaponAssignerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerCharacter _player;
    private readonly UI_Controller _chat;

    public WeaponAssignerTests()
    {
        // Must come first: W reads the world from _host, and the next line needs it to find the
        // template and instantiate the window.
        _host = FrameworkKit.Arena(out _player);
        _chat = W.Instantiate(FrameworkKit.Template(W, "ui/chat_window")).GetComponent<UI_Controller>()!;
        _host.RunFrames(2);
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;
    private WeaponInventory Inventory => _player.Weapons!;
    /// <summary>
    /// The null-forgiving operator only silences the compiler; a number the inventory lacks gives
    /// null and fails where the result is first used.
    /// </summary>
    private HandWeapon Weapon(int number) => Inventory.FindByNumber(number)!;

    /// <summary>
    /// Builds either kind of assigner. Service tests leave weaponNumber at 0 and pass the number in
    /// the call; pickup tests set removeOnUse, the number and the Usable tag here.
    /// </summary>
    private WeaponAssigner Assigner(bool removeOnUse, int weaponNumber = 0, string? tag = null)
    {
        var obj = W.CreateObject("Assigner");
        // Set before the component is added, so the object already carries its tag when the
        // assigner first runs.
        if (tag != null)
            obj.Tag = tag;
        var assigner = (WeaponAssigner)obj.AddComponent(new WeaponAssigner { removeOnUse = removeOnUse, weaponNumber = weaponNumber });
        // Advances the world once so the new component is part of the running scene before a test
        // calls it.
        _host.Step();
        return assigner;
    }

    /// <summary>
    /// Both the panel and the weapon's own image must be active, as either one alone would show the
    /// player no picture. The weapon number is used directly as the array index.
    /// </summary>
    private bool PictureShown(int number) =>
        _chat.weaponPickedPanel!.ActiveSelf && _chat.weaponImages![number].Owner.ActiveSelf;

    public enum Held { NotOwned, OwnedWithRoom, OwnedFull, NoRoom }

    [Theory]
    [InlineData(Held.NotOwned)]
    [InlineData(Held.OwnedWithRoom)]
    [InlineData(Held.OwnedFull)]
    [InlineData(Held.NoRoom)]
    public void AssignGun_ThroughTheService_GivesOrKeepsAndShowsThePicture(Held held)
    {
        var service = Assigner(removeOnUse: false);
        var rifle = Weapon(2);
        var pistol = Weapon(1);
        if (held is Held.OwnedWithRoom or Held.OwnedFull)
        {
            rifle.owned = true;
            rifle.ammo = held == Held.OwnedFull ? rifle.maxAmmo : 10;
        }
        if (held == Held.NoRoom)
            Inventory.maxOwned = 1; // the pistol fills it (the knife does not count)
        // Recounts after the direct writes to owned and maxOwned, so the service starts from
        // totals that match the case.
        Inventory.UpdateTotals();
        // Taken before the call, so the owned cases can prove that the service left the ammo
        // alone.
        int ammo = rifle.ammo;

        service.AssignWeaponToPlayer(2);
        _host.RunGameTime(0.6);

        Assert.True(rifle.owned);
        Assert.True(PictureShown(2));
        Assert.False(service.IsDestroyed); // the scene's service is never used up
        switch (held)
        {
            case Held.NotOwned:
                Assert.Same(rifle, Inventory.InHand);
                Assert.True(pistol.owned);
                Assert.True(rifle.dropDuplicates); // a second copy is never dropped for a service's gun
                break;
            case Held.OwnedWithRoom or Held.OwnedFull:
                Assert.Equal(ammo, rifle.ammo); // only a used-up assigner tops up
                break;
            case Held.NoRoom:
                Assert.Same(rifle, Inventory.InHand);
                Assert.False(pistol.owned); // made room by letting go of the weapon in hand, nothing put down
                Assert.Empty(W.FindAll<Pickup>());
                break;
        }
    }

    /// <summary>
    /// A top-up adds one clip, capped at the maximum: 100 + 30 is cut to 120, while 50 + 30 gives
    /// 80. Only a pickup that added something is used up, so a rifle at 120 of 120 leaves it in
    /// place. So does the last row, a weapon with no ammo capacity and a swing delay.
    /// </summary>
    [Theory]
    [InlineData(100, 120, 30, 0f, true, 120)]
    [InlineData(50, 120, 30, 0f, true, 80)]
    [InlineData(120, 120, 30, 0f, false, 120)]
    [InlineData(0, 0, 0, 0.18f, false, 0)]
    public void Pickup_OnAnOwnedWeapon_TopsUpOrStays(int ammo, int max, int clip, float swing, bool used, int after)
    {
        var rifle = Weapon(2);
        (rifle.owned, rifle.ammo, rifle.maxAmmo, rifle.clipSize, rifle.swingDelay) = (true, ammo, max, clip, swing);
        var pickup = Assigner(removeOnUse: true, weaponNumber: 2, tag: FrameworkTags.Usable);

        // Sent by name, so the compiler won't catch a rename of PickUpItem here; the other tests
        // call the method directly.
        pickup.SendMessage("PickUpItem");
        _host.Step();

        Assert.Equal(after, rifle.ammo);
        Assert.Equal(used, pickup.IsDestroyed);
    }

    // Pistol in hand and the shotgun owned, room for two: the rifle takes the pistol's place alone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewGun_WithNoRoom_CostsTheGunInHandAndNoOther(bool pickup)
    {
        Weapon(3).owned = true;
        Inventory.maxOwned = 2;
        Inventory.UpdateTotals();
        // SelectWeapon only yields the routine; the inventory has to run it, and the switch needs
        // game time before InHand can be checked.
        Inventory.StartRoutine(Inventory.SelectWeapon(1, false, false));
        _host.RunGameTime(0.6);
        Assert.Same(Weapon(1), Inventory.InHand);

        if (pickup)
            Assigner(removeOnUse: true, weaponNumber: 2, tag: FrameworkTags.Usable).PickUpItem();
        else
            Assigner(removeOnUse: false).AssignWeaponToPlayer(2);
        _host.RunGameTime(0.6);

        // In order: pistol given up, rifle gained, shotgun kept.
        Assert.Equal((false, true, true), (Weapon(1).owned, Weapon(2).owned, Weapon(3).owned));
        Assert.Same(Weapon(2), Inventory.InHand);
        Assert.Equal(pickup ? 1 : 0, W.FindAll<Pickup>().Count); // a picked-up gun puts the pistol down
    }

    [Fact]
    public void Pickup_NoRoomAndCurrentNotDroppable_DropsTheFirstDroppableFromTheCurrentOnWrapping()
    {
        // Knife in hand (not droppable); pistol (slot 1) and shotgun (slot 3) owned and droppable; full at 2.
        Weapon(3).owned = true;
        // Pistol and shotgun fill both places, since the knife is not counted.
        Inventory.maxOwned = 2;
        Inventory.UpdateTotals();
        Inventory.StartRoutine(Inventory.SelectWeapon(0, false, false));
        _host.RunGameTime(0.6);
        Assert.Same(Weapon(0), Inventory.InHand);

        var pickup = Assigner(removeOnUse: true, weaponNumber: 2, tag: FrameworkTags.Usable);
        pickup.PickUpItem();
        _host.RunGameTime(0.6);

        Assert.False(Weapon(1).owned); // the first owned droppable at or after the knife's slot
        Assert.True(Weapon(3).owned);
        Assert.Same(Weapon(2), Inventory.InHand);
        Assert.Single(W.FindAll<Pickup>()); // the pistol lies in the world
    }

    [Fact]
    public void AssignGun_NothingLeftToMakeRoomWith_TouchesNoWeaponChosenEarlier()
    {
        // The same service makes both calls below, because a choice remembered from the first
        // could only leak into the second through a shared instance.
        var service = Assigner(removeOnUse: false);
        Inventory.maxOwned = 1;
        Inventory.UpdateTotals();
        Inventory.StartRoutine(Inventory.SelectWeapon(0, false, false));
        _host.RunGameTime(0.6);
        service.AssignWeaponToPlayer(3); // knife in hand: the pistol (slot 1) makes room and is remembered
        _host.RunGameTime(0.6);
        Assert.False(Weapon(1).owned);

        // The pistol comes back as a keepsake and nothing owned is droppable any more.
        (Weapon(1).owned, Weapon(1).droppable, Weapon(3).droppable) = (true, false, false);
        // Pistol and shotgun fill the limit again, this time with neither droppable, so the second
        // call finds nothing to give up.
        Inventory.maxOwned = 2;
        Inventory.UpdateTotals();
        Inventory.StartRoutine(Inventory.SelectWeapon(0, false, false));
        _host.RunGameTime(0.6);
        service.AssignWeaponToPlayer(2);
        _host.RunGameTime(0.6);

        Assert.True(Weapon(1).owned);
        Assert.True(Weapon(3).owned);
        // The rifle is still given, which leaves three counted weapons against a limit of two.
        Assert.True(Weapon(2).owned);
    }

    [Fact]
    public void AssignGun_UnknownNumber_GivesNothingAndWarns()
    {
        var service = Assigner(removeOnUse: false);
        // Gives the rifle first so the service has a previous weapon. Ownership is then cleared,
        // so a stale reference reused for number 9 would show up as the rifle being owned again.
        service.AssignWeaponToPlayer(2);
        _host.RunGameTime(0.6);
        Weapon(2).owned = false;
        Inventory.UpdateTotals();

        service.AssignWeaponToPlayer(9);
        _host.RunGameTime(0.6);

        Assert.False(Weapon(2).owned); // not the weapon of the number before
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no weapon number 9"));
    }

    [Fact]
    public void UsedUpAssigner_Removed_HandsBackItsMarksAndArrows()
    {
        var pickup = Assigner(removeOnUse: true, weaponNumber: 2, tag: FrameworkTags.Usable);
        var mark = BulletMark.Place(W, pickup.Transform.Position, Vector3.UnitY, pickup.Owner);
        // An inactive mark checks that the hand-back also reaches children that are switched off,
        // and that it does not switch them on.
        mark.Owner.SetActive(false);
        var arrowObj = W.CreateObject("Arrow", pickup.Owner);
        PhysicsSetup.AddBox(arrowObj, new Vector3(0.05f, 0.05f, 0.6f));
        var body = PhysicsSetup.AddBody(arrowObj, 0.1f, kinematic: false);
        var arrow = arrowObj.AddComponent<Arrow>();
        arrow.Stick(pickup.Owner);

        pickup.PickUpItem();
        // Lets the removal take effect, so the assertions see what outlived the pickup.
        _host.Step();

        Assert.True(pickup.IsDestroyed);
        Assert.False(mark.IsDestroyed);
        // The mark now hangs under an object pool instead of the destroyed pickup.
        Assert.NotNull(mark.Owner.Parent?.GetComponent<ObjectPool>());
        Assert.False(mark.Owner.ActiveSelf);
        Assert.False(arrow.IsDestroyed);
        // The arrow returns to the scene root as a loose, falling body that is tagged usable.
        Assert.Null(arrowObj.Parent);
        Assert.True(arrow.falling);
        Assert.False(body.IsKinematic);
        Assert.Equal(FrameworkTags.Usable, arrowObj.Tag);
    }
}

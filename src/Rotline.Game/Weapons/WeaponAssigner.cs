using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Weapons;

/// <summary>Puts a weapon of the player's inventory into the player's hands, by framework weapon number.</summary>
/// <remarks>
/// Two uses: the gameplay scene's service (story triggers call <see cref="AssignWeaponToPlayer"/> through
/// <see cref="GameReferences.Weapon_Assigner"/>; keep <see cref="removeOnUse"/> off there), and a pickup in the
/// world tagged "Usable" that answers the player's use action ("PickUpItem"). An owned weapon gets its
/// ammunition topped up (used-up assigners only), a new one is given, making room first when the inventory
/// is full, and selected. A used-up assigner removes itself after a successful use, handing back the bullet
/// marks and arrows that stuck to it.
/// </remarks>
public sealed class WeaponAssigner : Component
{
    private SceneObject? weaponObj;
    private Transform? myTransform;
    public int weaponNumber;
    private int weaponToDrop;
    public bool removeOnUse = true;

    private float startTime;
    public AudioClip? pickupSound;
    public AudioClip? fullSound;

    protected override void OnStart()
    {
        myTransform = Transform;
        FindWeaponObject();
    }

    /// <summary>Gives weapon <paramref name="weaponNo"/> and shows its picture in the chat window's weapon panel.</summary>
    /// <remarks>A number no weapon of the inventory carries gives nothing and shows nothing.</remarks>
    public void AssignWeaponToPlayer(int weaponNo)
    {
        weaponNumber = weaponNo;
        if (!FindWeaponObject())
            return;
        PickUpItem();
        // Also after a full-ammunition outcome: the story still shows which gun it meant.
        if (GameReferences.UIController is { } chat)
            chat.SetWeaponImage(weaponNo);
        else
            World.Log.Warning($"WeaponAssigner on '{Name}': the scene has no UI_Controller to show weapon {weaponNo} in.");
    }

    /// <summary>Gives the weapon, or its ammunition when owned; the use action calls it by name.</summary>
    public void PickUpItem()
    {
        var inventory = Inventory();
        var w = weaponObj != null && weaponObj.IsAlive ? weaponObj.GetComponent<HandWeapon>() : null;
        if (inventory == null || w == null)
        {
            World.Log.Warning($"WeaponAssigner on '{Name}': no weapon number {weaponNumber} in the player's inventory; nothing is given.");
            return;
        }

        if (w.owned)
        {
            if (w.ammo < w.maxAmmo && removeOnUse && w.swingDelay == 0f)
            {
                w.ammo = Math.Min(w.ammo + w.clipSize, w.maxAmmo);
                RemovePickup();
            }
            else
            {
                PlaySound(fullSound);
            }
            return;
        }

        if (inventory.ownedCount == inventory.maxOwned && w.countsTowardTotal)
            MakeRoom(inventory, w);
        w.owned = true;
        w.dropDuplicates = !removeOnUse;
        inventory.StartRoutine(inventory.SelectWeapon(w.weaponNumber, false, false));
        inventory.UpdateTotals();
        RemovePickup();
    }

    public void RemovePickup()
    {
        PlaySound(pickupSound);
        if (removeOnUse)
        {
            FreePooledObjects();
            World.Destroy(Owner);
        }
    }

    /// <summary>Hands back what stuck to the assigner before it goes: bullet marks to the pool, arrows loose and usable.</summary>
    public void FreePooledObjects()
    {
        var pool = ObjectPool.For(World);
        foreach (var mark in GetComponentsInChildren<BulletMark>(includeInactive: true))
            pool.Return(mark.Owner);
        foreach (var arrow in GetComponentsInChildren<Arrow>(includeInactive: true))
            arrow.Release();
    }

    /// <summary>Timed routine: removes the assigner after <paramref name="waitTime"/> seconds of game time.</summary>
    public IEnumerator<Wait> DestroyWeapon(float waitTime)
    {
        startTime = World.Time.Time;
        while (World.Time.Time <= startTime + waitTime)
            yield return Wait.Frame;
        FreePooledObjects();
        World.Destroy(Owner);
    }

    public void AssignImageAccordingToWeapon()
    {
    }

    private void MakeRoom(WeaponInventory inventory, HandWeapon w)
    {
        var current = inventory.InHand;
        if (current is { droppable: true })
        {
            if (removeOnUse && !w.dropDuplicates && !current.dropDuplicates)
                inventory.DropWeapon(inventory.currentSlot);
            else
                (current.owned, current.dropDuplicates) = (false, false);
            return;
        }

        int found = FindDroppable(inventory, inventory.currentSlot);
        if (found < 0)
            found = FindDroppable(inventory, 0);
        if (found >= 0)
            weaponToDrop = found;
        // A number left from an earlier search may name a weapon given away since: only an owned, droppable one makes room.
        var drop = inventory.WeaponAt(weaponToDrop);
        if (drop is not { owned: true, droppable: true })
            return;
        if (removeOnUse && !w.dropDuplicates)
            inventory.DropWeapon(weaponToDrop);
        else
            (drop.owned, drop.dropDuplicates) = (false, false);
    }

    private static int FindDroppable(WeaponInventory inventory, int from)
    {
        for (int i = Math.Max(from, 0); i < inventory.weaponSlots.Count; i++)
            if (inventory.WeaponAt(i) is { owned: true, droppable: true })
                return i;
        return -1;
    }

    /// <summary>Finds the inventory's weapon object with <see cref="weaponNumber"/>; false when there is none.</summary>
    private bool FindWeaponObject()
    {
        var inventory = Inventory();
        if (inventory == null)
            return false;
        int slot = inventory.SlotOf(weaponNumber);
        if (slot < 0)
        {
            // The weapon of an earlier number must not be handed out in its place.
            weaponObj = null;
            World.Log.Warning($"WeaponAssigner on '{Name}': the player's inventory has no weapon number {weaponNumber}.");
            return false;
        }
        weaponObj = inventory.weaponSlots[slot];
        return true;
    }

    /// <summary>The player's weapons, reached from the main camera's camera control.</summary>
    private static WeaponInventory? Inventory() =>
        GameReferences._MainCamera?.GetComponent<FirstPersonView>()?.Weapons;

    private void PlaySound(AudioClip? clip) =>
        FrameworkAudio.PlayClipAtPosition(World, clip, (myTransform ?? Transform).Position, 0.75f, 1f, 1f, 1f, 500f);
}

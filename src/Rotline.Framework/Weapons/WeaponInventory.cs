using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>The weapons the player carries: their order, the one in hand, switching, counting and dropping.</summary>
/// <remarks>
/// Sits on the weapon root under the main camera. Every object of <see cref="weaponSlots"/> carries a
/// <see cref="HandWeapon"/>; only the current weapon's object is active. Input is read on the frame step:
/// fire, reload, next and previous weapon, and the number keys (the n-th owned weapon in order).
/// </remarks>
public sealed class WeaponInventory : Component
{
    public List<SceneObject> weaponSlots = new();

    /// <summary>Index into <see cref="weaponSlots"/> of the weapon in hand.</summary>
    public int currentSlot;

    /// <summary>Owned weapons that count toward the total (see <see cref="UpdateTotals"/>).</summary>
    public int ownedCount;
    public int maxOwned = 4;

    /// <summary>The framework player these weapons belong to.</summary>
    public PlayerCharacter? player;
    public FirstPersonView? firstPersonView;

    /// <summary>Seconds to lower one weapon and as long again to raise the next.</summary>
    public float switchTime = 0.2f;
    public AudioClip? switchSound;

    [RuntimeOnly] public bool switching;
    private int _selectingSlot = -1;
    private bool _switchCutShort;

    /// <summary>Set while a weapon was put away for an off-hand throw and is to come back afterwards.</summary>
    [RuntimeOnly] public bool offhandThrowActive;

    private int _selectGeneration;
    private int _weaponBeforeThrow = -1;

    public HandWeapon? InHand => WeaponAt(currentSlot);

    /// <summary>The weapon in slot <paramref name="slot"/>, or null outside the list.</summary>
    public HandWeapon? WeaponAt(int slot) =>
        (uint)slot < (uint)weaponSlots.Count ? weaponSlots[slot]?.GetComponent<HandWeapon>() : null;

    /// <summary>The weapon with that weapon number, or null.</summary>
    public HandWeapon? FindByNumber(int weaponNumber)
    {
        int i = SlotOf(weaponNumber);
        return i >= 0 ? WeaponAt(i) : null;
    }

    /// <summary>The slot of the weapon with that weapon number, or -1.</summary>
    public int SlotOf(int weaponNumber)
    {
        for (int i = 0; i < weaponSlots.Count; i++)
            if (WeaponAt(i) is { } w && w.weaponNumber == weaponNumber)
                return i;
        return -1;
    }

    protected override void OnStart()
    {
        player ??= GetComponentInParent<PlayerCharacter>() ?? World.FindFirst<PlayerCharacter>();
        firstPersonView ??= GetComponentInParent<FirstPersonView>();
        UpdateTotals();
        if (WeaponAt(currentSlot) is not { owned: true })
            currentSlot = Math.Max(0, NextOwned(currentSlot, 1));
        for (int i = 0; i < weaponSlots.Count; i++)
            weaponSlots[i]?.SetActive(i == currentSlot && WeaponAt(i) is { owned: true });
    }

    // Switching the player off (a cut scene) stops a switch half done; left set, the gun would never fire again.
    protected override void OnDisable()
    {
        _selectGeneration++;
        _switchCutShort |= switching;
        switching = false;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (player == null || player.IsDead || player.isRestarting)
        {
            InHand?.StopFiring();
            return;
        }
        // A pause lets go of the trigger only: a reload under way stands still with game time and goes on after.
        if (World.Time.TimeScale < 0.01f)
        {
            InHand?.ReleaseTrigger();
            return;
        }
        if (!switching)
        {
            if (input.GetButtonDown(InputNames.NextWeapon))
                Cycle(1);
            else if (input.GetButtonDown(InputNames.PreviousWeapon))
                Cycle(-1);
            for (int n = 1; n <= 9; n++)
            {
                if (!input.GetButtonDown(InputNames.Weapon(n)))
                    continue;
                int index = NthOwned(n - 1);
                if (index >= 0 && index != currentSlot)
                    StartRoutine(SelectWeapon(WeaponAt(index)!.weaponNumber, false, false));
                break;
            }
        }
        var weapon = InHand;
        if (weapon == null || !weapon.owned || switching || !weapon.Owner.ActiveInHierarchy)
            return;
        if (input.GetButtonDown(InputNames.Reload))
            weapon.StartReload();
        weapon.HandleFire(input.GetButtonDown(InputNames.Fire), input.GetButton(InputNames.Fire));
    }

    /// <summary>Switches to the weapon with <paramref name="weaponNumber"/>: lowers the one in hand, raises the new one.</summary>
    /// <remarks>
    /// A timed routine; start it on the inventory. <paramref name="isOffhandThrow"/> puts the weapon away for a
    /// throw (the one in hand is remembered); <paramref name="endOffhandThrow"/> brings the remembered one
    /// back and ignores the number. A number no weapon has, or a weapon not owned, changes nothing.
    /// </remarks>
    public IEnumerator<Wait> SelectWeapon(int weaponNumber, bool isOffhandThrow, bool endOffhandThrow)
    {
        int target = endOffhandThrow && _weaponBeforeThrow >= 0 ? _weaponBeforeThrow : SlotOf(weaponNumber);
        if (target < 0 || WeaponAt(target) is not { owned: true })
            yield break;
        // A later selection takes over from one still lowering or raising.
        int generation = ++_selectGeneration;
        _selectingSlot = target;
        if (isOffhandThrow)
        {
            _weaponBeforeThrow = currentSlot;
            offhandThrowActive = true;
        }
        else if (endOffhandThrow)
        {
            _weaponBeforeThrow = -1;
            offhandThrowActive = false;
        }
        switching = true;
        var old = weaponSlots.Count > currentSlot && currentSlot >= 0 ? weaponSlots[currentSlot] : null;
        InHand?.StopFiring();
        if (old != null && old.IsAlive && old.ActiveSelf && target != currentSlot)
        {
            firstPersonView?.LowerWeapon(switchTime);
            yield return Wait.Seconds(switchTime);
            if (generation != _selectGeneration)
                yield break;
            old.SetActive(false);
        }
        else if (old != null && old.IsAlive && target != currentSlot)
        {
            old.SetActive(false);
        }
        currentSlot = target;
        var next = weaponSlots[target];
        if (next != null && next.IsAlive)
            next.SetActive(true);
        if (!isOffhandThrow)
            FrameworkAudio.PlayClipAtPosition(World, switchSound, Transform.Position, 0.6f, 0f);
        firstPersonView?.RaiseWeapon(switchTime);
        yield return Wait.Seconds(switchTime);
        if (generation == _selectGeneration)
            switching = false;
    }

    // Shown again after a switch was cut short, the chosen gun is put in hand at once: else the old one (or
    // none, if it was already put away) would stay there.
    protected override void OnEnable()
    {
        if (!_switchCutShort)
            return;
        _switchCutShort = false;
        if (WeaponAt(_selectingSlot) is not { owned: true })
            return;
        currentSlot = _selectingSlot;
        for (int i = 0; i < weaponSlots.Count; i++)
            weaponSlots[i]?.SetActive(i == currentSlot);
        firstPersonView?.RaiseWeapon(0f);
    }

    /// <summary>Recounts the owned weapons after owned flags changed.</summary>
    public void UpdateTotals()
    {
        int count = 0;
        for (int i = 0; i < weaponSlots.Count; i++)
            if (WeaponAt(i) is { owned: true, countsTowardTotal: true })
                count++;
        ownedCount = count;
    }

    /// <summary>Gives the weapon with that number (or, when owned, its ammunition) and switches to a new one.</summary>
    /// <returns>False when nothing changed: no such weapon, or already full.</returns>
    public bool GiveWeapon(int weaponNumber, int rounds)
    {
        int index = SlotOf(weaponNumber);
        var w = WeaponAt(index);
        if (w == null)
            return false;
        if (w.owned)
        {
            if (w.IsMelee || w.ammo >= w.maxAmmo)
                return false;
            w.ammo = Math.Min(w.ammo + Math.Max(rounds, w.clipSize), w.maxAmmo);
            return true;
        }
        if (w.countsTowardTotal && ownedCount >= maxOwned)
        {
            int drop = InHand is { owned: true, droppable: true, countsTowardTotal: true } ? currentSlot : FirstOwnedDroppable();
            if (drop >= 0)
                DropWeapon(drop);
        }
        w.owned = true;
        if (!w.IsMelee)
        {
            int total = Math.Clamp(rounds, 0, w.maxAmmo + w.clipSize);
            w.roundsInClip = Math.Min(total, w.clipSize);
            w.ammo = Math.Min(total - w.roundsInClip, w.maxAmmo);
        }
        UpdateTotals();
        StartRoutine(SelectWeapon(weaponNumber, false, false));
        return true;
    }

    /// <summary>Takes the weapon at <paramref name="index"/> out of the hands and the owned set and throws it into the world as a pickup.</summary>
    public SceneObject? DropWeapon(int index)
    {
        var w = WeaponAt(index);
        if (w == null)
        {
            World.Log.Warning($"Weapon inventory: no weapon at index {index} to drop (the list holds {weaponSlots.Count}).");
            return null;
        }
        if (!w.owned)
            return null;
        w.StopFiring();
        w.owned = false;
        int rounds = w.IsMelee ? 0 : w.ammo + w.roundsInClip;
        w.ammo = 0;
        w.roundsInClip = 0;
        UpdateTotals();

        var cam = firstPersonView?.Transform ?? Transform;
        var place = cam.Position + cam.Forward * 0.9f - Vector3.UnitY * 0.2f;
        var dropped = w.pickupTemplate != null
            ? World.Instantiate(w.pickupTemplate, place, cam.Rotation)
            : PlainWeaponPickup(w, place, cam.Rotation);
        var pickup = dropped.GetComponent<Pickup>() ?? (Pickup)dropped.AddComponent(new Pickup());
        pickup.kind = PickupKind.Weapon;
        pickup.weaponNumber = w.weaponNumber;
        pickup.amount = rounds;
        pickup.walkOver = false;
        pickup.DelayWalkOver(1.5f);
        dropped.Tag = FrameworkTags.Usable;
        if (dropped.GetComponent<RigidBody>() is { } body)
            body.AddForce((cam.Forward * 3f + Vector3.UnitY * 1.5f) * body.Mass, ForceKind.Impulse);

        if (index == currentSlot)
        {
            weaponSlots[index]?.SetActive(false);
            int next = NextOwned(index, 1);
            if (next >= 0)
                StartRoutine(SelectWeapon(WeaponAt(next)!.weaponNumber, false, false));
        }
        return dropped;
    }

    /// <summary>A grey box standing in for a weapon that names no pickup template of its own.</summary>
    private SceneObject PlainWeaponPickup(HandWeapon w, Vector3 position, Quaternion rotation)
    {
        var obj = new SceneObject(w.displayName + " Pickup") { Layer = FrameworkLayers.Pickup };
        PhysicsSetup.AddBox(obj, new Vector3(0.1f, 0.12f, 0.5f));
        PhysicsSetup.AddBody(obj, 1f, kinematic: false);
        var look = new SceneObject("Mesh");
        look.SetParent(obj, keepWorldPlacement: false);
        look.Transform.LocalScale = new Vector3(0.1f, 0.12f, 0.5f);
        look.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Box, MaterialName = "Metal" });
        obj.Transform.SetPositionAndRotation(position, rotation);
        return World.Attach(obj);
    }

    /// <summary>Stops the weapon in hand from firing (restart, death).</summary>
    public void StopFiring() => InHand?.StopFiring();

    private void Cycle(int step)
    {
        int next = NextOwned(currentSlot, step);
        if (next >= 0 && next != currentSlot)
            StartRoutine(SelectWeapon(WeaponAt(next)!.weaponNumber, false, false));
    }

    /// <summary>The next owned weapon after <paramref name="from"/> going by <paramref name="step"/>, wrapping; -1 when none.</summary>
    private int NextOwned(int from, int step)
    {
        int n = weaponSlots.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (WeaponAt(i) is { owned: true })
                return i;
        }
        return -1;
    }

    private int NthOwned(int nth)
    {
        for (int i = 0; i < weaponSlots.Count; i++)
            if (WeaponAt(i) is { owned: true } && nth-- == 0)
                return i;
        return -1;
    }

    private int FirstOwnedDroppable()
    {
        for (int i = 0; i < weaponSlots.Count; i++)
            if (WeaponAt(i) is { owned: true, droppable: true, countsTowardTotal: true })
                return i;
        return -1;
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Framework;

public enum PickupKind
{
    Weapon,
    Ammo,
    Food,
    Drink,
    Health,
}

/// <summary>Loot lying in the world: a weapon, ammunition, food, a drink or a health pack.</summary>
/// <remarks>
/// Answers the use action ("PickUpItem", on an object tagged "Usable") and, with <see cref="walkOver"/>,
/// picks itself up when the player comes within <see cref="walkOverRadius"/>. A pickup the player cannot
/// use now (full health, a full magazine) plays <see cref="fullSound"/> and stays.
/// </remarks>
public sealed class Pickup : Component
{
    public PickupKind kind = PickupKind.Health;

    /// <summary>Points restored, or rounds given.</summary>
    public float amount = 25f;

    /// <summary>The weapon given, or whose ammunition is given; for ammunition -1 means the weapon in hand.</summary>
    public int weaponNumber = -1;
    public string label = "";
    public bool walkOver = true;
    public float walkOverRadius = 1.1f;
    public bool removeOnUse = true;
    public AudioClip? pickupSound;
    public AudioClip? fullSound;

    private float _walkOverFrom;
    private PlayerCharacter? _player;

    public string Label => !string.IsNullOrEmpty(label) ? label : kind.ToString();

    /// <summary>No walking over it for <paramref name="seconds"/> (a weapon just dropped).</summary>
    public void DelayWalkOver(float seconds) => _walkOverFrom = World.Time.Time + seconds;

    protected override void OnFrame()
    {
        if (!walkOver || World.Time.Time < _walkOverFrom)
            return;
        var player = FindPlayer();
        if (player == null || player.IsDead)
            return;
        var d = player.Transform.Position + Vector3.UnitY * 0.9f - Transform.Position;
        if (d.LengthSquared() <= (walkOverRadius + 0.9f) * (walkOverRadius + 0.9f) && new Vector2(d.X, d.Z).Length() <= walkOverRadius)
        {
            if (!TryGive(player))
                _walkOverFrom = World.Time.Time + 1f; // don't click "full" every frame while standing on it
        }
    }

    /// <summary>The use action's message.</summary>
    public void PickUpItem()
    {
        var player = FindPlayer();
        if (player != null && !player.IsDead)
            TryGive(player);
    }

    /// <summary>Gives what this pickup holds; true when something was given.</summary>
    public bool TryGive(PlayerCharacter player)
    {
        if (Owner.IsDestroyed)
            return false;
        var weapons = player.Weapons;
        bool given = kind switch
        {
            PickupKind.Health => player.Heal(amount),
            PickupKind.Food => player.Eat(amount),
            PickupKind.Drink => player.Drink(amount),
            PickupKind.Weapon => weapons != null && weapons.GiveWeapon(weaponNumber, (int)amount),
            PickupKind.Ammo => GiveAmmo(weapons),
            _ => false,
        };
        if (!given)
        {
            FrameworkAudio.PlayClipAtPosition(World, fullSound, Transform.Position, 0.75f);
            return false;
        }
        FrameworkAudio.PlayClipAtPosition(World, pickupSound, Transform.Position, 0.75f);
        if (removeOnUse)
            World.Destroy(Owner);
        return true;
    }

    private bool GiveAmmo(WeaponInventory? weapons)
    {
        var weapon = weaponNumber >= 0 ? weapons?.FindByNumber(weaponNumber) : weapons?.InHand;
        if (weapon is not { owned: true } || weapon.IsMelee || weapon.ammo >= weapon.maxAmmo)
            return false;
        weapon.ammo = Math.Min(weapon.maxAmmo, weapon.ammo + Math.Max(1, (int)amount));
        return true;
    }

    private PlayerCharacter? FindPlayer()
    {
        if (_player == null || !Component.IsLive(_player))
            _player = World.FindWithTag(FrameworkTags.Player)?.GetComponent<PlayerCharacter>();
        return _player;
    }
}

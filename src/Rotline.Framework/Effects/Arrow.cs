using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>A shot arrow: flies as a body, sticks into what it hits (parented to it), and can be picked up again.</summary>
public sealed class Arrow : Component, IContactHandler
{
    public float damage = 40f;

    /// <summary>Weapon number whose ammunition a picked-up arrow adds to.</summary>
    public int weaponNumber = -1;

    [RuntimeOnly] public bool stuck;
    [RuntimeOnly] public bool falling;

    public void OnContactBegin(in Contact contact)
    {
        if (stuck || falling)
            return;
        var body = GetComponent<RigidBody>();
        var velocity = body?.LinearVelocity ?? Vector3.Zero;
        if (velocity.LengthSquared() < 4f)
            return;
        var dir = Vector3.Normalize(velocity);
        DamageReceivers.For(contact.OtherObject)?.ApplyDamage(damage, dir, Transform.Position, Transform, true, false);
        Stick(contact.OtherObject);
    }

    /// <summary>Stops in <paramref name="target"/> and moves with it from now on.</summary>
    public void Stick(SceneObject target)
    {
        stuck = true;
        if (GetComponent<RigidBody>() is { } body)
            body.IsKinematic = true;
        if (GetComponent<BoxCollider>() is { } box)
            box.IsTrigger = true;
        if (target.IsAlive)
            Owner.SetParent(target);
    }

    /// <summary>Lets go of whatever it is stuck in: loose, solid, usable, falling.</summary>
    public void Release()
    {
        Owner.SetParent(null);
        if (GetComponent<RigidBody>() is { } body)
            body.IsKinematic = false;
        if (GetComponent<BoxCollider>() is { } box)
            box.IsTrigger = false;
        Owner.Tag = FrameworkTags.Usable;
        stuck = false;
        falling = true;
    }

    /// <summary>The use action on a loose arrow: one arrow back to its weapon.</summary>
    public void PickUpItem()
    {
        var inventory = World.FindFirst<WeaponInventory>();
        var weapon = inventory?.FindByNumber(weaponNumber);
        if (weapon == null || !weapon.owned || weapon.ammo >= weapon.maxAmmo)
            return;
        weapon.ammo++;
        World.Destroy(Owner);
    }
}

using System.Numerics;
using Rotline.Engine;

namespace Rotline.Framework;

/// <summary>Something a shot, a swing or an explosion can hurt: a body part of an NPC, a breakable prop.</summary>
/// <remarks>Damage sources call it on the object whose collider they hit.</remarks>
public interface IDamageReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion);
}

/// <summary>Finds the receiver for a hit collider's object: on the object itself, else the nearest one above it.</summary>
public static class DamageReceivers
{
    public static IDamageReceiver? For(SceneObject obj) =>
        obj.GetComponent<IDamageReceiver>() ?? obj.GetComponentInParent<IDamageReceiver>();
}

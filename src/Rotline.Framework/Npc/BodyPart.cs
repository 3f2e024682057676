using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>The plain damage receiver of one body-part collider: hands every hit to the NPC's damage component.</summary>
/// <remarks>A part's own multiplier scales the player's hits (a head takes more); other sources hit unscaled.</remarks>
public sealed class BodyPart : Component, IDamageReceiver
{
    public NpcController? npc;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var damageComponent = npc?.Damage;
        if (damageComponent == null)
        {
            World.Log.Info($"Body part '{Name}' was hit but belongs to no NPC.");
            return;
        }
        float amount = isPlayer ? damage * damageMultiplier : damage;
        var body = GetComponent<RigidBody>();
        damageComponent.ApplyDamage(amount, attackDir, attackerPos, attacker, isPlayer, isExplosion, body, damageForce);
        if (isPlayer && body is { IsKinematic: false })
            body.AddForce(attackDir * damageForce, ForceKind.Impulse);
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>An NPC's hit points, its death event and its dying: the body goes limp, falls and is removed later.</summary>
/// <remarks>
/// Sits on the NPC's root beside the <see cref="NpcController"/>. Damage arrives from the body parts'
/// receivers. The death event runs once, the moment the hit points first reach 0 or below, before the
/// dying steps; scene data binds it through <see cref="onDeath"/> and code adds listeners one at a time.
/// </remarks>
public class NpcDamage : Component
{
    public float health = 100f;

    /// <summary>Seconds the fallen body stays before it is removed.</summary>
    public float bodyRemoveDelay = 10f;

    /// <summary>Multiplies the body force handed in with the killing hit into the push of the hit part.</summary>
    public float ragdollPush = 6f;

    public AudioClip? hurtSound;
    public AudioClip? dieSound;

    /// <summary>Raised once at death, before the body falls.</summary>
    public CallList onDeath = new();

    private bool _died;

    public bool IsDead => _died;

    public NpcController? Controller => GetComponent<NpcController>();

    /// <summary>Adds a listener to the death event.</summary>
    public void AddDeathListener(Action listener) => onDeath.AddListener(listener);

    /// <summary>Takes a hit; nothing happens once the hit points are 0 or below.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer,
        bool isExplosion, RigidBody? hitBody = null, float bodyForce = 0f)
    {
        if (health <= 0f || !float.IsFinite(damage))
            return;
        health -= damage;
        if (health > 0f)
        {
            Controller?.Alert(attackerPos);
            if (hurtSound != null)
                FrameworkAudio.PlayClipAtPosition(World, hurtSound, Transform.Position + Vector3.UnitY * 1.5f, 0.8f);
            return;
        }
        _died = true;
        onDeath.Invoke(this);
        if (Owner.IsDestroyed)
            return;
        Die(attackDir, hitBody, bodyForce);
    }

    /// <summary>The dying steps: brain and walking off, every body part loose, the hit one pushed, the body removed later.</summary>
    private void Die(Vector3 attackDir, RigidBody? hitBody, float bodyForce)
    {
        if (Controller is { } controller)
        {
            controller.OnDying();
            controller.Enabled = false;
        }
        if (GetComponent<NavAgent>() is { } agent)
            agent.Enabled = false;
        foreach (var animator in Owner.GetComponentsInChildren<Animator>())
        {
            animator.SetBool(FrameworkTags.DeadParameter, true);
            animator.Enabled = false;
        }
        foreach (var swing in Owner.GetComponentsInChildren<LimbSwing>())
            swing.Enabled = false;
        var push = attackDir.LengthSquared() > 1e-8f ? Vector3.Normalize(attackDir) : Vector3.Zero;
        // Parts overlap at the joints; left to collide they would fly apart.
        var parts = Owner.GetComponentsInChildren<Collider>();
        var physics = World.GetSystem<PhysicsWorld>();
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                physics.IgnoreCollision(parts[i], parts[j]);
        foreach (var body in Owner.GetComponentsInChildren<RigidBody>())
        {
            if (body.Owner == Owner)
                continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.WakeUp();
            body.AddForce(push * 0.8f * body.Mass, ForceKind.Impulse);
        }
        if (hitBody != null && Component.IsLive(hitBody))
        {
            hitBody.AddForce(push * MathF.Max(bodyForce, 0f) * ragdollPush, ForceKind.Impulse);
            // The killing hit bursts out of the part it struck, and the body leaves a pool where it falls.
            ImpactEffects.Burst(World, hitBody.Transform.Position, -push, ParticleEffect.Blood, 36);
        }
        ImpactEffects.BloodStain(World, Transform.Position + Vector3.UnitY * 0.5f, 1.3f);
        if (dieSound != null)
            FrameworkAudio.PlayClipAtPosition(World, dieSound, Transform.Position + Vector3.UnitY * 1.5f, 0.9f);
        World.Destroy(Owner, bodyRemoveDelay);
    }
}

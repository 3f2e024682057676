using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>Which hit reaction a body part plays, and the limb it stands for.</summary>
public enum BodyPartTypeToBreak
{
    LeftHand = 0,
    RightHand = 1,
    LeftLeg = 2,
    RightLeg = 3,
    Head = 4,
}

/// <summary>The damage receiver of one body-part collider: the part's multiplier, push, broken limb, hit reaction and headshot.</summary>
/// <remarks>
/// Damage sources call <see cref="ApplyDamage"/> on the part they hit, inside the frame that fired. Hits by
/// the player are scaled and get the effects; hits by anything else pass to the NPC damage component
/// unchanged. A hit reaction holds the NPC still for <see cref="ReactionTime"/> s of game time. Every hit
/// schedules its own reset and none cancels another's, so the first hit of a burst ends the hold 2 s after
/// it: a zombie under steady fire still comes on.
/// </remarks>
public sealed class LocationDamage : Component, IDamageReceiver, IContactHandler
{
    public const string ResetReactionCall = "ResetReaction";
    public const string LegBrokenParameter = FrameworkTags.LegBrokenParameter;

    /// <summary>Seconds a hit reaction holds the NPC.</summary>
    public const float ReactionTime = 2f;

    /// <summary>Impulse a hit by the player gives the part it hit, along the shot.</summary>
    public const float HitImpulse = 100f;

    /// <summary>A killing hit from nearer than this is a headshot (on a part with the headshot sound).</summary>
    public const float HeadShotRange = 15f;

    public NpcController? AIComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    public AudioClip? headShot;
    private bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    private Transform? myTransform;
    private RigidBody? thisRigidBody;
    public bool isBodyPartToBreak;
    public BodyPartTypeToBreak OnHitBreakBodyPart = BodyPartTypeToBreak.LeftHand;
    public SceneObject? PartToEnable;
    public SceneObject? PartToDisable;
    private Animator? aiAnimator;

    /// <summary>Whether this part has given its headshot since it was last enabled.</summary>
    public bool HeadShotGiven => headShotState;

    protected override void OnEnable()
    {
        myTransform = Transform;
        headShotState = false;
        thisRigidBody = GetComponent<RigidBody>();
        aiAnimator = AIComponent != null && Component.IsLive(AIComponent) ? AIComponent.ModelAnimator : null;
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var npcDamage = AIComponent != null && Component.IsLive(AIComponent) ? AIComponent.Damage : null;
        if (npcDamage == null)
        {
            World.Log.Info("<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector.");
            return;
        }
        myTransform ??= Transform;
        if (!isPlayer)
        {
            npcDamage.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }

        // Only the hit that kills a living NPC is a headshot: a corpse shot again gives no second one.
        bool wasAlive = npcDamage.health > 0f;
        npcDamage.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);

        Knock(attackDir * HitImpulse);
        CheckPartToInstantiate(attackDir, damageForce);
        CheckAnimationToPlay();

        if (headShot == null || headShotState || !wasAlive || npcDamage.health > 0f || isExplosion
            || Vector3.Distance(myTransform.Position, attackerPos) >= HeadShotRange)
            return;
        FrameworkAudio.PlayClipAtPosition(World, headShot, myTransform.Position, 0.6f, 0f, 1f, 1f, 500f);
        if (sloMoKillChance >= World.Random.Value && float.IsFinite(sloMoTime) && sloMoTime > 0f)
            AIComponent!.Player?.StartSlowMotion(MathF.Min(sloMoTime, 10f));
        headShotState = true;
        ShowHeadShotIndicator();
    }

    /// <summary>Gives the hit part an impulse; a living zombie's parts are kinematic and ignore it, a lying body is knocked along the shot.</summary>
    /// <remarks>
    /// A fallen body's parts are loose bodies with no joints between them, so the impulse is shared among them
    /// by mass, as joints would carry it: the whole body moves (about 2.8 m/s for a walker) instead of the hit
    /// part alone flying off (a 4 kg head at 25 m/s).
    /// </remarks>
    private void Knock(Vector3 impulse)
    {
        if (thisRigidBody == null || !Component.IsLive(thisRigidBody) || !thisRigidBody.IsInSimulation || thisRigidBody.IsKinematic)
            return;
        var root = AIComponent!.Owner;
        var bodies = root.GetComponentsInChildren<RigidBody>();
        float total = 0f;
        bool joined = false;
        foreach (var body in bodies)
        {
            if (!IsLoosePart(body, root))
                continue;
            total += body.Mass;
            joined |= body == thisRigidBody;
        }
        if (!joined || !(total > 0f))
        {
            thisRigidBody.AddForce(impulse, ForceKind.Impulse);
            return;
        }
        foreach (var body in bodies)
            if (IsLoosePart(body, root))
                body.AddForce(impulse * (body.Mass / total), ForceKind.Impulse);
    }

    private static bool IsLoosePart(RigidBody body, SceneObject root) =>
        body.Owner != root && body.IsInSimulation && !body.IsKinematic && body.Owner.ActiveInHierarchy;

    /// <summary>Breaks the part off, once: the loose limb is shown, thrown and left in the world; the attached one is hidden.</summary>
    public void CheckPartToInstantiate(Vector3 attackPosition, float force)
    {
        if (!isBodyPartToBreak)
            return;
        if (PartToEnable != null && PartToEnable.IsAlive)
        {
            DressLikeAttached(PartToEnable, PartToDisable);
            PartToEnable.SetActive(true);
            // It appears inside the zombie's own parts: left to collide with them it would be shot away.
            if (AIComponent != null && Component.IsLive(AIComponent))
            {
                var physics = World.GetSystem<PhysicsWorld>();
                var limbs = PartToEnable.GetComponentsInChildren<Collider>();
                foreach (var part in AIComponent.Owner.GetComponentsInChildren<Collider>())
                    if (!limbs.Contains(part))
                        foreach (var limb in limbs)
                            physics.IgnoreCollision(limb, part);
            }
            if (PartToEnable.GetComponent<RigidBody>() is { IsInSimulation: true } body && float.IsFinite(force))
                body.AddForce(attackPosition * force, ForceKind.Continuous);
            PartToEnable.SetParent(null, keepWorldPlacement: true);
        }
        if (PartToDisable != null && PartToDisable.IsAlive)
            PartToDisable.SetActive(false);
        isBodyPartToBreak = false;
    }

    /// <summary>The hit reaction: the NPC stops, its model shows the hit (and a broken leg), and it is held still for a while.</summary>
    public void CheckAnimationToPlay()
    {
        var npc = AIComponent;
        if (npc == null || !Component.IsLive(npc))
            return;
        npc.currentSpeed = 0f;
        npc.SetSpeed(npc.currentSpeed);
        if (npc.agent is { } agent && Component.IsLive(agent) && agent.IsActiveAndEnabled)
            agent.IsStopped = true;
        var animator = aiAnimator != null && Component.IsLive(aiAnimator) ? aiAnimator : aiAnimator = npc.ModelAnimator;
        if (animator != null)
        {
            switch (OnHitBreakBodyPart)
            {
                case BodyPartTypeToBreak.RightHand:
                    animator.SetInteger(NpcController.HitReactionParameter, 5);
                    break;
                case BodyPartTypeToBreak.LeftLeg:
                    animator.SetInteger(NpcController.HitReactionParameter, 6);
                    animator.SetBool(LegBrokenParameter, true);
                    break;
                case BodyPartTypeToBreak.RightLeg:
                    animator.SetInteger(NpcController.HitReactionParameter, 5);
                    animator.SetBool(LegBrokenParameter, true);
                    break;
                case BodyPartTypeToBreak.Head:
                    break;
                default:
                    animator.SetInteger(NpcController.HitReactionParameter, 6);
                    break;
            }
        }
        npc.reactionActive = true;
        Invoke(ResetReactionCall, ReactionTime);
    }

    /// <summary>Ends the hold: the NPC takes back the speed its own steps want.</summary>
    public void ResetReaction()
    {
        var npc = AIComponent;
        if (npc == null || !Component.IsLive(npc))
            return;
        npc.reactionActive = false;
        npc.SetSpeed(npc.currentSpeed);
    }

    /// <summary>Living zombies walk through fallen ones: contacts with a dead NPC's parts are ignored from then on.</summary>
    public void OnContactBegin(in Contact contact)
    {
        if (AIComponent == null || !Component.IsLive(AIComponent) || !AIComponent.Enabled)
            return;
        if (contact.Other.GetComponent<LocationDamage>() is { AIComponent: { } other } && Component.IsLive(other) && !other.Enabled)
            World.GetSystem<PhysicsWorld>().IgnoreCollision(contact.Other, contact.Collider);
    }

    private void ShowHeadShotIndicator()
    {
        var images = GameReferences._PlayerReferences?.HeadShotImage;
        if (images == null)
            return;
        foreach (var image in images)
        {
            if (image == null || !image.IsAlive)
                continue;
            // Shown again, it hides 2 s after this headshot rather than the last one.
            image.SetActive(false);
            image.SetActive(true);
        }
    }

    // The loose limb wears the mesh the attached one wears now (a zombie's look is chosen when it starts).
    private static void DressLikeAttached(SceneObject loose, SceneObject? attached)
    {
        var from = attached?.GetComponent<MeshRenderer>() ?? attached?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var to = loose.GetComponent<MeshRenderer>() ?? loose.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (from == null || to == null)
            return;
        to.Mesh = from.Mesh;
        to.MaterialName = from.MaterialName;
        to.Material = from.Material;
        to.Tint = from.Tint;
        if (to.Owner != loose)
        {
            to.Transform.LocalPosition = from.Transform.LocalPosition;
            to.Transform.LocalRotation = from.Transform.LocalRotation;
            to.Transform.LocalScale = from.Transform.LocalScale;
        }
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Mode = Rotline.Game.Story.OnTriggerReaction.Mode;

namespace Rotline.Game.Hud;

/// <summary>What the marker points at: a point on an object, followed as the object moves.</summary>
/// <param name="Transform">The object's transform.</param>
/// <param name="Offset">From the object's origin: in its own space when <paramref name="Local"/>, else in the world's.</param>
public readonly record struct MarkerTarget(Transform Transform, Vector3 Offset, bool Local)
{
    public Vector3 Point => Local ? Transform.TransformPoint(Offset) : Transform.Position + Offset;

    /// <summary>Whether the object is still there to point at.</summary>
    public bool Live => Transform.Owner.IsAlive && Transform.Owner.ActiveInHierarchy;
}

/// <summary>The next thing to do on a level, nearest first: where the objective tracker's marker points.</summary>
/// <remarks>
/// Only what the level shows counts: volumes, zombies and goals on active objects. A task or chat volume is
/// "next" while its reaction (or a reaction in the chain its <see cref="Mode.Trigger"/> sets off) has never
/// been performed and the volume still answers the player.
/// </remarks>
public sealed class ObjectiveTargets
{
    // Reused between searches: the marker looks a few times a second for as long as it is up.
    private readonly List<OnTriggerReaction> _reactions = new();
    private readonly List<OnTriggerReaction> _own = new();
    private readonly List<OnTriggerReaction> _chain = new();
    private readonly List<NpcController> _zombies = new();
    private readonly List<AIGroup> _groups = new();
    private readonly List<FinalPointAndOtherConditions> _goals = new();

    private static readonly Mode[] TaskModes = [Mode.OneTaskCompleted];
    private static readonly Mode[] ChatModes = [Mode.ShowChat, Mode.ShowContinuesChat];

    // A kill level whose last zombies wait to be woken (a supply crate, a tent): with none alive and no group
    // left to send more, the marker points at the volume that wakes them or speaks of them.
    private static readonly Mode[] WakeModes = [Mode.Activate, Mode.ShowChat, Mode.ShowContinuesChat];

    /// <summary>The point the marker should point at from <paramref name="from"/>, or null when there is nothing to point at.</summary>
    public MarkerTarget? Next(LevelController level, Vector3 from) => level.Rule switch
    {
        LevelRule.Kills => NearestZombie(level.World, from) ?? NearestGroupWithSpawnsLeft(level.World, from) ?? NearestVolume(level, from, WakeModes),
        LevelRule.Tasks => NearestVolume(level, from, TaskModes),
        LevelRule.Chats => NearestVolume(level, from, ChatModes),
        _ => NearestGoal(level, from),
    };

    private MarkerTarget? NearestVolume(LevelController level, Vector3 from, Mode[] modes)
    {
        MarkerTarget? best = null;
        float bestDistance = float.MaxValue;
        _reactions.Clear();
        foreach (var reaction in level.Owner.GetComponentsInChildren(results: _reactions))
        {
            if (!reaction.Enabled || reaction.triggerCount <= 0 || reaction.tagToTrigger != FrameworkTags.Player)
                continue;
            var volume = reaction.GetComponent<Collider>();
            if (volume == null || !volume.IsTrigger || !volume.Enabled)
                continue;
            if (!LeadsToUndone(reaction, modes))
                continue;
            var target = new MarkerTarget(reaction.Transform, volume.Center, Local: true);
            float d = Vector3.DistanceSquared(target.Point, from);
            if (d < bestDistance)
                (best, bestDistance) = (target, d);
        }
        return best;
    }

    // The volume's own object holds an undone reaction of the kind asked for, or its Trigger reaction's chain does.
    private bool LeadsToUndone(OnTriggerReaction entry, Mode[] modes)
    {
        _own.Clear();
        foreach (var own in entry.Owner.GetComponents(_own))
        {
            if (IsUndone(own, modes))
                return true;
            if (own.action == Mode.Trigger && own.Reactions == 0 && ChainTarget(own) is { } chain
                && chain != own.Owner)
            {
                _chain.Clear();
                foreach (var link in chain.GetComponentsInChildren(includeInactive: true, results: _chain))
                    if (IsUndone(link, modes))
                        return true;
            }
        }
        return false;
    }

    private static bool IsUndone(OnTriggerReaction reaction, Mode[] modes) =>
        reaction.Reactions == 0 && Array.IndexOf(modes, reaction.action) >= 0;

    private static SceneObject? ChainTarget(OnTriggerReaction reaction) => reaction.target switch
    {
        SceneObject o when o.IsAlive => o,
        Component c when Component.IsLive(c) => c.Owner,
        _ => null,
    };

    private MarkerTarget? NearestZombie(World world, Vector3 from)
    {
        MarkerTarget? best = null;
        float bestDistance = float.MaxValue;
        _zombies.Clear();
        foreach (var zombie in world.FindAll(results: _zombies))
        {
            if (zombie.State == NpcState.Dead || zombie.Damage is { IsDead: true })
                continue;
            // The body's middle, not its feet: a marker on the ground hides behind the smallest rise.
            var target = new MarkerTarget(zombie.Transform, Vector3.UnitY, Local: false);
            float d = Vector3.DistanceSquared(target.Point, from);
            if (d < bestDistance)
                (best, bestDistance) = (target, d);
        }
        return best;
    }

    private MarkerTarget? NearestGroupWithSpawnsLeft(World world, Vector3 from)
    {
        MarkerTarget? best = null;
        float bestDistance = float.MaxValue;
        _groups.Clear();
        foreach (var group in world.FindAll(results: _groups))
        {
            if (group.maxObjectsToInstantiate < 1)
                continue;
            var target = new MarkerTarget(group.Transform, Vector3.UnitY, Local: false);
            float d = Vector3.DistanceSquared(target.Point, from);
            if (d < bestDistance)
                (best, bestDistance) = (target, d);
        }
        return best;
    }

    private MarkerTarget? NearestGoal(LevelController level, Vector3 from)
    {
        MarkerTarget? best = null;
        float bestDistance = float.MaxValue;
        _goals.Clear();
        foreach (var goal in level.Owner.GetComponentsInChildren(results: _goals))
        {
            if (goal.Fired)
                continue;
            var volume = goal.GetComponent<Collider>();
            var target = new MarkerTarget(goal.Transform, volume?.Center ?? Vector3.Zero, Local: true);
            float d = Vector3.DistanceSquared(target.Point, from);
            if (d < bestDistance)
                (best, bestDistance) = (target, d);
        }
        return best;
    }
}

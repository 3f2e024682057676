using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Framework;

namespace Rotline.Game.Enemies;

/// <summary>The companion animal: walks after the player over the navigation mesh, and is never left behind.</summary>
/// <remarks>
/// Each frame step the agent is sent to the player again; the agent's own settings decide how it walks
/// and where it stops. It runs faster the further it trails. Further back than <see cref="maxTrail"/> metres,
/// or standing still out of reach for <see cref="stuckSeconds"/> seconds, it is moved onto the mesh just behind the
/// player, out of the camera's view: a companion that gets lost is worse than one that catches up unseen.
/// </remarks>
public sealed class FollowPlayerLion : Component
{
    public const string CompanionTag = "CompanionAI";

    /// <summary>Below this speed (m/s) the companion counts as standing still.</summary>
    public const float StillSpeed = 0.2f;

    /// <summary>How far behind the player the companion may fall before it is brought back.</summary>
    public float maxTrail = 15f;

    /// <summary>Seconds without getting nearer before the companion is brought back.</summary>
    public float stuckSeconds = 5f;

    /// <summary>From this distance on the companion speeds up, up to twice its speed at <see cref="maxTrail"/>.</summary>
    public float catchUpFrom = 6f;

    private SceneObject? player;
    private NavAgent? _agent;
    private float _baseSpeed;
    private float _stuckTime;

    /// <summary>How many times the companion has been brought back to the player.</summary>
    public int TimesBroughtBack { get; private set; }

    protected override void OnStart()
    {
        player = World.FindWithTag(FrameworkTags.Player);
        _agent = GetComponent<NavAgent>();
        if (_agent == null || player == null)
            return;
        _baseSpeed = _agent.Speed;
        _agent.SetDestination(player.Transform.Position);
    }

    protected override void OnFrame()
    {
        if (_agent == null)
            return;
        if (!SceneObject.IsLive(player) || !player!.ActiveInHierarchy)
            player = World.FindWithTag(FrameworkTags.Player);
        if (player == null)
            return;
        var target = player.Transform.Position;
        _agent.SetDestination(target);

        var d = target - Transform.Position;
        float trail = new Vector2(d.X, d.Z).Length();
        if (!float.IsFinite(trail))
            return;
        float near = _agent.StoppingDistance + 1.5f;
        _agent.Speed = trail > catchUpFrom && maxTrail > catchUpFrom
            ? _baseSpeed * (1f + MathUtil.Clamp01((trail - catchUpFrom) / (maxTrail - catchUpFrom)))
            : _baseSpeed;

        // Stuck: far off and not walking (its path ends short of the player, or it is off the mesh). A
        // companion walking after a player who walks away just as fast is following, not stuck.
        if (trail <= near || _agent.Velocity.LengthSquared() > StillSpeed * StillSpeed)
            _stuckTime = 0f;
        else
            _stuckTime += World.Time.DeltaTime;

        if (trail > maxTrail || (_stuckTime >= stuckSeconds && trail > near))
            BringBack(target);
    }

    private void BringBack(Vector3 playerPosition)
    {
        _stuckTime = 0f;
        var navigation = World.FindSystem<NavMeshSystem>();
        if (navigation == null)
            return;
        var view = Rotline.Game.Level.GameReferences._MainCamera?.Transform ?? player!.Transform;
        var back = -(view.Forward with { Y = 0 });
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var side = new Vector3(-back.Z, 0, back.X);
        // Straight behind first, then behind to either side, then beside: the first spot on the mesh that
        // the camera does not see and that is nearer than where the companion stands now.
        ReadOnlySpan<Vector3> tries = [back * 3f, (back + side) * 2.2f, (back - side) * 2.2f, back * 1.6f, side * 2f, -side * 2f];
        float now = Vector3.Distance(Transform.Position, playerPosition);
        foreach (var offset in tries)
        {
            if (!navigation.SamplePosition(playerPosition + offset, 1.5f, _agent!.AreaMask, out var hit))
                continue;
            var toSpot = hit.Position - view.Position;
            bool seen = Vector3.Dot(toSpot, view.Forward) > 0.2f * toSpot.Length();
            if (seen)
                continue;
            if (Vector3.Distance(hit.Position, playerPosition) >= now - 1f)
                continue;
            _agent.Warp(hit.Position);
            _agent.SetDestination(playerPosition);
            TimesBroughtBack++;
            return;
        }
    }
}

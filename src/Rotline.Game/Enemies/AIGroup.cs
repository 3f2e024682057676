using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>The centre of a zombie group: spawn points round it on the navigation mesh, a cap of live members, spawns behind the player's back.</summary>
/// <remarks>
/// Spawns one enemy at a time from <see cref="m_Templates"/>, only while the group's centre lies behind the
/// player, at most once per <see cref="m_SpawnInterval"/> s of game time and while budget is left. Time is the
/// level's own clock (<see cref="LevelController.PlayTime"/>), which starts again at every reload and at the
/// end of a cut scene; nothing spawns in the level's opening calm, nor at a spawn point nearer to the player
/// than <see cref="FairSpawnDistance"/>. A group outside any level counts the world's game time. A
/// member's death event frees its place; a member that leaves the scene without dying frees it too. The
/// spawn points are scattered once the navigation mesh holds the level (a level's ground is baked at the
/// end of the frame that made it), so the scatter waits out a bake asked for or in progress and never asks for one.
/// </remarks>
public sealed class AIGroup : Component
{
    public enum SpawnMode
    {
        AtNight = 0,
        AtDaytime = 1,
        AllDay = 2,
    }

    /// <summary>Nearest-point search radius round a scattered candidate.</summary>
    public const float SampleDistance = 10f;

    /// <summary>Candidates drawn for one spawn point before it is given up.</summary>
    public const int SampleTries = 4;

    /// <summary>Spawn points a group makes at most, whatever its data asks.</summary>
    public const int MaxSpawnPoints = 64;

    /// <summary>A member never appears nearer to the player than this, in metres along the ground.</summary>
    public const float FairSpawnDistance = 12f;

    [DesignTime] private Color m_GroupColor = new(1f, 0.3f, 0.2f, 0.35f);
    [DesignTime] private bool m_EnableSpawning = true;
    [DesignTime] private bool m_MakeAgentsChildren = true;
    [DesignTime] private Template?[] m_Templates = [];
    public int maxObjectsToInstantiate = 20;
    [DesignTime] private float m_GroupRadius = 10f;
    [DesignTime] private int m_MaxCount = 3;
    [DesignTime] private float m_SpawnInterval = 30f;
    [DesignTime] private float m_LastUpdateTime;
    private List<Vector3> m_SpawnPoints = new();
    private List<NpcDamage> m_AliveAgents = new();
    private Transform? m_Player;

    private LevelController? _level;
    private bool _scattered;
    private readonly List<int> _fairPoints = new();
    private float _nextPlayerSearch;

    public IReadOnlyList<Vector3> SpawnPoints => m_SpawnPoints;
    public IReadOnlyList<NpcDamage> AliveAgents => m_AliveAgents;
    public Color GroupColor => m_GroupColor;

    /// <summary>Sets what scene data would, before the group starts (tests and benchmarks build groups in code).</summary>
    internal AIGroup Setup(Template?[] templates, int maxCount = 3, float spawnInterval = 30f, float groupRadius = 10f, bool makeAgentsChildren = true, float lastUpdateTime = 0f)
    {
        (m_Templates, m_MaxCount, m_SpawnInterval, m_GroupRadius, m_MakeAgentsChildren, m_LastUpdateTime) = (templates, maxCount, spawnInterval, groupRadius, makeAgentsChildren, lastUpdateTime);
        return this;
    }

    // The scatter waits for the first frame step: the level content starting beside the group asks for its
    // bake in the same start phase, possibly after this start, and the mesh before that bake lacks its ground.
    protected override void OnStart()
    {
        m_Templates = CheckedTemplates(m_Templates);
        m_Player = GameReferences.LocalPlayer?.Transform;
        _level = ZombieDamage.OwnLevel(this);
    }

    /// <summary>The clock <see cref="m_LastUpdateTime"/> is read against: the level's play time, else the world's game time.</summary>
    public float Clock => Component.IsLive(_level) ? _level!.PlayTime : World.Time.Time;

    protected override void OnFrame()
    {
        // Members gone without a death (a fall out of the world, a script) would hold their places for good.
        for (int i = m_AliveAgents.Count - 1; i >= 0; i--)
            if (!Component.IsLive(m_AliveAgents[i]))
                m_AliveAgents.RemoveAt(i);

        if (!m_EnableSpawning)
            return;
        if (!_scattered && !TryScatter())
            return;
        if (Clock <= m_LastUpdateTime)
            return;
        if (Component.IsLive(_level) && _level!.InOpeningCalm)
            return;
        if (m_AliveAgents.Count >= m_MaxCount)
            return;
        var player = Player();
        if (player == null)
            return;
        if (Vector3.Dot(player.Forward, Transform.Position - player.Position) >= 0f)
            return;
        if (maxObjectsToInstantiate < 1)
            return;
        if (FindFairPoints(player.Position) == 0)
            return;
        TrySpawn();
    }

    /// <summary>Spawns one enemy at a random spawn point, turned a random way, and tracks it if it can die.</summary>
    public void TrySpawn()
    {
        var callback = new DeathCallback(this);
        m_LastUpdateTime = Clock + m_SpawnInterval;
        if (m_SpawnPoints.Count == 0 || m_Templates.Length == 0)
            return;
        // Only points a fair way from the player; with no player about, any point.
        Vector3 point;
        if (Player() is { } watcher)
        {
            int fair = FindFairPoints(watcher.Position);
            if (fair == 0)
                return;
            point = m_SpawnPoints[_fairPoints[World.Random.Range(0, fair)]];
        }
        else
        {
            point = m_SpawnPoints[World.Random.Range(0, m_SpawnPoints.Count)];
        }
        var template = m_Templates[World.Random.Range(0, m_Templates.Length)]!;
        float yaw = World.Random.Range(-360f, 360f);
        var spawned = World.Instantiate(template, point, MathUtil.FromEulerDegrees(0f, yaw, 0f));
        maxObjectsToInstantiate--;
        callback.Agent = spawned.GetComponent<NpcDamage>();
        if (m_MakeAgentsChildren)
            spawned.SetParent(Owner, keepWorldPlacement: true);
        if (callback.Agent == null)
            return;
        m_AliveAgents.Add(callback.Agent);
        callback.Agent.AddDeathListener(callback.Invoke);
        // It came for the player: it hunts from the start instead of waiting to be seen.
        if (Player() is { } target && spawned.GetComponent<NpcController>() is { } brain)
            brain.Alert(target.Position);
    }

    /// <summary>A member died: its place is free for a later spawn. One that is not a member changes nothing.</summary>
    public void On_AgentDeath(NpcDamage agent) => m_AliveAgents.Remove(agent);

    /// <summary>Collects the spawn points at least <see cref="FairSpawnDistance"/> from <paramref name="player"/>; returns how many.</summary>
    private int FindFairPoints(Vector3 player)
    {
        _fairPoints.Clear();
        for (int i = 0; i < m_SpawnPoints.Count; i++)
        {
            float dx = m_SpawnPoints[i].X - player.X, dz = m_SpawnPoints[i].Z - player.Z;
            if (dx * dx + dz * dz >= FairSpawnDistance * FairSpawnDistance)
                _fairPoints.Add(i);
        }
        return _fairPoints.Count;
    }

    private Transform? Player()
    {
        if (m_Player != null && m_Player.Owner.IsAlive && m_Player.Owner.ActiveInHierarchy)
            return m_Player;
        m_Player = null;
        // The player may be away (a cut scene) or replaced; look again now and then, not every frame.
        if (World.Time.Time >= _nextPlayerSearch)
        {
            _nextPlayerSearch = World.Time.Time + 0.5f;
            m_Player = GameReferences.LocalPlayer?.Transform;
        }
        return m_Player;
    }

    // A bake asked for or still being built would answer from the mesh of what was there before: wait for it.
    private bool TryScatter()
    {
        var nav = World.GetSystem<NavMeshSystem>();
        if (nav.RebakePending || nav.BakeInProgress)
            return false;
        _scattered = true;
        var centre = Transform.Position;
        int skipped = 0;
        int points = Math.Min(m_MaxCount, MaxSpawnPoints);
        if (points < m_MaxCount)
            World.Log.Warning($"AIGroup on '{Name}': {m_MaxCount} spawn points asked for; {MaxSpawnPoints} are made.");
        for (int i = 0; i < points; i++)
        {
            bool found = false;
            for (int attempt = 0; attempt < SampleTries && !found; attempt++)
            {
                float x = World.Random.InsideUnitCircle.X;
                float z = World.Random.InsideUnitCircle.Y;
                var candidate = centre + new Vector3(x, 0f, z) * m_GroupRadius;
                if (nav.SamplePosition(candidate, SampleDistance, NavAreas.AllAreas, out var hit))
                {
                    m_SpawnPoints.Add(hit.Position);
                    found = true;
                }
            }
            if (!found)
                skipped++;
        }
        if (skipped > 0)
            World.Log.Warning($"AIGroup on '{Name}': {skipped} of {points} spawn points found no navigation mesh within {SampleDistance} m after {SampleTries} tries and are left out.");
        return true;
    }

    // Every member must be able to die, or it would take budget and never free its place.
    private Template?[] CheckedTemplates(Template?[]? templates)
    {
        if (templates == null || templates.Length == 0)
            return [];
        var kept = new List<Template?>(templates.Length);
        foreach (var template in templates)
        {
            if (template == null)
                World.Log.Error($"AIGroup on '{Name}': an empty template entry is left out.");
            else if (template.Root.GetComponent<NpcDamage>() == null)
                World.Log.Error($"AIGroup on '{Name}': template '{template.Name}' has no NpcDamage on its root, so it could never die or free its place; it is left out.");
            else
                kept.Add(template);
        }
        return kept.Count == templates.Length ? templates : kept.ToArray();
    }

    /// <summary>Carries one spawned member's death back to its group.</summary>
    private sealed class DeathCallback(AIGroup group)
    {
        public NpcDamage? Agent;

        public void Invoke()
        {
            if (Agent != null)
                group.On_AgentDeath(Agent);
        }
    }
}

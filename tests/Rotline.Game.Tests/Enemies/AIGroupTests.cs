using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Enemies;

/// <summary>A group of shipped walkers round a point on flat ground, the player at the origin looking along −Z.</summary>
public sealed class AIGroupTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerCharacter _player;

    public AIGroupTests() => _host = Arena(out _player);

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    private AIGroup Group(Vector3 at, int maxCount = 3, float interval = 1f, int budget = 20, Template?[]? templates = null)
    {
        var group = W.CreateObject("Group").At(at).AddComponent<AIGroup>();
        group.Setup(templates ?? [Template(W, FrameworkContent.ZombiePath(ZombieKind.Walker))], maxCount, interval, groupRadius: 4f);
        group.maxObjectsToInstantiate = budget;
        return group;
    }

    private void Face(float yaw) => _player.firstPersonView!.Turn(yaw - _player.firstPersonView.Yaw, 0f);

    private static void Kill(NpcDamage agent) => agent.ApplyDamage(1e4f, Vector3.UnitZ, Vector3.Zero, null, true, false);

    [Theory]
    [InlineData(0f, 1)]     // looking away from the group
    [InlineData(180f, 0)]   // looking at it
    [InlineData(150f, 0)]   // the group's centre still in front
    [InlineData(60f, 1)]    // turned, the centre behind
    public void Spawns_OnlyWhileTheGroupIsBehindThePlayer(float yaw, int spawned)
    {
        var group = Group(new Vector3(0, 0, 20f), maxCount: 1);
        Face(yaw);
        _host.RunGameTime(2.0);
        Assert.Equal(spawned, group.AliveAgents.Count);
        Assert.Equal(20 - spawned, group.maxObjectsToInstantiate);
        if (spawned == 0)
            return;
        // On the mesh, near the centre, under the group, and after the player from the start.
        var zombie = group.AliveAgents[0];
        Assert.Same(group.Owner, zombie.Owner.Parent);
        Assert.InRange(Vector3.Distance(zombie.Transform.Position with { Y = 0 }, group.Transform.Position), 0f, 4f * MathF.Sqrt(2f) + 0.01f);
        Assert.Equal(NpcState.Chase, zombie.Controller!.State);
    }

    [Fact]
    public void KeepsItsCap_RefillsOnePerInterval_ForgetsMembersGoneWithoutDying_AndStopsWhenTheBudgetIsSpent()
    {
        var group = Group(new Vector3(0, 0, 20f), maxCount: 3, interval: 1f, budget: 6);
        _host.RunGameTime(3.5);
        Assert.Equal(3, group.AliveAgents.Count);
        int bakes = W.GetSystem<NavMeshSystem>().Version;
        _host.RunGameTime(2.0);
        Assert.Equal(3, group.AliveAgents.Count); // the cap holds
        Assert.Equal(3, group.maxObjectsToInstantiate);

        // Two deaths at once free two places; they refill one per interval (the first at once, the interval
        // since the last spawn having run out).
        Kill(group.AliveAgents[0]);
        Kill(group.AliveAgents[0]);
        Assert.Single(group.AliveAgents);
        _host.Step();
        Assert.Equal(2, group.AliveAgents.Count);
        _host.RunGameTime(0.9);
        Assert.Equal(2, group.AliveAgents.Count);
        _host.RunGameTime(0.15);
        Assert.Equal(3, group.AliveAgents.Count);

        // One leaves the scene without dying: its place is free all the same.
        W.Destroy(group.AliveAgents[0].Owner);
        _host.RunGameTime(1.1);
        Assert.Equal(3, group.AliveAgents.Count);
        Assert.Equal(0, group.maxObjectsToInstantiate);

        foreach (var agent in group.AliveAgents.ToList())
            Kill(agent);
        _host.RunGameTime(3.0);
        Assert.Empty(group.AliveAgents);
        Assert.Equal(bakes, W.GetSystem<NavMeshSystem>().Version); // spawning never rebakes the mesh
    }

    /// <summary>A level content object with a group of walkers 20 m behind the player, made now.</summary>
    private (LevelController Level, AIGroup Group) Level(float lastUpdateTime, float cutSceneTime = 0f, int maxCount = 1)
    {
        var root = W.CreateObject("Level");
        var level = new LevelController { dependOnCutScene = cutSceneTime > 0f, cutSceneTime = cutSceneTime };
        root.AddComponent(level);
        var group = W.CreateObject("Group", root).At(new Vector3(0, 0, 20f)).AddComponent<AIGroup>();
        group.Setup([Template(W, FrameworkContent.ZombiePath(ZombieKind.Walker))], maxCount, spawnInterval: 5f, groupRadius: 4f, lastUpdateTime: lastUpdateTime);
        return (level, group);
    }

    /// <summary>Game seconds from now until the group's first spawn (the player looking away all along), or null within 40 s.</summary>
    private double? SecondsToFirstSpawn(AIGroup group)
    {
        double from = W.Time.TimeAsDouble;
        while (W.Time.TimeAsDouble - from < 40.0)
        {
            _host.Step();
            if (group.AliveAgents.Count > 0)
                return W.Time.TimeAsDouble - from;
        }
        return null;
    }

    [Theory]
    [InlineData(0.0, 15f, 0f, 15.0)]    // a fresh game: the group's own start time
    [InlineData(300.0, 15f, 0f, 15.0)]  // a reload after 5 min of play: counted from the reload, not the world's start
    [InlineData(300.0, 0f, 0f, LevelController.OpeningCalm)] // no start time of its own: the opening calm still holds
    [InlineData(300.0, 4f, 6f, 6.0 + LevelController.OpeningCalm)] // after a 6 s cut scene, the calm counts from its end
    [InlineData(300.0, 14f, 6f, 6.0 + 14.0)] // ... and so does the group's own start time
    public void Group_CountsOnTheLevelsOwnClock_AndKeepsTheOpeningCalm(double worldRanFor, float lastUpdateTime, float cutSceneTime, double firstSpawn)
    {
        _player.hungerEnabled = _player.thirstEnabled = false;
        _host.RunGameTime(worldRanFor);
        var (level, group) = Level(lastUpdateTime, cutSceneTime);
        var at = SecondsToFirstSpawn(group);
        Assert.NotNull(at);
        Assert.InRange(at!.Value, firstSpawn, firstSpawn + 0.1);
        Assert.InRange(level.PlayTime, firstSpawn - cutSceneTime - 0.1, firstSpawn - cutSceneTime + 0.1);

        // The next spawn is one interval later on the same clock.
        Kill(group.AliveAgents[0]);
        Assert.InRange(SecondsToFirstSpawn(group)!.Value, 5.0 - 0.1, 5.0 + 0.1);
    }

    [Fact]
    public void Members_NeverAppearNearerThanAFairDistance_AndAGroupWithOnlyNearPointsWaits()
    {
        // Points up to ±6 m round a centre 13 m behind: some lie nearer than 12 m, some farther.
        var group = W.CreateObject("Group").At(new Vector3(0, 0, 13f)).AddComponent<AIGroup>();
        group.Setup([Template(W, FrameworkContent.ZombiePath(ZombieKind.Walker))], maxCount: 8, spawnInterval: 0.1f, groupRadius: 6f);
        _host.RunGameTime(0.2);
        Assert.Contains(group.SpawnPoints, p => new Vector2(p.X, p.Z).Length() < AIGroup.FairSpawnDistance);
        var spawned = new List<Vector3>();
        for (int i = 0; i < 200 && spawned.Count < 6; i++)
        {
            _host.Step();
            foreach (var agent in group.AliveAgents.ToList())
            {
                spawned.Add(agent.Transform.Position);
                W.Destroy(agent.Owner);
            }
        }
        Assert.NotEmpty(spawned);
        Assert.All(spawned, p => Assert.True(new Vector2(p.X, p.Z).Length() >= AIGroup.FairSpawnDistance - 0.01f, $"spawned at {p}, too near the player"));

        // All points within 12 m: nothing spawns and no budget is used, however long the player looks away.
        var near = Group(new Vector3(0, 0, 6f), maxCount: 3, budget: 5);
        _host.RunGameTime(3.0);
        Assert.Empty(near.AliveAgents);
        Assert.Equal(5, near.maxObjectsToInstantiate);
    }

    [Fact]
    public void Scatter_WithTheLevelsFloorStillBaking_WaitsForTheNewMesh()
    {
        // A level's content brings its floor and its groups together and asks for a bake: the points must lie
        // on that floor, not on the mesh from before it (here: the ground under a yard raised 1 m).
        Box(W, "Raised Yard", new Vector3(0, 0.5f, 20f), new Vector3(14f, 1f, 14f));
        var group = Group(new Vector3(0, 1f, 20f), maxCount: 3, budget: 0);
        W.GetSystem<NavMeshSystem>().RequestRebake();
        _host.RunGameTime(2.0);
        Assert.Equal(3, group.SpawnPoints.Count);
        Assert.All(group.SpawnPoints, p => Assert.InRange(p.Y, 0.9f, 1.1f));
    }

    [Fact]
    public void PointsOffTheMesh_AreLeftOutWithAWarning_AndAGroupWithNoneNeverSpawns()
    {
        var group = Group(new Vector3(200f, 0, 200f));
        _host.RunGameTime(2.0);
        Assert.Empty(group.SpawnPoints);
        Assert.Empty(group.AliveAgents);
        Assert.Equal(20, group.maxObjectsToInstantiate);
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("3 of 3 spawn points found no navigation mesh"));
    }

    [Fact]
    public void TemplateThatCannotDie_IsRejectedAtStartWithItsName_AndTakesNoBudget()
    {
        var crate = new SceneObject("Crate");
        var group = Group(new Vector3(0, 0, 20f), templates: [Engine.Template.FromDetached(crate), null]);
        _host.RunGameTime(2.0);
        Assert.Empty(group.AliveAgents);
        Assert.Equal(20, group.maxObjectsToInstantiate);
        Assert.Null(W.FindByName("Crate"));
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("template 'Crate' has no NpcDamage"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1_000_000_000, AIGroup.MaxSpawnPoints)] // bad data: a bounded scatter, not a hang
    public void SpawnPoints_AsManyAsTheCap_WithinBounds(int maxCount, int points)
    {
        var group = Group(new Vector3(0, 0, 20f), maxCount: maxCount, budget: 0);
        _host.RunGameTime(0.5);
        Assert.Equal(points, group.SpawnPoints.Count);
        Assert.Empty(W.FindAll<NpcDamage>());
    }
}

/*
 * Runs nav agents frame by frame in a headless world and judges them by where they stop, how near
 * they come and what state they report. Each test lays out a level with NavScene, steps the host
 * once, sets destinations and then runs frames until arrival or for a set time. Distances to goals
 * and between agents go through Flat, which ignores height.
 */
using System.Numerics;
using Rotline.Engine.Navigation;

namespace Rotline.Engine.Tests.Navigation;

public class NavAgentTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(4f, true)]
    [InlineData(1.5f, false)]
    public void Agent_WalksToDestination_StopsAtStoppingDistance(float stoppingDistance, bool autoBraking)
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 30, 30);
        var (obj, agent) = NavScene.Agent(world, new Vector3(-10, 0, 0), a =>
        {
            a.Speed = 4f;
            a.StoppingDistance = stoppingDistance;
            a.AutoBraking = autoBraking;
        });
        var goal = new Vector3(10, 0, 2);
        host.Step();
        Assert.True(agent.SetDestination(goal));
        // SetDestination accepts the goal but leaves the path pending; the next step delivers it,
        // which is why HasPath is checked after that step.
        Assert.True(agent.PathPending);

        host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float closest = float.MaxValue;
        // The condition doubles as a probe: it records the nearest approach at each check, so an
        // overshoot the agent later walks back from still shows. The walk is about 20 m, or 5 s at
        // speed 4, well inside the 15 s limit.
        bool arrived = host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Flat(obj.Transform.Position, goal));
            return agent.HasArrived;
        }, maxFrames: 60 * 15);

        Assert.True(arrived);
        // Half a second more, so that the checks below see the resting state and not the moment of
        // arrival.
        host.RunFrames(30);
        float final = Flat(obj.Transform.Position, goal);
        // For a stopping distance of 4 this allows 3.95 to 4.1 m. For 0 the lower bound is
        // negative and just the upper one, 0.1 m, can fail.
        Assert.InRange(final, stoppingDistance - 0.05f, stoppingDistance + 0.1f);
        Assert.True(closest >= stoppingDistance - 0.05f, $"overshot to {closest}");
        Assert.InRange(agent.RemainingDistance, 0f, stoppingDistance + 0.1f);
        Assert.True(agent.Velocity.Length() < 1e-3f);
        Assert.Equal(0f, obj.Transform.Position.Y, 1e-3f);
        // It faced the way it walked (+X, slightly +Z).
        Assert.True(obj.Transform.Forward.X > 0.9f);
    }

    [Fact]
    public void Agent_AroundWall_NeverEntersItAndArrives()
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 20, 20);
        var wallCentre = new Vector3(-2f, 1f, 0f);
        var wallSize = new Vector3(16f, 2f, 1f);
        NavScene.Box(world, wallCentre, wallSize);
        var (obj, agent) = NavScene.Agent(world, new Vector3(-6, 0, -6), a => a.Speed = 5f);
        var goal = new Vector3(-6, 0, 6);
        host.Step();
        agent.SetDestination(goal);

        bool arrived = host.RunUntil(() =>
        {
            var p = obj.Transform.Position;
            // Checked while the agent walks, since a cut through the wall would not show in the
            // end position. The wall covers x -10 to 6 and z -0.5 to 0.5; the extra 0.25 m makes
            // the forbidden area end at x = 6.25 and z = 0.75. Z is compared with 0 because the
            // wall is centred there.
            Assert.False(MathF.Abs(p.X - wallCentre.X) < wallSize.X / 2 + 0.25f && MathF.Abs(p.Z) < wallSize.Z / 2 + 0.25f, $"agent at {p} is in the wall");
            return agent.HasArrived;
        }, maxFrames: 60 * 20);

        Assert.True(arrived);
        Assert.True(Flat(obj.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void Agent_StoppedOrFrozenTime_StandsStill_ThenWalksOn()
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 30, 30);
        var (obj, agent) = NavScene.Agent(world, new Vector3(-10, 0, 0));
        host.Step();
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunFrames(30);
        var before = obj.Transform.Position;
        Assert.True(before.X > -10f);

        agent.IsStopped = true;
        host.RunFrames(30);
        // Exact equality: a stopped agent may not drift at all.
        Assert.Equal(before, obj.Transform.Position);
        // The path survives the stop, so clearing IsStopped is enough to go on and no new
        // destination is set below.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        // The agent is free to walk again here, so standing still now has to come from the time
        // scale alone.
        world.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(before, obj.Transform.Position);

        world.Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.True(obj.Transform.Position.X > before.X + 0.5f);
    }

    [Fact]
    public void Agent_UnreachableDestination_WalksToNearestReachablePointAndStops()
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 30, 30);
        // A closed room around (5, 5).
        NavScene.Box(world, new Vector3(5, 1, 2.5f), new Vector3(6, 2, 1));
        NavScene.Box(world, new Vector3(5, 1, 7.5f), new Vector3(6, 2, 1));
        NavScene.Box(world, new Vector3(2.5f, 1, 5), new Vector3(1, 2, 4));
        NavScene.Box(world, new Vector3(7.5f, 1, 5), new Vector3(1, 2, 4));
        var (obj, agent) = NavScene.Agent(world, new Vector3(-8, 0, -8), a => a.Speed = 6f);
        host.Step();
        agent.SetDestination(new Vector3(5, 0, 5));

        // HasArrived also turns true at the end of a partial path, not just at the requested
        // point.
        Assert.True(host.RunUntil(() => agent.HasArrived, maxFrames: 60 * 15));

        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var p = obj.Transform.Position;
        // The larger of the two axis offsets measures distance in squares around the room. Its
        // outer wall faces are at 3 and its inner ones at 2, so 3 to 4.5 means just outside a
        // wall.
        Assert.InRange(MathF.Max(MathF.Abs(p.X - 5), MathF.Abs(p.Z - 5)), 3f, 4.5f);
    }

    [Theory]
    [InlineData(2, 5f, 0f)]
    [InlineData(8, 5f, 0f)]
    [InlineData(8, 0f, 0f)]    // the goal on the corner of four squares of the crowd grid
    [InlineData(8, -2f, -4f)]  // below zero, where the squares' numbers turn negative
    public void Agents_SentToOnePoint_SettleApartAroundIt(int count, float goalX, float goalZ)
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 30, 30);
        var goal = new Vector3(goalX, 0, goalZ);
        var agents = new List<(SceneObject Obj, NavAgent Agent)>();
        for (int i = 0; i < count; i++)
            agents.Add(NavScene.Agent(world, new Vector3(-8, 0, -6 + i * 1.5f), a => a.Speed = 4f));
        // All agents exist before the first step and get the same goal in the same frame, so they
        // compete for it from the start.
        host.Step();
        foreach (var (_, agent) in agents)
            agent.SetDestination(goal);

        // A fixed run instead of waiting for arrival, because the test is about how the whole
        // group comes to rest.
        host.RunGameTime(12);

        Assert.Contains(agents, a => Flat(a.Obj.Transform.Position, goal) < 0.3f);
        for (int i = 0; i < count; i++)
        {
            // The permitted spread grows with the crowd: 0.4 * 2 + 0.5 = 1.3 m for two agents and
            // 3.7 m for eight.
            var pi = agents[i].Obj.Transform.Position;
            Assert.True(agents[i].Agent.Velocity.Length() < 0.2f, $"agent {i} still moves at {agents[i].Agent.Velocity.Length()}");
            // A cluster at the goal (those arriving later pile up on the side they came from), not a queue.
            Assert.True(Flat(pi, goal) < 0.4f * count + 0.5f, $"agent {i} stopped {Flat(pi, goal)} from the goal");
            // Starting at i + 1 compares each pair once and never an agent with itself.
            for (int j = i + 1; j < count; j++)
                Assert.True(Flat(pi, agents[j].Obj.Transform.Position) > 0.6f, $"agents {i} and {j} overlap");
        }
    }
}

/*
 * Plays farm levels through a Pilot that drives keys and mouse, then checks what the scripted
 * events left in the world. The level 6 and level 4 tests share one pattern: wait out the opening,
 * press Enter, note the starting state, walk into a trigger with WalkOnMesh, wait for the effects
 * and compare. The ring test moves nobody and only asks the navigation mesh for paths. Success of
 * a walk is decided by a condition on the world, not by arrival at a point.
 */
using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Navigation;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>The farm's scripted beats that winning alone does not show: what the volumes leave behind in the world.</summary>
public sealed class OutskirtsLevelsTests
{
    [Fact]
    public void Level6_GateLatch_LiftsTheBarSwingsTheGateOpenAndKillsTheTruck_ThenTheRoadEndsTheLevel()
    {
        using var game = new PlaySession(level: 6);
        var pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        var level = game.World.FindByName("Level06")!;
        var bar = level.Find("Gate/Latch Bar")!.GetComponent<Animator>()!;
        var west = level.Find("Gate/Leaf West")!.Transform;
        var east = level.Find("Gate/Leaf East")!.Transform;
        var distance = level.Find("Goal HUD/Distance")!.GetComponent<Rotline.Engine.UI.Text>()!;
        Assert.False(bar.Enabled);
        Assert.Equal("61 m", distance.text);
        // The stragglers first: standing through the chat at the gate, Sam would be bitten and the level begun again.
        Assert.True(pilot.Fight(Zombies(game), () => !Zombies(game)().Any(), maxFrames: 7200), "stragglers left standing");

        var latch = level.Find("Gate Latch")!;
        // One object may hold several reactions, so the walk below ends only when each of them has
        // its triggerCount down to zero.
        var spent = latch.GetComponents<Rotline.Game.Story.OnTriggerReaction>();
        Assert.True(WalkOnMesh(pilot, game, latch.Transform.Position, () => spent.All(r => r.triggerCount == 0)), "could not reach the gate's latch");
        pilot.Wait(150);
        Assert.True(bar.Enabled, "the latch bar's state machine was not switched on");
        Assert.Equal("Up", bar.CurrentStateName);
        // Both leaves swung out towards the road, a hundred degrees each way.
        Assert.InRange(Vector3.Dot(west.Right, -Vector3.UnitZ), 0.95f, 1f);
        // The bound 0.95 is the cosine of about 18 degrees. A leaf turned 100 degrees from the X
        // axis lies 10 degrees off Z and gives about 0.98, which passes.
        Assert.InRange(Vector3.Dot(east.Right, Vector3.UnitZ), 0.95f, 1f);
        pilot.Wait(420);
        Assert.Equal("Mara, it's Sam. The truck's dead at the Whitlow gate. I'm coming on foot, through the woods.", game.Chat.typewritterEffect!.m_text);
        pilot.Tap(Key.Enter);

        var road = game.World.FindFirst<FinalPointAndOtherConditions>()!;
        // Must hold before the walk: WalkOnMesh returns true at once if its condition is already
        // met.
        Assert.False(road.Fired);
        Assert.True(WalkOnMesh(pilot, game, road.Transform.Position, () => road.Fired), "could not get through the gateway to the road");
        Assert.True(pilot.WaitForLevel(7, 6 * 60));
    }

    [Fact]
    public void Level4_Strongbox_IsReplacedByRoundsAndPaysItsCoins_WithoutCountingAsAFind()
    {
        using var game = new PlaySession(level: 4);
        var pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        var level = game.World.FindByName("Level04")!;
        var box = level.Find("Strongbox")!;
        // Taken now because the box is gone by the time the pickup is looked for at this spot.
        var boxAt = box.Transform.Position;
        // Coins and finds are compared with these readings, so the test does not depend on what
        // the player starts with.
        int coins = PlayerPrefLevelControllers.GetCoinsCount();
        int finds = game.Level.itemsToPickCount;

        var step = level.Find("Strongbox Step")!;
        Assert.True(WalkOnMesh(pilot, game, step.Transform.Position, () => !step.ActiveSelf), "could not reach the strongbox");
        pilot.Wait(300);
        Assert.False(box.IsAlive);
        Assert.Contains(game.World.FindAll<Pickup>(), p => p.kind == PickupKind.Ammo && Vector3.Distance(p.Transform.Position, boxAt) < 1f);
        Assert.Equal(coins + 60, PlayerPrefLevelControllers.GetCoinsCount());
        Assert.Equal(finds, game.Level.itemsToPickCount);
        Assert.Equal(4, game.CurrentLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void FarmLevel_RingOfHedgesFencesAndBuildings_HasNoWalkOffTheGround(int level)
    {
        using var game = new PlaySession(level: level);
        game.Play(extraFrames: 120);
        var nav = game.World.GetSystem<NavMeshSystem>();
        var path = new NavPath();
        // Paths are asked from this point on the mesh, up to 2 units from the player's start.
        Assert.True(nav.SamplePosition(game.Level.playerPosition!.Position, 2f, NavAreas.AllAreas, out var start), "the start is off the mesh");
        // A path can end short of its goal, so its last corner must also lie within 0.5 of p.
        // Every call overwrites the shared path.
        bool Reaches(Vector3 p) => nav.CalculatePath(start.Position, p, path) && Vector3.Distance(path.Corners[^1], p) < 0.5f;

        // Just inside the ring the yard is open all round; the strip between the ring and the ground's edge is out of reach.
        var leaks = new List<Vector3>();
        // 80 steps on four sides give 320 probes.
        for (float t = -39.5f; t <= 39.5f; t += 1f)
        {
            foreach (var edge in new[] { new Vector3(t, 0, 39.6f), new Vector3(t, 0, -39.6f), new Vector3(39.6f, 0, t), new Vector3(-39.6f, 0, t) })
                if (Reaches(edge))
                    leaks.Add(edge);
        }
        Assert.Empty(leaks);
        // Guards against an empty pass: if no path could be found at all, leaks would be empty
        // too.
        Assert.True(Reaches(new Vector3(0, 0, 35)) && Reaches(new Vector3(-35, 0, 0)) && Reaches(new Vector3(35, 0, 0)), "the yard inside the ring is shut off");
    }

    /// <summary>
    /// Returns a query, not a list, so each call sees only the zombies still standing at that
    /// moment.
    /// </summary>
    private static Func<IEnumerable<SceneObject>> Zombies(PlaySession game) => () =>
        game.World.FindAll<NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);

    // Walks the shortest way on the navigation mesh, corner by corner, as a person steering round walls does.
    private static bool WalkOnMesh(Pilot pilot, PlaySession game, Vector3 target, Func<bool> done)
    {
        var path = new NavPath();
        // The path is planned afresh each leg from where the player now stands. 200 legs of at
        // most 60 frames cap the walk at 12000 frames.
        for (int leg = 0; leg < 200; leg++)
        {
            if (done())
                return true;
            var at = game.Player.Transform.Position;
            if (!game.World.GetSystem<NavMeshSystem>().CalculatePath(at, target, path) || path.CornerCount < 2)
                return false;
            // The first corner not yet reached: standing on a corner, the path starts with it.
            var next = path.Corners.Skip(1).FirstOrDefault(c => new Vector2(c.X - at.X, c.Z - at.Z).Length() > 0.3f, path.Corners[^1]);
            // The result is ignored on purpose: a leg that runs out of frames is simply planned
            // again.
            pilot.WalkTo(next, 0.3f, done, maxFrames: 60);
        }
        // The last leg may have met the condition after the check at the top of the loop.
        return done();
    }
}

/*
 * Checks how the navigation mesh is baked from scene geometry and how position and path queries
 * answer on it. Levels come from NavScene, and most tests query straight after building one, with
 * no Bake call or frame step first. CalculatePath fills a NavPath owned by the caller; tests reuse
 * one instance, so its status and corners belong to the latest call. The rebake test follows a
 * geometry change through the pending, in-progress and swapped stages using the system's flags and
 * counters.
 */
using System.Numerics;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Navigation;

namespace Rotline.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    // A 20 x 20 m floor with a wall from x = -10 to x = 6 across z = 0: the only way across is the gap at x 6..10.
    private static readonly Vector3 WallCentre = new(-2f, 1f, 0f);
    private static readonly Vector3 WallSize = new(16f, 2f, 1f);

    /// <summary>
    /// Without the wall the floor has the same size, so a path across it is the straight-line case
    /// to compare a detour with.
    /// </summary>
    private static NavMeshSystem FloorWithWall(World world, bool wall = true)
    {
        NavScene.Floor(world, 20, 20);
        if (wall)
            NavScene.Box(world, WallCentre, WallSize, "Wall");
        return world.GetSystem<NavMeshSystem>();
    }

    /// <summary>
    /// Rows where no hit is expected carry 0, 0 as the range, which the test then ignores. The mesh
    /// ends about one agent radius (0.4 m) short of edges and walls. From x = 12 the floor's edge
    /// at 10 is 2 m away but the mesh about 2.4 m, so a limit of 3 hits and 2 misses. From the
    /// middle of the pillar, 1 m to its side plus 0.4 gives 1.4 m, with slack above for the grid. A
    /// mask of 0 admits no area, so it misses even over good floor.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, float, float> SampleCases => new()
    {
        // case, probe, max distance, area mask, hit?, distance range
        { "floor", new Vector3(1, 0.5f, 1), 1f, NavAreas.AllAreas, true, 0.5f, 0.5f },
        { "floor", new Vector3(1, 1.5f, 1), 2f, NavAreas.AllAreas, true, 1.5f, 1.5f },
        { "floor", new Vector3(1, 3f, 1), 2f, NavAreas.AllAreas, false, 0, 0 },
        { "floor", new Vector3(1, 0.5f, 1), 1f, 0, false, 0, 0 },
        { "floor", new Vector3(12, 0, 0), 3f, NavAreas.WalkableMask, true, 2.2f, 2.6f },
        { "floor", new Vector3(12, 0, 0), 2f, NavAreas.AllAreas, false, 0, 0 },
        { "pillar", new Vector3(0, 0, 0), 1f, NavAreas.AllAreas, false, 0, 0 },
        { "pillar", new Vector3(0, 0, 0), 3f, NavAreas.AllAreas, true, 1.4f, 1.75f },
        { "low ceiling", new Vector3(0, 0.1f, 0), 0.8f, NavAreas.AllAreas, false, 0, 0 },
        { "high ceiling", new Vector3(0, 0.1f, 0), 0.8f, NavAreas.AllAreas, true, 0.1f, 0.1f },
        { "gentle ramp", new Vector3(0, 0.1f, 0), 0.5f, NavAreas.AllAreas, true, 0f, 0.2f },
        { "steep ramp", new Vector3(0, 0.1f, 0), 0.5f, NavAreas.AllAreas, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_Surfaces_FindsNearestWalkablePointWithinDistance(string layout, Vector3 probe, float maxDistance, int mask, bool expectHit, float minDist, float maxDist)
    {
        using var host = NavScene.Host();
        var world = host.World;
        switch (layout)
        {
            case "floor":
                NavScene.Floor(world, 20, 20);
                break;
            case "pillar":
                NavScene.Floor(world, 20, 20);
                NavScene.Box(world, new Vector3(0, 1, 0), new Vector3(2, 2, 2));
                break;
            case "low ceiling":
            case "high ceiling":
                NavScene.Floor(world, 20, 20);
                // Slab underside at 1.1 m (below the agent's 1.8 m) or at 2.5 m.
                float bottom = layout == "low ceiling" ? 1.1f : 2.5f;
                // The slab is 0.2 m thick, so its centre lies 0.1 m above its underside. The low
                // slab's top is at 1.3 m, 1.2 m above the probe and beyond the 0.8 m limit, so it
                // cannot be found in place of the floor.
                NavScene.Box(world, new Vector3(0, bottom + 0.1f, 0), new Vector3(6, 0.2f, 6));
                break;
            case "gentle ramp":
            case "steep ramp":
                var ramp = NavScene.Floor(world, 6, 6);
                // The quad turns about its own centre, which stays at the origin. The probe is
                // thus just above the surface at both angles, and the slope alone decides the
                // result.
                ramp.Transform.EulerAngles = new Vector3(layout == "gentle ramp" ? 20f : 60f, 0, 0);
                break;
        }
        var nav = world.GetSystem<NavMeshSystem>();

        bool found = nav.SamplePosition(probe, maxDistance, mask, out var hit);

        Assert.Equal(expectHit, found);
        Assert.Equal(expectHit, hit.Hit);
        if (expectHit)
        {
            Assert.InRange(hit.Distance, minDist - 1e-3f, maxDist + 1e-3f);
            // Distance is the full 3D distance from the probe, height included, not the distance
            // on the ground.
            Assert.Equal(Vector3.Distance(probe, hit.Position), hit.Distance, 1e-4f);
            Assert.Equal(NavAreas.WalkableMask, hit.Mask);
        }
    }

    [Fact]
    public void CalculatePath_OpenFloor_IsOneStraightSegment()
    {
        using var host = NavScene.Host();
        var nav = FloorWithWall(host.World, wall: false);
        var path = new NavPath();

        Assert.True(nav.CalculatePath(new Vector3(-6, 0, -6), new Vector3(7, 0, 5), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start and end are both corners, so two corners mean no turn in between.
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector3.Distance(new Vector3(-6, 0, -6), new Vector3(7, 0, 5)), path.Length, 0.01f);
    }

    [Fact]
    public void CalculatePath_AroundWall_FewCornersNeverThroughWallAndNearShortest()
    {
        using var host = NavScene.Host();
        var nav = FloorWithWall(host.World);
        var path = new NavPath();
        var from = new Vector3(-6, 0, -6);
        // Straight across the wall from the start, 12 m away if nothing stood between.
        var to = new Vector3(-6, 0, 6);

        Assert.True(nav.CalculatePath(from, to, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Three corners are the least that can make a turn; the upper bound catches a path that
        // keeps needless grid points.
        Assert.InRange(path.CornerCount, 3, 5);
        Assert.Equal(from.X, path.Corners[0].X, 0.01f);
        Assert.Equal(to.Z, path.Corners[^1].Z, 0.01f);
        // Keep at least most of the agent radius (0.4) from the wall along every segment.
        for (int i = 1; i < path.CornerCount; i++)
            Assert.False(NavScene.CrossesFootprint(path.Corners[i - 1], path.Corners[i], WallCentre, WallSize + new Vector3(0.6f, 0, 0.6f), 0f),
                $"segment {i} {path.Corners[i - 1]} -> {path.Corners[i]} cuts the wall");
        // Shortest walk hugs the wall's end at about x 6.4: 13.4 + 1.8 + 13.4 m.
        Assert.InRange(path.Length, 28.0f, 30.5f);
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 0.01f));
    }

    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]
    [InlineData(0.6f, NavPathStatus.Partial)]
    public void CalculatePath_OntoRaisedFloor_ClimbsOnlyStepsUpToStepHeight(float rise, NavPathStatus expected)
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 20, 20);
        // The half x > 0 of the level is raised by `rise` (step height 0.4 m).
        NavScene.Box(world, new Vector3(5, rise / 2, 0), new Vector3(10, rise, 20));
        var nav = world.GetSystem<NavMeshSystem>();
        var path = new NavPath();
        var to = new Vector3(5, rise, 0);

        // The call returns true for a partial path as well, so the status has to tell the two
        // cases apart.
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, 0), to, path));

        Assert.Equal(expected, path.Status);
        if (expected == NavPathStatus.Complete)
        {
            // A step that can be climbed adds no corner: the path stays straight seen from above,
            // and its last corner takes the raised height.
            Assert.Equal(2, path.CornerCount);
            Assert.Equal(rise, path.Corners[^1].Y, 0.01f);
        }
        else
        {
            Assert.True(path.Corners[^1].X < 0f, "a partial path stays below the ledge");
        }
    }

    [Fact]
    public void CalculatePath_DestinationWalledIn_IsPartialAndEndsOutsideTheRoom()
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 30, 30);
        // A closed room, inner 4 x 4 m around (5, 5).
        NavScene.Box(world, new Vector3(5, 1, 2.5f), new Vector3(6, 2, 1));
        NavScene.Box(world, new Vector3(5, 1, 7.5f), new Vector3(6, 2, 1));
        NavScene.Box(world, new Vector3(2.5f, 1, 5), new Vector3(1, 2, 4));
        NavScene.Box(world, new Vector3(7.5f, 1, 5), new Vector3(1, 2, 4));
        var nav = world.GetSystem<NavMeshSystem>();
        var path = new NavPath();
        var inside = new Vector3(5, 0, 5);
        // Shows that the goal itself is on the mesh, so the partial result below comes from the
        // closed walls and not from a missing destination.
        Assert.True(nav.SamplePosition(inside, 0.1f, NavAreas.AllAreas, out _), "the room's floor is walkable");

        Assert.True(nav.CalculatePath(new Vector3(-8, 0, -8), inside, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        float fromRoomCentre = MathF.Max(MathF.Abs(end.X - 5), MathF.Abs(end.Z - 5));
        // The room's outer faces are 3 m from its centre and its inner ones 2 m, so a path that
        // ended inside would give less than 3.
        Assert.InRange(fromRoomCentre, 3f, 4.5f);

        // Off the mesh altogether: no path.
        Assert.False(nav.CalculatePath(new Vector3(-8, 0, -8), new Vector3(0, 10, 0), path));
        // The same NavPath held a partial route a moment ago, so a failed query has to clear it
        // and not leave old corners behind.
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    [InlineData(0.0, 0)]    // the asking frame waits for the bake
    [InlineData(0.25, 15)]  // built in the background, swapped in 15 frames of 1/60 s later, on every run
    [InlineData(0.5, 30)]   // the default
    public void Rebake_AfterGeometryChanges_PathsFollowTheNewLevelAtTheSwap(double swapDelay, int framesToSwap)
    {
        using var host = NavScene.Host();
        var world = host.World;
        var nav = FloorWithWall(world, wall: false);
        nav.BakeSwapDelay = swapDelay;
        var path = new NavPath();
        var from = new Vector3(-6, 0, -6);
        var to = new Vector3(-6, 0, 6);
        Assert.True(nav.CalculatePath(from, to, path));
        Assert.Equal(2, path.CornerCount);
        // Read after the first path query, when a mesh is already in use, so the differences below
        // count rebakes alone.
        int version = nav.Version;
        int bakes = nav.BakeCount;

        var wall = NavScene.Box(world, WallCentre, WallSize, "Wall");
        nav.RequestRebake();
        nav.RequestRebake();
        Assert.True(nav.RebakePending);
        // A query made while a rebake is pending does not force it.
        nav.CalculatePath(from, to, path);
        Assert.Equal(2, path.CornerCount); // the old mesh until the frame ends
        // This step takes up the request, which clears RebakePending. With a delay of 0 the new
        // mesh is in place when the step returns and the loop below does not run.
        host.Step();
        Assert.False(nav.RebakePending);
        for (int i = 0; i < framesToSwap; i++)
        {
            Assert.True(nav.BakeInProgress);
            // An unchanged version in each waiting frame shows that the swap follows game frames:
            // 0.25 s is 15 steps of 1/60 s, however soon the background work is done.
            Assert.Equal(version, nav.Version);
            nav.CalculatePath(from, to, path);
            Assert.Equal(2, path.CornerCount); // still the old mesh
            host.Step();
        }
        Assert.False(nav.BakeInProgress);
        Assert.Equal(version + 1, nav.Version);
        Assert.Equal(bakes + 1, nav.BakeCount); // two requests, one bake
        nav.CalculatePath(from, to, path);
        Assert.True(path.CornerCount >= 3);
        // The open path was 12 m long, so more than 28 m can only be the way round the wall.
        Assert.True(path.Length > 28f);

        // Asking again with the same geometry bakes nothing.
        nav.RequestRebake();
        // One frame to take up the request, the swap delay, and one to spare, so an unwanted bake
        // would have had time to show in the counters.
        host.RunFrames(framesToSwap + 2);
        Assert.Equal(bakes + 1, nav.BakeCount);
        Assert.Equal(version + 1, nav.Version);

        // An inactive object's geometry is left out of the next bake, so the straight path has to
        // come back.
        wall.SetActive(false);
        nav.RequestRebake();
        host.RunFrames(framesToSwap + 1);
        nav.CalculatePath(from, to, path);
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void SceneLoad_BakesTheNewScenesGeometry()
    {
        using var host = NavScene.Host();
        var world = host.World;
        var nav = world.GetSystem<NavMeshSystem>();
        world.Scenes.Register("Small", w => NavScene.Floor(w, 4, 4));
        // This floor covers x 80 to 120 and z -20 to 20. It shares no ground with the small one
        // around the origin, so each probe below can belong to one scene only.
        world.Scenes.Register("Large", w => NavScene.Floor(w, 40, 40, new Vector3(100, 0, 0)));

        world.Scenes.LoadNow("Small");
        // LoadNow leaves a baked mesh behind with no frame step in between.
        Assert.True(nav.IsBaked);
        Assert.True(nav.SamplePosition(Vector3.Zero, 0.1f, NavAreas.AllAreas, out _));

        world.Scenes.LoadNow("Large");
        Assert.False(nav.SamplePosition(Vector3.Zero, 0.1f, NavAreas.AllAreas, out _));
        Assert.True(nav.SamplePosition(new Vector3(110, 0, 10), 0.1f, NavAreas.AllAreas, out _));
    }

    /// <summary>
    /// A geometry source that fails in one of two ways: by throwing while it is being collected, or
    /// by handing over unusable vertices.
    /// </summary>
    private sealed class BrokenSource : Component, INavGeometrySource
    {
        public bool Throw;
        public bool ContributesToNavigation => true;

        public void CollectNavGeometry(List<Vector3> triangles)
        {
            if (Throw)
                throw new InvalidOperationException("mesh data missing");
            // Vertices are read in threes. The first three form a triangle with a NaN coordinate,
            // and the fourth begins a triangle that is never completed.
            triangles.AddRange([new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.UnitX, Vector3.Zero]);
        }
    }

    [Fact]
    public void Bake_BrokenSources_AreReportedAndLeftOut()
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 10, 10);
        world.CreateObject("Thrower", new BrokenSource { Throw = true });
        world.CreateObject("Garbage", new BrokenSource());
        var nav = world.GetSystem<NavMeshSystem>();

        nav.Bake();

        // The sound floor still has to be baked although two other sources in the same bake
        // failed.
        Assert.True(nav.SamplePosition(Vector3.Zero, 0.1f, NavAreas.AllAreas, out _));
        var log = host.LogSink.Entries;
        // The log has to name the object and carry the exception's text, so that a level builder
        // can find the culprit.
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower") && e.Message.Contains("mesh data missing"));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("Garbage"));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
    }
    [Theory]
    [InlineData(-4_900f, 10_000)]   // a thin level with one far object: the border and rounding on the thin axis count
    [InlineData(-4_900f, 2_000)]
    [InlineData(-1e12f, 10_000)]    // beyond any level: left out and reported, the level bakes at its own size
    public void Bake_FarGeometry_StaysWithinTheCellBudget(float farZ, int maxCells)
    {
        using var host = NavScene.Host();
        var world = host.World;
        NavScene.Floor(world, 61, 1);
        // One grid over the floor and a crate 4,900 m away spans about 61 x 4,900 m, or 299,000
        // square metres. Within 10,000 cells each would cover about 30 square metres, leaving the
        // short axis only about a dozen cells, where rounding up weighs most.
        NavScene.Box(world, new Vector3(0, 0, farZ), Vector3.One, "Far Crate");
        var nav = world.GetSystem<NavMeshSystem>();
        nav.Settings.MaxCells = maxCells;

        nav.Bake();

        // Widened to long before multiplying, so that a huge grid cannot overflow int and slip
        // into the range. The lower bound of 1 rejects an empty mesh.
        Assert.InRange((long)nav.Mesh.Width * nav.Mesh.Depth, 1, maxCells);
        bool outside = farZ < -WorldLimits.MaxCoordinate;
        // Equality checks both directions: a crate beyond the limit must be reported, and one
        // within it must not be.
        Assert.Equal(outside, host.LogSink.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("Far Crate") && e.Message.Contains("left out")));
        // With the crate left out the cells can be small again. That matters because the floor is
        // 1 m deep, which leaves a strip of about 0.2 m after the agent radius is taken off both
        // sides.
        if (outside)
            Assert.True(nav.SamplePosition(new Vector3(10, 0, 0), 1f, NavAreas.AllAreas, out _));
    }
}

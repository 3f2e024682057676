/*
 * Times navigation queries and bakes on a generated level, and a world step with a crowd of agents
 * on it. Both benchmark classes build the level with NavBenchLevel and bake it before they sample
 * points, because the queries work on the baked mesh, and both end their setup with unmeasured
 * queries or frames. The level's boxes reach the bake through BenchBox, which supplies their
 * triangles in world space. Fixed random seeds keep the layout, trips and probes the same from run
 * to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;

namespace Rotline.Bench;

/// <summary>Navigation on a 200 x 200 m level with 400 crates and 12 long walls: bake, cross-level paths, nearest points.</summary>
/// <remarks>Turned crates leave stair-stepped edges on the grid and so many more regions than crates square to it.</remarks>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    [Params(false, true)]
    public bool TurnedCrates;

    private HeadlessHost _host = null!;
    private NavMeshSystem _nav = null!;
    private readonly NavPath _path = new();
    private (Vector3 From, Vector3 To)[] _trips = [];
    private Vector3[] _probes = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        NavBenchLevel.Build(_host.World, TurnedCrates);
        _nav = _host.World.GetSystem<NavMeshSystem>();
        _nav.Bake();
        var random = new Random(11);
        _trips = new (Vector3, Vector3)[32];
        for (int i = 0; i < _trips.Length; i++)
        {
            // Opposite corners of the level, so every path crosses it.
            float s = i % 2 == 0 ? 1f : -1f;
            // Even trips run from near x = -90, z = -85 to near x = 90, z = 85; odd ones flip the
            // sign of x, so both diagonals are covered.
            var from = new Vector3(-95f * s + random.NextSingle() * 10f * s, 0, -95f + random.NextSingle() * 20f);
            var to = new Vector3(95f * s - random.NextSingle() * 10f * s, 0, 95f - random.NextSingle() * 20f);
            _nav.SamplePosition(from, 5f, NavAreas.AllAreas, out var a);
            _nav.SamplePosition(to, 5f, NavAreas.AllAreas, out var b);
            _trips[i] = (a.Position, b.Position);
        }
        _probes = new Vector3[64];
        for (int i = 0; i < _probes.Length; i++)
            _probes[i] = new Vector3(random.NextSingle() * 190f - 95f, 1f, random.NextSingle() * 190f - 95f);
        // Warm the scratch buffers so the measured queries show the steady state.
        foreach (var (from, to) in _trips)
            _nav.CalculatePath(from, to, _path);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int PathAcrossLevel()
    {
        // The mask wraps the counter over the 32 trips and relies on that length being a power of
        // two; a negative counter still gives an index from 0 to 31.
        var (from, to) = _trips[_next++ & 31];
        _nav.CalculatePath(from, to, _path);
        return _path.CornerCount;
    }

    [Benchmark]
    public bool NearestPointWithin10m()
    {
        return _nav.SamplePosition(_probes[_next++ & 63], 10f, NavAreas.AllAreas, out _);
    }

    [Benchmark]
    public int BakeLevel()
    {
        _nav.Bake();
        return _nav.LastBake.Regions;
    }
}

/// <summary>One frame of 100 agents chasing a moving target over the same level.</summary>
[MemoryDiagnoser]
public class NavigationAgentBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<NavAgent> _agents = new();
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        NavBenchLevel.Build(world, turnedCrates: true);
        var nav = world.GetSystem<NavMeshSystem>();
        nav.Bake();
        var random = new Random(5);
        for (int i = 0; i < 100; i++)
        {
            var at = new Vector3(random.NextSingle() * 60f - 30f, 0, random.NextSingle() * 60f - 30f);
            nav.SamplePosition(at, 10f, NavAreas.AllAreas, out var hit);
            var agent = new NavAgent { Speed = 3f, StoppingDistance = 1.5f };
            world.CreateObject("Zombie", agent).Transform.Position = hit.Position;
            _agents.Add(agent);
        }
        _host.Step();
        for (int i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HundredAgentsOneFrame() => Frame();

    private void Frame()
    {
        // The target circles, so agents keep repathing as it moves.
        _angle += 0.02f;
        // On a 20 m circle, 0.02 radians moves the target 0.4 m a frame, or 24 m/s at this step.
        var target = new Vector3(MathF.Cos(_angle) * 20f, 0, MathF.Sin(_angle) * 20f);
        foreach (var agent in _agents)
            agent.SetDestination(target);
        _host.Step(1f / 60f);
    }
}

/// <summary>A 200 x 200 m test level: flat ground, a scatter of crates and long walls with gaps.</summary>
public static class NavBenchLevel
{
    public static void Build(World world, bool turnedCrates)
    {
        world.CreateObject("Ground", new BenchBox { Size = new Vector3(200f, 1f, 200f) }).Transform.Position = new Vector3(0, -0.5f, 0);
        var random = new Random(3);
        for (int gx = 0; gx < 20; gx++)
        {
            for (int gz = 0; gz < 20; gz++)
            {
                var size = new Vector3(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 2f, 1f + random.NextSingle() * 3f);
                // One crate per 10 m cell, shifted by less than 5 m and under 4 m wide, so crates
                // square to the grid stay over 1 m apart. Half the height as Y rests each on the
                // ground.
                var at = new Vector3(-95f + gx * 10f + random.NextSingle() * 5f, size.Y * 0.5f, -95f + gz * 10f + random.NextSingle() * 5f);
                var crate = world.CreateObject("Crate", new BenchBox { Size = size });
                crate.Transform.Position = at;
                // Drawn even when unused, so the random sequence, and with it the crates' sizes
                // and places and the walls, is the same for both settings.
                float yaw = random.NextSingle() * 90f;
                if (turnedCrates)
                    crate.Transform.EulerAngles = new Vector3(0, yaw, 0);
            }
        }
        for (int i = 0; i < 12; i++)
        {
            bool alongX = i % 2 == 0;
            // Offsets run from -80 to 74. A wall is 60 m long with its centre within 50 m of the
            // middle, so at least 20 m stays free beyond each end.
            float offset = -80f + i * 14f;
            var wall = world.CreateObject("Wall", new BenchBox { Size = alongX ? new Vector3(60f, 3f, 0.5f) : new Vector3(0.5f, 3f, 60f) });
            wall.Transform.Position = alongX ? new Vector3(random.NextSingle() * 100f - 50f, 1.5f, offset) : new Vector3(offset, 1.5f, random.NextSingle() * 100f - 50f);
        }
    }

    /// <summary>A solid box handed to the bake as twelve outward-facing triangles.</summary>
    private sealed class BenchBox : Component, INavGeometrySource
    {
        public Vector3 Size = Vector3.One;

        public bool ContributesToNavigation => true;

        public void CollectNavGeometry(List<Vector3> triangles)
        {
            var h = Size * 0.5f;
            Span<Vector3> c = stackalloc Vector3[8];
            // Bits 0, 1 and 2 of the index choose the positive side in X, Y and Z, so corner 5
            // (binary 101) is +X, -Y, +Z. Transforming the corners carries a crate's turn into the
            // triangles.
            for (int i = 0; i < 8; i++)
                c[i] = Transform.TransformPoint(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
            var centre = Transform.Position;
            // Four corners per face, listed in order round its edge, so that the loop can split
            // each face along the diagonal from its first corner to its third.
            ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
            for (int f = 0; f < 24; f += 4)
            {
                Add(triangles, c[faces[f]], c[faces[f + 1]], c[faces[f + 2]], centre);
                Add(triangles, c[faces[f]], c[faces[f + 2]], c[faces[f + 3]], centre);
            }
        }

        private static void Add(List<Vector3> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
        {
            // Compares the triangle's normal with the direction from the box's centre and swaps
            // two corners when they disagree, so the face table need not keep a winding. The top
            // face's 2, 3, 7 has a normal pointing down and is stored as 2, 7, 3.
            bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) >= 0f;
            triangles.Add(a);
            triangles.Add(outward ? b : c);
            triangles.Add(outward ? c : b);
        }
    }
}

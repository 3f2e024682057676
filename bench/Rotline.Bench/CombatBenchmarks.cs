using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Enemies;

namespace Rotline.Bench;

/// <summary>Zombies in five groups chasing the player over a walled yard: brains, agents, body parts, physics, one frame.</summary>
/// <remarks>
/// Goal for 100 zombies: at most 2 ms a frame headless and 0 bytes allocated in steady state. The groups
/// spawn their zombies (the shipped walkers and runners) behind the player during set-up; the player then
/// walks a circle, hurt by nothing, so the zombies keep repathing, catching up and swinging.
/// </remarks>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    [Params(50, 100, 200)]
    public int Zombies;

    private CombatRig _rig = null!;

    [GlobalSetup]
    public void Setup() => _rig = new CombatRig(Zombies);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void OneFrame() => _rig.Frame();
}

/// <summary>The yard, the player and the groups of <see cref="CombatBenchmarks"/>, usable outside BenchmarkDotNet.</summary>
public sealed class CombatRig : IDisposable
{
    public const int Groups = 5;

    private readonly HeadlessHost _host;
    private readonly PlayerCharacter _player;
    private float _angle;

    public CombatRig(int zombies)
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var world = _host.World;
        var library = GameBoot.Configure(world, content);
        Yard(world, 100f);
        world.GetSystem<NavMeshSystem>().Bake();

        var player = world.Instantiate(library.GetTemplate(FrameworkContent.PlayerRig), new Vector3(0, 0.02f, -20f), Quaternion.Identity);
        _player = player.GetComponent<PlayerCharacter>()!;
        _player.ignoresDamage = true;
        _player.hungerEnabled = _player.thirstEnabled = false;

        Template[] kinds = [library.GetTemplate(FrameworkContent.ZombiePath(ZombieKind.Walker)), library.GetTemplate(FrameworkContent.ZombiePath(ZombieKind.Runner))];
        for (int g = 0; g < Groups; g++)
        {
            int members = zombies / Groups + (g < zombies % Groups ? 1 : 0);
            var group = world.CreateObject($"Group {g}").At(new Vector3(-32f + g * 16f, 0, 30f)).AddComponent<AIGroup>();
            group.Setup(kinds, maxCount: members, spawnInterval: 0f, groupRadius: 6f);
            group.maxObjectsToInstantiate = members;
        }
        // Facing away from the groups, the player lets them all spawn; then the chase runs into its steady state.
        for (int i = 0; i < zombies + 10; i++)
            _host.Step();
        if (world.FindAll<NpcController>().Count != zombies)
            throw new InvalidOperationException($"{world.FindAll<NpcController>().Count} of {zombies} zombies spawned.");
        for (int i = 0; i < 600; i++)
            Frame();
    }

    /// <summary>The player a step further round its circle, then one frame of 1/60 s.</summary>
    public void Frame()
    {
        _angle += 0.004f;
        _player.Transform.Position = new Vector3(MathF.Cos(_angle) * 20f, 0.02f, MathF.Sin(_angle) * 20f);
        _host.Step(1f / 60f);
    }

    public World World => _host.World;

    public void Dispose() => _host.Dispose();

    private static void Yard(World world, float size)
    {
        Box(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));
        float h = size / 2f;
        Box(world, "Wall N", new Vector3(0, 1.5f, -h), new Vector3(size, 3f, 0.6f));
        Box(world, "Wall S", new Vector3(0, 1.5f, h), new Vector3(size, 3f, 0.6f));
        Box(world, "Wall E", new Vector3(h, 1.5f, 0), new Vector3(0.6f, 3f, size));
        Box(world, "Wall W", new Vector3(-h, 1.5f, 0), new Vector3(0.6f, 3f, size));
        var random = new Random(3);
        for (int i = 0; i < 24; i++)
            Box(world, $"Crate {i}", new Vector3(random.NextSingle() * 80f - 40f, 0.6f, random.NextSingle() * 80f - 40f), new Vector3(1.2f, 1.2f, 1.2f));
    }

    private static void Box(World world, string name, Vector3 at, Vector3 size) =>
        world.CreateObject(name, new BoxCollider { Size = size }).Transform.Position = at;
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Game;
using Rotline.Framework;

namespace Rotline.Bench;

/// <summary>One headless frame of the shipped yard with <see cref="Zombies"/> zombies chasing a player who walks a circle.</summary>
/// <remarks>
/// Each call is a frame of 0.02 s, so exactly one fixed step (physics, body parts) runs with the frame steps,
/// agents, animators and the sweep. Goal: at most 2 ms at 200 zombies, and no worse than linear in the count.
/// </remarks>
[MemoryDiagnoser]
public class ZombieBenchmarks
{
    private ZombieYard _yard = null!;

    [Params(10, 50, 100, 200, 400)]
    public int Zombies;

    [GlobalSetup]
    public void Setup() => _yard = new ZombieYard(Zombies);

    [GlobalCleanup]
    public void Cleanup() => _yard.Dispose();

    [Benchmark]
    public void Frame() => _yard.Frame();
}

/// <summary>The yard scene with a given number of harmless zombies chasing the player; shared with the play measurements.</summary>
public sealed class ZombieYard : IDisposable
{
    public const string Scene = SceneNames.FrameworkArena;
    private readonly HeadlessHost _host = new(new HeadlessOptions { RethrowExceptions = false });
    private readonly SceneObject _player;
    private float _angle;

    public ZombieYard(int zombies)
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        var world = _host.World;
        if (!GameBoot.Start(world, content, Scene))
            throw new InvalidOperationException("The yard did not load.");
        _host.Step();
        _player = world.FindWithTag("Player") ?? throw new InvalidOperationException("The yard has no player.");
        // The yard's player starves after about 440 s of play and the yard reloads without the crowd; a long run
        // of a small crowd would measure an empty yard from then on.
        if (_player.GetComponent<PlayerCharacter>() is { } character)
            character.hungerEnabled = character.thirstEnabled = false;
        Spawn(world, zombies);
        // Let them notice the player and close in.
        for (int i = 0; i < 150; i++)
            Frame();
    }

    public World World => _host.World;

    public static void Spawn(World world, int count) =>
        Rotline.Game.Enemies.ZombieCrowd.Spawn(world, count);

    /// <summary>The player walks a 12 m circle at about 2 m/s so the crowd keeps chasing; one 0.02 s frame.</summary>
    public void Frame()
    {
        _angle += 0.0035f;
        _player.Transform.Position = new Vector3(MathF.Cos(_angle) * 12f, _player.Transform.Position.Y, MathF.Sin(_angle) * 12f);
        _host.Step(0.02f);
    }

    public void Dispose() => _host.Dispose();
}

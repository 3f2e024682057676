using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Bench;

/// <summary>What story trigger volumes cost a frame while the player stands in none of them.</summary>
/// <remarks>
/// Goal: 500 volumes add at most 0.1 ms to a frame. Both cases run the shipped gameplay scene at level 1
/// with the player standing at the start; <see cref="FrameWith500Volumes"/> has 500 more volumes (2 m boxes
/// with a reaction each) laid out in a grid across the level, away from the player. A volume does nothing
/// per frame of its own; what it costs is the physics step's overlap test against the player's capsule.
/// </remarks>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    private HeadlessHost _plain = null!;
    private HeadlessHost _volumes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _plain = Start(content, 0);
        _volumes = Start(content, 500);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _volumes.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long FrameWithoutVolumes() => Frame(_plain);

    [Benchmark]
    public long FrameWith500Volumes() => Frame(_volumes);

    private static long Frame(HeadlessHost host)
    {
        host.World.MakeCurrent();
        host.Step(HeadlessHost.DefaultDelta);
        return host.World.Time.FrameCount;
    }

    private static HeadlessHost Start(string content, int volumes)
    {
        var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        host.World.Prefs.SetInt("CurrentLevel", 1);
        if (!GameBoot.Start(host.World, content, Rotline.Game.SceneNames.GamePlay))
            throw new InvalidOperationException("GamePlay did not load.");
        host.Step();
        var level = GameReferences._GamePlayHud!.CurrentLevelContent!;
        for (int i = 0; i < volumes; i++)
        {
            var obj = new SceneObject($"Bench Volume {i}");
            obj.Transform.Position = new Vector3(-38 + (i % 25) * 3f, 0, -24 - (i / 25) * 3f);
            PhysicsSetup.AddBox(obj, new Vector3(2, 2, 2), new Vector3(0, 1, 0), trigger: true);
            obj.AddComponent(new OnTriggerReaction { action = OnTriggerReaction.Mode.Activate });
            host.World.Attach(obj, level);
        }
        // Past the coins' and the objective's first seconds, so both cases run the same steady frame.
        host.RunGameTime(4.0);
        return host;
    }
}

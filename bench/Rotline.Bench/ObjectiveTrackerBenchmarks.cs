using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Bench;

/// <summary>What the objective tracker costs a frame while its marker is up and looks for the nearest task.</summary>
/// <remarks>
/// Goal: with 500 unfinished task volumes in the level, the tracker adds at most 0.05 ms to a frame, and
/// nothing to the garbage. Both cases run the shipped gameplay scene at level 1 with 500 more task volumes
/// laid out away from the player, past the marker's wait; the baseline has the tracker switched off. The
/// marker looks for its target four times a second and reads the count every frame.
/// </remarks>
[MemoryDiagnoser]
public class ObjectiveTrackerBenchmarks
{
    private HeadlessHost _off = null!;
    private HeadlessHost _on = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _off = Start(content, tracker: false);
        _on = Start(content, tracker: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _off.Dispose();
        _on.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long FrameWithoutTracker() => Frame(_off);

    [Benchmark]
    public long FrameWithMarkerOver500Tasks() => Frame(_on);

    private static long Frame(HeadlessHost host)
    {
        host.World.MakeCurrent();
        host.Step(HeadlessHost.DefaultDelta);
        return host.World.Time.FrameCount;
    }

    private static HeadlessHost Start(string content, bool tracker)
    {
        var settings = new Rotline.Engine.Platform.GameSettings();
        settings.Set(Rotline.Game.Ads.AdServices.EnabledSetting, false);
        var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true, Settings = settings });
        host.World.Prefs.SetInt("CurrentLevel", 1);
        if (!GameBoot.Start(host.World, content, Rotline.Game.SceneNames.GamePlay))
            throw new InvalidOperationException("GamePlay did not load.");
        host.Step();
        var level = GameReferences._GamePlayHud!.CurrentLevelContent!;
        for (int i = 0; i < 500; i++)
        {
            var obj = new SceneObject($"Bench Task {i}");
            obj.Transform.Position = new Vector3(-38 + (i % 25) * 3f, 0, -24 - (i / 25) * 3f);
            PhysicsSetup.AddBox(obj, new Vector3(2, 2, 2), new Vector3(0, 1, 0), trigger: true);
            obj.AddComponent(new OnTriggerReaction { action = OnTriggerReaction.Mode.OneTaskCompleted });
            host.World.Attach(obj, level);
        }
        var objective = host.World.FindFirst<ObjectiveTracker>()!;
        objective.Enabled = tracker;
        host.RunGameTime(objective.markerDelay + 2.0);
        if (tracker && objective.Marker == null)
            throw new InvalidOperationException("The marker did not come up.");
        return host;
    }
}

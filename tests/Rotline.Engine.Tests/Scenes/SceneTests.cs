/*
 * Tests when and how the world swaps scenes: at frame end, spread over frames, after a failed
 * load, and while time is slowed or paused. HostWithScenes registers two small scenes whose
 * objects write their lifecycle steps into one shared list, so the order across objects can be
 * compared directly. A load returns an operation, and the tests step the host until that operation
 * reports completion or an error.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Scenes;

public class SceneTests
{
    private static HeadlessHost HostWithScenes(List<string> log)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("MainMenu", w => w.CreateObject("menu").AddComponent(new Recorder { Sink = log, Label = "menu" }));
        host.World.Scenes.Register("GamePlay", w => w.CreateObject("hud").AddComponent(new Recorder { Sink = log, Label = "hud" }));
        return host;
    }

    [Fact]
    public void Load_ReplacesSceneAtFrameEnd_PersistentObjectsSurvive()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        var w = host.World;
        w.Scenes.LoadNow("MainMenu");
        var ads = w.CreateObject("ads");
        ads.AddComponent(new Recorder { Sink = log, Label = "ads" });
        w.Persist(ads);
        host.Step();
        // Drops the creation and start steps, so the list compared below holds only the frame of
        // the swap.
        log.Clear();

        w.Scenes.Load("GamePlay");
        Assert.NotNull(w.FindByName("menu")); // still there until the frame ends
        host.Step();
        Assert.Equal("GamePlay", w.Scenes.ActiveSceneName);
        Assert.Null(w.FindByName("menu"));
        Assert.True(ads.IsAlive);
        // The old scene still gets its full frame before it is torn down, and the new one is built
        // after that. The persistent object shows no disable or destroy. Fixed steps are filtered
        // out so that the result does not depend on how many fall into the frame.
        Assert.Equal(["menu.frame", "ads.frame", "menu.late", "ads.late", "menu.disable", "menu.destroy", "hud.create", "hud.enable"],
            log.Where(s => !s.EndsWith("fixed")));
    }

    [Fact]
    public void AsyncLoad_ReportsProgressOverFrames()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.World.Scenes.LoadNow("MainMenu");
        var op = host.World.Scenes.LoadAsync("GamePlay");
        // One reading before any step and one after each step, so the three expected values mean
        // the load takes exactly two frames.
        var seen = new List<float> { op.Progress };
        while (!op.IsDone)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal([0f, 0.9f, 1f], seen);
        Assert.Null(op.Error);
        Assert.Equal("GamePlay", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FailedLoads_LeaveTheRunningSceneInPlace()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        var w = host.World;
        w.Scenes.Register(new BrokenScene());
        w.Scenes.LoadNow("MainMenu");

        var unknown = w.Scenes.Load("Nowhere");
        // An unknown name fails at once, through the operation's error and not an exception; no
        // step is needed.
        Assert.True(unknown.IsDone);
        Assert.Contains("Nowhere", unknown.Error);

        var broken = w.Scenes.Load("Broken");
        host.Step();
        // Here the error appears only after the step, because a queued scene is prepared when the
        // frame ends.
        Assert.Equal("bad data at level.yaml:3:1", broken.Error);
        Assert.NotNull(w.FindByName("menu"));
        Assert.Equal("MainMenu", w.Scenes.ActiveSceneName);
        Assert.Contains(host.LogSink.Entries, e => e.Message.Contains("level.yaml:3:1"));
    }

    /// <summary>
    /// Fails in Prepare, which must come before the running scene is touched. If Build were
    /// reached, its different message would not match the expected error.
    /// </summary>
    private sealed class BrokenScene() : SceneSource("Broken")
    {
        public override void Prepare(World world) => throw new SceneLoadException("bad data at level.yaml:3:1");
        public override void Build(World world) => throw new InvalidOperationException("never built");
    }

    [Theory]
    [InlineData(0.3f, 0.006f, false)]   // a slow-motion zone: the step shortened with the time scale
    [InlineData(1e-13f, 0.02f, false)]  // paused
    [InlineData(0.3f, 0.006f, true)]    // through the loading screen's load over frames
    public void Load_DuringSlowMotionOrPause_StartsTheNewSceneAtFullSpeed(float timeScale, float fixedStep, bool async)
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        var w = host.World;
        w.Scenes.LoadNow("GamePlay");
        // A value no real product gives, so a builder that never ran is noticed.
        float seenAtBuild = -1;
        // Multiplies both settings to check them with one number: if the slow-motion pair
        // survived, it would be 0.3 * 0.006 = 0.0018 instead of the default step.
        w.Scenes.Register("Check", world => seenAtBuild = world.Time.TimeScale * world.Time.FixedDeltaTime);
        w.Time.TimeScale = timeScale;
        w.Time.FixedDeltaTime = fixedStep;

        var op = async ? w.Scenes.LoadAsync("Check") : w.Scenes.Load("Check");
        // The limit of 10 turns a load that never completes into a failed assertion instead of an
        // endless loop.
        Assert.True(host.RunUntil(() => op.IsDone, 10));

        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, w.Time.FixedDeltaTime);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, seenAtBuild); // the new scene's set-up already sees them
    }
}

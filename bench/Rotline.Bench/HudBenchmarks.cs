using BenchmarkDotNet.Attributes;
using Rotline.Engine.Hosting;
using Rotline.Game;
using Rotline.Game.Hud;
using Rotline.Game.Level;

namespace Rotline.Bench;

/// <summary>The gameplay scene: started cold, reloaded through the loading screen, and the registry's cached access.</summary>
/// <remarks>Goal: the load through the loading screen to the new scene's first frame under 300 ms.</remarks>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private string _content = "";
    private HeadlessHost _host = null!;

    /// <summary>The stored level the scene starts: a campaign level with enemies, or a plain placeholder.</summary>
    [Params(0, 5)]
    public int StoredLevel;

    [GlobalSetup]
    public void Setup()
    {
        _content = GameBoot.FindContentRoot()
                   ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        _host.World.Prefs.SetInt("CurrentLevel", StoredLevel);
        if (!GameBoot.Start(_host.World, _content, Rotline.Game.SceneNames.GamePlay))
            throw new InvalidOperationException("GamePlay did not load.");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A new world: every scene and template file parsed, the scene built, its first frame run.</summary>
    [Benchmark]
    public int ColdStartToFirstFrame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        host.World.Prefs.SetInt("CurrentLevel", StoredLevel);
        GameBoot.Start(host.World, _content, Rotline.Game.SceneNames.GamePlay);
        host.Step();
        return host.World.Objects.Count;
    }

    /// <summary>The HUD's reload through the loading screen, as after a failed level: request, prepare, switch, first frame.</summary>
    [Benchmark]
    public int LoadingScreenReloadToFirstFrame()
    {
        var world = _host.World;
        _host.World.MakeCurrent();
        int loads = world.Scenes.LoadCount;
        GameReferences._GamePlayHud!.LoadSceneAsync(SceneNames.GamePlay);
        while (world.Scenes.LoadCount == loads)
            _host.Step();
        _host.Step();
        return world.Objects.Count;
    }

    /// <summary>The registry's cached access: no scene search.</summary>
    [Benchmark]
    public GamePlayHud? RegistryCachedAccess()
    {
        _host.World.MakeCurrent();
        return GameReferences._GamePlayHud;
    }

    /// <summary>What the cache saves: the by-type search over the live scene.</summary>
    [Benchmark]
    public GamePlayHud? SceneSearchByType() => _host.World.SearchFirst<GamePlayHud>();
}

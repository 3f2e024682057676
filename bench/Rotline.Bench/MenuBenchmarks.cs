using BenchmarkDotNet.Attributes;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Game;

namespace Rotline.Bench;

/// <summary>The main menu: a load of the "MainMenu" scene through the loading screen to its first frame, and a cold start into it.</summary>
/// <remarks>Goal: the load to the first frame at most 300 ms.</remarks>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private string _content = "";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = GameBoot.FindContentRoot()
                   ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        if (!GameBoot.Start(_host.World, _content))
            throw new InvalidOperationException("MainMenu did not load.");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The menu loaded again through the loading screen, as from a level's return: request, prepare, switch, first frame.</summary>
    [Benchmark(Baseline = true)]
    public int MenuLoadToFirstFrame()
    {
        var world = _host.World;
        world.MakeCurrent();
        int loads = world.Scenes.LoadCount;
        LoadingScreen.LoadLevel(world, SceneNames.MainMenu);
        while (world.Scenes.LoadCount == loads)
            _host.Step();
        _host.Step();
        return world.Objects.Count;
    }

    /// <summary>A new world: files parsed, the menu built, its first frame run.</summary>
    [Benchmark]
    public int ColdStartToMenuFirstFrame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        GameBoot.Start(host.World, _content);
        host.Step();
        return host.World.Objects.Count;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Game;
using Rotline.Game.Hud;
using Rotline.Game.Level;

namespace Rotline.Bench;

/// <summary>The level swap inside the running gameplay scene: the next level content created, the old one destroyed.</summary>
/// <remarks>
/// Goal: at most 8 ms (half a frame at 60 Hz), so a swap never shows as a hitch. Each call swaps and runs
/// the frame that sweeps the old level and sets the new one up. <see cref="Swap"/> takes turns between the
/// shipped levels 1 and 2; <see cref="SwapWithZombies"/> takes turns between levels 0 (three framework
/// zombies) and 1. Both include gathering the new level's geometry and starting its navigation bake on a
/// worker thread (the bake itself runs off the frame; each swap drops the previous one).
/// </remarks>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private Rig _plain = null!;
    private Rig _zombies = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        _plain = new Rig(content, 1, 2);
        _zombies = new Rig(content, 0, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Host.Dispose();
        _zombies.Host.Dispose();
    }

    [Benchmark]
    public int Swap() => _plain.SwapAndRunFrame();

    [Benchmark]
    public int SwapWithZombies() => _zombies.SwapAndRunFrame();

    private sealed class Rig
    {
        private readonly GamePlayHud _hud;
        private readonly int _a;
        private readonly int _b;
        private SceneObject _current;
        private int _next;

        public Rig(string content, int a, int b)
        {
            Host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
            Host.World.Prefs.SetInt("CurrentLevel", a);
            if (!GameBoot.Start(Host.World, content, Rotline.Game.SceneNames.GamePlay))
                throw new InvalidOperationException("GamePlay did not load.");
            Host.Step();
            _hud = GameReferences._GamePlayHud!;
            _current = _hud.CurrentLevelContent!;
            (_a, _b, _next) = (a, b, b);
            // Both templates warm (the framework's zombie templates are built once per world).
            SwapAndRunFrame();
            SwapAndRunFrame();
        }

        public HeadlessHost Host { get; }

        /// <summary>What the transition's last step does, then the frame that sweeps the old level and starts the new one.</summary>
        public int SwapAndRunFrame()
        {
            var world = Host.World;
            world.MakeCurrent();
            var fresh = world.Instantiate(_hud.Campaign.LevelTemplate(_next)!, Vector3.Zero, Quaternion.Identity);
            world.Destroy(_current);
            _current = fresh;
            _next = _next == _a ? _b : _a;
            Host.Step();
            return world.Objects.Count;
        }
    }
}

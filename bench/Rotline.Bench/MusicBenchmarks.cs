using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;
using Rotline.Game;
using Rotline.Game.Music;

namespace Rotline.Bench;

/// <summary>What the music costs: rendering a place once at load, and a frame of the score following the fight.</summary>
/// <remarks>
/// Goals: a place's music renders in under 300 ms (it is made when the gameplay scene starts); a frame of
/// the menu scene with its score playing allocates nothing (the score only moves three volumes a frame).
/// </remarks>
[MemoryDiagnoser]
public class MusicBenchmarks
{
    private MusicPiece _farm = null!;
    private HeadlessHost _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameBoot.FindContentRoot()
                      ?? throw new InvalidOperationException("No content/ folder above the benchmark's folder.");
        using (var probe = new HeadlessHost())
            _farm = ScoreDirector.Load(GameBoot.Configure(probe.World, content), "farm", probe.World.Log)!.piece;
        _menu = new HeadlessHost();
        if (!GameBoot.Start(_menu.World, content, SceneNames.MainMenu))
            throw new InvalidOperationException("The menu did not start.");
        _menu.RunFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _menu.Dispose();

    [Benchmark]
    public int RenderFarmMusic() => MusicRenderer.Render(_farm, 1).Calm.Samples.Length;

    [Benchmark]
    public float MenuFrameWithScore()
    {
        _menu.World.MakeCurrent();
        _menu.Step(HeadlessHost.DefaultDelta);
        return _menu.World.FindFirst<ScoreDirector>()!.LayerVolume(MusicLayer.Calm);
    }
}

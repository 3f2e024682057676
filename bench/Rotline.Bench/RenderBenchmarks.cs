using Rotline.Game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;

namespace Rotline.Bench;

/// <summary>The headless side of what the player sees and hears: particle simulation, audio mixing, start-up synthesis.</summary>
/// <remarks>The window side is measured by the game itself: <c>rotline --bench-render</c>.</remarks>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private HeadlessHost _particles = null!;
    private HeadlessHost _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        _particles = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        for (int i = 0; i < 20; i++)
        {
            var ps = (ParticleSystem)_particles.World.CreateObject("fx" + i).AddComponent(new ParticleSystem { Effect = ParticleEffect.Blood });
            ps.EmissionRate = 200f;
            ps.Loop = true;
            ps.Duration = 1f;
            ps.PlayOnStart = true;
        }
        _particles.RunFrames(60);

        _audio = new HeadlessHost();
        _audio.World.CreateObject("ears").AddComponent(new AudioListener());
        var clip = new AudioClip("loop", new float[22050], 22050);
        for (int i = 0; i < 64; i++)
        {
            var obj = _audio.World.CreateObject("speaker" + i);
            obj.Transform.Position = new Vector3(i, 0, i % 7);
            obj.AddComponent(new AudioSource { Clip = clip, Loop = true, SpatialBlend = 1f, PlayOnStart = true });
        }
        _audio.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _particles.Dispose();
        _audio.Dispose();
    }

    /// <summary>One frame of 20 looping blood emitters, each emitting 200 particles a second.</summary>
    [Benchmark]
    public void ParticleFrame() => _particles.Step();

    /// <summary>One frame mixing 64 spatial looping voices.</summary>
    [Benchmark]
    public void AudioMixFrame() => _audio.Step();

    /// <summary>Start-up: synthesising every sound of the game.</summary>
    [Benchmark]
    public int SynthesiseSoundBank()
    {
        int samples = 0;
        foreach (var name in GameSounds.Names)
            samples += GameSounds.Create(name).Samples.Length;
        return samples;
    }
}

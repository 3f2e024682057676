using BenchmarkDotNet.Attributes;
using Rotline.Engine.Rendering;
using Rotline.Framework;

namespace Rotline.Bench;

/// <summary>What the art made in code costs at start-up: the painted textures and the zombie bodies.</summary>
/// <remarks>The frame time of drawing them is measured by the game itself: <c>rotline --bench-render</c>.</remarks>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    [Params(256, 512)]
    public int Size;

    /// <summary>Every surface texture at the size of the default quality (256) or the highest (512), one after another.</summary>
    [Benchmark]
    public int PaintAllTextures()
    {
        int bytes = 0;
        foreach (var kind in Enum.GetValues<SurfaceTexture>())
            if (kind != SurfaceTexture.None)
                bytes += ProceduralTextures.Generate(kind, Size).Rgba.Length;
        return bytes;
    }

    /// <summary>Every surface texture at once on all cores, as the renderer paints them.</summary>
    [Benchmark]
    public int PaintAllTexturesInParallel()
    {
        var kinds = Enum.GetValues<SurfaceTexture>();
        var images = new TextureImage[kinds.Length];
        Parallel.For(1, kinds.Length, i => images[i] = ProceduralTextures.Generate(kinds[i], Size));
        return images.Length;
    }

    /// <summary>One zombie body (every part and its far stand-in); the size parameter does not apply.</summary>
    [Benchmark]
    public int PaintOneZombieBody() => ZombieBodies.Create(ZombieKind.Walker, Size).Head.Vertices.Length;
}

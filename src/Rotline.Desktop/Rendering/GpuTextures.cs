using System.Diagnostics;
using Raylib_cs;
using Rotline.Engine.Rendering;

namespace Rotline.Desktop.Rendering;

/// <summary>The painted surface textures on the GPU, at the size the quality level asks for.</summary>
/// <remarks>All kinds are painted at once, in parallel, when the size changes (start-up or a quality change).</remarks>
internal sealed class GpuTextures : IDisposable
{
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<SurfaceTexture>().Length];

    private bool _trilinear;

    public int Size { get; private set; }

    /// <summary>Milliseconds the last painting and upload took.</summary>
    public double LastBuildMilliseconds { get; private set; }

    public Texture2D Get(SurfaceTexture kind) => _textures[(int)kind];

    /// <summary>Paints and uploads every texture at <paramref name="size"/> unless they are that size already.</summary>
    /// <param name="trilinear">Blend between mipmap levels too (smoother far away, twice the texture reads in software rendering).</param>
    public void EnsureSize(int size, bool trilinear)
    {
        if (size == Size && trilinear == _trilinear)
            return;
        _trilinear = trilinear;
        var watch = Stopwatch.StartNew();
        Unload();
        var images = Paint(_textures.Length, size);
        for (int i = 1; i < _textures.Length; i++)
        {
            var blank = Raylib.GenImageColor(size, size, Raylib_cs.Color.White);
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.UpdateTexture(texture, images[i].Rgba);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            _textures[i] = texture;
        }
        Size = size;
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    // On its own: the lambda's captures would otherwise be allocated on entry to EnsureSize, every frame.
    private static TextureImage[] Paint(int count, int size)
    {
        var images = new TextureImage[count];
        Parallel.For(1, count, i => images[i] = ProceduralTextures.Generate((SurfaceTexture)i, size));
        return images;
    }

    private void Unload()
    {
        for (int i = 1; i < _textures.Length; i++)
        {
            if (_textures[i].Id != 0)
                Raylib.UnloadTexture(_textures[i]);
            _textures[i] = default;
        }
        Size = 0;
    }

    public void Dispose() => Unload();
}

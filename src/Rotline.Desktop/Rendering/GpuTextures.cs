using System.Diagnostics;
using Raylib_cs;
using Rotline.Engine.Rendering;

namespace Rotline.Desktop.Rendering;

/// <summary>The painted surface textures on the GPU, at the size the quality level asks for.</summary>
/// <remarks>
/// At start-up every kind is painted at once, in parallel. A later size change (a quality change) never repaints
/// inside a frame: the new size is painted on worker threads while the old textures stay in use, then one texture
/// a frame is uploaded in place of its old copy. A change of filtering alone repaints nothing.
/// </remarks>
internal sealed class GpuTextures : IDisposable
{
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<SurfaceTexture>().Length];

    private bool _trilinear;
    private Task<TextureImage[]>? _painting;
    private int _paintingSize;
    private int _nextUpload;
    // Painted images by size, kept so going back to a size only uploads (a few MB at the largest size).
    private readonly Dictionary<int, TextureImage[]> _painted = new();

    /// <summary>The size every texture has now (while a change is on its way, the old one).</summary>
    public int Size { get; private set; }

    /// <summary>The size asked for last; equal to <see cref="Size"/> once a change has arrived.</summary>
    public int WantedSize { get; private set; }

    /// <summary>Milliseconds the start-up painting and upload took.</summary>
    public double LastBuildMilliseconds { get; private set; }

    public Texture2D Get(SurfaceTexture kind) => _textures[(int)kind];

    /// <summary>Asks for every texture at <paramref name="size"/>: at once the first time, over the next frames after that.</summary>
    /// <param name="trilinear">Blend between mipmap levels too (smoother far away, twice the texture reads in software rendering).</param>
    public void EnsureSize(int size, bool trilinear)
    {
        if (trilinear != _trilinear && Size != 0)
        {
            for (int i = 1; i < _textures.Length; i++)
                Raylib.SetTextureFilter(_textures[i], trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        _trilinear = trilinear;
        WantedSize = size;
        if (Size == 0)
        {
            var watch = Stopwatch.StartNew();
            var images = Paint(_textures.Length, size);
            _painted[size] = images;
            for (int i = 1; i < _textures.Length; i++)
                _textures[i] = Upload(images[i], size);
            Size = size;
            LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
            return;
        }
        if (size == Size && _painting == null)
            return;
        if (_painting == null || _paintingSize != size)
        {
            // A change of mind while painting: the finished old request is dropped when it arrives.
            if (_painting != null && !_painting.IsCompleted)
                return;
            if (size == Size)
            {
                _painting = null;
                return;
            }
            _paintingSize = size;
            _nextUpload = 1;
            _painting = _painted.TryGetValue(size, out var kept) ? Task.FromResult(kept) : PaintLater(_textures.Length, size);
            return;
        }
        if (!_painting.IsCompleted)
            return;
        if (_painting.IsFaulted)
        {
            // Keep what is on screen; the next request tries again.
            _painting = null;
            WantedSize = Size;
            return;
        }
        var painted = _painting.Result;
        _painted[size] = painted;
        var old = _textures[_nextUpload];
        _textures[_nextUpload] = Upload(painted[_nextUpload], size);
        if (old.Id != 0)
            Raylib.UnloadTexture(old);
        if (++_nextUpload >= _textures.Length)
        {
            _painting = null;
            Size = size;
        }
    }

    private Texture2D Upload(TextureImage image, int size)
    {
        var blank = Raylib.GenImageColor(size, size, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, image.Rgba);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, _trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    // On its own: the lambda's captures would otherwise be allocated on entry to EnsureSize, every frame.
    private static TextureImage[] Paint(int count, int size)
    {
        var images = new TextureImage[count];
        Parallel.For(1, count, i => images[i] = ProceduralTextures.Generate((SurfaceTexture)i, size));
        return images;
    }

    private static Task<TextureImage[]> PaintLater(int count, int size) => Task.Run(() => Paint(count, size));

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

    public void Dispose()
    {
        // A painting still running only fills arrays; nothing of it reaches the GPU after this.
        _painting = null;
        Unload();
    }
}

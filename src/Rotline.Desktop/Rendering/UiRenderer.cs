using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Rendering;

/// <summary>Draws the UI commands of every <see cref="IUiDrawSource"/> in the scene, lowest draw order first.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>The fonts the game ships in content/fonts (DejaVu, licence beside them).</summary>
    public const string RegularFontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";

    // Text this large or larger in pixels is drawn bold, when its source does not say (a text element does).
    private const float BoldFromSize = 26f;

    private readonly List<IUiDrawSource> _sources = new();
    private readonly List<(int Order, int Index)> _order = new();
    private readonly List<UiDrawCommand> _commands = new(512);
    private readonly string[] _single = new string[1];
    private readonly Dictionary<(string, float, float), string[]> _wrapped = new();
    private readonly Font _font;
    private readonly Font _bold;
    private readonly bool _ownsFont;
    private readonly bool _ownsBold;

    public UiRenderer()
    {
        string? folder = FindFontFolder();
        _ownsFont = TryLoad(folder, RegularFontFile, out _font);
        _ownsBold = TryLoad(folder, BoldFontFile, out _bold);
        if (!_ownsFont)
            _font = Raylib.GetFontDefault();
        if (!_ownsBold)
            _bold = _font;
    }

    /// <summary>The regular font, for what the host draws over the scene itself.</summary>
    internal Font RegularFont => _font;

    /// <summary>True when the shipped font was found and loaded (false: the library's bitmap font).</summary>
    public bool ShippedFontLoaded => _ownsFont;

    /// <summary>content/fonts in the game's content folder, or null.</summary>
    internal static string? FindFontFolder()
    {
        var root = Rotline.Game.GameBoot.FindContentRoot();
        var folder = root == null ? null : Path.Combine(root, "fonts");
        return folder != null && File.Exists(Path.Combine(folder, RegularFontFile)) ? folder : null;
    }

    private static bool TryLoad(string? folder, string file, out Font font)
    {
        font = default;
        if (folder == null || !File.Exists(Path.Combine(folder, file)))
            return false;
        // Glyphs rasterised large so 1080p text stays sharp; bilinear filtering scales them down.
        font = Raylib.LoadFontEx(Path.Combine(folder, file), 64, Glyphs, Glyphs.Length);
        if (!Raylib.IsFontValid(font) || font.BaseSize <= 0)
            return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    // Printable ASCII, Latin-1 letters and the few signs the texts use.
    private static readonly int[] Glyphs = BuildGlyphs();

    private static int[] BuildGlyphs()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7, 0x20AC]);
        return list.ToArray();
    }

    public int CommandsDrawn { get; private set; }

    public void Draw(World world, Vector2 screenSize)
    {
        _sources.Clear();
        world.FindAll(results: _sources);
        // Stable: equal draw orders keep scene order.
        _order.Clear();
        for (int i = 0; i < _sources.Count; i++)
            _order.Add((_sources[i].DrawOrder, i));
        _order.Sort();
        _commands.Clear();
        foreach (var (_, index) in _order)
        {
            var source = _sources[index];
            if (source is Component { IsActiveAndEnabled: false })
                continue;
            try
            {
                source.CollectUiDraws(_commands, screenSize);
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                world.Log.Error($"UI source {source} failed: {e.Message}");
            }
        }
        foreach (var c in _commands)
            DrawCommand(c);
        CommandsDrawn = _commands.Count;
    }

    private void DrawCommand(in UiDrawCommand c)
    {
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var color = SceneRenderer.ToRl(c.Color);
        switch (c.Kind)
        {
            case UiDrawKind.Image when c.Image == VignettePicture:
                DrawVignette(rect, color);
                break;
            case UiDrawKind.Rect:
            case UiDrawKind.Image:
                // Pictures are drawn as their tint until image assets arrive.
                Raylib.DrawRectangleRec(rect, color);
                break;
            case UiDrawKind.Frame:
                Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, c.Thickness), color);
                break;
            case UiDrawKind.Circle:
                Raylib.DrawEllipse((int)c.Rect.Center.X, (int)c.Rect.Center.Y, c.Rect.Width / 2, c.Rect.Height / 2, color);
                break;
            case UiDrawKind.Text:
                DrawText(c, color);
                break;
        }
    }

    /// <summary>The picture name that draws a vignette: the colour strong at the edges, clear in the middle.</summary>
    public const string VignettePicture = "Vignette";

    private static void DrawVignette(Rectangle r, Raylib_cs.Color color)
    {
        if (color.A == 0)
            return;
        var clear = color with { A = 0 };
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        int band = (int)(MathF.Min(w, h) * 0.28f);
        Raylib.DrawRectangleGradientV(x, y, w, band, color, clear);
        Raylib.DrawRectangleGradientV(x, y + h - band, w, band, clear, color);
        Raylib.DrawRectangleGradientH(x, y, band, h, color, clear);
        Raylib.DrawRectangleGradientH(x + w - band, y, band, h, clear, color);
        // A faint wash over the middle, so a hit is felt wherever the eye is.
        Raylib.DrawRectangle(x, y, w, h, color with { A = (byte)(color.A / 5) });
    }

    private void DrawText(in UiDrawCommand c, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(c.Text))
            return;
        float size = MathF.Max(c.FontSize, 1f);
        var font = (c.Bold ?? size >= BoldFromSize) ? _bold : _font;
        float spacing = size / 40f;
        var lines = LinesOf(c, font, size, spacing);
        float y = c.Rect.Y;
        // Centred text sits in the middle of its box both ways (button labels); other text starts at the top.
        if (c.Align == TextAlign.Center)
            y += MathF.Max(0f, (c.Rect.Height - (lines.Count * size * 1.15f - size * 0.15f)) / 2f);
        // By index: a foreach over the list's interface would box an enumerator for every text, every frame.
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = c.Align switch
            {
                TextAlign.Center => c.Rect.X + (c.Rect.Width - w) / 2,
                TextAlign.Right => c.Rect.Right - w,
                _ => c.Rect.X,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += size * 1.15f;
        }
    }

    /// <summary>The lines a text command draws; wrapped texts are remembered, so a steady HUD splits nothing per frame.</summary>
    private IReadOnlyList<string> LinesOf(in UiDrawCommand c, Font font, float size, float spacing)
    {
        var text = c.Text!;
        bool wrap = c.Wrap && c.Rect.Width > 0;
        if (!wrap && !text.Contains('\n'))
        {
            _single[0] = text;
            return _single;
        }
        var key = (text, wrap ? c.Rect.Width : 0f, size);
        if (_wrapped.TryGetValue(key, out var cached))
            return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > c.Rect.Width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = attempt;
                }
            }
            lines.Add(line);
        }
        // Typed-out and changing texts would grow this without end: start again now and then.
        if (_wrapped.Count > 512)
            _wrapped.Clear();
        var result = lines.ToArray();
        _wrapped[key] = result;
        return result;
    }

    public void Dispose()
    {
        if (_ownsBold)
            Raylib.UnloadFont(_bold);
        if (_ownsFont)
            Raylib.UnloadFont(_font);
    }
}

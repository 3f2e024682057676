using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Rendering;

/// <summary>Draws the UI commands of every <see cref="IUiDrawSource"/> in the scene, lowest draw order first.</summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private readonly List<IUiDrawSource> _sources = new();
    private readonly List<(int Order, int Index)> _order = new();
    private readonly List<UiDrawCommand> _commands = new(512);
    private readonly List<string> _lines = new();
    private readonly Font _font;
    private readonly bool _ownsFont;

    public UiRenderer()
    {
        // A system font reads far better than the built-in bitmap one when scaled; fall back quietly.
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path))
                continue;
            var font = Raylib.LoadFontEx(path, 48, null!, 0);
            if (Raylib.IsFontValid(font) && font.BaseSize > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                return;
            }
        }
        _font = Raylib.GetFontDefault();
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
            case UiDrawKind.Rect:
            case UiDrawKind.Image:
                // Pictures are drawn as their tint until image assets arrive.
                Raylib.DrawRectangleRec(rect, color);
                break;
            case UiDrawKind.Frame:
                Raylib.DrawRectangleLinesEx(rect, 1f, color);
                break;
            case UiDrawKind.Circle:
                Raylib.DrawEllipse((int)c.Rect.Center.X, (int)c.Rect.Center.Y, c.Rect.Width / 2, c.Rect.Height / 2, color);
                break;
            case UiDrawKind.Text:
                DrawText(c, color);
                break;
        }
    }

    private void DrawText(in UiDrawCommand c, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(c.Text))
            return;
        float size = MathF.Max(c.FontSize, 1f);
        float spacing = size / 20f;
        _lines.Clear();
        var text = c.Text;
        if ((!c.Wrap || c.Rect.Width <= 0) && !text.Contains('\n'))
        {
            // One line as it stands (most of a HUD): nothing to split, nothing allocated.
            _lines.Add(text);
        }
        else if (_wrapped.TryGetValue((text, c.Rect.Width, size), out var lines))
        {
            _lines.AddRange(lines);
        }
        else
        {
            Wrap(c, text, size, spacing);
            if (_wrapped.Count >= 256)
                _wrapped.Clear();
            _wrapped[(text, c.Rect.Width, size)] = _lines.ToArray();
        }
        DrawLines(c, color, size, spacing);
    }

    // Wrapped texts by text, width and size: a chat line is laid out once, not every frame it shows.
    private readonly Dictionary<(string Text, float Width, float Size), string[]> _wrapped = new();

    private void Wrap(in UiDrawCommand c, string text, float size, float spacing)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            if (!c.Wrap || c.Rect.Width <= 0)
            {
                _lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(_font, attempt, size, spacing).X > c.Rect.Width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = attempt;
                }
            }
            _lines.Add(line);
        }
    }

    private void DrawLines(in UiDrawCommand c, Raylib_cs.Color color, float size, float spacing)
    {
        float y = c.Rect.Y;
        foreach (var line in _lines)
        {
            float w = Raylib.MeasureTextEx(_font, line, size, spacing).X;
            float x = c.Align switch
            {
                TextAlign.Center => c.Rect.X + (c.Rect.Width - w) / 2,
                TextAlign.Right => c.Rect.Right - w,
                _ => c.Rect.X,
            };
            Raylib.DrawTextEx(_font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += size * 1.15f;
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
            Raylib.UnloadFont(_font);
    }
}

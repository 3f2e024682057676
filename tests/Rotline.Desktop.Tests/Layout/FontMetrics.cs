using System.Buffers.Binary;

namespace Rotline.Desktop.Tests.Layout;

/// <summary>
/// Glyph advances read from a TrueType file, to measure text as the window draws it without opening one: a line is
/// as wide as its advances at the font size plus a fortieth of the size between letters, the spacing the UI
/// renderer passes.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _missing;

    public FontMetrics(string path)
    {
        var data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)U32(data, rec + 8);
        }
        float unitsPerEm = U16(data, tables["head"] + 18);
        int metrics = U16(data, tables["hhea"] + 34);
        int hmtx = tables["hmtx"];
        float AdvanceOf(int glyph) => U16(data, hmtx + 4 * Math.Min(glyph, metrics - 1)) / unitsPerEm;
        _missing = AdvanceOf(0);

        // The Unicode (3, 1) character map in format 4: segments of consecutive codes.
        int cmap = tables["cmap"];
        int sub = -1;
        for (int i = 0, n = U16(data, cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            if (U16(data, rec) == 3 && U16(data, rec + 2) == 1)
                sub = cmap + (int)U32(data, rec + 4);
        }
        if (sub < 0 || U16(data, sub) != 4)
            throw new InvalidDataException($"{path}: no Unicode character map of format 4");
        int segs = U16(data, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            int delta = (short)U16(data, deltas + 2 * s), range = U16(data, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0
                    ? (c + delta) & 0xFFFF
                    : U16(data, ranges + 2 * s + range + 2 * (c - start)) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                _advance[c] = AdvanceOf(glyph);
            }
        }
    }

    /// <summary>The width of one line in pixels at <paramref name="size"/>.</summary>
    public float Width(string line, float size)
    {
        if (line.Length == 0)
            return 0f;
        float em = 0f;
        foreach (var c in line)
            em += _advance.TryGetValue(c, out var a) ? a : _missing;
        return em * size + (line.Length - 1) * size / 40f;
    }

    /// <summary>The lines a text breaks into, as the renderer breaks them: at spaces to fit <paramref name="width"/> when wrapping.</summary>
    public List<string> Lines(string text, float size, float? width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width is not { } w)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(attempt, size) > w)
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
        return lines;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
}

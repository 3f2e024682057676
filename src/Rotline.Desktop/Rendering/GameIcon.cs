using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Rotline.Desktop.Rendering;

/// <summary>The game's icon, painted by code like the rest of the art: a rotting green head with dark eyes and a torn
/// mouth inside an amber sight ring, on a dark rounded tile. Also writes it as PNG, ICO and ICNS for the packages.</summary>
internal static class GameIcon
{
    /// <summary>The sizes the icon files carry: the window takes the largest, the ICO and ICNS hold several.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly Vector4 Tile = Rgb(0x1C, 0x17, 0x14);
    private static readonly Vector4 TileGlow = Rgb(0x4A, 0x16, 0x10);
    private static readonly Vector4 Ring = Rgb(0xE8, 0xB0, 0x4A);
    private static readonly Vector4 Skin = Rgb(0x8F, 0xA8, 0x5A);
    private static readonly Vector4 SkinShade = Rgb(0x5B, 0x70, 0x38);
    private static readonly Vector4 Socket = Rgb(0x1A, 0x0E, 0x0C);
    private static readonly Vector4 Eye = Rgb(0xD8, 0x3A, 0x22);

    /// <summary>The icon as RGBA bytes, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four by four samples a pixel keep the edges smooth at every size.
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        sum += Shade(new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size));
                var c = sum / (samples * samples);
                int i = (y * size + x) * 4;
                // Premultiplied while summing; stored straight.
                float a = c.W;
                pixels[i] = ToByte(a > 0 ? c.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    /// <summary>One sample at <paramref name="p"/> (0..1 across, 0..1 down), premultiplied colour.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        var q = p - new Vector2(0.5f, 0.5f);
        // The tile: a rounded square with a red glow behind the head.
        if (RoundedBox(q, 0.47f, 0.12f) > 0)
            return Vector4.Zero;
        var color = Vector4.Lerp(TileGlow, Tile, Math.Clamp(q.Length() / 0.6f, 0, 1));

        // The head: a skull-like oval, shaded darker towards the lower right.
        var head = (q - new Vector2(0, -0.02f)) / new Vector2(0.23f, 0.27f);
        if (head.LengthSquared() < 1)
            color = Vector4.Lerp(Skin, SkinShade, Math.Clamp((head.X + head.Y) * 0.5f + 0.4f, 0, 1));
        // The jaw, narrower, below.
        if (RoundedBox(q - new Vector2(0, 0.17f), 0.13f, 0.06f) < 0)
            color = SkinShade;
        // Eye sockets with a red glint each.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var socket = (q - new Vector2(side * 0.095f, -0.03f)) / new Vector2(0.075f, 0.06f);
            if (socket.LengthSquared() < 1)
                color = Socket;
            if ((q - new Vector2(side * 0.09f, -0.025f)).Length() < 0.022f)
                color = Eye;
        }
        // The torn mouth: a dark band broken by teeth.
        var mouth = q - new Vector2(0, 0.16f);
        if (MathF.Abs(mouth.X) < 0.1f && MathF.Abs(mouth.Y) < 0.028f && MathF.Abs(MathF.Sin(mouth.X * 70f)) > 0.35f)
            color = Socket;

        // The sight: a ring and four ticks, over everything.
        float r = q.Length();
        if (MathF.Abs(r - 0.38f) < 0.028f)
            color = Ring;
        bool tickAcross = MathF.Abs(q.Y) < 0.018f && MathF.Abs(q.X) is > 0.3f and < 0.45f;
        bool tickDown = MathF.Abs(q.X) < 0.018f && MathF.Abs(q.Y) is > 0.3f and < 0.45f;
        if (tickAcross || tickDown)
            color = Ring;
        return color;
    }

    // Signed distance to a square of half size h with corners of radius r, centred on the origin.
    private static float RoundedBox(Vector2 q, float h, float r)
    {
        var d = Vector2.Abs(q) - new Vector2(h - r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The icon at <paramref name="size"/> as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => EncodePng(Paint(size), size, size);

    /// <summary>A Windows icon file holding the sizes up to 256, each as PNG data.</summary>
    public static byte[] Ico()
    {
        var images = Sizes.Where(s => s <= 256).Select(s => (Size: s, Data: Png(s))).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, data) in images)
        {
            // A size of 256 is written as 0.
            w.Write((byte)(size % 256));
            w.Write((byte)(size % 256));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(data.Length);
            w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in images)
            w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon file holding the PNG sizes it names by type.</summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        var chunks = entries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        int total = 8 + chunks.Sum(c => 8 + c.Data.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int pos = 8;
        foreach (var (type, data) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, pos);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(pos + 4), 8 + data.Length);
            data.CopyTo(bytes, pos + 8);
            pos += 8 + data.Length;
        }
        return bytes;
    }

    /// <summary>Writes rotline.png (256), rotline.ico and rotline.icns into <paramref name="folder"/>; returns the paths.</summary>
    public static string[] WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new (string Name, byte[] Data)[] { ("rotline.png", Png(256)), ("rotline.ico", Ico()), ("rotline.icns", Icns()) };
        foreach (var (name, data) in files)
            File.WriteAllBytes(Path.Combine(folder, name), data);
        return files.Select(f => Path.Combine(folder, f.Name)).ToArray();
    }

    /// <summary>8-bit RGBA, no interlace, each row filtered by its left neighbour.</summary>
    internal static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(ms, "IHDR", header);
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            raw[row] = 1;
            for (int i = 0; i < stride; i++)
                raw[row + 1 + i] = (byte)(rgba[y * stride + i] - (i >= 4 ? rgba[y * stride + i - 4] : 0));
        }
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(raw);
            WriteChunk(ms, "IDAT", packed.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), body));
        s.Write(crc);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in body)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/*
 * Checks the generated icons by reading their bytes back: a single PNG through a temporary file
 * and Png, the ICO and ICNS containers by walking their entries. Both walks follow the stored
 * lengths and must end exactly at the end of the array, so a wrong offset or length, or trailing
 * bytes, make the test fail.
 */
using System.Buffers.Binary;
using Rotline.Desktop.Rendering;

namespace Rotline.Desktop.Tests.Rendering;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void Png_ReadsBack_AsATileWithTransparentCornersAndTheRingInSight(int size)
    {
        // A fresh name per run keeps the two sizes and parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"rotline-icon-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, GameIcon.Png(size));
        try
        {
            var png = Png.Read(path);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(GameIcon.Paint(size), png.Pixels);
            Assert.Equal(0, png.Pixels[3]);
            // Four bytes a pixel, row by row, alpha last: at size 16 the middle pixel's alpha is
            // at (8 * 16 + 8) * 4 + 3 = 547.
            Assert.Equal(255, png.Pixels[((size / 2) * size + size / 2) * 4 + 3]);
            if (size >= 64)
            {
                // The amber ring crosses the row through the middle at 0.12 of the width.
                var (r, g, b) = png.At((int)(size * 0.12f), size / 2);
                Assert.True(r > 200 && g > 140 && b < 110, $"ring pixel ({r}, {g}, {b})");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void IcoAndIcns_IndexEveryImage_AtItsOffsetAndLength()
    {
        var ico = GameIcon.Ico();
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Image data must start right behind the header and the 16-byte entries: at 102 for six
        // images.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, ico[offset..(offset + 4)]);
            // A PNG's width follows its 8-byte signature and the 8 bytes of chunk length and type,
            // and is big-endian, unlike the ICO fields around it.
            int pngWidth = BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(offset + 16));
            // The entry has one byte for the width, so 256 is stored as 0.
            Assert.Equal(entry[0] == 0 ? 256 : entry[0], pngWidth);
            sizes.Add(pngWidth);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 32, 48, 64, 128, 256], sizes);

        var icns = GameIcon.Icns();
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Blocks follow the 8-byte file header, and each length includes the block's own 8-byte
        // header, so adding it lands on the next block.
        for (int pos = 8; pos < icns.Length;)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, pos, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            Assert.Equal(0x89, icns[pos + 8]);
            pos += length;
            Assert.True(pos <= icns.Length);
        }
        Assert.Equal(["icp4", "icp5", "ic07", "ic08", "ic09"], types);
    }
}

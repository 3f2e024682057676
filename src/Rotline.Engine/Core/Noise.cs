namespace Rotline.Engine;

/// <summary>Smooth gradient noise: nearby inputs give nearby values, whole-number inputs give 0.5.</summary>
/// <remarks>The same inputs always give the same value (a fixed permutation), so a flicker repeats run to run.</remarks>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    /// <summary>Two-dimensional noise at (<paramref name="x"/>, <paramref name="y"/>), roughly in [0, 1] (it may stray a little past either end).</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);

        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];

        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);
        // Eight unit-ish gradients give about ±0.7; scaled so the usual range is [0, 1].
        return 0.5f + 0.7f * Lerp(x1, x2, v);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++)
            order[i] = (byte)i;
        var random = new GameRandom(20161);
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(random.NextUInt() % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++)
            p[i] = order[i & 255];
        return p;
    }
}

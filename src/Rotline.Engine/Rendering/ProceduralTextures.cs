/*
 * Computes square RGBA pictures in memory, pixel by pixel, from seeded noise. Generate checks its
 * arguments, makes one Painter, and walks the rows, handing u and v in [0, 1) to the painting
 * method chosen by kind. That method layers colours from the Painter's noise through Mix, Scale
 * and Smooth, later layers covering earlier ones, and Generate turns the returned floats into
 * bytes. The Painter holds only a size and a seed, both readonly, so no pixel depends on another
 * and the order of painting does not matter.
 */
using System.Runtime.CompilerServices;

namespace Rotline.Engine.Rendering;

/// <summary>The surfaces the game paints in code at start-up; no image files are shipped.</summary>
public enum SurfaceTexture
{
    /// <summary>
    /// A member's number goes into the noise seed in Generate, so inserting or reordering members
    /// repaints those whose number changes.
    /// </summary>
    None,
    Grass,
    Dirt,
    Asphalt,
    Concrete,
    Brick,
    Wood,
    Metal,
    Rust,
    Cloth,
    Skin,

    /// <summary>Grey cloud cover for the sky, not a surface.</summary>
    Clouds,
}

/// <summary>A square RGBA8 picture, rows top to bottom.</summary>
public sealed class TextureImage(int size, byte[] rgba)
{
    public int Size { get; } = size;
    /// <summary>
    /// The array is kept, not copied: writing to it changes the picture.
    /// </summary>
    public byte[] Rgba { get; } = rgba;

    public Color this[int x, int y]
    {
        get
        {
            // Four bytes per pixel: with Size 64, x 3 and y 2 start at byte 524. Keep x below
            // Size, since x = 64 would address the first pixel of the next row.
            int i = (y * Size + x) * 4;
            return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

/// <summary>Paints tileable surface textures from noise: the same kind, size and seed give the same bytes on every machine.</summary>
/// <remarks>
/// Every layer of noise repeats exactly over the picture, so the texture tiles without a seam. Colours are
/// the surface's own (the material colour multiplies them), with a mean near the middle of the range so
/// tints and vertex colours stay readable. Integer hashing keeps the result independent of the runtime.
/// </remarks>
public static class ProceduralTextures
{
    /// <summary>Texture sizes per quality level 0 to 5.</summary>
    public static int SizeForQuality(int quality) => quality switch
    {
        <= 0 => 64,
        1 => 128,
        2 or 3 => 256,
        _ => 512,
    };

    // Painted once at start-up: compiled fully at once rather than run slowly until the runtime gets round to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureImage Generate(SurfaceTexture kind, int size, int seed = 1)
    {
        // A power of two has a single bit set, so 64 & 63 is 0 while 96 & 95 is 64. Painter.Value
        // needs this, because it may use the size as its period and wraps with a bit mask.
        if (size < 8 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "Texture size must be a power of two of at least 8.");
        if (kind == SurfaceTexture.None)
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "SurfaceTexture.None has no picture.");
        // Mixing in the kind gives two surfaces with the same seed different noise. The size stays
        // out of the seed.
        var p = new Painter(size, seed * 7919 + (int)kind * 104729);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Both stop one pixel short of 1, for example 63/64, because 1 is where the next
                // tile's 0 begins.
                float u = x / (float)size, v = y / (float)size;
                var (r, g, b) = kind switch
                {
                    SurfaceTexture.Grass => Grass(p, u, v),
                    SurfaceTexture.Dirt => Dirt(p, u, v),
                    SurfaceTexture.Asphalt => Asphalt(p, u, v),
                    SurfaceTexture.Concrete => Concrete(p, u, v),
                    SurfaceTexture.Brick => Brick(p, u, v),
                    SurfaceTexture.Wood => Wood(p, u, v),
                    SurfaceTexture.Metal => Metal(p, u, v),
                    SurfaceTexture.Rust => Rust(p, u, v),
                    SurfaceTexture.Cloth => Cloth(p, u, v),
                    SurfaceTexture.Clouds => Clouds(p, u, v),
                    _ => Skin(p, u, v),
                };
                int i = (y * size + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = 255;
            }
        }
        return new TextureImage(size, rgba);
    }

    /// <summary>
    /// Adding 0.5 rounds instead of truncating: 0.5 gives 128. The clamp comes before the cast to
    /// byte, so 1.2 ends as 255 rather than wrapping round.
    /// </summary>
    private static byte ToByte(float c) => (byte)Math.Clamp((int)(c * 255f + 0.5f), 0, 255);

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t)
    {
        // Callers pass weights that overshoot, such as -0.1 to 1.1 in Grass; the clamp turns the
        // overshoot into areas of pure a or b.
        t = Math.Clamp(t, 0f, 1f);
        return (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static (float, float, float) Scale((float R, float G, float B) a, float k) => (a.R * k, a.G * k, a.B * k);

    private static float Smooth(float e0, float e1, float x)
    {
        // With e0 above e1 the ramp falls instead of rising: Smooth(0.2, 0.1, x) is 1 at x = 0.1,
        // 0.5 at 0.15 and 0 from 0.2 up. The two edges must differ, as their difference is the
        // divisor.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Grass(Painter p, float u, float v)
    {
        float broad = p.Fbm(u, v, 4, 4, 0);
        float blades = p.Fbm(u * 1.0f, v, 64, 2, 1);
        float streak = p.Value(u, v * 0.25f, 128, 2);
        var dark = (0.16f, 0.26f, 0.09f);
        var light = (0.36f, 0.50f, 0.18f);
        var dry = (0.50f, 0.47f, 0.22f);
        var c = Mix(dark, light, blades * 0.7f + streak * 0.5f - 0.1f);
        // Dry patches appear only where the broad noise passes 0.62, and at most 60% strong, so
        // the blades still show through.
        c = Mix(c, dry, Smooth(0.62f, 0.8f, broad) * 0.6f);
        float soil = Smooth(0.72f, 0.85f, p.Fbm(u, v, 8, 3, 3));
        return Mix(c, (0.30f, 0.23f, 0.15f), soil * 0.7f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Dirt(Painter p, float u, float v)
    {
        float n = p.Fbm(u, v, 8, 5, 0);
        var c = Mix((0.27f, 0.23f, 0.18f), (0.50f, 0.44f, 0.36f), n);
        float cells = p.Cells(u, v, 32, 1);
        // Two conditions multiplied: close to a cell's random point (full within 0.1 cells, gone
        // at 0.2), and in a spot where a second noise is high, so many cells stay without a
        // pebble.
        float pebble = Smooth(0.2f, 0.1f, cells) * Smooth(0.55f, 0.75f, p.Value(u, v, 32, 2));
        c = Mix(c, Scale((0.58f, 0.54f, 0.48f), 0.8f + 0.4f * p.Value(u, v, 32, 4)), pebble);
        return Scale(c, 0.85f + 0.3f * p.Fbm(u, v, 32, 2, 5));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Asphalt(Painter p, float u, float v)
    {
        float grain = p.Value(u, v, 128, 0);
        float n = p.Fbm(u, v, 4, 4, 1);
        // Runs from 0.12 to 0.30 before chips and cracks are applied.
        float g = 0.17f + 0.08f * n + 0.10f * (grain - 0.5f);
        // About 1.5% of the points on a fixed 512 grid become bright chips. Smaller pictures
        // sample the same grid in wider steps, so a 64 picture reads every eighth point.
        if (p.Hash01((int)(u * 512), (int)(v * 512), 9) > 0.985f)
            g += 0.18f;
        // Noise within 0.02 of its middle value traces thin winding contour lines. The second
        // factor keeps them only where a broader noise is high, so cracks come in patches.
        float crack = Smooth(0.02f, 0.0f, MathF.Abs(p.Fbm(u, v, 4, 3, 2) - 0.5f)) * Smooth(0.55f, 0.7f, p.Fbm(u, v, 2, 2, 3));
        g *= 1f - 0.6f * crack;
        return (g, g, g * 1.04f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Concrete(Painter p, float u, float v)
    {
        float n = p.Fbm(u, v, 8, 5, 0);
        float g = 0.50f + 0.12f * (n - 0.5f) + 0.04f * (p.Value(u, v, 128, 1) - 0.5f);
        float stain = Smooth(0.6f, 0.8f, p.Fbm(u, v, 4, 4, 2));
        g *= 1f - 0.25f * stain;
        // Slab joints: two slabs each way per tile.
        // Joints inside the picture, not on its edge, so the wrap never lands on half a joint.
        float ju = MathF.Abs((u * 2f + 0.25f) % 1f - 0.5f), jv = MathF.Abs((v * 2f + 0.25f) % 1f - 0.5f);
        // The distance nears 0.5 where 2u + 0.25 is a whole number, which puts joints at u = 0.375
        // and 0.875, each about 4 pixels wide at size 512.
        if (ju > 0.492f || jv > 0.492f)
            g *= 0.78f;
        if (p.Hash01((int)(u * 256), (int)(v * 256), 7) > 0.99f)
            g *= 0.8f;
        return (g * 1.02f, g, g * 0.96f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Brick(Painter p, float u, float v)
    {
        const int rows = 8, cols = 4;
        // Shifted half a course and a quarter brick, so no mortar line lies on the picture's edge.
        float fy = v * rows + 0.5f;
        // Runs from 0 to 8; course 8 is the lower half of a brick row cut by the picture's edge,
        // and the modulo below gives it row 0 again, matching the top.
        int course = (int)fy;
        int row = course % rows;
        // Odd rows move half a brick further, which makes the running bond.
        float fx = u * cols + 0.25f + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(fx);
        float bx = fx - col, by = fy - course;
        float n = p.Fbm(u, v, 16, 3, 0);
        // Bricks are 1/4 of the picture wide and 1/8 high, so 0.045 and 0.09 give the same joint
        // thickness, 0.01125 of the picture, both ways.
        bool mortar = bx < 0.045f || by < 0.09f;
        if (mortar)
        {
            float m = 0.55f + 0.15f * n;
            return (m, m * 0.97f, m * 0.9f);
        }
        // Column 4, cut off at the right edge, wraps to column 0 and so takes the colour of the
        // brick it continues on the left. The mask needs cols to be a power of two.
        float tone = p.Hash01(col & (cols - 1), row, 1);
        var c = Mix((0.42f, 0.16f, 0.10f), (0.66f, 0.32f, 0.20f), tone);
        c = Mix(c, (0.30f, 0.22f, 0.18f), p.Hash01(col & (cols - 1), row, 2) > 0.85f ? 0.5f : 0f);
        // Distance to the nearest brick side, measured from where the mortar ends; the outer 0.08
        // darkens by up to a quarter, which rounds the brick.
        float edge = Smooth(0f, 0.08f, MathF.Min(MathF.Min(bx - 0.045f, 1f - bx), MathF.Min(by - 0.09f, 1f - by)));
        return Scale(c, (0.75f + 0.25f * edge) * (0.85f + 0.3f * n));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Wood(Painter p, float u, float v)
    {
        const int planks = 4;
        float fx = u * planks + 0.5f;
        // The half-plank shift makes fx reach almost 4.5; the modulo turns plank 4 into plank 0,
        // so the plank split by the picture's edge has one tone on both sides.
        int plank = (int)fx % planks;
        float px = fx - MathF.Floor(fx);
        float tone = p.Hash01(plank, 0, 1);
        float grain = p.Fbm(u * 8f % 8f / 8f, v, 8, 3, 2);
        // px alone gives seven stripes across a plank; grain bends them, and tone shifts them so
        // neighbouring planks do not line up.
        float rings = 0.5f + 0.5f * MathF.Sin((px * 14f + grain * 10f + tone * 6f) * MathF.PI);
        var c = Mix((0.36f, 0.23f, 0.12f), (0.60f, 0.43f, 0.26f), 0.35f + 0.3f * tone + 0.25f * rings);
        float fine = p.Value(u, v, 256, 3);
        c = Scale(c, 0.9f + 0.2f * fine);
        if (px < 0.03f || px > 0.97f)
            c = Scale(c, 0.45f);
        // A nail or knot now and then.
        float knot = p.Cells(u, v, 6, 4);
        // A radius of 0.06 cells, with six cells across, is about 5 pixels at size 512.
        if (knot < 0.06f)
            c = Scale(c, 0.6f);
        float weather = Smooth(0.55f, 0.8f, p.Fbm(u, v, 4, 3, 5));
        return Mix(c, (0.45f, 0.43f, 0.40f), weather * 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Metal(Painter p, float u, float v)
    {
        float brushed = p.Fbm(u, v * 0.05f, 64, 2, 0);
        float n = p.Fbm(u, v, 8, 4, 1);
        float g = 0.46f + 0.10f * (brushed - 0.5f) + 0.10f * (n - 0.5f);
        // Panels with seams and rivets.
        float pu = (u * 2f + 0.5f) % 1f, pv = (v * 2f + 0.5f) % 1f;
        // The half-panel shift puts the seams at 0.25 and 0.75 of the picture, away from its edge.
        if (pu < 0.015f || pv < 0.015f)
            g *= 0.55f;
        float ru = MathF.Abs(pu - 0.05f), rv = (pv * 8f) % 1f;
        // A column of eight rivets per panel, just beside the upright seam. In picture units each
        // is about 0.012 by 0.0125, so nearly square.
        if (ru < 0.012f && MathF.Abs(rv - 0.5f) < 0.1f)
            g *= 1.3f;
        var c = (g * 0.96f, g, g * 1.05f);
        float rust = Smooth(0.66f, 0.82f, p.Fbm(u, v, 8, 4, 2));
        // Mixed in last, so rust covers seams and rivets too.
        return Mix(c, (0.42f, 0.22f, 0.10f), rust * 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Rust(Painter p, float u, float v)
    {
        float n = p.Fbm(u, v, 8, 5, 0);
        float pits = p.Value(u, v, 128, 1);
        var c = Mix((0.28f, 0.12f, 0.05f), (0.62f, 0.32f, 0.12f), n * 0.8f + pits * 0.3f);
        float bare = Smooth(0.7f, 0.85f, p.Fbm(u, v, 4, 3, 2));
        return Mix(c, (0.42f, 0.42f, 0.44f), bare * 0.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Cloth(Painter p, float u, float v)
    {
        // Must be a whole number, so that the sine waves close at the picture's edge.
        const int threads = 96;
        float wu = MathF.Sin(u * threads * MathF.PI * 2f), wv = MathF.Sin(v * threads * MathF.PI * 2f);
        // The product of the two waves changes sign in a checkerboard, like threads passing over
        // and under; the result lies between 0.25 and 0.75.
        float weave = 0.5f + 0.25f * (wu * wv);
        float n = p.Fbm(u, v, 8, 4, 0);
        float g = 0.68f + 0.12f * weave + 0.2f * (n - 0.5f);
        // Grime and old blood, darker at random.
        float dirt = Smooth(0.55f, 0.8f, p.Fbm(u, v, 4, 4, 1));
        // Grime is a darker multiple of g, so the weave stays visible through it; blood below is a
        // fixed colour and hides most of it.
        var c = Mix((g, g, g), (g * 0.55f, g * 0.5f, g * 0.42f), dirt);
        float blood = Smooth(0.74f, 0.82f, p.Fbm(u, v, 8, 3, 2));
        return Mix(c, (0.42f, 0.05f, 0.04f), blood * 0.85f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Clouds(Painter p, float u, float v)
    {
        float n = p.Fbm(u, v, 4, 6, 0);
        return (n, n, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float, float, float) Skin(Painter p, float u, float v)
    {
        // Generate's default case also leads here, so a kind without a case of its own is painted
        // as skin.
        float n = p.Fbm(u, v, 8, 5, 0);
        float g = 0.72f + 0.18f * (n - 0.5f) + 0.06f * (p.Value(u, v, 128, 1) - 0.5f);
        var c = (g, g * 0.98f, g * 0.94f);
        // Veins and bruises.
        float vein = Smooth(0.025f, 0.0f, MathF.Abs(p.Fbm(u, v, 8, 3, 2) - 0.5f));
        // Veins are contour lines, drawn the way Asphalt draws cracks, but without a patch mask.
        c = Mix(c, (0.35f, 0.32f, 0.45f), vein * 0.5f);
        float bruise = Smooth(0.66f, 0.8f, p.Fbm(u, v, 4, 3, 3));
        c = Mix(c, (0.38f, 0.28f, 0.32f), bruise * 0.55f);
        float wound = Smooth(0.8f, 0.86f, p.Fbm(u, v, 8, 3, 4));
        // The only layer at full strength: where wound reaches 1, nothing beneath shows.
        return Mix(c, (0.38f, 0.03f, 0.03f), wound);
    }

    /// <summary>Periodic noise over the unit square: every layer repeats a whole number of times.</summary>
    private sealed class Painter(int size, int seed)
    {
        private readonly int _seed = seed;
        private readonly int _size = size;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Hash01(int x, int y, int layer)
        {
            unchecked
            {
                // Overflow is intended here and must wrap, hence the unchecked block: it scrambles
                // the bits the same way on each run.
                uint h = (uint)(x * 374761393 + y * 668265263 + layer * 2147483647 + _seed * 144665);
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                // Keeps 24 bits, which a float holds exactly; both 0 and 1 can come out.
                return (h & 0xFFFFFF) / 16777215f;
            }
        }

        /// <summary>Value noise with <paramref name="period"/> cells across the picture (a power of two, capped at one cell per pixel).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Value(float u, float v, int period, int layer)
        {
            // At the cap each pixel falls on a lattice point, so the result is the bare hash
            // without blending.
            period = Math.Min(period, _size);
            float x = u * period, y = v * period;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // Flattens the slope at the cell borders; plain linear weights would show the lattice
            // as creases.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            int mask = period - 1;
            // Wraps the lattice: with period 8, cell 7 blends towards corner 0. This holds only
            // for a power of two.
            int xa = x0 & mask, xb = (x0 + 1) & mask, ya = y0 & mask, yb = (y0 + 1) & mask;
            float a = Hash01(xa, ya, layer), b = Hash01(xb, ya, layer), c = Hash01(xa, yb, layer), d = Hash01(xb, yb, layer);
            // Bilinear blend multiplied out: fx = fy = 0 leaves a, and fx = fy = 1 leaves d.
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of value noise, each twice as fine and half as strong, in 0..1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Fbm(float u, float v, int period, int octaves, int layer)
        {
            float sum = 0, amp = 0.5f, total = 0;
            for (int o = 0; o < octaves; o++)
            {
                // Each octave hashes its own layer: layer 2 with three octaves uses 32, 33 and 34.
                // More than 16 octaves would run into the next layer's numbers.
                sum += amp * Value(u, v, period << o, layer * 16 + o);
                total += amp;
                amp *= 0.5f;
            }
            // Dividing by the summed weights, 0.875 for three octaves, brings the result back to
            // 0..1. At least one octave is needed, or this is 0 / 0.
            return sum / total;
        }

        /// <summary>Distance (in cells) to the nearest of one random point per cell: pebbles, knots.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Cells(float u, float v, int period, int layer)
        {
            float x = u * period, y = v * period;
            int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
            // A squared distance, larger than any the loop can find, since the point in the
            // pixel's own cell gives at most 2.
            float best = 9f;
            // Points outside these nine cells are at least one cell away, so a result below 1 is
            // exact; callers test for 0.2 and less.
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int gx = cx + dx, gy = cy + dy;
                    int wx = Wrap(gx, period), wy = Wrap(gy, period);
                    // The hash takes the wrapped cell but the position the unwrapped one, so a
                    // point across the border is the same as on the far side yet is measured at
                    // its true distance.
                    float px = gx + Hash01(wx, wy, layer * 16 + 1), py = gy + Hash01(wx, wy, layer * 16 + 2);
                    float d = (px - x) * (px - x) + (py - y) * (py - y);
                    if (d < best)
                        best = d;
                }
            }
            return MathF.Sqrt(best);
        }

        /// <summary>
        /// The remainder of a negative number is negative in C#, so n is added: -1 with n = 6 gives
        /// 5. Unlike the mask in Value, this works for periods such as Wood's 6.
        /// </summary>
        private static int Wrap(int i, int n) => ((i % n) + n) % n;
    }
}

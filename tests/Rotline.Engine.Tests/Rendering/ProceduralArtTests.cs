/*
 * Checks generated art without comparing it to stored pictures: textures, meshes and quality
 * settings are tested through properties they must have. Textures must repeat for a seed, tile
 * without a seam and show detail, and the seam test compares steps across the border with steps
 * inside through Difference. The ellipsoid mesh is examined triangle by triangle for winding,
 * normals and closure. The rest feeds in bad arguments and compares neighbouring quality levels.
 * The tests share no state and can run in any order.
 */
using System.Numerics;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Rendering;

public class ProceduralArtTests
{
    /// <summary>
    /// Reads the enum at run time, so a surface added later is tested without a change here. None
    /// is left out because these tests expect a real picture.
    /// </summary>
    public static TheoryData<SurfaceTexture> Surfaces()
    {
        var data = new TheoryData<SurfaceTexture>();
        foreach (var kind in Enum.GetValues<SurfaceTexture>())
            if (kind != SurfaceTexture.None)
                data.Add(kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Texture_SameSeed_GivesTheSameBytes_AnotherSeedDiffers_AndItTilesWithoutASeam(SurfaceTexture kind)
    {
        const int size = 64;
        var a = ProceduralTextures.Generate(kind, size, seed: 3);
        var b = ProceduralTextures.Generate(kind, size, seed: 3);
        var c = ProceduralTextures.Generate(kind, size, seed: 4);
        // Four bytes per texel: 64 * 64 * 4 = 16384.
        Assert.Equal(size * size * 4, a.Rgba.Length);
        Assert.Equal(a.Rgba, b.Rgba);
        Assert.NotEqual(a.Rgba, c.Rgba);

        // Across the wrap (last column to first) the picture changes no more than between any two neighbouring columns.
        float wrap = 0, inside = 0;
        for (int y = 0; y < size; y++)
        {
            // One pass covers both directions: the first term crosses the left and right border in
            // row y, the second the top and bottom border in column y. That makes 2 * size
            // samples, 128 here.
            wrap += Difference(a[size - 1, y], a[0, y]) + Difference(a[y, size - 1], a[y, 0]);
            for (int x = 0; x + 1 < size; x++)
                inside += Difference(a[x, y], a[x + 1, y]) + Difference(a[y, x], a[y, x + 1]);
        }
        // Both sums are turned into averages first, since there are 128 border steps but 2 * 64 *
        // 63 = 8064 inner ones. The border may be up to 2.5 times as rough as the inside, and the
        // extra 0.01 keeps a very smooth texture from failing on tiny differences.
        Assert.True(wrap / (2 * size) <= 2.5f * inside / (2 * size * (size - 1)) + 0.01f, $"{kind}: seam {wrap / (2 * size):F3} against {inside / (2 * size * (size - 1)):F3} inside");

        // Not flat: a surface with no detail would show every repeat of the same colour.
        float mean = 0, spread = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            mean += a.Rgba[i + 1];
        mean /= size * size;
        // Mean absolute deviation of the second byte of each texel. It must exceed 2 steps out of
        // 255, so faint noise on one colour does not pass.
        for (int i = 0; i < a.Rgba.Length; i += 4)
            spread += MathF.Abs(a.Rgba[i + 1] - mean);
        Assert.True(spread / (size * size) > 2f, $"{kind} is nearly one flat colour");
    }

    /// <summary>
    /// 0 and 6 are below eight; 100 is large enough but lies between the powers 64 and 128.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(100)]
    public void Texture_SizeNotAPowerOfTwoOfAtLeastEight_IsRefused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Generate(SurfaceTexture.Grass, size));

    private static float Difference(Color p, Color q) => MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);

    [Fact]
    public void Ellipsoid_Built_IsClosedWellFormedAndFacesOutward_WithAColourPerVertex()
    {
        var centre = new Vector3(0.1f, 1f, -0.2f);
        var radii = new Vector3(0.3f, 0.5f, 0.2f);
        var mesh = new MeshBuilder().Ellipsoid(centre, radii, 12, 16, (p, u, v) => new Color(u, v, 0)).Build("Egg");

        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.Equal(mesh.Vertices.Length, mesh.Colors!.Length);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The cross product follows the winding order, and its dot product with the direction
            // from the centre to the triangle's middle is positive when the face looks outward. A
            // triangle without area gives 0 and fails too.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"triangle {i / 3} winds inward");
        }
        for (int i = 0; i < mesh.Vertices.Length; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - centre) > 0, $"normal {i} points inward");
        // Closed: every edge is shared by exactly two triangles.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Edges are keyed by position, not by index, so vertices duplicated at one place
                // (to carry another colour, for example) still count as one. This needs such
                // duplicates to have exactly equal coordinates.
                var p = mesh.Vertices[mesh.Indices[i + k]];
                var q = mesh.Vertices[mesh.Indices[i + (k + 1) % 3]];
                // Orders the two ends by X, then Y, then Z, so that neighbouring triangles, which
                // walk a shared edge in opposite directions, arrive at the same key. For example
                // (1,0,0) to (0,5,0) is stored with (0,5,0) first.
                var key = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        // The vertical radius is 0.5, so the height must be 1.
        Assert.InRange(mesh.BoundsMax.Y - mesh.BoundsMin.Y, 0.999f, 1.001f);
    }

    [Fact]
    public void Tube_FewerThanTwoSectionsOrThreeSegments_IsRefused()
    {
        var b = new MeshBuilder();
        // Assert.Throws wants the exact exception type, so one section must give ArgumentException
        // itself and not a type derived from it.
        Assert.Throws<ArgumentException>(() => b.Tube([new TubeSection(0f, 1f, 1f)], 8, (_, _, _) => Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Tube([new TubeSection(0f, 1f, 1f), new TubeSection(1f, 1f, 1f)], 2, (_, _, _) => Color.White));
    }

    [Fact]
    public void QualityLevels_AskForMoreAsTheyRise_ShadowsFromHighUp()
    {
        for (int level = 1; level <= 5; level++)
        {
            var low = RenderQuality.For(level - 1);
            var high = RenderQuality.For(level);
            Assert.True(high.DrawDistance > low.DrawDistance, $"draw distance at {level}");
            Assert.True(high.DetailScale >= low.DetailScale && high.TextureSize >= low.TextureSize && high.MaxPointLights >= low.MaxPointLights
                && high.ShadowMapSize >= low.ShadowMapSize && high.EffectScale >= low.EffectScale, $"level {level} asks for less than {level - 1}");
            // A power of two shares no bit with the number below it: 256 & 255 is 0, while 100 &
            // 99 is 96.
            Assert.True((high.TextureSize & (high.TextureSize - 1)) == 0);
            Assert.Equal(level >= 3, high.Shadows);
        }
        // Levels outside 0 to 5 are clamped to the nearest end instead of being refused.
        Assert.Equal(RenderQuality.For(0), RenderQuality.For(-4));
        Assert.Equal(RenderQuality.For(5), RenderQuality.For(99));
    }
}

/*
 * Samples gradient noise along six parallel lines and checks its smoothness, repeatability and
 * spread, then its results for whole-number, NaN and huge coordinates.
 */
using Rotline.Engine;

namespace Rotline.Engine.Tests.Core;

public sealed class NoiseTests
{
    [Fact]
    public void Perlin_SmoothRepeatableAndAboutZeroToOne_HalfAtWholeNumbers_BrokenInputHarmless()
    {
        // Both start outside the ranges asserted below, so the test passes only if samples really
        // come near 0 and near 1.
        float low = 1f, high = 0f;
        for (int row = 0; row < 6; row++)
        {
            float last = Noise.Perlin(row * 0.9f, 0f);
            for (int i = 1; i < 4000; i++)
            {
                float t = i * 0.01f;
                float n = Noise.Perlin(row * 0.9f, t);
                Assert.True(MathF.Abs(n - last) < 0.05f, $"jump at ({row * 0.9f}, {t})");
                Assert.Equal(n, Noise.Perlin(row * 0.9f, t));
                (low, high, last) = (MathF.Min(low, n), MathF.Max(high, n), n);
            }
        }
        Assert.InRange(low, -0.1f, 0.25f);
        Assert.InRange(high, 0.75f, 1.1f);
        Assert.Equal(0.5f, Noise.Perlin(3f, 17f));
        Assert.Equal(0.5f, Noise.Perlin(float.NaN, 1f));
        Assert.True(float.IsFinite(Noise.Perlin(-1e9f, 1e9f)));
    }
}

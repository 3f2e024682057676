namespace Rotline.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void FrameStats_SteadyFramesAndOneHitch_ReportRateWorstAndPercentiles()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 600; i++)
            stats.Record(1f / 60f);
        stats.Record(0.25f);
        for (int i = 0; i < 30; i++)
            stats.Record(1f / 60f);

        Assert.Equal(631, stats.Count);
        Assert.Equal(250f, stats.WorstMs, 0.01f);
        // The last second holds the hitch and the frames after it, and as many before as fit in it.
        Assert.Equal(250f, stats.WorstOfLastSecondMs, 0.01f);
        Assert.InRange(stats.FramesPerSecond, 44f, 46f);
        Assert.InRange(stats.PercentileMs(0.5), 16.6f, 16.8f);
        Assert.InRange(stats.PercentileMs(0.99), 16.6f, 16.8f);
        Assert.Equal(250f, stats.PercentileMs(1.0), 0.01f);

        // A second of steady frames later the hitch has left the window but not the run.
        for (int i = 0; i < 70; i++)
            stats.Record(1f / 60f);
        Assert.InRange(stats.WorstOfLastSecondMs, 16.6f, 16.8f);
        Assert.Equal(250f, stats.WorstMs, 0.01f);
    }

    [Fact]
    public void FrameStats_BadFrameTimes_AreIgnored()
    {
        var stats = new FrameStats();
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -1f })
            stats.Record(bad);
        Assert.Equal(0, stats.Count);
        Assert.Equal(0f, stats.PercentileMs(0.99));
    }

    [Fact]
    public void FrameStats_StartupApartFromPlay_AndTheHistogramCountsEveryFrameOnce()
    {
        var stats = new FrameStats();
        stats.RecordStartup(1.8f, 2100);
        // Frames on and either side of the bucket edges, and one past the histogram's top.
        float[] ms = [5f, 8.3f, 8.4f, 16.6f, 16.7f, 20f, 33.3f, 33.4f, 49f, 99f, 120f, 2000f];
        foreach (float m in ms)
            stats.Record(m / 1000f);

        Assert.Equal(1800f, stats.StartupFrameMs, 0.01f);
        Assert.Equal(ms.Length, stats.Count);
        Assert.Equal(2000f, stats.WorstMs, 0.01f);
        Assert.Equal([2L, 3, 2, 2, 1, 1, 1], stats.Histogram());
        Assert.Equal(5, stats.FramesOver33Ms);
    }
}

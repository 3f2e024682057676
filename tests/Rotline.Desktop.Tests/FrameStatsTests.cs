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
}

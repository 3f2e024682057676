namespace Rotline.Desktop;

/// <summary>Frame times: the start-up frame on its own, the rate and worst frame of the last second, and percentiles over the run after it.</summary>
/// <remarks>Fixed storage (a one-second ring and a histogram of 0.1 ms buckets), so recording allocates nothing.</remarks>
internal sealed class FrameStats
{
    private const int RingSize = 512;
    private const float BucketMs = 0.1f;
    private const int Buckets = 10_000; // up to 1 s; longer frames land in the last bucket

    private readonly float[] _ring = new float[RingSize];
    private readonly int[] _histogram = new int[Buckets];
    private readonly long[] _edgeCounts = new long[HistogramEdgesMs.Length + 1];
    private int _ringStart;
    private int _ringCount;
    private float _ringSum;

    public long Count { get; private set; }
    public float WorstMs { get; private set; }

    /// <summary>The first frame (loading, shaders, painted textures), kept out of the play figures; negative until recorded.</summary>
    public float StartupFrameMs { get; private set; } = -1f;

    /// <summary>Milliseconds from the process's start to the end of the first frame; negative until recorded.</summary>
    public double StartupMs { get; private set; } = -1;

    /// <summary>Upper edges of the report's histogram, in milliseconds (the last bucket holds everything longer).</summary>
    public static readonly float[] HistogramEdgesMs = [8.3f, 16.7f, 33.3f, 50f, 100f, 250f];

    public void RecordStartup(float seconds, double sinceProcessStartMs)
    {
        if (float.IsFinite(seconds) && seconds >= 0f)
            StartupFrameMs = seconds * 1000f;
        StartupMs = sinceProcessStartMs;
    }

    /// <summary>Frames longer than 33.3 ms (under 30 frames a second).</summary>
    public long FramesOver33Ms
    {
        get
        {
            long n = 0;
            for (int i = 3; i < _edgeCounts.Length; i++)
                n += _edgeCounts[i];
            return n;
        }
    }

    /// <summary>Frames per bucket of <see cref="HistogramEdgesMs"/> (each up to and with its edge), and one more for the longer ones.</summary>
    public long[] Histogram() => (long[])_edgeCounts.Clone();

    public void Record(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            return;
        float ms = seconds * 1000f;
        Count++;
        WorstMs = MathF.Max(WorstMs, ms);
        _histogram[Math.Min((int)(ms / BucketMs), Buckets - 1)]++;
        int edge = 0;
        // A hair of tolerance, so a frame of exactly an edge's length counts under it.
        while (edge < HistogramEdgesMs.Length && ms > HistogramEdgesMs[edge] + 1e-3f)
            edge++;
        _edgeCounts[edge]++;

        // Keep the frames of the last second.
        if (_ringCount == RingSize)
            Drop();
        _ring[(_ringStart + _ringCount) % RingSize] = seconds;
        _ringCount++;
        _ringSum += seconds;
        while (_ringCount > 1 && _ringSum - _ring[_ringStart] >= 1f)
            Drop();
    }

    private void Drop()
    {
        _ringSum -= _ring[_ringStart];
        _ringStart = (_ringStart + 1) % RingSize;
        _ringCount--;
    }

    /// <summary>Frames per second over the last second.</summary>
    public float FramesPerSecond => _ringSum > 0f ? _ringCount / _ringSum : 0f;

    /// <summary>The longest frame of the last second, in milliseconds.</summary>
    public float WorstOfLastSecondMs
    {
        get
        {
            float worst = 0f;
            for (int i = 0; i < _ringCount; i++)
                worst = MathF.Max(worst, _ring[(_ringStart + i) % RingSize]);
            return worst * 1000f;
        }
    }

    /// <summary>The frame time that <paramref name="fraction"/> of all frames stayed within, in milliseconds (to 0.1 ms).</summary>
    public float PercentileMs(double fraction)
    {
        if (Count == 0)
            return 0f;
        long rank = Math.Max(1, (long)Math.Ceiling(Count * Math.Clamp(fraction, 0, 1)));
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= rank)
                return MathF.Min((i + 1) * BucketMs, WorstMs);
        }
        return WorstMs;
    }
}

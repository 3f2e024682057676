namespace Rotline.Desktop;

/// <summary>Frame times: the rate and worst frame of the last second, and percentiles over the whole run.</summary>
/// <remarks>Fixed storage (a one-second ring and a histogram of 0.1 ms buckets), so recording allocates nothing.</remarks>
internal sealed class FrameStats
{
    private const int RingSize = 512;
    private const float BucketMs = 0.1f;
    private const int Buckets = 10_000; // up to 1 s; longer frames land in the last bucket

    private readonly float[] _ring = new float[RingSize];
    private readonly int[] _histogram = new int[Buckets];
    private int _ringStart;
    private int _ringCount;
    private float _ringSum;

    public long Count { get; private set; }
    public float WorstMs { get; private set; }

    public void Record(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            return;
        float ms = seconds * 1000f;
        Count++;
        WorstMs = MathF.Max(WorstMs, ms);
        _histogram[Math.Min((int)(ms / BucketMs), Buckets - 1)]++;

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

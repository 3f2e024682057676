using Rotline.Engine.Assets;

namespace Rotline.Engine.Audio;

/// <summary>A mono sound in memory: samples in [−1, 1] at a sample rate.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate) : base(name)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}': the sample rate must be positive.");
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }

    private float _peak = -1f;

    /// <summary>The loudest sample's magnitude, found once (the mixer's limiter budgets with it).</summary>
    public float Peak
    {
        get
        {
            if (_peak < 0f)
            {
                float max = 0f;
                foreach (float v in Samples)
                    max = MathF.Max(max, MathF.Abs(v));
                _peak = max;
            }
            return _peak;
        }
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

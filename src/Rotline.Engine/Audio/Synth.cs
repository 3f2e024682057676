namespace Rotline.Engine.Audio;

/// <summary>Building blocks for sounds made in code: a repeatable noise source, buffers, a one-pole filter, mixing and normalising.</summary>
/// <remarks>Everything is deterministic for a seed, so the same build makes the same sounds on every machine.</remarks>
public static class Synth
{
    /// <summary>Separator of a take's number in a clip's name: "Shot~2" is the second take of "Shot".</summary>
    /// <remarks>Takes are the same sound made again with other noise and a slightly other pitch, so repeats differ.</remarks>
    public const char TakeSeparator = '~';

    /// <summary>The name of take <paramref name="take"/> of a clip (take 1 is the plain name).</summary>
    public static string TakeName(string name, int take) => take <= 1 ? name : $"{name}{TakeSeparator}{take}";

    public const int SampleRate = 22050;

    /// <summary>White noise in [−1, 1] from a seed (xorshift); the same seed gives the same samples.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>FNV-1a of a name: string hashes change between runs, this does not.</summary>
    public static uint StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
            h = (h ^ c) * 16777619;
        return h | 1u;
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>The step of a one-pole low-pass filter (y += a·(x − y)) for a cut-off frequency.</summary>
    public static float LowPassCoefficient(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

    /// <summary>Adds <paramref name="clip"/> into <paramref name="into"/> from a time on, at a level; what runs past the end is cut.</summary>
    public static void Mix(float[] into, float[] clip, float atSeconds, float level)
    {
        int from = (int)(atSeconds * SampleRate);
        for (int i = 0; i < clip.Length && from + i < into.Length; i++)
            into[from + i] += clip[i] * level;
    }

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-6f)
            return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
            s[i] *= k;
    }

    /// <summary>A clip of the samples, normalised to <paramref name="peak"/>.</summary>
    public static AudioClip Clip(string name, float[] samples, float peak = 0.9f)
    {
        Normalise(samples, peak);
        return new AudioClip(name, samples, SampleRate);
    }
}

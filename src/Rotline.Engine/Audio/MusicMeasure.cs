namespace Rotline.Engine.Audio;

/// <summary>What a rendered piece measures: length, peak of the layers together, loudness (RMS in dB of full scale) and the calm layer's longest near-silence.</summary>
public readonly record struct MusicMeasure(float Seconds, float Peak, float LoudnessDb, float CalmLoudnessDb, float TensionLoudnessDb, float FightLoudnessDb, float LongestCalmGap)
{
    /// <summary>Quieter than this over a 50 ms window counts as silence.</summary>
    public const float SilenceDb = -50f;

    public static MusicMeasure Of(MusicStems stems)
    {
        var calm = stems.Calm.Samples;
        var tension = stems.Tension.Samples;
        var fight = stems.Fight.Samples;
        int n = calm.Length;
        double all = 0, c = 0, t = 0, f = 0;
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = calm[i] + tension[i] + fight[i];
            peak = MathF.Max(peak, MathF.Abs(s));
            all += s * s;
            c += calm[i] * calm[i];
            t += tension[i] * tension[i];
            f += fight[i] * fight[i];
        }
        int window = stems.Calm.SampleRate / 20;
        float gap = 0f, run = 0f;
        for (int w = 0; w + window <= n; w += window)
        {
            double e = 0;
            for (int i = w; i < w + window; i++)
                e += calm[i] * calm[i];
            if (Db(e / window) < SilenceDb)
                gap = MathF.Max(gap, run += window / (float)stems.Calm.SampleRate);
            else
                run = 0f;
        }
        return new(n / (float)stems.Calm.SampleRate, peak, Db(all / n), Db(c / n), Db(t / n), Db(f / n), gap);
    }

    private static float Db(double meanSquare) => meanSquare <= 1e-12 ? -120f : 10f * (float)Math.Log10(meanSquare);
}

/*
 * Renders the three stems of a place's music, sums them into one mono mix and saves it as a WAV
 * with a PNG spectrogram beside it. Run drives it all: it finds the content, loads the score,
 * renders, then hands the same mix to the WAV encoder and to WriteSpectrogram. Its result serves
 * as an exit code: 2 when the content or the place is not found, 1 when a write throws, 0
 * otherwise.
 */
using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Game;
using Rotline.Game.Music;

namespace Rotline.Desktop.Audio;

/// <summary>`record-music`: a place's music rendered as the game renders it, written to a WAV file with a spectrogram picture beside it.</summary>
internal static class MusicRecording
{
    public const int PictureHeight = 240;

    /// <summary>Pixels of the picture per second of music.</summary>
    public const float ColumnsPerSecond = 8f;

    public static int Run(string place, string file, TextWriter output, TextWriter errors)
    {
        string? root = GameBoot.FindContentRoot();
        if (root == null)
        {
            errors.WriteLine("record-music: the game's content folder was not found.");
            return 2;
        }
        var world = new World(new WorldOptions());
        var library = GameBoot.Configure(world, root);
        if (ScoreDirector.Load(library, place, world.Log) is not { } music)
        {
            errors.WriteLine($"record-music: no music '{place}'. Known: {string.Join(", ", ScoreDirector.Places)}.");
            return 2;
        }
        var stems = MusicRenderer.Render(music.piece, seed: 1);
        foreach (var p in stems.Problems)
            errors.WriteLine(p);
        var mix = new float[stems.Calm.Samples.Length];
        // The stems are added at full level with no scaling, so the sum can pass 1; EncodeWav
        // clamps such samples. Calm sets the length, and the other two must be at least as long.
        for (int i = 0; i < mix.Length; i++)
            mix[i] = stems.Calm.Samples[i] + stems.Tension.Samples[i] + stems.Fight.Samples[i];
        try
        {
            File.WriteAllBytes(file, RaylibAudio.EncodeWav(new AudioClip(place, mix, Synth.SampleRate)));
            string picture = Path.ChangeExtension(file, ".png");
            WriteSpectrogram(mix, Synth.SampleRate, picture);
            var m = MusicMeasure.Of(stems);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{place}: {m.Seconds:0.0} s, peak {m.Peak:0.00}, loudness {m.LoudnessDb:0.0} dB (calm {m.CalmLoudnessDb:0.0}, tension {m.TensionLoudnessDb:0.0}, fight {m.FightLoudnessDb:0.0}), longest calm gap {m.LongestCalmGap:0.00} s; wrote {file} and {picture}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"record-music: could not write '{file}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Time across, frequency up on a log scale from 40 Hz to 8 kHz, loudness as brightness (60 dB of range).</summary>
    private static void WriteSpectrogram(float[] s, int rate, string path)
    {
        // Thirty seconds of music gives 240 columns; anything under an eighth of a second still
        // gets one.
        int columns = Math.Max(1, (int)(s.Length / (float)rate * ColumnsPerSecond));
        const int window = 2048;
        var hann = new float[window];
        for (int i = 0; i < window; i++)
            hann[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (window - 1));
        var image = Raylib.GenImageColor(columns, PictureHeight, Color.Black);
        var frame = new float[window];
        for (int x = 0; x < columns; x++)
        {
            // Widened to long because the product outgrows an int: two minutes at 22050 Hz is 960
            // columns times 2,646,000 samples, about 2.5 billion.
            int start = (int)((long)x * s.Length / columns);
            // Windows that run past the end wrap round to the start of the mix.
            for (int i = 0; i < window; i++)
                frame[i] = s[(start + i) % s.Length] * hann[i];
            for (int y = 0; y < PictureHeight; y++)
            {
                // The bottom row is 40 Hz and the top 8000 Hz, each row about 2.2% above the one
                // below.
                float hz = 40f * MathF.Pow(8000f / 40f, y / (float)(PictureHeight - 1));
                // Goertzel at one frequency: the power of that bin without a whole transform.
                float w = 2f * MathF.PI * hz / rate, c = 2f * MathF.Cos(w), s1 = 0f, s2 = 0f;
                for (int i = 0; i < window; i++)
                {
                    float s0 = frame[i] + c * s1 - s2;
                    s2 = s1;
                    s1 = s0;
                }
                // A full-scale sine under a Hann window peaks at window / 4, so dividing by its
                // square puts that sine at 0 dB. One of amplitude 0.1 gives -20 dB and a
                // brightness of 0.67.
                float power = (s1 * s1 + s2 * s2 - c * s1 * s2) / (window * window / 16f);
                // The floor keeps silence from reaching the logarithm as zero; it becomes -120 dB,
                // which clamps to black.
                float db = 10f * MathF.Log10(MathF.Max(power, 1e-12f));
                float v = Math.Clamp((db + 60f) / 60f, 0f, 1f);
                // Runs from black through red and yellow to white: red is full at 0.625, green
                // starts near 0.29 and blue at 0.7.
                var color = new Color((byte)(255 * MathF.Min(1f, v * 1.6f)), (byte)(255 * MathF.Max(0f, v * 1.4f - 0.4f)), (byte)(255 * MathF.Max(0f, v - 0.7f) / 0.3f), (byte)255);
                // Image rows count downwards, so y is flipped to put low frequencies at the
                // bottom.
                Raylib.ImageDrawPixel(ref image, x, PictureHeight - 1 - y, color);
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}

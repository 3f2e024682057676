/*
 * Builds the game's sound clips in code and puts them in the asset registry. Register passes the
 * plain names and then the further takes to Create, which splits off the take number, seeds a
 * noise source from the full name and picks one generator. A generator fills a new sample buffer,
 * one sample at a time, and further takes are then resampled to shift pitch and length. GameBoot
 * calls Register only when the first entry of Names is missing from the registry. A new sound
 * needs both an entry in Names and an arm in Create's switch.
 */
using Rotline.Engine.Assets;
using Rotline.Engine.Audio;
using static Rotline.Engine.Audio.Synth;

namespace Rotline.Game;

/// <summary>The game's sounds, synthesised at start-up with the engine's <see cref="Synth"/>: short mono clips registered by name.</summary>
/// <remarks>
/// Every clip is made from sine, saw and noise generators with envelopes and a one-pole filter, from a
/// fixed seed, so the same build always makes the same sounds. Names are listed in <see cref="Names"/>.
/// </remarks>
public static class GameSounds
{
    /// <summary>
    /// The first entry doubles as GameBoot's test for whether the sounds are registered. A name
    /// without an arm in Create's switch makes Register throw.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Shot.Pistol", "Shot.Rifle", "Shot.Shotgun", "Reload", "Empty",
        "Groan1", "Groan2", "Groan3", "Hit1", "Hit2", "Hit3", "Headshot",
        "Footstep1", "Footstep2", "Footstep3", "Footstep4",
        "Coin", "Found", "DoorOpen", "DoorClose", "Click", "Horse", "Owl",
        "Step.Soft", "Step.Hard", "Step.Metal", "Step.Wood",
    ];

    /// <summary>How many takes the sounds heard over and over have (the first is the plain name).</summary>
    public const int Takes = 3;

    /// <summary>Sounds with <see cref="Takes"/> takes each, so repeats do not sound alike.</summary>
    public static IReadOnlyList<string> WithTakes { get; } =
    [
        "Shot.Pistol", "Shot.Rifle", "Shot.Shotgun", "Groan1", "Groan2", "Groan3", "Hit1", "Hit2", "Hit3",
        "Footstep1", "Footstep2", "Footstep3", "Footstep4", "Step.Soft", "Step.Hard", "Step.Metal", "Step.Wood",
    ];

    /// <summary>Makes every clip and every take and registers them; returns how many were registered.</summary>
    public static int Register(AssetRegistry assets)
    {
        // Ends at 61: 27 plain names, plus 17 names with two further takes each.
        int count = 0;
        foreach (var name in Names)
        {
            assets.Register(Create(name));
            count++;
        }
        foreach (var name in WithTakes)
        {
            // Starts at 2 because take 1 is the plain name, registered by the loop above.
            for (int take = 2; take <= Takes; take++)
            {
                assets.Register(Create(TakeName(name, take)));
                count++;
            }
        }
        return count;
    }

    /// <summary>A clip by name; "Name~2" and on are further takes: other noise, pitch and length a few per cent apart.</summary>
    public static AudioClip Create(string name)
    {
        // "Hit1" gives basis "Hit1" and take 1; "Hit1~3" gives basis "Hit1" and take 3. A suffix
        // that is no number, or is below 2, gives take 0, which is refused below.
        int cut = name.IndexOf(TakeSeparator);
        string basis = cut < 0 ? name : name[..cut];
        int take = cut < 0 ? 1 : int.TryParse(name.AsSpan(cut + 1), out int k) && k >= 2 ? k : 0;
        if (take == 0 || (take > 1 && !WithTakes.Contains(basis)))
            throw new ArgumentException($"No sound named '{name}'. Known: {string.Join(", ", Names)}, and takes 2 to {Takes} of {string.Join(", ", WithTakes)}.", nameof(name));
        // The seed comes from the full name, suffix included, so each take gets its own noise. The
        // generators draw from this one source in sequence, so adding, removing or reordering
        // draws changes all the noise after that point.
        var rng = new Noise(StableSeed(name));
        float[] s = basis switch
        {
            "Shot.Pistol" => Shot(rng, 0.28f, 0.55f, 140f, 0.45f),
            "Shot.Rifle" => Shot(rng, 0.4f, 0.4f, 95f, 0.55f),
            "Shot.Shotgun" => Shot(rng, 0.6f, 0.25f, 70f, 0.7f),
            "Reload" => Reload(rng),
            "Empty" => Click(rng, 0.04f, 2400f),
            "Groan1" => Groan(rng, 0.9f, 95f),
            "Groan2" => Groan(rng, 1.2f, 80f),
            "Groan3" => Groan(rng, 0.7f, 115f),
            "Hit1" => Hit(rng, 0.18f, 90f),
            "Hit2" => Hit(rng, 0.22f, 75f),
            "Hit3" => Hit(rng, 0.15f, 110f),
            "Headshot" => Headshot(rng),
            "Footstep1" => Footstep(rng, 0.5f),
            "Footstep2" => Footstep(rng, 0.4f),
            "Footstep3" => Footstep(rng, 0.6f),
            "Footstep4" => Footstep(rng, 0.45f),
            "Coin" => Coin(),
            "Found" => Found(),
            "DoorOpen" => Creak(rng, 0.8f, 180f, 320f),
            "DoorClose" => Slam(rng),
            "Click" => Click(rng, 0.025f, 3200f),
            "Horse" => Horse(rng),
            "Owl" => Owl(rng),
            "Step.Soft" => SurfaceStep(rng, 500f, 0f, 0.16f),
            "Step.Hard" => SurfaceStep(rng, 2600f, 0f, 0.09f),
            "Step.Metal" => SurfaceStep(rng, 3200f, 1900f, 0.22f),
            "Step.Wood" => SurfaceStep(rng, 1300f, 240f, 0.13f),
            _ => throw new ArgumentException($"No sound named '{name}'. Known: {string.Join(", ", Names)}.", nameof(name)),
        };
        // Even takes play faster and odd ones slower, further off as the number grows: take 2 gets
        // 1 + 0.055 = 1.055, take 3 gets 1 - 0.05 * 2 = 0.9.
        if (take > 1)
            s = Resample(s, 1f + (take % 2 == 0 ? 0.055f : -0.05f) * (take / 2 + (take % 2)));
        return Clip(name, s);
    }

    // ----- generators -----

    private static float[] Shot(Noise rng, float length, float brightness, float thumpHz, float thumpLevel)
    {
        var s = Buffer(length);
        // Brightness both opens the filter and shortens the crack: the pistol's 0.55 gives a 4800
        // Hz cutoff and a decay rate of 29 per second.
        float lp = 0f, a = LowPassCoefficient(1500f + 6000f * brightness);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (rng.Next() - lp);
            float crack = lp * MathF.Exp(-t * (18f + 20f * brightness));
            // The t * (1 - t) phase makes the pitch sink as thumpHz * (1 - 2t), so the pistol's
            // 140 Hz is near 62 Hz at 0.28 s. Past 0.5 s it would climb again, but by then the
            // decay has left under a thousandth of the thump.
            float thump = MathF.Sin(2 * MathF.PI * thumpHz * t * (1f - t)) * MathF.Exp(-t * 14f) * thumpLevel;
            s[i] = crack + thump;
        }
        return s;
    }

    /// <summary>
    /// Also a building block for Reload and Headshot. The decay is so fast that about 2% is left
    /// after 25 ms, so a longer length adds mostly silence.
    /// </summary>
    private static float[] Click(Noise rng, float length, float toneHz)
    {
        var s = Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(2 * MathF.PI * toneHz * t) * 0.6f + rng.Next() * 0.4f) * MathF.Exp(-t * 160f);
        }
        return s;
    }

    private static float[] Reload(Noise rng)
    {
        // The last part ends at 0.82 s, inside the 0.9 s buffer; moving parts later needs a longer
        // buffer.
        var s = Buffer(0.9f);
        Mix(s, Click(rng, 0.06f, 1800f), 0.0f, 1f);   // magazine out
        Slide(rng, s, 0.15f, 0.25f, 0.35f);           // magazine sliding in
        Mix(s, Click(rng, 0.06f, 1400f), 0.42f, 1f);  // seated
        Slide(rng, s, 0.6f, 0.12f, 0.5f);             // slide pulled
        Mix(s, Click(rng, 0.08f, 2200f), 0.74f, 1f);  // slide released
        return s;
    }

    /// <summary>
    /// Adds to what the buffer already holds, and stops at its end if the slide would run over. The
    /// half-sine envelope starts and ends near zero, so the noise joins the clicks without a jump.
    /// </summary>
    private static void Slide(Noise rng, float[] s, float start, float length, float level)
    {
        int from = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float lp = 0f, a = LowPassCoefficient(3000f);
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            lp += a * (rng.Next() - lp);
            float env = MathF.Sin(MathF.PI * i / count);
            s[from + i] += lp * env * level;
        }
    }

    private static float[] Groan(Noise rng, float length, float baseHz)
    {
        var s = Buffer(length);
        float phase = 0f, lp = 0f, lp2 = 0f, a = LowPassCoefficient(700f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            // Pitch swells by a quarter towards the middle and back, with a 3% wobble six times a
            // second: 95 Hz reaches about 119 Hz.
            float f = baseHz * (1f + 0.25f * MathF.Sin(MathF.PI * u)) * (1f + 0.03f * MathF.Sin(2 * MathF.PI * 6f * t));
            // The pitch changes with every sample, so phase is summed step by step; multiplying f
            // by t would bend the pitch wrongly. Wrapping to 0..1 is also what the saw below
            // relies on.
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            float saw = phase * 2f - 1f + rng.Next() * 0.25f;
            lp += a * (saw - lp);
            // A second pass through the same filter cuts the saw's buzz more steeply than one
            // would.
            lp2 += a * (lp - lp2);
            // Fades in over the first eighth and out over the last quarter.
            float env = MathF.Min(1f, u * 8f) * MathF.Min(1f, (1f - u) * 4f);
            s[i] = lp2 * env;
        }
        return s;
    }

    private static float[] Hit(Noise rng, float length, float hz)
    {
        var s = Buffer(length);
        float lp = 0f, a = LowPassCoefficient(900f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (rng.Next() - lp);
            // The low-pass takes away much of the noise's strength, so it is raised by 1.5 to be
            // heard beside the tone.
            s[i] = (MathF.Sin(2 * MathF.PI * hz * t) * 0.8f + lp * 1.5f) * MathF.Exp(-t * 25f);
        }
        return s;
    }

    private static float[] Headshot(Noise rng)
    {
        var s = Buffer(0.45f);
        Mix(s, Click(rng, 0.05f, 3000f), 0f, 1f);
        // The hit starts 20 ms after the click and is over by 0.32 s, leaving the ping alone in
        // the tail.
        Mix(s, Hit(rng, 0.3f, 70f), 0.02f, 1f);
        // A bright ping on top, so the player hears the headshot over the gunfire.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] += MathF.Sin(2 * MathF.PI * 1760f * t) * MathF.Exp(-t * 9f) * 0.35f;
        }
        return s;
    }

    private static float[] Footstep(Noise rng, float brightness)
    {
        var s = Buffer(0.14f);
        float lp = 0f, a = LowPassCoefficient(400f + 1200f * brightness);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (rng.Next() - lp);
            // The last factor ramps up over 2.5 ms, so the step does not start with a jump.
            s[i] = (lp + MathF.Sin(2 * MathF.PI * 60f * t) * 0.3f) * MathF.Exp(-t * 40f) * MathF.Min(1f, t * 400f);
        }
        return s;
    }

    /// <summary>A step on a surface: a filtered scuff (bright on stone), with a ring for metal or a knock for boards.</summary>
    private static float[] SurfaceStep(Noise rng, float cutoffHz, float ringHz, float length)
    {
        var s = Buffer(length);
        float lp = 0f, a = LowPassCoefficient(cutoffHz);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (rng.Next() - lp);
            // A ringHz of 0 means no ring. Above 1000 Hz the ring decays slowly (metal, 1900 Hz);
            // below it dies fast and reads as a knock (wood, 240 Hz).
            float ring = ringHz > 0 ? MathF.Sin(2 * MathF.PI * ringHz * t) * MathF.Exp(-t * (ringHz > 1000f ? 18f : 45f)) * 0.5f : 0f;
            s[i] = (lp * MathF.Exp(-t * 38f) + ring) * MathF.Min(1f, t * 500f);
        }
        return s;
    }

    /// <summary>The clip played <paramref name="rate"/> times as fast (higher and shorter above 1), by linear interpolation.</summary>
    private static float[] Resample(float[] s, float rate)
    {
        // A faster rate needs fewer samples; at least one is kept, even for an empty input.
        var r = new float[Math.Max(1, (int)(s.Length / rate))];
        for (int i = 0; i < r.Length; i++)
        {
            float x = i * rate;
            int j = (int)x;
            float f = x - j;
            // At rate 1.055, sample 10 reads position 10.55, so it blends 45% of s[10] with 55% of
            // s[11]. Positions past the end read as silence.
            float a = j < s.Length ? s[j] : 0f, b = j + 1 < s.Length ? s[j + 1] : 0f;
            r[i] = a + (b - a) * f;
        }
        return r;
    }

    // A task found: three notes rising, brighter and longer than a coin so the two are not confused.
    private static float[] Found()
    {
        var s = Buffer(0.7f);
        float[] notes = [659.26f, 830.61f, 987.77f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Notes change every 0.11 s and the last one is held: 0.25 s gives index 2, and 0.5 s
            // gives 4, capped to 2.
            int n = Math.Min((int)(t / 0.11f), notes.Length - 1);
            float t0 = t - n * 0.11f;
            float f = notes[n];
            float attack = MathF.Min(1f, t0 * 200f);
            // The envelope runs on t0, so each note is struck afresh; the last decays more slowly
            // to ring out.
            s[i] = 0.8f * attack * (MathF.Sin(2 * MathF.PI * f * t) + 0.25f * MathF.Sin(6 * MathF.PI * f * t)) * MathF.Exp(-t0 * (n == notes.Length - 1 ? 5f : 14f));
        }
        return s;
    }

    private static float[] Coin()
    {
        var s = Buffer(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.08f ? 987.77f : 1318.5f;
            // Time restarts at the second note, so it is struck at full level instead of
            // continuing the first one's decay.
            float t0 = t < 0.08f ? t : t - 0.08f;
            s[i] = (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t)) * MathF.Exp(-t0 * 8f);
        }
        return s;
    }

    private static float[] Creak(Noise rng, float length, float fromHz, float toHz)
    {
        var s = Buffer(length);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            float f = fromHz + (toHz - fromHz) * u + 30f * MathF.Sin(2 * MathF.PI * 7f * t);
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            // Stick-slip: a pulse train whose pulses jitter, which is what a hinge sounds like.
            float pulse = phase < 0.12f ? 1f : -0.14f;
            // The pulse averages close to zero (0.12 * 1 - 0.88 * 0.14), so it adds almost no
            // constant offset. The half-sine fades the creak in and out.
            s[i] = (pulse + rng.Next() * 0.2f) * MathF.Sin(MathF.PI * u) * 0.6f;
        }
        return s;
    }

    private static float[] Slam(Noise rng)
    {
        var s = Buffer(0.5f);
        float lp = 0f, a = LowPassCoefficient(500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (rng.Next() - lp);
            // The decay leaves about 0.2% at the end of the 0.5 s buffer, so the clip does not cut
            // off audibly.
            s[i] = (MathF.Sin(2 * MathF.PI * 55f * t) + lp * 2f) * MathF.Exp(-t * 12f);
        }
        return s;
    }

    private static float[] Horse(Noise rng)
    {
        var s = Buffer(1.3f);
        float phase = 0f, lp = 0f, a = LowPassCoefficient(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The divisor must match the buffer length above: if u passed 1, the Pow in the
            // envelope would take a negative base and give NaN.
            float u = t / 1.3f;
            // The whinny: a pitch that leaps up, trills and falls away.
            float f = 450f + 650f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)) * (1f - 0.5f * u);
            // The trill moves the pitch 8% either way, 18 times a second.
            f *= 1f + 0.08f * MathF.Sin(2 * MathF.PI * 18f * t);
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            float voice = MathF.Sin(2 * MathF.PI * phase) + 0.5f * (phase * 2f - 1f);
            lp += a * (voice + rng.Next() * 0.3f - lp);
            float env = MathF.Min(1f, u * 12f) * MathF.Pow(1f - u, 1.5f);
            s[i] = lp * env;
        }
        return s;
    }

    private static float[] Owl(Noise rng)
    {
        var s = Buffer(1.4f);
        float phase = 0f, lp = 0f, a = LowPassCoefficient(900f);
        // Two soft hoots, the second longer and a little lower.
        (float Start, float Length, float Hz)[] hoots = [(0f, 0.32f, 410f), (0.55f, 0.7f, 385f)];
        for (int i = 0; i < s.Length; i++)
        {
            // Both stay 0 outside the hoots, which silences the gap from 0.32 to 0.55 s and the
            // end after 1.25 s.
            float t = i / (float)SampleRate, env = 0f, f = 0f;
            foreach (var (start, length, hz) in hoots)
            {
                float u = (t - start) / length;
                // Also keeps a negative u from Pow, which would give NaN. The hoots must not
                // overlap, as a later one replaces the earlier one's values.
                if (u is < 0f or > 1f)
                    continue;
                // The 0.6 power moves the loudest point forward, to about a third of the way
                // through the hoot.
                env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
                f = hz * (1f - 0.06f * u);
            }
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            lp += a * (MathF.Sin(2 * MathF.PI * phase) + rng.Next() * 0.08f - lp);
            s[i] = lp * env * 0.8f;
        }
        return s;
    }
}

/*
 * Turns a written piece of music into sample buffers, one per layer, plus two short stings. Render
 * resolves key and scale, lays the sections end to end as bars, and hands each pattern's bar to
 * RenderBar, which reads the step tokens and turns scale steps into frequencies. Note then
 * synthesises each one straight into its layer's buffer, adding to what is there. Only after the
 * last note is in are the layers scaled, because the common factor needs the peak of their sum.
 * Two random streams and one list of problems are passed down the calls, so the order of the calls
 * affects the result.
 */
namespace Rotline.Engine.Audio;

/// <summary>The three layers of a rendered piece, each a loop of the same length, and the stings made in its key.</summary>
public sealed record MusicStems(AudioClip Calm, AudioClip Tension, AudioClip Fight, AudioClip WinSting, AudioClip DeathSting, IReadOnlyList<string> Problems)
{
    /// <summary>
    /// Calm is the fallback for a value that is neither Tension nor Fight.
    /// </summary>
    public AudioClip Layer(MusicLayer layer) => layer switch { MusicLayer.Tension => Tension, MusicLayer.Fight => Fight, _ => Calm };
}

/// <summary>Renders a <see cref="MusicPiece"/> with the synthesiser's building blocks: once, at load, into looping clips.</summary>
/// <remarks>
/// Notes that ring past the loop's end sound on at its start, so the loop has no seam. A piece with slips
/// (an unknown instrument, pattern or section, an unknown key or scale) renders what it can and lists each
/// slip in <see cref="MusicStems.Problems"/>; nothing throws.
/// </remarks>
public static class MusicRenderer
{
    /// <summary>
    /// Semitones above the root for each step of one octave, rising from 0. The length of a row is
    /// the number of steps per octave, which RenderBar uses to carry a step into the next octave.
    /// </summary>
    private static readonly Dictionary<string, int[]> Scales = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["harmonicMinor"] = [0, 2, 3, 5, 7, 8, 11],
        ["pentatonicMinor"] = [0, 3, 5, 7, 10],
        ["pentatonicMajor"] = [0, 2, 4, 7, 9],
    };

    /// <summary>
    /// The index is the number of semitones above A. Only sharps are listed; KeyOffset reaches
    /// flats by stepping one down.
    /// </summary>
    private static readonly string[] NoteNames = ["A", "A#", "B", "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#"];

    /// <summary>Semitones of a key above A, or null when it is not a note name.</summary>
    public static int? KeyOffset(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
            return null;
        string k = key.Trim();
        // Only a lower-case b in second place means flat, so a lone "b" is still the note B.
        int flat = k.Length == 2 && k[1] == 'b' ? -1 : 0;
        if (flat != 0)
            k = k[..1];
        // The double modulo keeps a flat in 0 to 11: "Ab" gives 0 - 1 = -1, which becomes 11, the
        // same as G#.
        for (int i = 0; i < NoteNames.Length; i++)
            if (string.Equals(NoteNames[i], k, StringComparison.OrdinalIgnoreCase))
                return ((i + flat) % 12 + 12) % 12;
        return null;
    }

    /// <summary>Seconds the arrangement lasts before it loops.</summary>
    public static float LoopSeconds(MusicPiece piece) => Bars(piece).Sum(s => Math.Max(0, s.bars)) * BarSeconds(piece);

    /// <summary>
    /// The clamps keep a bar's length finite and above zero. At tempo 120 with 4 beats a bar lasts
    /// 0.5 * 4 = 2 seconds.
    /// </summary>
    private static float BarSeconds(MusicPiece piece) => 60f / Math.Clamp(piece.tempo, 20f, 300f) * Math.Clamp(piece.beatsPerBar, 1, 16);

    /// <summary>
    /// Sections in playing order, repeats included; with an empty order each section plays once as
    /// listed. Unknown names are left out, and reported only if the caller passes a list, so
    /// LoopSeconds and Render agree on the length.
    /// </summary>
    private static List<MusicSection> Bars(MusicPiece piece, List<string>? problems = null)
    {
        var list = new List<MusicSection>();
        if (piece.order.Length == 0)
        {
            list.AddRange(piece.sections);
            return list;
        }
        foreach (var name in piece.order)
        {
            var s = Array.Find(piece.sections, x => x.name == name);
            if (s != null)
                list.Add(s);
            else
                problems?.Add($"Music '{piece.name}': the order names section '{name}', which the piece does not have.");
        }
        return list;
    }

    /// <summary>Renders the piece's layers and stings; <paramref name="seed"/> picks the session's variations.</summary>
    public static MusicStems Render(MusicPiece piece, uint seed)
    {
        var problems = new List<string>();
        int root = KeyOffset(piece.key) ?? Problem(problems, $"Music '{piece.name}': key '{piece.key}' is not a note name (A to G, with # or b); A is played.", 0);
        if (!Scales.TryGetValue(piece.scale ?? "", out var scale))
        {
            problems.Add($"Music '{piece.name}': scale '{piece.scale}' is not known ({string.Join(", ", Scales.Keys)}); minor is played.");
            scale = Scales["minor"];
        }
        // Step 0 in octave 0 lies between 220 Hz (A) and about 415 Hz (G#); C, 3 semitones up,
        // gives about 261.6 Hz.
        float rootHz = 220f * MathF.Pow(2f, root / 12f);
        var sections = Bars(piece, problems);
        float barSeconds = BarSeconds(piece);
        // Beats are clamped exactly as in BarSeconds, so the steps fill the bar: 4 beats of 4
        // steps make 16.
        int steps = Math.Clamp(piece.beatsPerBar, 1, 16) * Math.Clamp(piece.stepsPerBeat, 1, 8);
        float stepSeconds = barSeconds / steps;
        int totalBars = sections.Sum(s => Math.Max(0, s.bars));
        // A piece with no bars still gets a buffer of one silent sample.
        int length = Math.Max(1, (int)(totalBars * barSeconds * Synth.SampleRate));
        // Indexed by the numeric value of the instrument's layer, so the order here must match the
        // enum and the clips built at the end.
        var layers = new[] { new float[length], new float[length], new float[length] };
        // Variation choices depend on the seed and the name, while the noise source starts from
        // the name alone. Each draw advances its stream, so adding or moving one changes the draws
        // after it.
        var rng = new Synth.Noise(seed ^ Synth.StableSeed(piece.name));
        var noise = new Synth.Noise(Synth.StableSeed(piece.name + "/noise"));

        // Checked here rather than while rendering, so a slip is listed once however often its
        // section plays; the bar loop below just skips it.
        foreach (var p in piece.patterns)
            if (Array.Find(piece.instruments, i => i.name == p.instrument) == null)
                problems.Add($"Music '{piece.name}': pattern '{p.name}' is for instrument '{p.instrument}', which the piece does not have.");
        foreach (var s in piece.sections)
            foreach (var name in s.patterns)
                if (Array.Find(piece.patterns, p => p.name == name) == null)
                    problems.Add($"Music '{piece.name}': section '{s.name}' plays pattern '{name}', which the piece does not have.");

        // Counts bars over the whole piece and places them in time, while b restarts with each
        // section and drives its roots and patterns.
        int bar = 0;
        foreach (var section in sections)
        {
            for (int b = 0; b < section.bars; b++, bar++)
            {
                // Roots are scale steps, one per bar, and start over when they run out: [0, 3]
                // over four bars gives 0, 3, 0, 3.
                int shift = section.roots.Length > 0 ? section.roots[b % section.roots.Length] : 0;
                foreach (var name in section.patterns)
                {
                    var pattern = Array.Find(piece.patterns, p => p.name == name);
                    var instrument = pattern == null ? null : Array.Find(piece.instruments, i => i.name == pattern.instrument);
                    if (pattern == null || instrument == null)
                        continue;
                    // Maps the draw from -1..1 to 0..1. At variation 0 no bar varies, but the draw
                    // is still made.
                    bool vary = rng.Next() * 0.5f + 0.5f < Math.Clamp(piece.variation, 0f, 1f);
                    RenderBar(layers[(int)instrument.layer], instrument, pattern, b, steps, stepSeconds, bar * barSeconds,
                        IsDrum(instrument.wave) ? 0 : shift, scale, rootHz, vary ? rng : null, noise, problems);
                }
            }
        }

        // One factor for all three, so the layers keep their balance and together peak at the piece's level.
        var sum = new float[length];
        for (int l = 0; l < 3; l++)
            for (int i = 0; i < length; i++)
                sum[i] += layers[l][i];
        float peak = 0f;
        foreach (float v in sum)
            peak = MathF.Max(peak, MathF.Abs(v));
        // If the sum peaks at 2.5 and the level is 0.8, every sample is multiplied by 0.32. Near
        // silence the factor is 0, which avoids dividing by zero.
        float k = peak > 1e-6f ? Math.Clamp(piece.level, 0f, 1f) / peak : 0f;
        foreach (var layer in layers)
            for (int i = 0; i < length; i++)
                layer[i] *= k;

        string n = string.IsNullOrEmpty(piece.name) ? "Music" : piece.name;
        return new MusicStems(
            new AudioClip(n + ".Calm", layers[0], Synth.SampleRate),
            new AudioClip(n + ".Tension", layers[1], Synth.SampleRate),
            new AudioClip(n + ".Fight", layers[2], Synth.SampleRate),
            Sting(n + ".Win", rootHz, win: true, noise),
            Sting(n + ".Death", rootHz, win: false, noise),
            problems);
    }

    /// <summary>
    /// Records the slip and returns the fallback, so both fit on the right of a ?? expression.
    /// </summary>
    private static T Problem<T>(List<string> problems, string message, T value)
    {
        problems.Add(message);
        return value;
    }

    private static bool IsDrum(MusicWave w) => w is MusicWave.Kick or MusicWave.Snare or MusicWave.Hat or MusicWave.Noise;

    /// <summary>
    /// Plays one bar of a pattern. A token is a rest ".", a hold "-", a hit "x", a scale step, or
    /// steps joined by commas as a chord; a closing "!" accents the whole token.
    /// </summary>
    private static void RenderBar(float[] into, MusicInstrument inst, MusicPattern pattern, int barInSection, int steps, float stepSeconds,
        float barStart, int shift, int[] scale, float rootHz, Synth.Noise? vary, Synth.Noise noise, List<string> problems)
    {
        var tokens = pattern.notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0)
            return;
        // A pattern covers its own number of bars and then repeats. With 2 bars of 16 steps, bar 3
        // of the section (from 0) starts at step 16; a shorter token list repeats to fill the
        // span.
        int span = Math.Max(1, pattern.bars) * steps;
        int offset = barInSection % Math.Max(1, pattern.bars) * steps;
        // The one step a variation changes, if any, and how.
        int varied = vary != null ? (int)((vary.Next() * 0.5f + 0.5f) * steps) % steps : -1;
        // 0 raises the step by one scale step, 1 drops it, 2 lifts it an octave. The modulo folds
        // a draw at the very top of the range back to 0. If the chosen step is a rest or a hold,
        // nothing changes.
        int how = vary != null ? (int)((vary.Next() * 0.5f + 0.5f) * 3f) % 3 : 0;
        for (int s = 0; s < steps; s++)
        {
            string token = tokens[(offset + s) % span % tokens.Length];
            if (token is "." or "-")
                continue;
            int hold = 1;
            // Each following "-" lengthens the note by a step, so "0 - - ." holds for 3. The count
            // stops at the bar line, and a "-" that opens a bar is silent.
            while (s + hold < steps && tokens[(offset + s + hold) % span % tokens.Length] == "-")
                hold++;
            bool accent = token.EndsWith('!');
            var degrees = accent ? token[..^1] : token;
            if (s == varied && how == 1)
                continue; // dropped
            foreach (var d in degrees.Split(','))
            {
                int degree;
                if (d is "x" or "X")
                    degree = 0;
                else if (!int.TryParse(d, out degree))
                {
                    // The same bad token comes round with each bar that plays it, so the cap keeps
                    // the list short. Only this part of a chord is skipped.
                    if (problems.Count < 50)
                        problems.Add($"Music: pattern '{pattern.name}' has step '{token}', which is not a scale step, a chord, x, . or -.");
                    continue;
                }
                degree += shift;
                int octave = inst.octave + (s == varied && how == 2 ? 1 : 0);
                if (s == varied && how == 0)
                    degree += 1;
                int n = scale.Length;
                // Splits the step into octaves and a place in the scale. In a seven-note scale
                // step 9 is one octave plus index 2. Division truncates towards zero, so step -1
                // leaves index -1, which becomes index 6 an octave lower: in minor, 10 - 12 = -2
                // semitones.
                int semis = Math.DivRem(degree, n, out int idx) * 12;
                if (idx < 0)
                {
                    idx += n;
                    semis -= 12;
                }
                float hz = rootHz * MathF.Pow(2f, octave + (semis + scale[idx]) / 12f);
                Note(into, inst, hz, barStart + s * stepSeconds, hold * stepSeconds, accent ? 1.3f : 1f, noise);
            }
        }
    }

    /// <summary>One note added into a looping buffer: what runs past the end sounds at the start.</summary>
    private static void Note(float[] into, MusicInstrument inst, float hz, float start, float gate, float accent, Synth.Noise noise)
    {
        // The lower bounds keep Envelope from dividing by zero.
        float attack = MathF.Max(inst.attack, 0.002f), decay = MathF.Max(inst.decay, 0.005f), release = MathF.Max(inst.release, 0.005f);
        float sustain = Math.Clamp(inst.sustain, 0f, 1f);
        // Kick, snare and hat ignore the gate and the envelope; at these lengths their own decay
        // has fallen below 2 percent. Other waves need the release added after the gate.
        float length = inst.wave switch
        {
            MusicWave.Kick => 0.45f,
            MusicWave.Snare => 0.25f,
            MusicWave.Hat => 0.08f,
            _ => gate + release,
        };
        int from = (int)(start * Synth.SampleRate), count = (int)(length * Synth.SampleRate);
        float a = Synth.LowPassCoefficient(Math.Clamp(inst.cutoff, 40f, 10000f));
        float lp1 = 0f, lp2 = 0f, hp = 0f, phase = 0f, phase2 = 0f;
        // Detune is in cents, 1200 to the octave: 12 cents multiplies the frequency by about
        // 1.007.
        float hz2 = hz * MathF.Pow(2f, inst.detune / 1200f);
        float level = inst.level * accent;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float x;
            switch (inst.wave)
            {
                case MusicWave.Kick:
                {
                    // The pitch drops from 155 Hz towards 45 Hz. The phase is summed sample by
                    // sample because the frequency keeps changing.
                    float f = 45f + 110f * MathF.Exp(-t * 30f);
                    phase += f / Synth.SampleRate;
                    x = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 9f);
                    break;
                }
                case MusicWave.Snare:
                {
                    float n = noise.Next();
                    // hp follows the slow part of the noise, so n - hp leaves the high part; the
                    // 185 Hz sine adds the drum's body.
                    hp += 0.35f * (n - hp);
                    x = ((n - hp) * 0.8f + MathF.Sin(2f * MathF.PI * 185f * t) * 0.4f) * MathF.Exp(-t * 18f);
                    break;
                }
                case MusicWave.Hat:
                {
                    float n = noise.Next();
                    hp += 0.5f * (n - hp);
                    x = (n - hp) * MathF.Exp(-t * 60f);
                    break;
                }
                default:
                {
                    phase += hz / Synth.SampleRate;
                    // Wave expects a phase from 0 up to 1, so whole cycles are taken off.
                    phase -= MathF.Floor(phase);
                    phase2 += hz2 / Synth.SampleRate;
                    phase2 -= MathF.Floor(phase2);
                    x = Wave(inst.wave, phase, noise);
                    // The two voices are averaged, so detuning does not raise the possible peak.
                    if (inst.detune != 0f)
                        x = 0.5f * (x + Wave(inst.wave, phase2, noise));
                    x *= Envelope(t, gate, attack, decay, sustain, release);
                    break;
                }
            }
            // Two one-pole filters in a row give a steeper cut than one; drums pass through them
            // as well.
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            into[(from + i) % into.Length] += lp2 * level;
        }
    }

    /// <summary>
    /// Takes a phase in 0..1. The triangle runs from -1 at 0 to 1 at 0.5 and back; noise ignores
    /// the phase, and an unlisted wave sounds as a sine.
    /// </summary>
    private static float Wave(MusicWave wave, float phase, Synth.Noise noise) => wave switch
    {
        MusicWave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        MusicWave.Saw => 2f * phase - 1f,
        MusicWave.Square => phase < 0.5f ? 0.7f : -0.7f,
        MusicWave.Noise => noise.Next(),
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>
    /// Gain at time t: a straight rise, an exponential fall towards the sustain level, then a
    /// straight release to 0. Attack, decay and release must be above 0.
    /// </summary>
    private static float Envelope(float t, float gate, float attack, float decay, float sustain, float release)
    {
        float held = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
        if (t <= gate)
            return held;
        // The release starts from the level reached at the gate, so there is no jump even when the
        // note ends during its attack: gate 0.005 with attack 0.01 fades from 0.5.
        float atGate = gate < attack ? gate / attack : sustain + (1f - sustain) * MathF.Exp(-(gate - attack) / decay);
        return atGate * MathF.Max(0f, 1f - (t - gate) / release);
    }

    /// <summary>A win rises through the major chord to a held octave; a death falls low and dark.</summary>
    private static AudioClip Sting(string name, float rootHz, bool win, Synth.Noise noise)
    {
        var s = Synth.Buffer(win ? 3f : 3.3f); // long enough that no note's release wraps round
        var bright = new MusicInstrument { wave = MusicWave.Saw, attack = 0.01f, decay = 0.4f, sustain = 0.5f, release = 1.2f, cutoff = 2600f, level = 0.5f, detune = 8f };
        var dark = new MusicInstrument { wave = MusicWave.Saw, attack = 0.05f, decay = 0.8f, sustain = 0.7f, release = 1.5f, cutoff = 500f, level = 0.6f, detune = 12f };
        if (win)
        {
            // Root, major third, fifth and octave, 0.14 s apart. The octave starts at 0.42 s,
            // together with the low root below, and ends at 0.42 + 1.1 + 1.2 = 2.72 s, inside the
            // 3 s buffer.
            float[] semis = [0, 4, 7, 12];
            for (int i = 0; i < semis.Length; i++)
                Note(s, bright, rootHz * MathF.Pow(2f, semis[i] / 12f), i * 0.14f, i == semis.Length - 1 ? 1.1f : 0.12f, 1f, noise);
            Note(s, bright, rootHz * 0.5f, 0.42f, 1.1f, 1f, noise);
        }
        else
        {
            Note(s, dark, rootHz * 0.25f, 0f, 1.6f, 1f, noise);
            // Over the held low root, a minor third sinks to one semitone above the root. That
            // last note ends at 0.55 + 1.1 + 1.5 = 3.15 s, inside the 3.3 s buffer.
            Note(s, dark, rootHz * 0.25f * MathF.Pow(2f, 3f / 12f), 0f, 0.5f, 1f, noise);
            Note(s, dark, rootHz * 0.25f * MathF.Pow(2f, 1f / 12f), 0.55f, 1.1f, 1f, noise);
            // The kick uses neither frequency nor gate, so 0 Hz does no harm.
            Note(s, new MusicInstrument { wave = MusicWave.Kick, level = 1f, cutoff = 400f }, 0f, 0f, 0.4f, 1f, noise);
        }
        // Stings are normalised on their own to 0.8, so the piece's level does not affect them.
        return Synth.Clip(name, s, 0.8f);
    }
}

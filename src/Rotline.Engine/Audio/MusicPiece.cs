namespace Rotline.Engine.Audio;

/// <summary>The layer of a score an instrument plays in: calm always sounds, tension and fight fade in over it.</summary>
public enum MusicLayer
{
    Calm,
    Tension,
    Fight,
}

/// <summary>How an instrument makes its sound.</summary>
public enum MusicWave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Noise,
    Kick,
    Snare,
    Hat,
}

/// <summary>A piece of music written as data: tempo, key, instruments, patterns and the sections they make, in bars.</summary>
/// <remarks>
/// The arrangement plays <see cref="order"/>'s sections one after another and loops; each section plays its
/// patterns over its bars, each bar moved by the next of its <see cref="MusicSection.roots"/> (scale steps,
/// so a row of roots is a chord progression). A seed varies a share of the bars (<see cref="variation"/>), so
/// each session hears the piece a little differently. <see cref="MusicRenderer"/> turns it into sound.
/// </remarks>
public sealed class MusicPiece
{
    public string name = "";

    /// <summary>Beats per minute.</summary>
    public float tempo = 90f;

    /// <summary>The tonic: "A", "C#", "Eb" and so on, heard in the octave from the A at 220 Hz.</summary>
    public string key = "A";

    /// <summary>major, minor, dorian, phrygian, harmonicMinor, pentatonicMinor or pentatonicMajor.</summary>
    public string scale = "minor";

    public int beatsPerBar = 4;

    /// <summary>Steps in a beat: a pattern's notes are one step each.</summary>
    public int stepsPerBeat = 4;

    /// <summary>The loudest the three layers reach together, 0 to 1.</summary>
    public float level = 0.7f;

    /// <summary>Share of the bars, 0 to 1, a session's seed varies (a note moved a step, dropped or lifted an octave).</summary>
    public float variation = 0.2f;

    public MusicInstrument[] instruments = [];
    public MusicPattern[] patterns = [];
    public MusicSection[] sections = [];

    /// <summary>Section names in playing order; empty plays the sections as listed.</summary>
    public string[] order = [];
}

/// <summary>One voice of a piece: its wave, envelope, brightness, loudness and the layer it belongs to.</summary>
public sealed class MusicInstrument
{
    public string name = "";
    public MusicLayer layer = MusicLayer.Calm;
    public MusicWave wave = MusicWave.Sine;

    /// <summary>Octaves above (or below, negative) the key's octave.</summary>
    public int octave;

    public float attack = 0.01f;
    public float decay = 0.2f;

    /// <summary>Share of the peak held while a note is held, 0 to 1.</summary>
    public float sustain = 0.6f;

    public float release = 0.3f;

    /// <summary>Low-pass cut-off in Hz.</summary>
    public float cutoff = 3000f;

    public float level = 0.5f;

    /// <summary>A second oscillator this many cents sharp, for a wider pad; 0 for one.</summary>
    public float detune;
}

/// <summary>A row of steps for one instrument, repeated to fill its bars.</summary>
/// <remarks>
/// Steps are written apart by spaces: a scale step ("0", "4", "-3"), a chord ("0,2,4"), "x" for a drum hit
/// (scale step 0), "." for a rest and "-" to hold the note before. A trailing "!" accents the step.
/// </remarks>
public sealed class MusicPattern
{
    public string name = "";
    public string instrument = "";
    public string notes = "";

    /// <summary>Bars the row spans before it repeats.</summary>
    public int bars = 1;
}

/// <summary>A stretch of bars in which some patterns play, over a row of roots.</summary>
public sealed class MusicSection
{
    public string name = "";
    public int bars = 4;
    public string[] patterns = [];

    /// <summary>Scale steps added to the pitched patterns, one per bar, repeated; empty for none.</summary>
    public int[] roots = [];
}

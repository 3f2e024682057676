using System.Runtime.InteropServices;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Audio;

/// <summary>Plays the mixer's voices through the sound device: one sound per clip, one alias per sounding voice.</summary>
/// <remarks>Without a sound device (or with --headless) everything is kept silent after one warning.</remarks>
internal sealed class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _playing = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _ended = new();
    // Long clips (a place's music) are let go once unheard for a while, so a campaign does not keep every place's.
    private readonly Dictionary<AudioClip, int> _longIdle = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _unload = new();

    /// <summary>Clips at least this long are unloaded from the device after <see cref="LongClipIdleFrames"/> frames unheard.</summary>
    public const float LongClipSeconds = 10f;

    public const int LongClipIdleFrames = 120;

    public RaylibAudio(Log log, bool enabled)
    {
        if (!enabled)
            return;
        // The library reports a missing device itself too, and the system's sound library prints a page of
        // probing errors; one line from us is enough.
        QuietSystemSoundLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
            log.Warning("No sound device could be opened; the game runs silently.");
    }

    public bool Ready { get; }

    // ALSA's error hook takes a printf-style variadic callback; a handler that ignores every argument is safe to
    // give it on the 64-bit Linux calling conventions, where extra arguments go in registers the callee never reads.
    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    private static readonly AlsaErrorHandler IgnoreAlsaError = static (_, _, _, _, _) => { };

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(AlsaErrorHandler handler);

    private static void QuietSystemSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return;
        try
        {
            SetAlsaErrorHandler(IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this system: nothing to quieten.
        }
    }

    /// <summary>After the frame step: starts new voices, follows gain, pan and pitch, stops ended ones.</summary>
    public void Update(World world)
    {
        if (!Ready)
            return;
        var system = world.FindSystem<AudioSystem>();
        _seen.Clear();
        if (system != null)
        {
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var voices = system.Voices;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                if (voice.Finished)
                    continue;
                _seen.Add(voice.Id);
                if (voice.Clip.Length >= LongClipSeconds)
                    _longIdle[voice.Clip] = 0;
                if (!_playing.TryGetValue(voice.Id, out var alias))
                {
                    alias = Raylib.LoadSoundAlias(SoundFor(voice.Clip));
                    _playing[voice.Id] = alias;
                    Apply(alias, voice);
                    Raylib.PlaySound(alias);
                    continue;
                }
                Apply(alias, voice);
                // The device ends one pass; loops start again until the mixer stops them.
                if (voice.Loop && !Raylib.IsSoundPlaying(alias))
                    Raylib.PlaySound(alias);
            }
        }
        _ended.Clear();
        foreach (var (id, alias) in _playing)
        {
            if (_seen.Contains(id))
                continue;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            _ended.Add(id);
        }
        foreach (int id in _ended)
            _playing.Remove(id);
        UnloadIdleLongClips();
    }

    private void UnloadIdleLongClips()
    {
        _unload.Clear();
        foreach (var (clip, idle) in _longIdle)
            if (idle >= LongClipIdleFrames)
                _unload.Add(clip);
        foreach (var clip in _unload)
        {
            _longIdle.Remove(clip);
            if (_sounds.Remove(clip, out var sound))
                Raylib.UnloadSound(sound);
        }
        _unload.Clear();
        foreach (var clip in _longIdle.Keys)
            _unload.Add(clip);
        foreach (var clip in _unload)
            _longIdle[clip]++;
    }

    private static void Apply(Sound s, AudioVoice v)
    {
        Raylib.SetSoundVolume(s, v.Gain);
        Raylib.SetSoundPitch(s, v.Pitch);
        // The device's pan runs from 1 (left) through 0.5 to 0 (right).
        Raylib.SetSoundPan(s, 0.5f - 0.5f * v.Pan);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
            return sound;
        var wave = Raylib.LoadWaveFromMemory(".wav", EncodeWav(clip));
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>16-bit mono PCM in a RIFF container, the form the device loads from memory.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in clip.Samples)
            w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (!Ready)
            return;
        foreach (var alias in _playing.Values)
            Raylib.UnloadSoundAlias(alias);
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}

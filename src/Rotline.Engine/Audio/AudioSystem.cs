using System.Numerics;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Audio;

/// <summary>The mixer: master volume and global mute, the listener, and every sounding voice's gain and pan.</summary>
/// <remarks>
/// Mixing runs on the systems' late-frame step, after every component's frame and late steps, so a
/// sound started this frame is heard with this frame's positions. The desktop host plays
/// <see cref="Voices"/> after the frame; headless runs only keep the book.
/// </remarks>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioSource> _sources = new();

    /// <summary>Enabled sources, in the order they were enabled.</summary>
    internal readonly List<AudioSource> Sources = new();
    /// <summary>Enabled listeners, in the order they were enabled.</summary>
    internal readonly List<AudioListener> Listeners = new(2);
    // Finished voices wait a frame before reuse, so a source still holding one from this frame lets go first.
    private readonly List<AudioVoice> _justFinished = new();
    private readonly Stack<AudioVoice> _spareVoices = new();
    private readonly Stack<AudioSource> _spareOneShots = new();

    /// <summary>Temporary sources kept for reuse at most; more are destroyed when their clip ends.</summary>
    public const int SpareOneShots = 64;
    private int _nextId = 1;
    private float _masterVolume = 1f;

    /// <summary>0 to 1; multiplies every source.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences everything without touching the sources' own mute flags.</summary>
    public bool Muted { get; set; }

    /// <summary>The voices sounding after the last mixing step (finished ones are gone).</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        AudioVoice voice;
        if (_spareVoices.TryPop(out var spare))
        {
            spare.Reset(_nextId++, source, clip, volumeScale, loop);
            voice = spare;
        }
        else
        {
            voice = new AudioVoice(_nextId++, source, clip, volumeScale, loop);
        }
        _voices.Add(voice);
        Mix(voice, ListenerPose());
        return voice;
    }

    /// <summary>A put-away temporary source, active again, or null; sources gone with a scene are skipped.</summary>
    internal AudioSource? TakeSpareOneShot()
    {
        while (_spareOneShots.TryPop(out var s))
        {
            if (!Component.IsLive(s))
                continue;
            s.Owner.SetActive(true);
            return s;
        }
        return null;
    }

    /// <summary>Where the player hears from: the first enabled listener (in the order they were enabled), else the main camera, else the origin.</summary>
    public (Vector3 Position, Vector3 Right) ListenerPose() => PoseOf(Ear(fresh: false));

    private static (Vector3 Position, Vector3 Right) PoseOf(Component? ear) =>
        ear != null ? (ear.Transform.Position, ear.Transform.Right) : (Vector3.Zero, Vector3.UnitX);

    // Without a listener the main camera is searched by tag, walking the objects: inside a frame the ear is kept
    // while it still hears, as a crowd's groans each start a voice. The mixing step looks afresh.
    private Component? _ear;
    private long _earFrame = -1;

    private Component? Ear(bool fresh)
    {
        bool inStep = World.IsInStep;
        long frame = World.Time.FrameCount;
        if (!fresh && inStep && _earFrame == frame && (_ear == null || (Component.IsLive(_ear) && _ear.IsActiveAndEnabled)))
            return _ear;
        Component? ear = Listeners.Count > 0 ? Listeners[0] : Camera.FindMain(World);
        _ear = ear;
        _earFrame = inStep ? frame : -1;
        return ear;
    }

    /// <summary>Distance loudness of a fully spatial source: 1 up to the minimum distance, then min/d, 0 beyond the maximum.</summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 0.01f);
        if (distance <= minDistance)
            return 1f;
        if (distance >= maxDistance)
            return 0f;
        return minDistance / distance;
    }

    /// <summary>Gain and pan of a source heard from a listener.</summary>
    public (float Gain, float Pan) Evaluate(AudioSource source, Vector3 listenerPosition, Vector3 listenerRight, float volumeScale = 1f)
    {
        if (Muted || source.Mute)
            return (0f, 0f);
        float blend = MathUtil.Clamp01(source.SpatialBlend);
        float gain = MathF.Max(source.Volume, 0f) * volumeScale * _masterVolume;
        float pan = 0f;
        if (blend > 0f)
        {
            var offset = source.Transform.Position - listenerPosition;
            float d = offset.Length();
            gain *= 1f - blend + blend * DistanceGain(d, source.MinDistance, source.MaxDistance);
            if (d > 1e-4f)
                pan = blend * Math.Clamp(Vector3.Dot(offset / d, listenerRight), -1f, 1f);
        }
        return (Math.Clamp(gain, 0f, 1f), pan);
    }

    protected internal override void LateFrame()
    {
        var pose = PoseOf(Ear(fresh: true));
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Finished)
            {
                if (!Component.IsLive(v.Source) || !v.Source.IsActiveAndEnabled)
                    v.Finished = true;
                else
                {
                    v.Position += dt * v.Pitch;
                    double length = v.Clip.Length;
                    if (v.Position >= length)
                    {
                        if (v.Loop && length > 0)
                            v.Position %= length;
                        else
                            v.Finished = true;
                    }
                }
            }
            if (!v.Finished)
                Mix(v, pose);
        }
        foreach (var v in _justFinished)
            _spareVoices.Push(v);
        _justFinished.Clear();
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Finished)
                _justFinished.Add(v);
            else
                _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);

        // A copy: a source put away or destroyed below leaves the list.
        _sources.Clear();
        _sources.AddRange(Sources);
        foreach (var s in _sources)
        {
            if (!s.Owner.ActiveInHierarchy)
                continue; // destroyed this frame: its disable step at the sweep takes it out
            s.OneShots.RemoveAll(v => v.Finished);
            if (s.MainVoice is { Finished: true })
                s.MainVoice = null;
            var (g, p) = Evaluate(s, pose.Position, pose.Right);
            s.EffectiveGain = g;
            s.EffectivePan = p;
            if (s.DestroyWhenDone && !s.IsPlaying)
            {
                if (s.Reusable && _spareOneShots.Count < SpareOneShots)
                {
                    s.Owner.SetActive(false);
                    _spareOneShots.Push(s);
                }
                else
                {
                    World.Destroy(s.Owner);
                }
            }
        }
        _sources.Clear();
    }

    private void Mix(AudioVoice v, (Vector3 Position, Vector3 Right) pose)
    {
        var (gain, pan) = Evaluate(v.Source, pose.Position, pose.Right, v.VolumeScale);
        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = Math.Clamp(v.Source.Pitch, 0.05f, 4f);
    }

    /// <summary>Mutes or unmutes every audio source on active objects (the settings' sound switch).</summary>
    public void SetAllSourcesMuted(bool mute)
    {
        _sources.Clear();
        foreach (var s in World.FindAll(results: _sources))
            s.Mute = mute;
    }
}

using System.Numerics;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Audio;

/// <summary>The mixer: master volume and global mute, the groups' volumes, ducking, the voice bound, the
/// master's limiter, the stereo width, the listener, and every sounding voice's gain and pan.</summary>
/// <remarks>
/// The limiter works on gains, not samples: it sums the sounding voices' peaks as uncorrelated sounds add (by
/// power) and turns every voice down together when the sum passes <see cref="LimiterCeiling"/>, at once, and
/// back up over <see cref="LimiterRelease"/> s. Beyond <see cref="MaxVoices"/> the farthest one-shots end and
/// the farthest loops are held silent; music is never dropped.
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
    private readonly float[] _groupVolumes = [1f, 1f, 1f, 1f];
    private float _stereoWidth = 1f;
    private int _maxVoices = DefaultMaxVoices;
    private double _duckUntil = double.NegativeInfinity;
    // Scratch for ranking voices by distance, grown (never per frame once large enough).
    private float[] _rankKeys = new float[64];
    private int[] _rankItems = new int[64];

    public const int DefaultMaxVoices = 48;

    /// <summary>The summed peak the limiter keeps the mix under.</summary>
    public const float LimiterCeiling = 0.9f;

    /// <summary>Seconds for the limiter to come back up from full reduction.</summary>
    public const float LimiterRelease = 0.5f;

    /// <summary>Music and effects fall to this share of their level under a chat line or a warning.</summary>
    public const float DuckedLevel = 0.35f;

    /// <summary>Seconds to duck down, and to come back up.</summary>
    public const float DuckAttack = 0.15f, DuckRelease = 0.8f;

    /// <summary>The level music and effects are at now: 1, or down towards <see cref="DuckedLevel"/> while ducked.</summary>
    public float DuckGain { get; private set; } = 1f;

    /// <summary>The limiter's reduction now: 1 while the mix is under the ceiling.</summary>
    public float LimiterGain { get; private set; } = 1f;

    /// <summary>The group's volume, 0 to 1, under the master volume.</summary>
    public float GroupVolume(AudioGroup group) => (uint)group < (uint)_groupVolumes.Length ? _groupVolumes[(int)group] : 1f;

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group < (uint)_groupVolumes.Length)
            _groupVolumes[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
    }

    /// <summary>0 (mono) to 2: scales every voice's pan; 1 is as placed, above 1 pushes sounds further out.</summary>
    public float StereoWidth
    {
        get => _stereoWidth;
        set => _stereoWidth = float.IsFinite(value) ? Math.Clamp(value, 0f, 2f) : 1f;
    }

    /// <summary>Both ears hear everything alike, whatever the width.</summary>
    public bool Mono { get; set; }

    /// <summary>Sounding voices at most (music not counted); at least 1.</summary>
    public int MaxVoices
    {
        get => _maxVoices;
        set => _maxVoices = Math.Max(1, value);
    }

    /// <summary>Keeps music and effects ducked for <paramref name="seconds"/> more (real time); call while a chat line or a warning shows.</summary>
    public void Duck(float seconds = 0.25f)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
            return;
        _duckUntil = Math.Max(_duckUntil, World.Time.UnscaledTimeAsDouble + seconds);
    }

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
        float gain = MathF.Max(source.Volume, 0f) * volumeScale * _masterVolume * GroupVolume(source.Group);
        if (source.Group is AudioGroup.Music or AudioGroup.Effects)
            gain *= DuckGain;
        float pan = 0f;
        if (blend > 0f)
        {
            var offset = source.Transform.Position - listenerPosition;
            float d = offset.Length();
            gain *= 1f - blend + blend * DistanceGain(d, source.MinDistance, source.MaxDistance);
            if (d > 1e-4f)
                pan = blend * Math.Clamp(Vector3.Dot(offset / d, listenerRight), -1f, 1f);
        }
        pan = Mono ? 0f : Math.Clamp(pan * _stereoWidth, -1f, 1f);
        return (Math.Clamp(gain, 0f, 1f), pan);
    }

    protected internal override void LateFrame()
    {
        var pose = PoseOf(Ear(fresh: true));
        float dt = World.Time.UnscaledDeltaTime;
        float duckTarget = World.Time.UnscaledTimeAsDouble < _duckUntil ? DuckedLevel : 1f;
        float duckRate = (1f - DuckedLevel) / (duckTarget < DuckGain ? DuckAttack : DuckRelease);
        DuckGain = DuckGain < duckTarget ? MathF.Min(duckTarget, DuckGain + duckRate * dt) : MathF.Max(duckTarget, DuckGain - duckRate * dt);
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
        BoundVoices(pose.Position);
        Limit(dt);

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

    // The farthest voices past the bound: one-shots end, loops are held silent for this step.
    private void BoundVoices(Vector3 listener)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Source.Group != AudioGroup.Music)
                n++;
        if (n <= _maxVoices)
            return;
        if (_rankKeys.Length < n)
        {
            _rankKeys = new float[n * 2];
            _rankItems = new int[n * 2];
        }
        n = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source.Group == AudioGroup.Music)
                continue;
            // Sounds heard alike everywhere (the interface, a radio) rank as nearest.
            float d = v.Source.SpatialBlend > 0f ? Vector3.DistanceSquared(v.Source.Transform.Position, listener) : -1f;
            _rankKeys[n] = d - i * 1e-6f; // ties: the newer voice counts as farther
            _rankItems[n++] = i;
        }
        Array.Sort(_rankKeys, _rankItems, 0, n);
        for (int k = _maxVoices; k < n; k++)
        {
            var v = _voices[_rankItems[k]];
            v.Gain = 0f;
            v.RawGain = 0f;
            if (!v.Loop)
                v.Finished = true;
        }
    }

    private void Limit(float dt)
    {
        float power = 0f;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            float p = v.RawGain * v.Clip.Peak;
            power += p * p;
        }
        float sum = MathF.Sqrt(power);
        float target = sum > LimiterCeiling ? LimiterCeiling / sum : 1f;
        LimiterGain = target < LimiterGain ? target : MathF.Min(target, LimiterGain + dt / LimiterRelease);
        for (int i = 0; i < _voices.Count; i++)
            _voices[i].Gain = _voices[i].RawGain * LimiterGain;
    }

    private void Mix(AudioVoice v, (Vector3 Position, Vector3 Right) pose)
    {
        var (gain, pan) = Evaluate(v.Source, pose.Position, pose.Right, v.VolumeScale);
        v.RawGain = gain;
        v.Gain = gain * LimiterGain;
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

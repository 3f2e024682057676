using System.Numerics;

namespace Rotline.Engine.Audio;

/// <summary>Plays clips from its object's position; the world's <see cref="AudioSystem"/> mixes them.</summary>
/// <remarks>
/// Playback time runs on real (unscaled) time, so pausing the game does not stretch sounds. A clip
/// played with <see cref="PlayOneShot"/> overlaps whatever plays; <see cref="Play"/> restarts the main clip.
/// </remarks>
public sealed class AudioSource : Component
{
    internal readonly List<AudioVoice> OneShots = new();
    internal AudioVoice? MainVoice;

    public AudioClip? Clip;

    /// <summary>The mixer group whose volume and ducking this source follows.</summary>
    public AudioGroup Group = AudioGroup.Effects;

    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;

    /// <summary>0: heard alike everywhere; 1: fully placed in the world (distance and side).</summary>
    public float SpatialBlend;

    /// <summary>Full loudness up to this distance, falling off beyond it.</summary>
    public float MinDistance = 1f;

    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance = 500f;

    public bool PlayOnStart;

    /// <summary>Destroy the object once nothing plays (temporary sources made for one sound).</summary>
    public bool DestroyWhenDone;

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying => (MainVoice is { Finished: false }) || OneShots.Exists(v => !v.Finished);

    /// <summary>Seconds into the main clip.</summary>
    public float Time => MainVoice is { Finished: false } v ? (float)v.Position : 0f;

    /// <summary>Loudness after volume, mute, the mixer and distance, as of the last mixing step.</summary>
    public float EffectiveGain { get; internal set; }

    /// <summary>−1 left to +1 right, as of the last mixing step.</summary>
    public float EffectivePan { get; internal set; }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    /// <summary>Plays <see cref="Clip"/> from the start, cutting its own earlier playback.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null)
            return;
        MainVoice = World.GetSystem<AudioSystem>().StartVoice(this, Clip, 1f, Loop);
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in OneShots)
            v.Finished = true;
        OneShots.Clear();
    }

    /// <summary>Plays a clip over whatever plays, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
            return;
        OneShots.Add(World.GetSystem<AudioSystem>().StartVoice(this, clip, volumeScale, loop: false));
    }

    private void StopMain()
    {
        if (MainVoice != null)
            MainVoice.Finished = true;
        MainVoice = null;
    }

    // The mixer keeps the enabled sources, so its step walks them rather than every object in the world.
    protected internal override void OnEnable() => World.GetSystem<AudioSystem>().Sources.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        World.GetSystem<AudioSystem>().Sources.Remove(this);
    }

    /// <summary>Plays a clip from a temporary source at a world position; the source's object is put away when the clip ends.</summary>
    /// <remarks>
    /// Temporary sources are kept, inactive, for the next one-shot (a fight's groans and shots would otherwise
    /// make and drop an object each): do not keep the returned source past the end of its clip.
    /// </remarks>
    public static AudioSource PlayAtPosition(World world, AudioClip clip, Vector3 position, float volume = 1f,
        float spatialBlend = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f, AudioGroup group = AudioGroup.Effects)
    {
        var mixer = world.GetSystem<AudioSystem>();
        var source = mixer.TakeSpareOneShot();
        if (source == null)
        {
            var obj = world.CreateObject("One-shot audio");
            source = (AudioSource)obj.AddComponent(new AudioSource { DestroyWhenDone = true, Reusable = true });
        }
        source.Transform.Position = position;
        source.Group = group;
        (source.Clip, source.Volume, source.SpatialBlend, source.Pitch, source.MinDistance, source.MaxDistance) =
            (clip, volume, spatialBlend, pitch, minDistance, maxDistance);
        source.Play();
        return source;
    }

    /// <summary>A temporary source of <see cref="PlayAtPosition"/>: put away for reuse instead of destroyed.</summary>
    internal bool Reusable;
}

/// <summary>The mixer's groups: each has its own volume in the settings, under the master volume.</summary>
public enum AudioGroup
{
    Effects,
    Music,
    Voices,
    Interface,
}

/// <summary>Marks where the player hears from; the main camera carries one. Without one the main camera is used.</summary>
public sealed class AudioListener : Component
{
    // The mixer keeps the enabled ones, so finding who hears never walks the world's objects.
    protected internal override void OnEnable() => World.GetSystem<AudioSystem>().Listeners.Add(this);

    protected internal override void OnDisable() => World.GetSystem<AudioSystem>().Listeners.Remove(this);
}

/// <summary>One sounding clip: what the audio back end plays, with the gain, pan and pitch the mixer computed.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioSource source, AudioClip clip, float volumeScale, bool loop) =>
        Reset(id, source, clip, volumeScale, loop);

    // The mixer reuses finished voices; a new id makes a reused voice a new one to the back end.
    internal void Reset(int id, AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        (Id, Source, Clip, VolumeScale, Loop) = (id, source, clip, volumeScale, loop);
        (Gain, RawGain, Pan, Pitch, Position, Finished) = (0f, 0f, 0f, 1f, 0d, false);
    }

    /// <summary>Unique per voice, so the back end can tell a replayed clip from one still going.</summary>
    public int Id { get; private set; }

    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public float VolumeScale { get; private set; }
    public bool Loop { get; private set; }
    public float Gain { get; internal set; }

    /// <summary>The gain before the master's limiter.</summary>
    public float RawGain { get; internal set; }

    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }
}

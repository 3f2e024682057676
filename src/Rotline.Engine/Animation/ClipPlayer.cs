namespace Rotline.Engine.Animation;

/// <summary>Plays one clip on its object, once or looping; with <see cref="playOnStart"/> it starts by itself.</summary>
/// <remarks>Time moves in the frame step, scaled unless <see cref="unscaledTime"/>. A clip that does not loop
/// holds its last pose when it ends.</remarks>
public sealed class ClipPlayer : Component
{
    /// <summary>The default clip.</summary>
    public PoseClip? clip;

    public bool playOnStart = true;
    public float speed = 1f;
    public bool unscaledTime;

    private readonly ClipRun _playback = new();

    public bool IsPlaying => _playback.Clip != null && !_playback.Finished;

    public float NormalizedTime => _playback.NormalizedTime;

    /// <summary>Plays the default clip from its start; without one, nothing happens.</summary>
    public void Play()
    {
        if (clip != null)
            Play(clip);
    }

    public void Play(PoseClip other) => _playback.Start(other, Owner, this, remember: false);

    public void Stop() => _playback.Stop();

    protected internal override void OnStart()
    {
        if (playOnStart && _playback.Clip == null)
            Play();
    }

    protected internal override void OnFrame()
    {
        if (_playback.Clip == null || _playback.Finished)
            return;
        var time = World.Time;
        _playback.Advance((unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * speed, Owner, this);
    }
}

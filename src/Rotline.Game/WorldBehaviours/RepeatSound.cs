using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Plays a sound from the start 1.5 s after start and then every <see cref="repeatTime"/> seconds of game time.</summary>
public sealed class RepeatSound : Component
{
    public const float FirstDelay = 1.5f;

    /// <summary>The shortest repeat a scene may ask for; below it a zero or negative value would call every frame for ever.</summary>
    public const float ShortestRepeat = 0.05f;

    public float repeatTime = 1f;
    public AudioSource? attachedAudioSource;

    protected override void OnStart()
    {
        attachedAudioSource ??= GetComponent<AudioSource>();
        float every = float.IsFinite(repeatTime) ? MathF.Max(repeatTime, ShortestRepeat) : 1f;
        InvokeRepeating(nameof(RepeatPlay), FirstDelay, every);
    }

    public void RepeatPlay()
    {
        if (Component.IsLive(attachedAudioSource))
            attachedAudioSource!.Play();
    }
}

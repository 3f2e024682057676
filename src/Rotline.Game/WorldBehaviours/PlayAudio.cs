using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Every 10 s of game time, plays a clip chosen at random from <see cref="audioSources"/>, whether or not the last one has finished.</summary>
/// <remarks>With no clips the chain of calls ends.</remarks>
public sealed class PlayAudio : Component
{
    public const float Interval = 10f;

    public AudioSource? audio;
    public AudioClip?[] audioSources = [];

    protected override void OnStart()
    {
        audio = GetComponent<AudioSource>();
        CallAudio();
    }

    public void CallAudio() => Invoke(nameof(RandomSoundness), Interval);

    public void RandomSoundness()
    {
        if (audioSources == null || audioSources.Length == 0)
            return;
        var clip = audioSources[World.Random.Range(0, audioSources.Length)];
        if (audio != null && clip != null)
        {
            audio.Clip = clip;
            audio.Play();
        }
        CallAudio();
    }
}

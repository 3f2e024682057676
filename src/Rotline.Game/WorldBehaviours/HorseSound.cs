using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Game.WorldBehaviours;

/// <summary>The companion's call: a sound every 10 s of game time while its object is active.</summary>
/// <remarks>One chain per component: enabling again while the chain still runs does not start another beside it.</remarks>
public sealed class HorseSound : Component
{
    public const float Interval = 10f;

    public AudioSource? audioSource;

    private Routine? _chain;

    protected override void OnEnable()
    {
        if (_chain is { IsRunning: true })
            return;
        _chain = StartRoutine(PlaySound());
    }

    private IEnumerator<Wait> PlaySound()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            if (Component.IsLive(audioSource))
                audioSource!.Play();
        }
    }
}

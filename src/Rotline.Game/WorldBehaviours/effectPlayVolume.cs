using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A volume in which the use action replays a particle effect from the start.</summary>
/// <remarks>Armed while anything is inside: entries and leaves are counted, so one of two leaving keeps it armed. Read in the frame step.</remarks>
public sealed class effectPlayVolume : Component, ITriggerHandler
{
    public ParticleSystem? effectToPlay;
    public bool armed;

    private int _inside;

    public void OnTriggerEnter(Collider other)
    {
        _inside++;
        armed = true;
    }

    public void OnTriggerLeave(Collider other)
    {
        _inside = Math.Max(0, _inside - 1);
        armed = _inside > 0;
    }

    // Switched off, the volume hears no leaves: it starts empty when switched on again.
    protected override void OnDisable()
    {
        _inside = 0;
        armed = false;
    }

    protected override void OnFrame()
    {
        if (!armed || !World.Input.GetButtonDown(InputNames.Use) || !Component.IsLive(effectToPlay))
            return;
        if (effectToPlay!.IsPlaying)
            effectToPlay.Clear();
        effectToPlay.Play();
    }
}

using Rotline.Engine;
using Rotline.Engine.Physics;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Switches a climbing trigger on when anything enters; it is never switched off again.</summary>
public sealed class EdgeClimbTriggerActivate : Component, ITriggerHandler
{
    public BoxCollider? triggerToActivate;

    public void OnTriggerEnter(Collider other)
    {
        if (Component.IsLive(triggerToActivate))
            triggerToActivate!.Enabled = true;
    }
}

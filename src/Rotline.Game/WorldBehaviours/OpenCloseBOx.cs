using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A box that opens as the player arrives and closes as the player leaves: its animator toggles on "ToggleBox".</summary>
public sealed class OpenCloseBOx : Component, ITriggerHandler
{
    public const string ToggleBoxTrigger = "ToggleBox";

    public void OnTriggerEnter(Collider other) => Toggle(other);

    public void OnTriggerLeave(Collider other) => Toggle(other);

    private void Toggle(Collider other)
    {
        if (other.Tag == FrameworkTags.Player)
            GetComponent<Animator>()?.SetTrigger(ToggleBoxTrigger);
    }
}

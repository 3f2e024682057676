using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A solid object that destroys what touches it, if that is tagged "Player", "Useable" or "Flesh".</summary>
public sealed class DestroyObjectsOnCollide : Component, IContactHandler
{
    public const string UseableTag = "Useable";

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag is FrameworkTags.Player or UseableTag or FrameworkTags.Flesh)
            World.Destroy(other);
    }
}

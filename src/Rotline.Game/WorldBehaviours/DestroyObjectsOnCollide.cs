using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A solid object that destroys what touches it, if that is tagged "Useable" or "Flesh"; the player touching it fails the level, once.</summary>
/// <remarks>The player is never destroyed: the camera, the HUD's references and the level's reload all hang on that object.</remarks>
public sealed class DestroyObjectsOnCollide : Component, IContactHandler
{
    public const string UseableTag = "Useable";

    private bool _failed;

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag == FrameworkTags.Player)
        {
            if (_failed)
                return;
            _failed = true;
            GameReferences._GamePlayHud?.LevelFailed();
        }
        else if (other.Tag is UseableTag or FrameworkTags.Flesh)
        {
            World.Destroy(other);
        }
    }
}

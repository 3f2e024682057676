using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Hud;
using Rotline.Game.Level;

namespace Rotline.Game.WorldBehaviours;

/// <summary>The kill zone under a level: the player or the companion falling in fails the level, once; anything else that falls in is cleared away.</summary>
/// <remarks>
/// The player and the companion are never destroyed: the failure reloads the level with them in it, and
/// a destroyed player would leave the fade and the reload without a body to place. Weapons (tag "Weapon")
/// and objects on <see cref="KeptLayer"/> survive too. As a solid collider the zone reloads the level on
/// the player's first contact only. Contacts and trigger entries are handled after the physics step.
/// </remarks>
public sealed class CollidePlayerUnderScene : Component, ITriggerHandler, IContactHandler
{
    /// <summary>Objects on this layer are never destroyed by the zone.</summary>
    public const int KeptLayer = 11;

    /// <summary>True: the zone destroys nothing.</summary>
    public bool flag;

    /// <summary>Set once this zone has failed the level.</summary>
    public bool triggerFlag;

    public void OnTriggerEnter(Collider other)
    {
        var fallen = other.Owner;
        if (IsPlayerOrCompanion(fallen))
        {
            if (!triggerFlag)
            {
                triggerFlag = true;
                GameReferences._GamePlayHud?.LevelFailed();
            }
            return;
        }
        DestroyFallen(fallen);
    }

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.OtherObject;
        if (IsPlayerOrCompanion(other))
        {
            if (other.Tag == FrameworkTags.Player && !triggerFlag)
            {
                triggerFlag = true;
                GameReferences._GamePlayHud?.LoadCurrentSceneAsync();
            }
            return;
        }
        DestroyFallen(other);
    }

    private static bool IsPlayerOrCompanion(SceneObject obj) =>
        obj.Tag == FrameworkTags.Player || obj.Tag == FollowPlayerLion.CompanionTag;

    private void DestroyFallen(SceneObject fallen)
    {
        if (flag || fallen.Tag == FrameworkTags.Weapon || fallen.Layer == KeptLayer)
            return;
        // A collider on a body's child stands for the whole body: clear the body's object, not a loose part of it.
        var root = fallen.GetComponentInParent<RigidBody>()?.Owner ?? fallen;
        if (root.Tag == FrameworkTags.Player || root.Tag == FollowPlayerLion.CompanionTag)
            return;
        World.Destroy(root);
    }
}

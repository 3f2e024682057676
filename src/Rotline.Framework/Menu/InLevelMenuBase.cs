using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Base of the in-level menu component on the player: finds the framework player and reads its thirst setting.</summary>
/// <remarks>The player is the one the main camera's camera control holds, so a menu works in any rig that has one.</remarks>
public abstract class InLevelMenuBase : Component
{
    /// <summary>The framework player of the player object the main camera's camera control refers to, or null.</summary>
    protected PlayerCharacter? FindFrameworkPlayer()
    {
        var camera = World.FindWithTag(Camera.MainCameraTag);
        var control = camera?.GetComponent<FirstPersonView>();
        return control?.playerRoot?.GetComponent<PlayerCharacter>() ?? control?.Player;
    }

    /// <summary>Whether thirst is in use for <paramref name="player"/>; false without a player.</summary>
    protected static bool ThirstSetting(PlayerCharacter? player) => player?.thirstEnabled ?? false;
}

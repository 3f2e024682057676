using Rotline.Engine;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>The framework's NPC damage component with the game's kill report to the level controller.</summary>
/// <remarks>
/// The zombie templates bind <see cref="ReduceGamePlayZombieCount"/> to the death event, so a kill reaches the
/// level without the framework knowing of levels. A zombie reports to the level it belongs to: the level
/// content object above it when there is one, else the level controller of the scene.
/// </remarks>
public sealed class ZombieDamage : NpcDamage
{
    /// <summary>Found when the component starts; looked up again on a kill if it is gone.</summary>
    [RuntimeOnly] public LevelController? levelController;

    protected override void OnStart()
    {
        base.OnStart();
        levelController = OwnLevel(this);
        if (Controller is { } brain)
            LevelFight.Arm(brain, levelController);
    }

    /// <summary>One kill for the level controller: one enemy less, the bar and the completion test.</summary>
    public void ReduceGamePlayZombieCount()
    {
        if (!Component.IsLive(levelController))
        {
            levelController = OwnLevel(this);
            if (levelController == null)
                World.Log.Error("Level Controller Reference Missing.");
        }
        levelController?.EnemyKilled();
    }

    /// <summary>The level controller of the level content holding <paramref name="part"/>, else the scene's.</summary>
    internal static LevelController? OwnLevel(Component part) =>
        part.Owner.GetComponentInParent<LevelController>() ?? LevelController.Current(part.World);
}

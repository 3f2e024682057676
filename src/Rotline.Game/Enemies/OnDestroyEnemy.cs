using Rotline.Engine;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Game.Enemies;

/// <summary>Counts a zombie's kill in the stored total and reports its removal as a finished task to its level.</summary>
/// <remarks>
/// The stored "TotalKills" grows at the death event only: a level swap or a reload that clears zombies away
/// kills nobody. The removal is reported to the level the zombie belonged to and to no other, so a level's
/// leftovers, removed after the next level exists, give the new level nothing.
/// </remarks>
public sealed class OnDestroyEnemy : Component
{
    private LevelController? levelController;
    private bool _killed;

    protected override void OnStart()
    {
        levelController = ZombieDamage.OwnLevel(this);
        var damage = GetComponent<NpcDamage>() ?? Owner.GetComponentInParent<NpcDamage>();
        if (damage == null)
            World.Log.Warning($"OnDestroyEnemy on '{Name}': no NpcDamage here or above; its kills are not counted.");
        else
            damage.AddDeathListener(Killed);
    }

    private void Killed()
    {
        if (_killed)
            return;
        _killed = true;
        PlayerPrefLevelControllers.SetTotalKills(unchecked(PlayerPrefLevelControllers.GetTotalKills() + 1));
    }

    protected override void OnDestroy()
    {
        var level = levelController;
        if (!Component.IsLive(level))
            return; // its level went first (a swap or a reload): nothing to report, and no other level to report to
        if (level!.gamePlayHud != null && (level.dependOnZombiesKill || level.dependOnPickups))
            level.OneTaskCompleted();
    }
}

/*
 * Kills walkers in a headless game and checks that each kill reaches the level controller and the
 * stored total exactly once. GameplayRig supplies the host, the content library and the current
 * level; ZombieIn places a walker, a frame is run, and Shoot kills it through its head. Tests then
 * let the level change or reload the scene, to show that bodies and live walkers removed that way
 * add no kills. The last test uses a bare arena with no level.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.Tests.Level;
using static Rotline.Game.Tests.Framework.FrameworkKit;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Enemies;

/// <summary>Kills reaching the level controller and the stored total, through the shipped walker's death binding.</summary>
public sealed class KillAccountingTests : IDisposable
{
    private readonly GameplayRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private World W => _rig.W;

    private NpcDamage ZombieIn(LevelController level, float x = 0f)
    {
        // The walker is a child of the level's owner, so it goes away when that level does.
        // Different x values keep several walkers apart.
        var zombie = W.Instantiate(_rig.Library.GetTemplate(FrameworkContent.ZombiePath(ZombieKind.Walker)), new Vector3(x, 0, -6f), Quaternion.Identity, level.Owner);
        return zombie.GetComponent<NpcDamage>()!;
    }

    // The player's shot on the head, as the weapon delivers it.
    private static void Shoot(NpcDamage zombie) =>
        zombie.Owner.Find("Body/Head")!.GetComponent<LocationDamage>()!.ApplyDamage(1e4f, -Vector3.UnitZ, new Vector3(0, 1.6f, 0), null, true, false);

    [Fact]
    public void Kill_OnALevelOfOne_StartsTheNextLevel_AndCountsOnceThoughTheBodyGoesWithTheLevel()
    {
        var level = _rig.Start(0);
        var zombie = ZombieIn(level);
        _rig.Host.Step();
        Assert.IsType<ZombieDamage>(zombie);

        Shoot(zombie);
        // No frame runs after the shot, so the level's count, its flow and the stored total must
        // all change within the damage call.
        Assert.Equal(0f, level.CurrentLeftZombie);
        Assert.Equal(LevelFlow.Completing, level.Flow);
        Assert.Equal(1, P.GetTotalKills());

        // Runs past the completion wait, after which the stored level index moves from 0 to 1.
        _rig.Host.RunGameTime(4.1);
        Assert.Equal(1, P.GetCurrentLevel());
        Assert.False(zombie.Owner.IsAlive); // the body went with its level
        Assert.Equal(1, P.GetTotalKills());
    }

    [Fact]
    public void LeftoversOfAWonLevel_GiveTheNextLevelNothing_AndAReloadKillsNobody()
    {
        // Level 1 is won by one finished task: a leftover reporting to it would win it at once.
        _rig.Configure = (n, c, _) =>
        {
            // Only level 1 is changed; level 0 is still won by a kill. The hook is set before
            // Start so that it applies when level 1 begins.
            if (n == 1)
                (c.dependOnZombiesKill, c.dependOnPickups, c.itemsToPickCount) = (false, true, 1);
        };
        var level0 = _rig.Start(0);
        var killed = ZombieIn(level0);
        var leftover = ZombieIn(level0, 3f);
        _rig.Host.Step();
        Shoot(killed);
        _rig.Host.RunGameTime(4.1);

        var level1 = _rig.Level;
        Assert.False(leftover.Owner.IsAlive);
        // The item count is still 1, so the removal of the leftover walker was not taken as a
        // finished task.
        Assert.Equal((1, LevelFlow.Playing), (level1.itemsToPickCount, level1.Flow));
        Assert.Equal(1, P.GetTotalKills());

        // A live walker is in the scene when it reloads, and the total staying at 1 shows that its
        // removal is no kill.
        ZombieIn(level1);
        _rig.Host.Step();
        W.Scenes.LoadNow(SceneNames.GamePlay);
        _rig.Host.Step();
        Assert.Empty(W.FindAll<NpcDamage>());
        Assert.Equal(1, P.GetTotalKills());
    }

    [Fact]
    public void Kill_WithNoLevelInTheScene_IsStoredAndLogsTheMissingController()
    {
        using var host = Arena(out _);
        var zombie = Zombie(host.World, new Vector3(0, 0, -8f));
        host.RunFrames(2);
        Shoot(zombie.Damage!);
        Assert.True(host.LogSink.Contains(LogLevel.Error, "Level Controller Reference Missing."));
        // This host is separate from the rig, so the total is read by key from its own prefs
        // instead of through P.
        Assert.Equal(1, host.World.Prefs.GetInt("TotalKills", 0));
    }
}

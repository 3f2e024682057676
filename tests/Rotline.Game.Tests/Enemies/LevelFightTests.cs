/*
 * Checks what a LevelFight component changes once it sits beside a LevelController. The
 * constructor builds the arena and its player, then each test calls Level to put controller, fight
 * settings and a walker in one object tree. Nothing is read before the host has stepped. The
 * zombie's scaled strikes are visible after that first step, while the player's cap and grace wait
 * for play to begin.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Enemies;

/// <summary>A level content object in the arena with its fight settings and one walker of its own.</summary>
public sealed class LevelFightTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerCharacter _player;

    public LevelFightTests() => _host = Arena(out _player);

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    /// <summary>
    /// The zombie is instantiated under the same root as the fight, which makes it the level's own.
    /// A cutSceneTime of 0 also leaves dependOnCutScene off.
    /// </summary>
    private (LevelController Level, NpcController Zombie) Level(LevelFight fight, float cutSceneTime = 0f)
    {
        var root = W.CreateObject("Level");
        var level = new LevelController { dependOnCutScene = cutSceneTime > 0f, cutSceneTime = cutSceneTime };
        root.AddComponent(level);
        root.AddComponent(fight);
        var zombie = W.Instantiate(Template(W, FrameworkContent.ZombiePath(ZombieKind.Walker)), new Vector3(0, 0, -30f), Quaternion.Identity, root);
        return (level, zombie.GetComponent<NpcController>()!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void PlayBeginning_GivesThePlayerTheLevelsCapOnAttackers_AndAGrace_WhileItsZombiesStrikeAsTheLevelSays(float cutSceneTime)
    {
        _player.maxAttackers = 7; // left by an earlier level
        var (level, zombie) = Level(new LevelFight { blowScale = 0.5f, attackIntervalScale = 1.5f, maxAttackers = 1 }, cutSceneTime);
        _host.Step();
        // The template's 12 damage × 0.5 gives 6, and its 1.4 s interval × 1.5 gives 2.1.
        Assert.Equal(6f, zombie.attackDamage, 3);
        Assert.Equal(2.1f, zombie.attackInterval, 3);

        // A cut scene holds it all back until it ends.
        Assert.Equal(cutSceneTime > 0f ? 7 : 1, _player.maxAttackers);
        _host.RunGameTime(cutSceneTime);
        Assert.True(level.IsPlaying);
        Assert.Equal(1, _player.maxAttackers);
        Assert.True(_player.AttacksSpared);
        // Samples 0.1 s either side of the grace's end.
        _host.RunGameTime(LevelController.BlowGrace - 0.1);
        Assert.True(_player.AttacksSpared);
        _host.RunGameTime(0.2);
        Assert.False(_player.AttacksSpared);
    }

    [Fact]
    public void OutOfRangeSettings_AreWarnedOf_AndTheTemplatesOwnValuesKept()
    {
        // NaN, zero and a negative each stand for one kind of unusable setting.
        var (_, zombie) = Level(new LevelFight { blowScale = float.NaN, attackIntervalScale = 0f, maxAttackers = -2 });
        _host.Step();
        Assert.Equal(12f, zombie.attackDamage, 3);
        Assert.Equal(1.4f, zombie.attackInterval, 3);
        Assert.Equal(0, _player.maxAttackers);
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("LevelFight on 'Level'"));
    }
}

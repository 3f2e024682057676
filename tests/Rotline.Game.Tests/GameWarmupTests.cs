using Rotline.Engine.Hosting;
using Rotline.Game.Level;
using Rotline.Game.Tests.Support;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests;

/// <summary>The start-up rehearsal plays in a world of its own: the game beside it sees none of it.</summary>
public sealed class GameWarmupTests
{
    [Fact]
    public async Task Rehearsal_BesideARunningGame_LeavesItsLevelReferencesAndPreferencesAlone()
    {
        using var host = new HeadlessHost();
        P.SetCurrentLevel(1); // no zombies: however long the rehearsal takes, nothing comes for the player
        Assert.True(GameBoot.Start(host.World, GameContent.Root, SceneNames.GamePlay));
        host.Step();
        var hud = GameReferences._GamePlayHud;
        var level = host.World.FindFirst<LevelController>();

        var rehearsal = GameWarmup.Start(GameContent.Root, typeof(GameBoot).Assembly);
        while (!rehearsal.IsCompleted)
            host.Step();
        await rehearsal;
        host.RunFrames(5);

        host.World.MakeCurrent();
        Assert.Equal(1, P.GetCurrentLevel());
        Assert.Same(hud, GameReferences._GamePlayHud);
        Assert.Same(level, host.World.FindFirst<LevelController>());
        Assert.Equal("GamePlay", host.World.Scenes.ActiveSceneName);
        Assert.Empty(host.LogSink.Entries.Where(e => e.Level >= Engine.Diagnostics.LogLevel.Warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/no/such/content/folder")]
    public async Task Rehearsal_WithoutContent_EndsQuietly(string? root)
    {
        await GameWarmup.Start(root);
    }
}

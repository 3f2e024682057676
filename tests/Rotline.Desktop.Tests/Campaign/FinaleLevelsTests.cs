using System.Numerics;
using Rotline.Desktop.Input;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>The last level's ending, played with keyboard and mouse: what a win of the campaign leaves behind.</summary>
public sealed class FinaleLevelsTests
{
    [Fact]
    public void LastLevel_BoardedAndTalkedThrough_ShowsTheEndThemeAndBringsTheMenuBackWithProgressKept()
    {
        using var game = new PlaySession(level: 19);
        // A player who came through the campaign: every level below opened, coins in hand.
        PlayerPrefLevelControllers.SetMaximumLevelCompleted(20);
        PlayerPrefLevelControllers.SetLastLevel(18);
        PlayerPrefLevelControllers.SetCoinsCount(340);
        var pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter); // the objective

        var edge = game.World.FindByName("Pad Edge")!;
        Assert.True(pilot.WalkTo(edge.Transform.Position, 0.5f, () => !edge.ActiveInHierarchy), "the pad's edge was not reached");
        var board = game.World.FindByName("Board")!;
        // The door moves with the helicopter: out of reach until it is down on the pad.
        Assert.True(board.Transform.Position.Y > 10f, "the helicopter was on the pad before it was called in");
        var theme = game.Object("Level19/End Theme");
        // The last wave comes while it lands: fought off, the landing chat closed once its close control shows.
        bool onPad() => board.Transform.Position.Y < 0.05f;
        for (int round = 0; round < 40 && !onPad(); round++)
        {
            pilot.Fight(Zombies(game), onPad, maxFrames: 60);
            if (game.Chat.chatCloseButton is { ActiveInHierarchy: true } && game.Chat.WindowState == ChatWindowState.Shown)
                pilot.Tap(Key.Enter);
        }
        Assert.True(pilot.Fight(Zombies(game), () => !Zombies(game)().Any(), maxFrames: 60 * 60), "the last wave was not held off");
        Assert.True(onPad(), "the helicopter never came down");
        Assert.False(theme.ActiveInHierarchy, $"the end theme showed early; chats still to come {game.Level.totalChatCounts}, board at {board.Transform.Position}");

        Assert.True(pilot.WalkTo(board.Transform.Position, 0.4f, () => !board.ActiveInHierarchy), "the helicopter's door was not reached");
        bool themeShown = false;
        for (int i = 0; i < 60 * 40 && game.World.Scenes.ActiveSceneName != SceneNames.MainMenu; i++)
        {
            if (game.Chat.chatCloseButton is { ActiveInHierarchy: true } && game.Chat.WindowState == ChatWindowState.Shown && i % 30 == 0)
                pilot.Tap(Key.Enter);
            pilot.Wait(1);
            themeShown |= theme is { IsAlive: true, ActiveInHierarchy: true };
        }

        Assert.True(themeShown, "the end theme never showed");
        Assert.Equal(SceneNames.MainMenu, game.World.Scenes.ActiveSceneName);
        Assert.Null(game.World.FindFirst<LevelController>());
        // The campaign starts over from the first level, and nothing earned is taken away.
        Assert.Equal(0, PlayerPrefLevelControllers.GetCurrentLevel());
        Assert.Equal(20, PlayerPrefLevelControllers.GetMaximumLevelCompleted());
        Assert.True(PlayerPrefLevelControllers.GetCoinsCount() >= 340);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // Every level card is open, and the last level can be played again from its card.
        game.Play(60);
        ClickOn(game, "Menu/Main/Levels Button");
        var cards = Enumerable.Range(1, 20).Select(n => game.Control<Button>($"Menu/Level Selection/Box/Level {n:00}")).ToList();
        Assert.All(cards, c => Assert.True(c.interactable, $"{c.Owner.Name} is shut"));
        ClickOn(game, "Menu/Level Selection/Box/Level 20", extraFrames: 240);
        Assert.Equal(SceneNames.GamePlay, game.World.Scenes.ActiveSceneName);
        Assert.Equal(19, PlayerPrefLevelControllers.GetCurrentLevel());
    }

    private static void ClickOn(PlaySession game, string path, int extraFrames = 5)
    {
        var at = PlaySession.CentreOf(game.Control<Button>(path));
        game.Replay.Click(at.X, at.Y);
        game.Play(extraFrames);
    }

    private static Func<IEnumerable<SceneObject>> Zombies(PlaySession game) => () =>
        game.World.FindAll<Rotline.Framework.NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);
}

using System.Text.Json;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game;
using Rotline.Game.Menu;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Desktop.Tests.Input;

/// <summary>The main menu played through the desktop's input path: clicks, keys and the pad, as a person uses it.</summary>
public sealed class MenuPlayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-menu-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static void ClickOn(PlaySession game, string path, int extraFrames = 5)
    {
        var at = PlaySession.CentreOf(game.Control<Button>(path));
        game.Replay.Click(at.X, at.Y);
        game.Play(extraFrames);
    }

    [Fact]
    public void LevelCard_Clicked_StartsThatLevel()
    {
        using var game = new PlaySession(level: null);
        Assert.Equal(SceneNames.MainMenu, game.World.Scenes.ActiveSceneName);
        ClickOn(game, "Menu/Main/Levels Button");
        ClickOn(game, "Menu/Level Selection/Box/Level 07", extraFrames: 240);
        Assert.Equal(SceneNames.GamePlay, game.World.Scenes.ActiveSceneName);
        Assert.Equal(6, P.GetCurrentLevel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeyboardOrPad_ChoosesAndOpensAPanel_AndGoesBack(bool pad)
    {
        using var game = new PlaySession(level: null);
        if (pad)
            game.Replay.ConnectPad().Frames(2);
        var guns = game.Control<Button>("Menu/Main/Guns Button");
        game.NavigateTo(guns, k =>
        {
            if (pad)
                game.Replay.PadTap(k == Key.Up ? PadButton.DpadUp : k == Key.Down ? PadButton.DpadDown : k == Key.Left ? PadButton.DpadLeft : PadButton.DpadRight);
            else
                game.Replay.Tap(k);
        });
        if (pad)
            game.Replay.PadTap(PadButton.FaceDown);
        else
            game.Replay.Tap(Key.Enter);
        game.Play(5);
        Assert.True(game.Object("Menu/Gun Selection").ActiveSelf);
        if (pad)
            game.Replay.PadTap(PadButton.FaceRight);
        else
            game.Replay.Tap(Key.Escape);
        game.Play(5);
        Assert.False(game.Object("Menu/Gun Selection").ActiveSelf);
        Assert.True(game.Object("Menu/Main").ActiveSelf);
    }

    [Fact]
    public void Rebinding_PressingTheNewKey_IsSavedAndDrivesTheAction()
    {
        using (var game = new PlaySession(level: null, controlsFolder: _folder))
        {
            ClickOn(game, "Menu/Main/Settings Button");
            ClickOn(game, "Menu/Settings/Box/Controls Button");
            ClickOn(game, "Menu/Settings/Controls/Box/Rows/Jump");
            Assert.Equal("Jump", game.Object("Menu/Settings/Controls").GetComponent<ControlsPanel>()!.Capturing);
            game.Replay.Tap(Key.J);
            game.Play(3);
            Assert.Equal("JUMP:  J", game.Control<Text>("Menu/Settings/Controls/Box/Rows/Jump/Caption").text);
            // Escape after the key closes the controls only, not the settings.
            game.Replay.Tap(Key.Escape);
            game.Play(3);
            Assert.False(game.Object("Menu/Settings/Controls").ActiveSelf);
            Assert.True(game.Object("Menu/Settings").ActiveSelf);

            // The new key drives the action; the old one no longer does.
            game.Replay.Press(Key.J).Frames(1);
            game.Play();
            Assert.True(game.World.Input.GetButton(InputNames.Jump));
            game.Replay.Release(Key.J).Press(Key.Space).Frames(1);
            game.Play();
            Assert.False(game.World.Input.GetButton(InputNames.Jump));
        }
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, InputBindings.FileName)));
        Assert.Equal("J", saved.RootElement.GetProperty("Buttons").GetProperty("Jump")[0].GetString());
    }

    // Before, the menu's look speed scaled the mouse and the level's sensitivity scaled it again: two speeds,
    // kept in two files, neither showing the other.
    [Fact]
    public void LookSpeed_SetInTheMenu_IsTheOneSpeedTheLevelTurnsByAndShows()
    {
        using var game = new PlaySession(level: null);
        ClickOn(game, "Menu/Main/Settings Button");
        ClickOn(game, "Menu/Settings/Box/Controls Button");
        game.Control<Slider>("Menu/Settings/Controls/Box/Look/Slider").Value = 5f;
        game.Replay.Tap(Key.Escape).Tap(Key.Escape);
        game.Play(3);
        ClickOn(game, "Menu/Main/Levels Button");
        ClickOn(game, "Menu/Level Selection/Box/Level 02", extraFrames: 240);
        Assert.Equal(SceneNames.GamePlay, game.World.Scenes.ActiveSceneName);

        var view = game.World.FindFirst<Rotline.Framework.FirstPersonView>()!;
        Assert.Equal((5f, 5f), (view.sensitivityHorizontal, view.sensitivityVertical));
        game.World.FindFirst<Rotline.Game.Hud.GamePlayHud>()!.SettingsPanelUpdate();
        Assert.Equal(5f, game.Control<Slider>("HUD Canvas/Settings/Panel/Horizontal/Slider").value);

        // The mouse is turned into look input at one fixed rate; the speed above is all that scales it.
        game.Replay.MouseTo(400, 300).Frames(2).MouseTo(420, 300).Frames(1);
        game.Play();
        Assert.Equal(20 * DesktopInput.MouseLookPerPixel, game.World.Input.GetAxis(InputNames.LookX), 3);
    }
}

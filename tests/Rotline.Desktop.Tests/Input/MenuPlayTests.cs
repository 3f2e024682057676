/*
 * Drives the main menu in a PlaySession with replayed mouse, keyboard and pad input, and checks
 * what a player would see or keep: open panels, the chosen control, captions, coins, settings and
 * the saved bindings file. The usual path is to put input on game.Replay, run frames with
 * game.Play, then read the controls or the world; the effects are not there until the frames have
 * run. Controls are found by their path in the menu, so renaming or moving a menu object breaks
 * these tests. Those that rebind keys pass _folder to the session and then read the file written
 * there.
 */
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
    /// <summary>
    /// Used only by the tests that hand it to PlaySession as controlsFolder, so that their bindings
    /// file can be read back afterwards.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-menu-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many tests here never use the folder, and deleting one that does not exist would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Clicks the centre of the button as it is placed now, so the panel holding it must already be
    /// open. The frames that follow let the click take effect; callers whose click loads a level
    /// ask for many more.
    /// </summary>
    private static void ClickOn(PlaySession game, string path, int extraFrames = 5)
    {
        var at = PlaySession.CentreOf(game.Control<Button>(path));
        game.Replay.Click(at.X, at.Y);
        game.Play(extraFrames);
    }

    /// <summary>
    /// The card's object name and its level differ by one: the object "Level 07" is captioned LEVEL
    /// 6 and must start level 6.
    /// </summary>
    [Fact]
    public void LevelCard_Clicked_StartsThatLevel()
    {
        using var game = new PlaySession(level: null);
        Assert.Equal(SceneNames.MainMenu, game.World.Scenes.ActiveSceneName);
        ClickOn(game, "Menu/Main/Levels Button");
        // The card says the number the level has everywhere else (--level, the docs).
        Assert.Equal("LEVEL 6", game.Control<Text>("Menu/Level Selection/Box/Level 07/Caption").text);
        // The long run of frames gives the gameplay scene time to replace the menu before the
        // scene name is checked.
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
        // The pad is connected and given two frames before its first button, so that the press
        // comes from a pad already present.
        if (pad)
            game.Replay.ConnectPad().Frames(2);
        var guns = game.Control<Button>("Menu/Main/Guns Button");
        // NavigateTo asks for moves as arrow keys. For the pad each is turned into the matching
        // direction on the D-pad, with Right as the remaining case, so one route serves both
        // devices.
        game.NavigateTo(guns, k =>
        {
            if (pad)
                game.Replay.PadTap(k == Key.Up ? PadButton.DpadUp : k == Key.Down ? PadButton.DpadDown : k == Key.Left ? PadButton.DpadLeft : PadButton.DpadRight);
            else
                game.Replay.Tap(k);
        });
        // FaceDown stands in for Enter and, further down, FaceRight for Escape.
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

    /// <summary>Every panel of the menu with the keyboard alone, then with the pad alone: the choice shows, starts on the
    /// panel's first control, and each panel does its job.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryMenuPanel_KeyboardOrPadAlone_ShowsTheChoiceFromTheFirstControlAndWorks(bool pad)
    {
        // One session runs through all the panels in turn. Each section starts from the main panel
        // and must leave it open again, and the coins spent in the store count in the later erase
        // check, so the order of the sections matters.
        using var game = new PlaySession(level: null);
        if (pad)
            game.Replay.ConnectPad().Frames(2);
        game.Play(2);
        game.AssertFocusShown(game.Control<Button>("Menu/Main/Play Button"));

        // Level cards: the first card is chosen; back again.
        game.Choose("Menu/Main/Levels Button", pad);
        Assert.True(game.Object("Menu/Level Selection").ActiveSelf);
        game.AssertFocusShown(game.Control<Button>("Menu/Level Selection/Box/Level 01"));
        game.Back(pad);

        // Guns: the page keys (or the shoulders) page as the arrows on screen do.
        game.Choose("Menu/Main/Guns Button", pad);
        var guns = game.Object("Menu/Gun Selection").GetComponent<Rotline.Game.Weapons.GunSelectionController>()!;
        game.AssertFocusShown(game.Control<Button>("Menu/Gun Selection/Box/Previous Button"));
        // Shown starts at 0, so next, next, previous gives 1, 2, 1. Pressing the Previous Button
        // afterwards brings it to 0, which proves that the keys and the button move the same page.
        foreach (var (next, shown) in new[] { (true, 1), (true, 2), (false, 1) })
        {
            if (pad)
                game.Replay.PadTap(next ? PadButton.RightShoulder : PadButton.LeftShoulder);
            else
                game.Replay.Tap(next ? Key.Period : Key.Comma);
            game.Play(3);
            Assert.Equal(shown, guns.Shown);
        }
        game.Choose("Menu/Gun Selection/Box/Previous Button", pad);
        Assert.Equal(0, guns.Shown);
        game.Back(pad);

        // Store: the first purchase is chosen, and pressing it pays.
        game.Choose("Menu/Main/Store Button", pad);
        game.AssertFocusShown(game.Control<Button>("Menu/Store/Box/Two Button"));
        int coins = P.GetCoinsCount();
        // Submit presses whatever is chosen without moving to it, so the payment of 100 coins also
        // proves that the first purchase really had the choice.
        game.Submit(pad);
        Assert.Equal(coins - 100, P.GetCoinsCount());
        game.Back(pad);

        // Settings, then the erase question over it: its first answer is chosen; KEEP erases nothing.
        game.Choose("Menu/Main/Settings Button", pad);
        game.AssertFocusShown(game.Control<Slider>("Menu/Settings/Box/Volume/Slider"));
        game.Choose("Menu/Settings/Box/Erase Button", pad);
        Assert.True(game.Object("Menu/Settings/Erase Confirm").ActiveSelf);
        game.AssertFocusShown(game.Control<Button>("Menu/Settings/Erase Confirm/Box/Yes Button"));
        game.Choose("Menu/Settings/Erase Confirm/Box/No Button", pad);
        Assert.False(game.Object("Menu/Settings/Erase Confirm").ActiveSelf);
        // Erasing would have set the coins to 0; the store's 100 is still the only change.
        Assert.Equal(coins - 100, P.GetCoinsCount());
        // With the question closed, the choice must return to the settings behind it. The chosen
        // control sits two levels below the box, as Volume/Slider does; the Erase Button, a direct
        // child of the box, would not pass.
        Assert.Same(game.Object("Menu/Settings/Box"), game.Ui.Selected!.Owner.Parent?.Parent);

        // Controls: opened and left by the keyboard or pad too.
        game.Choose("Menu/Settings/Box/Controls Button", pad);
        Assert.True(game.Object("Menu/Settings/Controls").ActiveSelf);
        var row = game.Control<Button>("Menu/Settings/Controls/Box/Rows/MoveForward");
        game.AssertFocusShown(row);
        // Only the keyboard run rebinds a key, since a row waits for a key press. The pad run just
        // opens the panel and leaves it.
        if (!pad)
        {
            // Enter on a row, then the new key: an arrow key is the action's now, not a move of the choice.
            game.Submit(pad);
            game.Replay.Tap(Key.Down);
            game.Play(3);
            Assert.Equal(["Down"], game.World.Application.Controls!.KeysOf("MoveForward"));
            // Had the arrow also been taken as navigation, the choice would have moved off this
            // row.
            Assert.Same(row, game.Ui.Selected);
        }
        // The first Back closes the controls and shows the settings, the second returns to the
        // main panel, where the choice starts again on Play rather than on the Settings Button
        // used last.
        game.Back(pad);
        game.Back(pad);
        Assert.True(game.Object("Menu/Main").ActiveSelf);
        game.AssertFocusShown(game.Control<Button>("Menu/Main/Play Button"));
    }

    /// <summary>
    /// The monitor's own size comes first and is not repeated; the smaller sizes follow in rising
    /// order. A 1920 x 1080 monitor gives 1920 x 1080, 1280 x 720, 1600 x 900, and 2560 x 1440 is
    /// left out. The monitor is set before the settings are opened, since the list is read straight
    /// after.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "1280 x 720")]
    [InlineData(1600, 900, "1600 x 900|1280 x 720")]
    [InlineData(1920, 1080, "1920 x 1080|1280 x 720|1600 x 900")]
    [InlineData(2560, 1440, "2560 x 1440|1280 x 720|1600 x 900|1920 x 1080")]
    public void WindowSizes_OnlyThoseThatFitTheMonitor_ItsOwnFirst(int width, int height, string offered)
    {
        using var game = new PlaySession(level: null);
        game.Platform.Monitor = new Rotline.Engine.Platform.Resolution(width, height);
        game.Choose("Menu/Main/Settings Button", pad: false);
        Assert.Equal(offered.Split('|'), game.Control<Dropdown>("Menu/Settings/Box/Window/Dropdown").options);
    }

    [Fact]
    public void FullScreenKey_SwitchesTheWindow_AndTheSettingsSwitchFollows()
    {
        using var game = new PlaySession(level: null);
        game.Choose("Menu/Main/Settings Button", pad: false);
        var toggle = game.Control<Toggle>("Menu/Settings/Box/Full Screen/Toggle");
        // The same key is pressed twice, once to enter full screen and once to leave it. The
        // window, the switch on the open panel and the stored setting must agree both times.
        foreach (bool full in new[] { true, false })
        {
            game.Replay.Tap(Key.F11);
            game.Play(2);
            Assert.Equal(full, game.World.Application.FullScreen);
            Assert.Equal(full, toggle.isOn);
            // The fallback is the opposite of the expected value, so a setting that was never
            // stored fails here instead of passing by its default.
            Assert.Equal(full, game.World.Application.Settings.GetBool(GameOptions.FullScreen.Key, !full));
        }
        // Out of full screen the window has its old size again, not the monitor's.
        Assert.Equal((1280, 720), (game.World.Application.ScreenWidth, game.World.Application.ScreenHeight));
    }

    [Theory]
    [InlineData("Menu/Main/Rate Button", "https://store.rotline.game/details?id=com.rotline.game")]
    [InlineData("Menu/Main/More Button", "https://store.rotline.game/developer/rotline")]
    [InlineData("Menu/Main/Quit Button", null)]
    public void BottomRow_ByKeyboard_OpensTheStorePagesOrQuits(string path, string? url)
    {
        using var game = new PlaySession(level: null);
        game.Choose(path, pad: false);
        // A null url marks the row that quits. The others must have opened exactly one page, the
        // expected one, which the session's platform records in OpenedUrls.
        if (url == null)
            Assert.True(game.World.QuitRequested);
        else
            Assert.Equal([url], game.Platform.OpenedUrls);
    }

    /// <summary>
    /// Starting in level 3 passes the menu by, yet the bonus must already be there. Opening the
    /// menu later must not add it again.
    /// </summary>
    [Fact]
    public void FirstStart_StraightIntoALevel_HasTheFirstRunCoins_PaidOnce()
    {
        using var game = new PlaySession(level: 3);
        Assert.Equal(Rotline.Game.Menu.MainMenuQualityController.FirstRunBonus, P.GetCoinsCount());
        game.World.Scenes.Load(SceneNames.MainMenu);
        game.Play(10);
        // Guards the check below: if the menu had not loaded, an unchanged coin count would prove
        // nothing about paying twice.
        Assert.Equal(SceneNames.MainMenu, game.World.Scenes.ActiveSceneName);
        Assert.Equal(Rotline.Game.Menu.MainMenuQualityController.FirstRunBonus, P.GetCoinsCount());
    }

    [Fact]
    public void Rebinding_PressingTheNewKey_IsSavedAndDrivesTheAction()
    {
        // The block ends the session before the saved file is read.
        using (var game = new PlaySession(level: null, controlsFolder: _folder))
        {
            ClickOn(game, "Menu/Main/Settings Button");
            ClickOn(game, "Menu/Settings/Box/Controls Button");
            ClickOn(game, "Menu/Settings/Controls/Box/Rows/Jump");
            // Capturing holds the name of the action waiting for a key, here the clicked row's; it
            // is null when none is waiting.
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
            // The key is pressed without being released, so it is still down when GetButton is
            // read. Space, the default for Jump, is then held in its place and must do nothing.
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
        // The slider is set directly rather than dragged; what is tested is where the value goes.
        game.Control<Slider>("Menu/Settings/Controls/Box/Look/Slider").Value = 5f;
        // One Escape closes the controls and the other the settings, which brings back the main
        // panel with the Levels Button.
        game.Replay.Tap(Key.Escape).Tap(Key.Escape);
        game.Play(3);
        ClickOn(game, "Menu/Main/Levels Button");
        ClickOn(game, "Menu/Level Selection/Box/Level 02", extraFrames: 240);
        Assert.Equal(SceneNames.GamePlay, game.World.Scenes.ActiveSceneName);

        var view = game.World.FindFirst<Rotline.Framework.FirstPersonView>()!;
        // The menu has one look slider, and its value must reach both axes of the view.
        Assert.Equal((5f, 5f), (view.sensitivityHorizontal, view.sensitivityVertical));
        // Called directly to bring the level's own settings sliders up to date without opening
        // that panel by hand.
        game.World.FindFirst<Rotline.Game.Hud.GamePlayHud>()!.SettingsPanelUpdate();
        Assert.Equal(5f, game.Control<Slider>("HUD Canvas/Settings/Panel/Horizontal/Slider").value);

        // The mouse is turned into look input at one fixed rate; the speed above is all that scales it.
        game.Replay.MouseTo(400, 300).Frames(2).MouseTo(420, 300).Frames(1);
        // The pointer first rests at 400 for two frames, so the last frame holds only the move to
        // 420: 20 pixels. The axis must be 20 times MouseLookPerPixel, without the speed of 5 in
        // it.
        game.Play();
        Assert.Equal(20 * DesktopInput.MouseLookPerPixel, game.World.Input.GetAxis(InputNames.LookX), 3);
    }

    // The case a player met: one click on INVERT LOOK wrote the default keys over a hand-edited file.
    [Fact]
    public void HandEditedControls_SurviveAClickInTheControlsPanel()
    {
        // The file has to be in place before the session starts, or the session would begin with
        // default keys.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), """{ "Buttons": { "Jump": ["J"] }, "MouseSensitivity": .2 }""");
        using var game = new PlaySession(level: null, controlsFolder: _folder);
        ClickOn(game, "Menu/Main/Settings Button");
        ClickOn(game, "Menu/Settings/Box/Controls Button");
        var toggle = PlaySession.CentreOf(game.Control<Toggle>("Menu/Settings/Controls/Box/Invert/Toggle"));
        game.Replay.Click(toggle.X, toggle.Y);
        game.Play(5);
        // Clicking the invert switch must not have disturbed the hand-set key. Rebinding Fire next
        // changes the bindings themselves, and the file must then hold both J and F.
        Assert.Equal("JUMP:  J", game.Control<Text>("Menu/Settings/Controls/Box/Rows/Jump/Caption").text);
        ClickOn(game, "Menu/Settings/Controls/Box/Rows/Fire");
        game.Replay.Tap(Key.F);
        game.Play(3);

        Assert.True(GameOptions.InvertLook.Read(game.World));
        // The session is still running here, so the file must have been written when the key
        // changed, not on closing.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, InputBindings.FileName)));
        Assert.Equal("J", saved.RootElement.GetProperty("Buttons").GetProperty("Jump")[0].GetString());
        Assert.Equal("F", saved.RootElement.GetProperty("Buttons").GetProperty("Fire")[0].GetString());
        // The number written as .2 must not have caused the file to be rejected and set aside.
        Assert.Empty(Directory.GetFiles(_folder, "*.unreadable-*"));
    }

    [Fact]
    public void ControlsPanel_EscapeCancelsACapture_AndResetPutsBackTheDefaultsAndSavesThem()
    {
        using (var game = new PlaySession(level: null, controlsFolder: _folder))
        {
            const string rows = "Menu/Settings/Controls/Box/Rows/";
            ClickOn(game, "Menu/Main/Settings Button");
            ClickOn(game, "Menu/Settings/Box/Controls Button");
            var panel = game.Object("Menu/Settings/Controls").GetComponent<ControlsPanel>()!;
            // The caption before any change is the reference both for the cancelled capture and
            // for the reset.
            string jump = game.Control<Text>(rows + "Jump/Caption").text;

            // Escape while waiting for a key keeps the old key and the panel open.
            ClickOn(game, rows + "Jump");
            game.Replay.Tap(Key.Escape);
            game.Play(3);
            Assert.Null(panel.Capturing);
            Assert.Equal(jump, game.Control<Text>(rows + "Jump/Caption").text);
            Assert.True(panel.Owner.ActiveSelf);

            ClickOn(game, rows + "Jump");
            game.Replay.Tap(Key.J);
            game.Play(3);
            // Together with the new Jump key and the invert switch, this moves three separate
            // things off their defaults, so the reset has something to undo in each.
            game.Control<Slider>("Menu/Settings/Controls/Box/Look/Slider").Value = 5f;
            var invert = PlaySession.CentreOf(game.Control<Toggle>("Menu/Settings/Controls/Box/Invert/Toggle"));
            game.Replay.Click(invert.X, invert.Y);
            game.Play(5);
            Assert.True(GameOptions.InvertLook.Read(game.World));

            ClickOn(game, "Menu/Settings/Controls/Box/Reset Button");
            // After the reset the stored options and the controls showing them are checked
            // separately, since either could be left behind.
            Assert.Equal(jump, game.Control<Text>(rows + "Jump/Caption").text);
            Assert.Equal(GameOptions.LookSpeedHorizontal.Default, GameOptions.LookSpeedHorizontal.Read(game.World));
            Assert.Equal(GameOptions.LookSpeedHorizontal.Default, game.Control<Slider>("Menu/Settings/Controls/Box/Look/Slider").value);
            Assert.False(GameOptions.InvertLook.Read(game.World));
            Assert.False(game.Control<Toggle>("Menu/Settings/Controls/Box/Invert/Toggle").isOn);
            // The restored key must work at once in the running game, and the file read after the
            // session closes must name it too.
            game.Replay.Press(Key.Space).Frames(1);
            game.Play();
            Assert.True(game.World.Input.GetButton(InputNames.Jump));
        }
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, InputBindings.FileName)));
        Assert.Equal("Space", saved.RootElement.GetProperty("Buttons").GetProperty("Jump")[0].GetString());
    }

    [Fact]
    public void EraseConfirmation_NoKeepsEverything_YesErasesAndCloses()
    {
        using var game = new PlaySession(level: null);
        // A known amount replaces whatever the first start paid, so 700 means that nothing was
        // erased and 0 that everything was.
        P.SetCoinsCount(700);
        ClickOn(game, "Menu/Main/Settings Button");
        var confirm = game.Object("Menu/Settings/Erase Confirm");

        ClickOn(game, "Menu/Settings/Box/Erase Button");
        Assert.True(confirm.ActiveSelf);
        ClickOn(game, "Menu/Settings/Erase Confirm/Box/No Button");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(700, P.GetCoinsCount());
        Assert.True(game.Object("Menu/Settings").ActiveSelf);

        // The question is opened a second time because No closed it. Yes must close only the
        // question: the settings panel behind it stays open.
        ClickOn(game, "Menu/Settings/Box/Erase Button");
        ClickOn(game, "Menu/Settings/Erase Confirm/Box/Yes Button");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(0, P.GetCoinsCount());
        Assert.True(game.Object("Menu/Settings").ActiveSelf);
    }
}

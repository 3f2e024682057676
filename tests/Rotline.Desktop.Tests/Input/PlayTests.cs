/*
 * Plays the gameplay scene from scripted keyboard, mouse, pad and touch input and checks what the
 * player would notice: movement, shots, chat lines, panels, coins, kills and level changes. Each
 * test opens its own PlaySession, queues input on its Replay, and then calls Play, which runs that
 * input plus any extra frames; asserting before Play would see the old state. The longer tests
 * hand the session to a Pilot, which walks, fights, taps and waits in the same world. Baselines
 * such as rounds, coins or position are read after the opening frames, so that only the input
 * under test can change them. Coins and kills come from the static progress store rather than from
 * the scene.
 */
using System.Numerics;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Tests.Input;

/// <summary>The gameplay scene played through raw device input, as a person plays it in the window.</summary>
public sealed class PlayTests
{
    /// <summary>
    /// The ways to push the player forward. TouchStick also makes the test start its session with
    /// the touch setting "on", because the stick is hidden without it.
    /// </summary>
    public enum Device { KeyW, ArrowUp, PadStick, TouchStick }

    [Theory]
    [InlineData(0, Device.KeyW)]
    [InlineData(1, Device.KeyW)]
    [InlineData(2, Device.KeyW)]
    [InlineData(10, Device.KeyW)]
    [InlineData(1, Device.ArrowUp)]
    [InlineData(1, Device.PadStick)]
    [InlineData(0, Device.TouchStick)]
    public void Walking_HeldForTwoSeconds_CarriesThePlayerThreeMetres(int level, Device device)
    {
        using var game = new PlaySession(level, device == Device.TouchStick ? "on" : null);
        game.Play(extraFrames: 30);
        // Read after the opening frames, so that any settling of the player at the start does not
        // count as walking.
        var start = game.Player.Transform.Position;
        // Replay counts in frames, at 60 to the second.
        const int twoSeconds = 120;
        switch (device)
        {
            case Device.KeyW:
                game.Replay.Hold(Key.W, twoSeconds);
                break;
            case Device.ArrowUp:
                game.Replay.Hold(Key.Up, twoSeconds);
                break;
            case Device.PadStick:
                // An axis keeps its value until it is set again, so the stick is pushed to -1
                // (forward), left there for 120 frames and then centred. The last frame lets the
                // game see it centred.
                game.Replay.ConnectPad().PadAxis(PadAxis.LeftY, -1f).Frames(twoSeconds).PadAxis(PadAxis.LeftY, 0f).Frames(1);
                break;
            case Device.TouchStick:
                var stick = PlaySession.CentreOf(game.Control<TouchStick>("HUD Canvas/UI/Move Stick"));
                // The finger must land on the stick before it drags: two frames at the centre,
                // then 100 pixels up, since screen y grows downwards. It stays there for the two
                // seconds and then lifts.
                game.Replay.TouchAt(stick.X, stick.Y).Frames(2).TouchAt(stick.X, stick.Y - 100).Frames(twoSeconds).TouchEnd().Frames(1);
                break;
        }
        game.Play();
        var moved = game.Player.Transform.Position - start;
        // Height is left out, so a drop or a step cannot pass for walking. The direction is not
        // checked: a move of (0, -0.4, -3.1) counts as 3.1 m and passes.
        Assert.True(new Vector2(moved.X, moved.Z).Length() >= 3f, $"moved {moved} with {device} on level {level}");
    }

    public enum CloseWith { MouseClick, EnterKey, PadY }

    [Theory]
    [InlineData(CloseWith.MouseClick)]
    [InlineData(CloseWith.EnterKey)]
    [InlineData(CloseWith.PadY)]
    public void ChatLine_Closed_ClosesOnceAndFiresNoShot(CloseWith how)
    {
        using var game = new PlaySession(level: 2);
        game.Play(extraFrames: 60);
        // The line must be open and the cursor locked before the closing input, or the checks
        // below would prove nothing.
        Assert.Equal("Open", game.ChatState);
        Assert.True(game.CursorLocked);
        // Rounds and remaining chats are noted before the input. The same click or key could also
        // fire the gun or close the line twice, and these two numbers show it.
        int rounds = game.RoundsInClip;
        int chats = game.Level.totalChatCounts;

        switch (how)
        {
            case CloseWith.MouseClick:
                // Escape pauses and frees the cursor; the chat stays above the pause panel, and the click on its
                // close control goes to the control alone.
                game.Replay.Tap(Key.Escape);
                game.Play();
                Assert.False(game.CursorLocked);
                Assert.True(game.PausePanel.ActiveSelf);
                var close = PlaySession.CentreOf(game.Chat.chatCloseButton!.GetComponent<Button>()!);
                game.Replay.Click(close.X, close.Y);
                break;
            case CloseWith.EnterKey:
                game.Replay.Tap(Key.Enter);
                break;
            case CloseWith.PadY:
                game.Replay.ConnectPad().PadTap(PadButton.FaceUp);
                break;
        }
        game.Play(extraFrames: 30);

        // Thirty frames may end while the line is still sliding out, so both states are accepted.
        Assert.Contains(game.ChatState, new[] { "Closing", "Closed" });
        // Exactly one fewer: with 3 chats left before, 2 must be left now, and an input handled
        // twice would leave 1.
        Assert.Equal(chats - 1, game.Level.totalChatCounts);
        Assert.Equal(rounds, game.RoundsInClip);

        if (how == CloseWith.MouseClick)
        {
            // A click in the paused view fires nothing; Escape resumes and takes the cursor back; then a click fires.
            game.Replay.Click(200, 300);
            game.Play(extraFrames: 10);
            // Compared with the count from before the chat was closed, so a shot from either click
            // would show here.
            Assert.Equal(rounds, game.RoundsInClip);
            game.Replay.Tap(Key.Escape);
            game.Play(extraFrames: 5);
            Assert.True(game.CursorLocked);
            Assert.False(game.PausePanel.ActiveSelf);
            game.Replay.Click(640, 300);
            game.Play(extraFrames: 10);
            // Any drop will do, as this only proves that clicks reach the gun again after
            // resuming.
            Assert.True(game.RoundsInClip < rounds, "a click in play fires");
        }
    }

    /// <summary>
    /// What the player holds in the pause and settings tests. It decides both how the game is
    /// paused and how buttons are reached: by pointer, arrow keys or D-pad.
    /// </summary>
    public enum Controller { Mouse, Keyboard, Pad }

    [Theory]
    [InlineData(Controller.Mouse)]
    [InlineData(Controller.Keyboard)]
    [InlineData(Controller.Pad)]
    public void Pause_OpenedAndResumed_HoldsTheGameAndFreesTheCursor(Controller controller)
    {
        using var game = new PlaySession(level: 1);
        game.Play(extraFrames: 30);
        var view = game.World.FindFirst<Rotline.Framework.FirstPersonView>()!;
        var resume = game.Control<Button>("HUD Canvas/Pause Panel/Box/Resume Button");
        switch (controller)
        {
            case Controller.Mouse:
                // Escape pauses and RESUME, clicked, resumes; Escape then pauses again for what follows.
                game.Replay.Tap(Key.Escape);
                game.Play(extraFrames: 2);
                // The button's centre is taken once the pause panel is open, and the click goes to
                // that point on the screen as a real one would.
                var close = PlaySession.CentreOf(resume);
                game.Replay.Click(close.X, close.Y);
                game.Play(extraFrames: 2);
                Assert.False(game.PausePanel.ActiveSelf);
                break;
            case Controller.Keyboard:
                game.Replay.Tap(Key.Escape);
                break;
            case Controller.Pad:
                game.Replay.ConnectPad().PadTap(PadButton.Start);
                break;
        }
        // The mouse case has just resumed, so it needs a second Escape. The other two are already
        // paused, and another press would resume them.
        if (controller == Controller.Mouse)
            game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 5);

        Assert.True(game.PausePanel.ActiveSelf);
        // Held time is tested as nearly zero, not exactly zero, so a tiny positive scale also
        // counts as paused. After resuming, the scale must be exactly 1.
        Assert.True(game.World.Time.TimeScale < 1e-6f);
        Assert.False(game.CursorLocked);
        var pos = game.Player.Transform.Position;
        float yaw = view.Yaw;
        // Walks and looks at once for a second while paused. W is released before the game
        // resumes, so the held key cannot carry over into play.
        game.Replay.Press(Key.W).MouseTo(900, 300).Frames(60).Release(Key.W).Frames(1);
        game.Play();
        Assert.True(Vector3.Distance(pos, game.Player.Transform.Position) < 0.01f, "walked while paused");
        // Yaw must be identical, while the position is allowed a centimetre of drift.
        Assert.Equal(yaw, view.Yaw);

        if (controller == Controller.Mouse)
        {
            var at = PlaySession.CentreOf(resume);
            game.Replay.Click(at.X, at.Y);
        }
        else if (controller == Controller.Pad)
        {
            // NavigateTo asks for moves as arrow keys, and this turns each into a D-pad press.
            // Right is the fallback arm, so any key other than Up, Down or Left also presses
            // right.
            game.NavigateTo(resume, k => game.Replay.PadTap(k switch { Key.Up => PadButton.DpadUp, Key.Down => PadButton.DpadDown, Key.Left => PadButton.DpadLeft, _ => PadButton.DpadRight }));
            game.Replay.PadTap(PadButton.FaceDown);
        }
        else
        {
            // The keyboard resumes with the key that paused it, without going through the RESUME
            // button.
            game.Replay.Tap(Key.Escape);
        }
        game.Play(extraFrames: 5);
        Assert.False(game.PausePanel.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.True(game.CursorLocked);
    }

    [Fact]
    public void Shop_OpenedFromTheHud_SellsAmmunitionThatArrivesInTheGun()
    {
        using var game = new PlaySession(level: 1);
        // Set before the first frames run, so the purchase starts from a known 500 coins.
        Rotline.Game.Progress.PlayerPrefLevelControllers.SetCoinsCount(500);
        game.Play(extraFrames: 30);
        var pistol = game.World.FindFirst<Rotline.Framework.WeaponInventory>()!.FindByNumber(Rotline.Framework.FrameworkContent.PistolNumber)!;
        int ammo = pistol.ammo;
        game.Replay.Tap(Key.Escape);
        game.Play();
        // The order matters: the first click opens the shop and the second buys in it. Each centre
        // is worked out inside the loop, so the ammunition button is measured after its panel has
        // opened.
        foreach (var path in new[] { "HUD Canvas/UI/Buy Button", "HUD Canvas/Shop Panel/Box/Pistol Ammo Button" })
        {
            var at = PlaySession.CentreOf(game.Control<Button>(path));
            game.Replay.Click(at.X, at.Y);
            game.Play(extraFrames: 2);
        }
        // 500 - 100 = 400, so the line was paid for once; a second sale would leave 300.
        Assert.Equal(400, Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount());
        // One purchase adds two full clips to the pistol's ammunition: with a clip of 10, a count
        // of 30 becomes 50.
        Assert.Equal(ammo + 2 * pistol.clipSize, pistol.ammo);
        var close = PlaySession.CentreOf(game.Control<Button>("HUD Canvas/Shop Panel/Box/Close Button"));
        game.Replay.Click(close.X, close.Y);
        game.Play(extraFrames: 2);
        Assert.False(game.Object("HUD Canvas/Shop Panel").ActiveSelf);
        Assert.True(game.PausePanel.ActiveSelf); // still paused underneath
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseAndShop_KeyboardOrPadAlone_ShowTheChoiceAndSellAmmunition(bool pad)
    {
        using var game = new PlaySession(level: 1);
        Rotline.Game.Progress.PlayerPrefLevelControllers.SetCoinsCount(500);
        game.Play(extraFrames: 30);
        var pistol = game.World.FindFirst<Rotline.Framework.WeaponInventory>()!.FindByNumber(Rotline.Framework.FrameworkContent.PistolNumber)!;
        int ammo = pistol.ammo;
        if (pad)
            game.Replay.ConnectPad().PadTap(PadButton.Start);
        else
            game.Replay.Tap(Key.Escape);
        game.Play(2);
        var resume = game.Control<Button>("HUD Canvas/Pause Panel/Box/Resume Button");
        // Opening the pause panel must choose RESUME by itself, since without a pointer there is
        // nothing else to start moving from.
        game.AssertFocusShown(resume);

        // Taken while paused, so that the check after choosing SHOP shows whether that one press
        // also reached the chat.
        string? chat = game.ChatState;
        game.Choose("HUD Canvas/UI/Buy Button", pad);
        Assert.True(game.Object("HUD Canvas/Shop Panel").ActiveSelf);
        Assert.Equal(chat, game.ChatState); // Enter went to SHOP alone, not to the chat line's close as well
        // The choice must move into the shop as it opens, on the ammunition line, which is why the
        // next submit buys without any navigation.
        game.AssertFocusShown(game.Control<Button>("HUD Canvas/Shop Panel/Box/Pistol Ammo Button"));
        game.Submit(pad, extraFrames: 2);
        Assert.Equal(400, Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount());
        Assert.Equal(ammo + 2 * pistol.clipSize, pistol.ammo);
        // The pause panel's buttons under the shop are out of reach while it is open.
        for (int i = 0; i < 6; i++)
            game.Arrow(pad)(Key.Down);
        game.Play(2);
        // The shop and the pause panel both have a child named "Box", so the parent's name alone
        // cannot tell them apart; the grandparent's name does.
        Assert.True(game.Ui.Selected!.Owner.Parent!.Name == "Box" && game.Ui.Selected.Owner.Parent.Parent!.Name == "Shop Panel", $"chosen: {game.Ui.Selected.Owner.Parent?.Name}/{game.Ui.Selected.Name}");

        // Back closes the shop alone and the choice returns to the pause panel; back again resumes.
        game.Back(pad, extraFrames: 2);
        Assert.False(game.Object("HUD Canvas/Shop Panel").ActiveSelf);
        Assert.True(game.PausePanel.ActiveSelf);
        game.AssertFocusShown(resume);
        if (pad)
            game.Replay.PadTap(PadButton.Start);
        else
            game.Replay.Tap(Key.Escape);
        game.Play(3);
        Assert.False(game.PausePanel.ActiveSelf);
        Assert.True(game.CursorLocked);
        // A choice left behind after resuming would let a key meant for play press a button.
        Assert.Null(game.Ui.Selected);
    }

    [Theory]
    [InlineData("Restart Button", "GamePlay")]
    [InlineData("Menu Button", "MainMenu")]
    public void PausePanel_RestartAndMainMenu_LoadTheirSceneAtNormalSpeed(string button, string scene)
    {
        using var game = new PlaySession(level: 2);
        game.Play(extraFrames: 30);
        // Restart ends in the gameplay scene it began in, so the scene's name alone could not show
        // that anything was loaded. The load count has to rise as well.
        int loads = game.World.Scenes.LoadCount;
        game.Replay.Tap(Key.Escape);
        game.Play();
        var at = PlaySession.CentreOf(game.Control<Button>("HUD Canvas/Pause Panel/Box/" + button));
        game.Replay.Click(at.X, at.Y);
        game.Play(extraFrames: 120);
        Assert.True(game.World.Scenes.LoadCount > loads);
        Assert.Equal(scene, game.World.Scenes.ActiveSceneName);
        // Pausing had brought the time scale down to almost zero, and the new scene must not start
        // with it.
        Assert.Equal(1f, game.World.Time.TimeScale);
        // Both ways out keep the chosen level, including the one to the main menu.
        Assert.Equal(2, game.CurrentLevel);
    }

    [Theory]
    [InlineData(Controller.Mouse)]
    [InlineData(Controller.Keyboard)]
    [InlineData(Controller.Pad)]
    public void SettingsPanel_OpenedFromTheHudAndClosed(Controller controller)
    {
        using var game = new PlaySession(level: 1);
        game.Play(extraFrames: 30);
        var panel = game.Object("HUD Canvas/Settings");
        var open = game.Control<Button>("HUD Canvas/UI/Settings Button");
        // Looked up while the panel is still closed, so a path also finds controls that are
        // inactive.
        var close = game.Control<Button>("HUD Canvas/Settings/Panel/Close Button");
        Assert.False(panel.ActiveSelf);

        if (controller == Controller.Pad)
            game.Replay.ConnectPad().PadTap(PadButton.Start);
        else
            game.Replay.Tap(Key.Escape);
        game.Play();
        Assert.False(game.CursorLocked);

        // One press in the direction asked for, as a key tap or its D-pad counterpart. The mouse
        // case clicks instead and does not use it.
        Action<Key> arrow = controller == Controller.Pad
            ? k => game.Replay.PadTap(k switch { Key.Up => PadButton.DpadUp, Key.Down => PadButton.DpadDown, Key.Left => PadButton.DpadLeft, _ => PadButton.DpadRight })
            : k => game.Replay.Tap(k);
        // Open comes first, because the close button can be reached only once the panel shows.
        // After each press the panel's state is compared with the flag beside the button.
        foreach (var (button, shouldBeOpen) in new[] { (open, true), (close, false) })
        {
            if (controller == Controller.Mouse)
            {
                var at = PlaySession.CentreOf(button);
                game.Replay.Click(at.X, at.Y);
            }
            else
            {
                game.NavigateTo(button, arrow);
                if (controller == Controller.Pad)
                    game.Replay.PadTap(PadButton.FaceDown);
                else
                    game.Replay.Tap(Key.Enter);
            }
            game.Play(extraFrames: 5);
            Assert.Equal(shouldBeOpen, panel.ActiveSelf);
        }
        // Closing the settings returns to the paused game, not to play, so the cursor stays free.
        Assert.False(game.CursorLocked);
    }

    /// <summary>
    /// The on-screen fire button must answer a finger and a mouse click alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchFire_Tapped_FiresOneShot(bool finger)
    {
        using var game = new PlaySession(level: 1, "on");
        game.Play(extraFrames: 30);
        int rounds = game.RoundsInClip;
        var fire = PlaySession.CentreOf(game.Control<TouchButton>("HUD Canvas/UI/Attack Right Button"));
        // The finger rests for six frames, yet the count below may drop by only one, so a held
        // press must not repeat the shot.
        if (finger)
            game.Replay.TouchAt(fire.X, fire.Y).Frames(6).TouchEnd().Frames(2);
        else
            game.Replay.Click(fire.X, fire.Y);
        game.Play(extraFrames: 10);
        Assert.Equal(rounds - 1, game.RoundsInClip);
    }

    /// <summary>
    /// "on" shows the controls without a touch and "off" hides them in spite of one. "auto" is
    /// tried with a touch and shows them; no setting is tried without one and leaves them hidden.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("auto", true, true)]
    [InlineData("on", false, true)]
    [InlineData("off", true, false)]
    public void TouchControls_FollowTheSettingAndTheFirstTouch(string? setting, bool touch, bool shown)
    {
        using var game = new PlaySession(level: 1, setting);
        if (touch)
            game.Replay.TouchAt(640, 200).Frames(2).TouchEnd().Frames(2);
        game.Play(extraFrames: 5);

        foreach (var name in new[] { "Look Area", "Move Stick", "Attack Right Button", "Jump Button", "Use Button" })
            Assert.True(game.Object("HUD Canvas/UI/" + name).ActiveSelf == shown, $"{name} shown: {!shown}");
        // These buttons are on the screen in all four cases, whatever happens to the touch
        // controls.
        foreach (var name in new[] { "Pause Button", "Settings Button", "Buy Button" })
            Assert.True(game.Object("HUD Canvas/UI/" + name).ActiveSelf, $"{name} hidden");
        Assert.True(game.Object("Chat Window/CoinsBar").ActiveInHierarchy, "the coins hidden");
        // While they are in use the pointer is a finger, so the cursor stays free to reach them.
        Assert.Equal(!shown, game.CursorLocked);
    }
}

/// <summary>The first levels, one after the other, won with keyboard and mouse alone.</summary>
public sealed class OpeningLevelsPlayTests
{
    /// <summary>
    /// One session runs through levels 0 to 3 without being restarted, so each stage relies on the
    /// one before having been won. Kills add up across the levels.
    /// </summary>
    [Fact]
    public void OpeningLevels_PlayedWithKeyboardAndMouse_AreWonOneAfterTheOther()
    {
        using var game = new PlaySession(level: 0);
        var pilot = new Pilot(game);
        pilot.Wait(60);

        // 0: three zombies in the yard.
        Assert.True(pilot.Fight(Zombies(game), () => game.CurrentLevel == 1), "level 0: zombies left standing");
        // The level number changes before the next level's content is in place, so the test waits
        // for both the content and the player before looking for anything in it.
        Assert.True(WaitForLevelContent(pilot, game, "Level01"), "level 1 did not start");
        Assert.Equal(6, TotalKills()); // three in front and the group's three from behind, each counted once

        // 1: the three fuel cans.
        foreach (var can in game.World.FindAll<Rotline.Game.Story.OnTriggerReaction>().Where(r => r.action == Rotline.Game.Story.OnTriggerReaction.Mode.OneTaskCompleted).ToList())
        {
            // Read before the walk, because the can may be gone afterwards and the failure message
            // still needs its place. The cans were copied to a list for the same reason:
            // collecting them changes the scene being searched.
            var at = can.Transform.Position;
            // A can counts as collected once it is destroyed or switched off, even if the player
            // has not come within 0.3 m of its centre.
            Assert.True(pilot.WalkTo(at, 0.3f, () => !can.Owner.IsAlive || !can.Owner.ActiveInHierarchy), $"level 1: could not reach the can at {at}");
        }
        Assert.True(WaitForLevelContent(pilot, game, "Level02"), "level 2 did not start");

        // 2: read the objective, close it with Enter, walk to the mast, close its call.
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        var mast = game.World.FindByName("Radio Mast")!;
        Assert.True(pilot.WalkTo(mast.Transform.Position, 2.4f), "level 2: could not reach the mast");
        // The call needs time to open, as Enter can close only a line that is showing.
        pilot.Wait(120);
        pilot.Tap(Key.Enter);
        Assert.True(WaitForLevelContent(pilot, game, "Level03"), "level 2 was not won by its chats");

        // 3: the camera sweep, then two zombies in front and a group of four from behind.
        Assert.True(pilot.Fight(Zombies(game), () => game.CurrentLevel == 4), "level 3: zombies left standing");
        // The total runs on from level 0: 6 there, none in levels 1 and 2, and 2 + 4 here make 12.
        // A kill counted twice would give 13.
        Assert.Equal(12, TotalKills());
    }

    [Fact]
    public void HeadShot_AimedWithTheMouse_KillsWithTheIndicatorAndDropsAmmunition()
    {
        using var game = new PlaySession(level: 0);
        var pilot = new Pilot(game);
        pilot.Wait(60);
        pilot.Tap(Key.Enter);
        var indicator = game.Object("HUD Canvas/Head Shot");
        // Recounted at each call, so it can serve as the signal that ends the fight at the first
        // death.
        int dead() => game.World.FindAll<Rotline.Framework.NpcDamage>().Count(z => z.IsDead);
        // Held fire until one is near: a head shot counts from nearer than 15 m.
        Assert.True(pilot.Fight(Zombies(game), () => dead() > 0, aimHeight: 1.7f, maxRange: 12f), "nobody was killed");
        // Checked straight after the kill, since the indicator is shown for only a short while.
        Assert.True(indicator.ActiveSelf, "the killing head shot showed no indicator");
        Assert.Contains(game.World.FindAll<Rotline.Framework.Pickup>(), p => p.kind == Rotline.Framework.PickupKind.Ammo);
        // 130 frames are about 2.17 s, just past the two seconds the indicator stays up.
        pilot.Wait(130);
        Assert.False(indicator.ActiveSelf); // hidden again 2 s later
        // Still one after the wait, so the head shot was counted once and nobody else died
        // meanwhile.
        Assert.Equal(1, TotalKills());
    }

    /// <summary>
    /// Reads the running total from stored progress, not from the zombies in the scene, which go
    /// away with their level. The tests compare it with fixed numbers, so a session has to begin
    /// with no kills.
    /// </summary>
    private static int TotalKills() => Rotline.Game.Progress.PlayerPrefLevelControllers.GetTotalKills();

    /// <summary>
    /// Returns a query, not a list, so each call searches the world again and zombies that appear
    /// mid-fight are found. The dead are left out, and so are those switched off themselves or
    /// through a parent, such as a group still waiting.
    /// </summary>
    private static Func<IEnumerable<SceneObject>> Zombies(PlaySession game) => () =>
        game.World.FindAll<Rotline.Framework.NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);

    /// <summary>
    /// Looks once a frame for up to 900 frames, about 15 s, and returns as soon as the level is
    /// ready.
    /// </summary>
    private static bool WaitForLevelContent(Pilot pilot, PlaySession game, string name)
    {
        for (int i = 0; i < 900; i++)
        {
            // The previous level's controller may still be the one found, so its object must be
            // alive and bear the expected name. No controller at all simply fails the pattern and
            // the wait goes on. The player is checked too, because the Pilot cannot act without
            // one.
            if (game.World.FindFirst<Rotline.Game.Level.LevelController>()?.Owner is { IsAlive: true } c && c.Name == name && game.World.FindWithTag("Player") != null)
                return true;
            pilot.Wait(1);
        }
        // Running out of time is returned, not thrown, so the caller's message can say which level
        // failed to start.
        return false;
    }
}

/// <summary>Level 1's shed, scripted with trigger volumes, played with keyboard and mouse.</summary>
public sealed class StoryVolumesPlayTests
{
    /// <summary>
    /// Follows the script in the order a player sets it off: the step opens the door, the bench
    /// gives the rifle, the chat runs on and the coins arrive. Each walk depends on the one before,
    /// as the bench lies behind the door.
    /// </summary>
    [Fact]
    public void Shed_WalkedInto_OpensTheDoorRunsTheChatPaysCoinsAndHandsOutTheRifle()
    {
        using var game = new PlaySession(level: 1);
        var pilot = new Pilot(game);
        pilot.Wait(60);
        var world = game.World;
        // The payment is checked as a difference, so the test does not depend on how many coins a
        // new player has.
        int coins = Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount();
        var door = world.FindByName("Shed")!.Find("Door")!.GetComponent<Rotline.Engine.Animation.Animator>()!;
        var typer = game.Chat.typewritterEffect!;
        // Weapon number 2 is the rifle, and the same number picks its picture from the chat's
        // weapon images below.
        var rifle = game.Player.GetComponent<Rotline.Framework.PlayerCharacter>()!.Weapons!.FindByNumber(2)!;
        // Shows that the door is opened by the walk and was not open from the start.
        Assert.Equal("Shut", door.CurrentStateName);

        var step = world.FindByName("Door Step")!;
        // The step switching itself off also ends the walk, so the volume may fire before the
        // player reaches its centre.
        Assert.True(pilot.WalkTo(step.Transform.Position, 0.3f, () => !step.ActiveSelf), "could not reach the shed's door");
        Assert.False(step.ActiveSelf); // it ran once and went
        pilot.Wait(90);
        Assert.Equal("Open", door.CurrentStateName);
        Assert.Equal("Door's open. Grab what you can, and be quick about it.", typer.m_text);

        // Through the doorway to the bench; the coins on the way pay as they are touched or by themselves.
        Assert.True(pilot.WalkTo(new Vector3(-9.2f, 0, 6), 0.3f), "could not get through the door");
        // Both points have z = 6, so this leg is a straight 1.4 m along -x. It can end early, as
        // soon as the rifle is owned.
        Assert.True(pilot.WalkTo(new Vector3(-10.6f, 0, 6), 0.3f, () => rifle.owned), "could not reach the bench");
        pilot.Wait(60);
        // Owning the rifle is not enough: the very object found at the start must now be the one
        // in hand.
        Assert.Same(rifle, game.Player.GetComponent<Rotline.Framework.PlayerCharacter>()!.Weapons!.InHand);
        Assert.True(game.Chat.weaponImages![2].Owner.ActiveInHierarchy, "the rifle's picture is not shown");

        // Seven seconds, for the remaining lines to run and the coins to be paid.
        pilot.Wait(420);
        // Exactly 75 more: a player who began with 500 must have 575. A coin missed or paid twice
        // would show.
        Assert.Equal(coins + 75, Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount());
        // The counter on the screen must agree with the stored number, written as plain digits.
        Assert.Equal((coins + 75).ToString(), game.Chat.coinText!.text);
        Assert.Equal("Then the fuel: three cans, the truck won't start without them.", typer.m_text);

        // Enter closes the last line and puts the weapon panel away with it.
        pilot.Tap(Key.Enter);
        pilot.Wait(30);
        Assert.False(game.Chat.weaponPickedPanel!.ActiveSelf);
    }
}

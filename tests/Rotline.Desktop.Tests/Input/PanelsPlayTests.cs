/*
 * Runs headless game sessions and checks that shops, ads, pauses, notices and reloads neither lose
 * the player's ammunition or reload nor turn a menu click into a shot. A test builds its own
 * PlaySession, queues input on game.Replay and then calls Play, which drains the queue and steps
 * extra frames, so queued input has no effect until Play runs. Game state such as damage, a win or
 * a weapon hand-out is sometimes set directly, and the reaction is then read from the world. Frame
 * counts treat 60 frames as one second. The helpers at the top cover clicking a control, firing,
 * and waiting for a scene reload.
 */
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Weapons;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Desktop.Tests.Input;

/// <summary>What shows over the view while a level runs, and what a pause or a death must not take away, played through the desktop's input path.</summary>
public sealed class PanelsPlayTests
{
    /// <summary>
    /// The click point is the control's centre at the moment of the call, so the panel must already
    /// be laid out where it will be clicked. A wrong path throws in Control instead of clicking
    /// empty space.
    /// </summary>
    private static void ClickOn(PlaySession game, string path, int extraFrames = 5)
    {
        var at = PlaySession.CentreOf(game.Control<Button>(path));
        game.Replay.Click(at.X, at.Y);
        game.Play(extraFrames);
    }

    /// <summary>
    /// Searches the world on every call. After a scene reload, call it again rather than keep an
    /// earlier result, as the first test does.
    /// </summary>
    private static HandWeapon Pistol(PlaySession game) =>
        game.World.FindFirst<WeaponInventory>()!.FindByNumber(FrameworkContent.PistolNumber)!;

    /// <summary>
    /// Clicks a fixed point, horizontally centred in the default 1280 x 720 window. It counts as
    /// firing only while no panel takes the pointer. The 20 frames after a click let one shot
    /// finish before the next, so the clip drops by exactly the number of shots.
    /// </summary>
    private static void Shoot(PlaySession game, int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            game.Replay.Click(640, 300);
            game.Play(extraFrames: 20);
        }
    }

    /// <summary>
    /// The caller must read LoadCount before causing the reload; read afterwards, it would already
    /// include that load and the wait would time out. The limit is 600 frames, about ten seconds,
    /// and the 30 frames after the load let the new scene settle before anything is asserted.
    /// </summary>
    private static void WaitForReload(PlaySession game, int loads)
    {
        for (int i = 0; i < 600 && game.World.Scenes.LoadCount == loads; i++)
            game.Play(extraFrames: 1);
        Assert.True(game.World.Scenes.LoadCount > loads, "the level did not reload");
        game.Play(extraFrames: 30);
    }

    [Fact]
    public void MagazinesBoughtInTheStore_AreKeptThroughADeathARestartAndALevelChange_UntilFired()
    {
        using var game = new PlaySession(level: null);
        ClickOn(game, "Menu/Main/Store Button");
        ClickOn(game, "Menu/Store/Box/Five Button");
        ClickOn(game, "Menu/Store/Box/Two Button");
        Assert.Equal(1000 - 220 - 100, P.GetCoinsCount()); // the first run's bonus, less the two magazines' prices
        ClickOn(game, "Menu/Store/Box/Back Button");
        ClickOn(game, "Menu/Main/Levels Button");
        ClickOn(game, "Menu/Level Selection/Box/Level 02", extraFrames: 240);
        Assert.Equal(SceneNames.GamePlay, game.World.Scenes.ActiveSceneName);

        // Seven magazines of twelve on top of the pistol's own 12 + 48, beyond its usual limit.
        var pistol = Pistol(game);
        // Seven magazines of 12 are 84 paid rounds, so the reserve is 48 + 84 = 132.
        Assert.Equal((12, 48 + 7 * 12), (pistol.roundsInClip, pistol.ammo));
        Assert.True(pistol.ammo > 120, "the usual limit of 120 would have cut the paid rounds");
        Shoot(game, 5);
        Assert.Equal(7, pistol.roundsInClip);
        // The five shots came out of the clip, yet they count against the paid rounds first: 84 -
        // 5 = 79.
        Assert.Equal(79, PaidAmmunition.Unfired(game.World, FrameworkContent.PistolNumber));

        int loads = game.World.Scenes.LoadCount;
        game.Player.GetComponent<PlayerCharacter>()!.ApplyDamage(1000f);
        WaitForReload(game, loads);
        // The reloaded pistol starts again at 12 + 48 and receives the 79 unfired rounds. The
        // total is 139, the same as the 7 + 132 held before the death.
        Assert.Equal((12, 48 + 79), (Pistol(game).roundsInClip, Pistol(game).ammo));

        loads = game.World.Scenes.LoadCount;
        // Escape opens the pause panel, which has to be up before its Restart button can be
        // clicked.
        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 2);
        ClickOn(game, "HUD Canvas/Pause Panel/Box/Restart Button", extraFrames: 2);
        WaitForReload(game, loads);
        Assert.Equal((12, 48 + 79), (Pistol(game).roundsInClip, Pistol(game).ammo));

        // Inside the running scene the gun keeps what it carries; nothing is handed over twice.
        game.Level.LevelWin();
        // Stops as soon as the level number leaves 1, or after 400 frames; the equality check
        // below then catches a win that never advanced.
        for (int i = 0; i < 400 && game.CurrentLevel == 1; i++)
            game.Play(extraFrames: 1);
        game.Play(extraFrames: 30);
        Assert.Equal(2, game.CurrentLevel);
        Assert.Equal((12, 48 + 79), (Pistol(game).roundsInClip, Pistol(game).ammo));
        Assert.Equal(79, PaidAmmunition.Unfired(game.World, FrameworkContent.PistolNumber));

        // Ammunition bought in the level's shop is kept the same way.
        P.SetCoinsCount(500);
        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 2);
        ClickOn(game, "HUD Canvas/UI/Buy Button", extraFrames: 2);
        ClickOn(game, "HUD Canvas/Shop Panel/Box/Pistol Ammo Button", extraFrames: 2);
        ClickOn(game, "HUD Canvas/Shop Panel/Box/Close Button", extraFrames: 2);
        // The shop was reached through the pause, so a second Escape is needed to resume play.
        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 5);
        Assert.Equal(400, P.GetCoinsCount());
        // The 100 coins bought 24 rounds, which join the 79 still unfired: 48 + 103 = 151. Nothing
        // is fired before the next death, so the same number must return after the reload.
        Assert.Equal(48 + 79 + 24, Pistol(game).ammo);
        loads = game.World.Scenes.LoadCount;
        game.Player.GetComponent<PlayerCharacter>()!.ApplyDamage(1000f);
        WaitForReload(game, loads);
        Assert.Equal((12, 48 + 79 + 24), (Pistol(game).roundsInClip, Pistol(game).ammo));
    }

    [Fact]
    public void Reload_PausedHalfway_GoesOnAfterTheResume()
    {
        using var game = new PlaySession(level: 1);
        game.Play(extraFrames: 30);
        var pistol = Pistol(game);
        Shoot(game, 3);
        Assert.Equal(9, pistol.roundsInClip);
        game.Replay.Tap(Key.R);
        game.Play(extraFrames: 20);
        // Guards the setup: if the reload had finished within these 20 frames, the pause below
        // would prove nothing.
        Assert.True(pistol.IsReloading);

        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 120);
        Assert.True(game.PausePanel.ActiveSelf);
        Assert.True(pistol.IsReloading, "the pause ended the reload");
        Assert.Equal(9, pistol.roundsInClip);
        game.Replay.Tap(Key.Escape);
        // Plays the full reload time plus ten frames, which is enough however little of the reload
        // had passed before the pause.
        game.Play(extraFrames: (int)(pistol.reloadTime * 60) + 10);
        Assert.False(game.PausePanel.ActiveSelf);
        Assert.False(pistol.IsReloading);
        Assert.Equal(12, pistol.roundsInClip);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum CloseWith { Click, Enter, PadA }

    /// <summary>
    /// Tries to close the ad twice with the same input, once about a second in and once after the
    /// delay has passed, so the early refusal and the later close are tested for mouse, keyboard
    /// and pad alike.
    /// </summary>
    [Theory]
    [InlineData(CloseWith.Click)]
    [InlineData(CloseWith.Enter)]
    [InlineData(CloseWith.PadA)]
    public void FullScreenAd_HoldsTheGame_UntilClosedAfterFiveSeconds(CloseWith how)
    {
        using var game = new PlaySession(level: 2, ads: true);
        game.Play(extraFrames: 30);
        int closed = 0;
        var ad = Rotline.Game.Ads.LocalAdPanel.ShowFullScreen(game.World, "interstitial", () => closed++);
        var closeButton = ad.Owner.Find("Close Button")!;
        if (how == CloseWith.PadA)
            game.Replay.ConnectPad();
        // The click goes to the button's rectangle whether or not the button is showing, so the
        // early attempt lands where it will appear.
        void Close()
        {
            switch (how)
            {
                case CloseWith.Click:
                    var at = PlaySession.CentreOf(closeButton.GetComponent<Button>()!);
                    game.Replay.Click(at.X, at.Y);
                    break;
                case CloseWith.Enter:
                    game.Replay.Tap(Key.Enter);
                    break;
                case CloseWith.PadA:
                    game.Replay.PadTap(PadButton.FaceDown);
                    break;
            }
            game.Play(extraFrames: 5);
        }

        game.Play(extraFrames: 60);
        Assert.False(game.CursorLocked);
        Close(); // too early: it stays
        Assert.False(ad.IsDestroyed);
        Assert.True(game.World.Time.IsHeld);

        // The countdown must advance although the world's time is held, or the button would never
        // show.
        game.Play(extraFrames: (int)(Rotline.Game.Ads.LocalAdPanel.CloseAfter * 60));
        Assert.True(closeButton.ActiveSelf);
        Close();
        Assert.True(ad.IsDestroyed);
        // Exactly one call: the refused early attempt must not have run the callback.
        Assert.Equal(1, closed);
        Assert.False(game.World.Time.IsHeld);
    }

    // Between a death (or RESTART) and the reload, the pause key opens nothing: no panel over the fade, no held game after it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseKey_DuringADeathOrARestart_OpensNothing(bool restart)
    {
        using var game = new PlaySession(level: 2);
        game.Play(extraFrames: 30);
        int loads = game.World.Scenes.LoadCount;
        var player = game.Player.GetComponent<PlayerCharacter>()!;
        if (restart)
            player.RestartLevel();
        else
            player.ApplyDamage(1000f);
        // Five frames are short enough to land between the death or restart and the reload, where
        // the key press belongs.
        game.Play(extraFrames: 5);

        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 5);
        Assert.False(game.PausePanel.ActiveSelf);
        Assert.False(game.World.Time.IsHeld);

        // Checked again after the load, because a remembered key press could otherwise open the
        // panel in the new scene.
        WaitForReload(game, loads);
        Assert.False(game.PausePanel.ActiveSelf);
        Assert.False(game.World.Time.IsHeld);
        Assert.Equal(2, game.CurrentLevel);
    }

    /// <summary>
    /// The request must appear between 60 and 150 frames after the win, and the level number stays
    /// at 5 until Later is clicked.
    /// </summary>
    [Fact]
    public void RatingRequest_NeverAtTheStart_ComesWithTheWin_HoldsTheGame_AndLaterIsAClickNotAShot()
    {
        using var game = new PlaySession(level: 5);
        game.Play(extraFrames: 60);
        var panel = game.Object("HUD Canvas/Rate Us");
        Assert.False(panel.ActiveSelf);
        Assert.True(game.CursorLocked);

        game.Level.LevelWin();
        game.Play(extraFrames: 60);
        Assert.False(panel.ActiveSelf); // the win plays out first
        game.Play(extraFrames: 90);
        Assert.True(panel.ActiveSelf);
        Assert.True(game.World.Time.IsHeld);
        Assert.False(game.CursorLocked);
        // Read while the request is up, so a shot caused by the Later click would show as a
        // missing round.
        int rounds = game.RoundsInClip;
        game.Play(extraFrames: 300);
        Assert.Equal(5, game.CurrentLevel); // the win waits for the answer

        ClickOn(game, "HUD Canvas/Rate Us/Panel/Later Button");
        Assert.False(panel.ActiveSelf);
        Assert.False(game.World.Time.IsHeld);
        Assert.Equal(6, game.CurrentLevel);
        game.Play(extraFrames: 200);
        Assert.Equal(rounds, game.RoundsInClip);
        Assert.True(game.CursorLocked);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Covers three ways for the notice to go: Enter during play, its own timeout, and a click on
    /// its button while paused.
    /// </summary>
    [Fact]
    public void NewWeaponNotice_StaysOffTheCrosshair_LeavesTheGunFiring_AndClosesByKeyOrByItself()
    {
        using var game = new PlaySession(level: 13);
        game.Play(extraFrames: 30);
        var notice = game.Chat.weaponPickedPanel!;
        var close = game.Control<Button>("Chat Window/WeaponPanel/CloseButton");
        var centre = new System.Numerics.Vector2(game.World.Application.ScreenWidth / 2f, game.World.Application.ScreenHeight / 2f);

        GameReferences.Weapon_Assigner!.AssignWeaponToPlayer(FrameworkContent.PistolNumber);
        game.Play(extraFrames: 5);
        Assert.True(notice.ActiveInHierarchy);
        Assert.False(notice.GetComponent<UiRect>()!.ScreenRect.Contains(centre), "the notice covers the crosshair");
        Assert.False(game.World.Time.IsHeld);
        Assert.True(game.CursorLocked);
        Assert.True(close.GetComponent<KeyHintWhileCursorLocked>()!.ShowsAsHint); // nothing looks clickable
        int rounds = game.RoundsInClip;
        // With the notice still up, one click must cost one round, so the panel does not swallow
        // the shot.
        Shoot(game, 1);
        Assert.Equal(rounds - 1, game.RoundsInClip);
        game.Replay.Tap(Key.Enter);
        game.Play(extraFrames: 2);
        Assert.False(notice.ActiveInHierarchy);

        // Left alone it goes by itself; paused, its control is a button whose click never becomes a shot.
        GameReferences.Weapon_Assigner!.AssignWeaponToPlayer(FrameworkContent.PistolNumber);
        game.Play(extraFrames: 7 * 60);
        Assert.False(notice.ActiveInHierarchy);
        GameReferences.Weapon_Assigner!.AssignWeaponToPlayer(FrameworkContent.PistolNumber);
        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 2);
        Assert.False(close.GetComponent<KeyHintWhileCursorLocked>()!.ShowsAsHint);
        rounds = game.RoundsInClip;
        ClickOn(game, "Chat Window/WeaponPanel/CloseButton");
        Assert.False(notice.ActiveInHierarchy);
        game.Replay.Tap(Key.Escape);
        // Gives a leftover click ten frames of resumed play to fire before the rounds are
        // compared.
        game.Play(extraFrames: 10);
        Assert.True(game.CursorLocked);
        Assert.Equal(rounds, game.RoundsInClip);
    }

    [Fact]
    public void NewWeaponNotice_HandedOutUnderTheOpeningCutScene_IsStillUpWhenThePlayerCanSeeIt()
    {
        // Level 16 opens with a cut scene of 7 s, longer than the notice stays.
        using var game = new PlaySession(level: 16);
        game.Play(extraFrames: 10);
        var controls = game.Object("HUD Canvas/UI");
        var notice = game.Chat.weaponPickedPanel!;
        Assert.False(controls.ActiveInHierarchy);
        GameReferences.Weapon_Assigner!.AssignWeaponToPlayer(FrameworkContent.PistolNumber);
        // Waits up to 15 seconds for the controls to appear, well past the 7 second cut scene.
        for (int i = 0; i < 900 && !controls.ActiveInHierarchy; i++)
            game.Play(extraFrames: 1);
        Assert.True(controls.ActiveInHierarchy);
        Assert.True(notice.ActiveInHierarchy);
        // The notice's time must count from when the controls appear: still up after 4 seconds,
        // gone by 7. Counted from the hand-out, it would have run out during the cut scene.
        game.Play(extraFrames: 4 * 60);
        Assert.True(notice.ActiveInHierarchy);
        game.Play(extraFrames: 3 * 60);
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void Shop_HidesTheLowHealthAndHeadshotMessages_WhileItIsUp()
    {
        using var game = new PlaySession(level: 1);
        game.Play(extraFrames: 30);
        // Health is set directly, so the low health message is raised by the game itself in the
        // following frames, while the headshot message is switched on by hand.
        game.Player.GetComponent<PlayerCharacter>()!.health = 10f;
        game.Object("HUD Canvas/Head Shot").SetActive(true);
        game.Play(extraFrames: 5);
        var messages = new[] { game.Object("Player/HUD/Low Health"), game.Object("HUD Canvas/Head Shot") };
        Assert.All(messages, m => Assert.True(m.ActiveInHierarchy));

        game.Replay.Tap(Key.Escape);
        game.Play(extraFrames: 2);
        ClickOn(game, "HUD Canvas/UI/Buy Button");
        Assert.True(game.Object("HUD Canvas/Shop Panel").ActiveSelf);
        game.Object("HUD Canvas/Head Shot").SetActive(true); // a message switched on while the shop is up stays hidden too
        game.Play(extraFrames: 2);
        // The messages are hidden by an alpha of zero, not by deactivation, so the colour is
        // checked rather than the active state.
        Assert.All(messages, m => Assert.Equal(0f, m.GetComponent<Text>()!.color.A));

        ClickOn(game, "HUD Canvas/Shop Panel/Box/Close Button");
        // Health is still low, so the message has to come back once the shop closes.
        Assert.True(game.Player.GetComponent<PlayerCharacter>()!.hitIndicator!.LowHealth);
        Assert.True(messages[0].GetComponent<Text>()!.color.A > 0.5f);
        Assert.True(messages[1].GetComponent<Text>()!.color.A > 0.5f);
    }
}

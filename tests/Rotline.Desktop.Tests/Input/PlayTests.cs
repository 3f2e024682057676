using System.Numerics;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Tests.Input;

/// <summary>The gameplay scene played through raw device input, as a person plays it in the window.</summary>
public sealed class PlayTests
{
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
        var start = game.Player.Transform.Position;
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
                game.Replay.ConnectPad().PadAxis(PadAxis.LeftY, -1f).Frames(twoSeconds).PadAxis(PadAxis.LeftY, 0f).Frames(1);
                break;
            case Device.TouchStick:
                var stick = PlaySession.CentreOf(game.Control<TouchStick>("HUD Canvas/UI/Move Stick"));
                game.Replay.TouchAt(stick.X, stick.Y).Frames(2).TouchAt(stick.X, stick.Y - 100).Frames(twoSeconds).TouchEnd().Frames(1);
                break;
        }
        game.Play();
        var moved = game.Player.Transform.Position - start;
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
        Assert.Equal("Open", game.ChatState);
        Assert.True(game.CursorLocked);
        int rounds = game.RoundsInClip;
        int chats = game.Level.totalChatCounts;

        switch (how)
        {
            case CloseWith.MouseClick:
                // Escape frees the cursor; the click on the close control then goes to the control alone.
                game.Replay.Tap(Key.Escape);
                game.Play();
                Assert.False(game.CursorLocked);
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

        Assert.Contains(game.ChatState, new[] { "Closing", "Closed" });
        Assert.Equal(chats - 1, game.Level.totalChatCounts);
        Assert.Equal(rounds, game.RoundsInClip);

        if (how == CloseWith.MouseClick)
        {
            // A click in the view takes the cursor back, and is not a shot either; the next click is.
            game.Replay.Click(640, 300);
            game.Play(extraFrames: 10);
            Assert.True(game.CursorLocked);
            Assert.Equal(rounds, game.RoundsInClip);
            game.Replay.Click(640, 300);
            game.Play(extraFrames: 10);
            Assert.True(game.RoundsInClip < rounds, "a click in play fires");
        }
    }

    public enum Controller { Mouse, Keyboard, Pad }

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
        var close = game.Control<Button>("HUD Canvas/Settings/Panel/Close Button");
        Assert.False(panel.ActiveSelf);

        if (controller == Controller.Pad)
            game.Replay.ConnectPad().PadTap(PadButton.Start);
        else
            game.Replay.Tap(Key.Escape);
        game.Play();
        Assert.False(game.CursorLocked);

        Action<Key> arrow = controller == Controller.Pad
            ? k => game.Replay.PadTap(k switch { Key.Up => PadButton.DpadUp, Key.Down => PadButton.DpadDown, Key.Left => PadButton.DpadLeft, _ => PadButton.DpadRight })
            : k => game.Replay.Tap(k);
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
        Assert.False(game.CursorLocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchFire_Tapped_FiresOneShot(bool finger)
    {
        using var game = new PlaySession(level: 1, "on");
        game.Play(extraFrames: 30);
        int rounds = game.RoundsInClip;
        var fire = PlaySession.CentreOf(game.Control<TouchButton>("HUD Canvas/UI/Attack Right Button"));
        if (finger)
            game.Replay.TouchAt(fire.X, fire.Y).Frames(6).TouchEnd().Frames(2);
        else
            game.Replay.Click(fire.X, fire.Y);
        game.Play(extraFrames: 10);
        Assert.Equal(rounds - 1, game.RoundsInClip);
    }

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
        foreach (var name in new[] { "Pause Button", "Settings Button", "Buy Button", "Coins" })
            Assert.True(game.Object("HUD Canvas/UI/" + name).ActiveSelf, $"{name} hidden");
        // While they are in use the pointer is a finger, so the cursor stays free to reach them.
        Assert.Equal(!shown, game.CursorLocked);
    }
}

/// <summary>The first levels, one after the other, won with keyboard and mouse alone.</summary>
public sealed class OpeningLevelsPlayTests
{
    [Fact]
    public void OpeningLevels_PlayedWithKeyboardAndMouse_AreWonOneAfterTheOther()
    {
        using var game = new PlaySession(level: 0);
        var pilot = new Pilot(game);
        pilot.Wait(60);

        // 0: three zombies in the yard.
        Assert.True(pilot.Fight(Zombies(game), () => game.CurrentLevel == 1), "level 0: zombies left standing");
        Assert.True(WaitForLevelContent(pilot, game, "Level01"), "level 1 did not start");
        Assert.Equal(6, TotalKills()); // three in front and the group's three from behind, each counted once

        // 1: the three fuel cans.
        foreach (var can in game.World.FindAll<Rotline.Game.Level.LevelItem>())
        {
            var at = can.Transform.Position;
            Assert.True(pilot.WalkTo(at, 0.3f, () => !can.Owner.IsAlive || !can.Owner.ActiveInHierarchy), $"level 1: could not reach the can at {at}");
        }
        Assert.True(WaitForLevelContent(pilot, game, "Level02"), "level 2 did not start");

        // 2: read the objective, close it with Enter, walk to the mast, close its call.
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        var mast = game.World.FindFirst<Rotline.Game.Level.ChatSpot>()!;
        Assert.True(pilot.WalkTo(mast.Transform.Position, mast.radius * 0.8f), "level 2: could not reach the mast");
        pilot.Wait(120);
        pilot.Tap(Key.Enter);
        Assert.True(WaitForLevelContent(pilot, game, "Level03"), "level 2 was not won by its chats");

        // 3: the camera sweep, then two zombies.
        Assert.True(pilot.Fight(Zombies(game), () => game.CurrentLevel == 4), "level 3: zombies left standing");
        Assert.Equal(8, TotalKills());
    }

    [Fact]
    public void HeadShot_AimedWithTheMouse_KillsWithTheIndicatorAndDropsAmmunition()
    {
        using var game = new PlaySession(level: 0);
        var pilot = new Pilot(game);
        pilot.Wait(60);
        pilot.Tap(Key.Enter);
        var indicator = game.Object("HUD Canvas/Head Shot");
        int dead() => game.World.FindAll<Rotline.Framework.NpcDamage>().Count(z => z.IsDead);
        // Held fire until one is near: a head shot counts from nearer than 15 m.
        Assert.True(pilot.Fight(Zombies(game), () => dead() > 0, aimHeight: 1.7f, maxRange: 12f), "nobody was killed");
        Assert.True(indicator.ActiveSelf, "the killing head shot showed no indicator");
        Assert.Contains(game.World.FindAll<Rotline.Framework.Pickup>(), p => p.kind == Rotline.Framework.PickupKind.Ammo);
        pilot.Wait(130);
        Assert.False(indicator.ActiveSelf); // hidden again 2 s later
        Assert.Equal(1, TotalKills());
    }

    private static int TotalKills() => Rotline.Game.Progress.PlayerPrefLevelControllers.GetTotalKills();

    private static Func<IEnumerable<SceneObject>> Zombies(PlaySession game) => () =>
        game.World.FindAll<Rotline.Framework.NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);

    private static bool WaitForLevelContent(Pilot pilot, PlaySession game, string name)
    {
        for (int i = 0; i < 900; i++)
        {
            if (game.World.FindFirst<Rotline.Game.Level.LevelController>()?.Owner is { IsAlive: true } c && c.Name == name && game.World.FindWithTag("Player") != null)
                return true;
            pilot.Wait(1);
        }
        return false;
    }
}

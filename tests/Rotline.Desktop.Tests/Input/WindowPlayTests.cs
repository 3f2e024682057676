using System.Diagnostics;
using System.Text.Json;
using Rotline.Engine.UI;

namespace Rotline.Desktop.Tests.Input;

/// <summary>The real window under a virtual display, driven by real X input events; the game reports back in its status file.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowPlayTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-play-" + Guid.NewGuid().ToString("N"));

    private static string? XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xdotool")).FirstOrDefault(File.Exists);

    [DisplayFact]
    public void RealInput_WalkCloseTheChatAndFreeTheCursor()
    {
        Assert.NotNull(display.Name);
        if (XdotoolPath == null)
            Assert.Fail("xdotool is missing: install the xdotool package (.ci/run does).");

        // Level 1: holding W for two seconds walks the player off the start (-2.1, 0, 8.2), forward being -z.
        var walked = Play(1, () =>
        {
            Xdo("keydown", "w");
            Thread.Sleep(2000);
            Xdo("keyup", "w");
        });
        Assert.True(walked.GetProperty("player")[2].GetSingle() < 5.2f, walked.ToString());

        // Level 2: Escape frees the cursor; a click on the chat's close control closes the line and fires nothing.
        // Where the control is once the line has slid in, read off the same layout headless.
        System.Numerics.Vector2 at;
        using (var layout = new PlaySession(level: 2))
        {
            layout.Play(extraFrames: 90);
            at = PlaySession.CentreOf(layout.Chat.chatCloseButton!.GetComponent<Button>()!);
        }
        var (x, y) = ((int)at.X, (int)at.Y);
        var closed = Play(2, () =>
        {
            Thread.Sleep(1000);
            Xdo("key", "Escape");
            Thread.Sleep(500);
            Xdo("mousemove", x.ToString(), y.ToString());
            Thread.Sleep(300);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
            Thread.Sleep(1000);
        });
        Assert.False(closed.GetProperty("cursorLocked").GetBoolean(), $"clicked at {x}, {y}: {closed}");
        Assert.Contains(closed.GetProperty("chat").GetString(), new[] { "Closing", "Closed" });
        Assert.Equal(12, closed.GetProperty("roundsInClip").GetInt32());
        Assert.Contains("HUD Canvas/Pause Panel", Panels(closed));

        // Escape pauses; RESUME, clicked, closes the panel and takes the cursor back.
        System.Numerics.Vector2 resume;
        using (var layout = new PlaySession(level: 1))
        {
            layout.Replay.Tap(Engine.Key.Escape);
            layout.Play(extraFrames: 5);
            resume = PlaySession.CentreOf(layout.Control<Button>("HUD Canvas/Pause Panel/Box/Resume Button"));
        }
        var resumed = Play(1, () =>
        {
            Xdo("key", "Escape");
            Thread.Sleep(700);
            Xdo("mousemove", ((int)resume.X).ToString(), ((int)resume.Y).ToString());
            Thread.Sleep(300);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
            Thread.Sleep(700);
        });
        Assert.DoesNotContain("HUD Canvas/Pause Panel", Panels(resumed));
        Assert.True(resumed.GetProperty("cursorLocked").GetBoolean(), resumed.ToString());
    }

    [DisplayFact]
    public void RealInput_MenuStarts_ALevelCardIsClicked_AndTheLevelLoadsWithTheEquippedGun()
    {
        Assert.NotNull(display.Name);
        if (XdotoolPath == null)
            Assert.Fail("xdotool is missing: install the xdotool package (.ci/run does).");
        System.Numerics.Vector2 levels, card;
        using (var layout = new PlaySession(level: null))
        {
            levels = PlaySession.CentreOf(layout.Control<Button>("Menu/Main/Levels Button"));
            card = PlaySession.CentreOf(layout.Control<Button>("Menu/Level Selection/Box/Level 06"));
        }
        var played = Play(null, () =>
        {
            Click(levels);
            Thread.Sleep(800);
            Click(card);
            Thread.Sleep(3000);
        }, prefs: "{ \"format\": \"rotline-prefs\", \"version\": 1, \"entries\": { \"GunSelected\": { \"int\": 12 }, \"IsGunUnlocked12\": { \"int\": 1 } } }");
        Assert.Equal("GamePlay", played.GetProperty("scene").GetString());
        Assert.Equal(5, played.GetProperty("level").GetInt32());
        Assert.Equal("AK47", played.GetProperty("weapon").GetString());
    }

    [DisplayFact]
    public void RealKeys_ShopAndGunScreen_WithoutTheMouse()
    {
        Assert.NotNull(display.Name);
        if (XdotoolPath == null)
            Assert.Fail("xdotool is missing: install the xdotool package (.ci/run does).");
        void Key(string key, int waitMs = 400)
        {
            Xdo("key", key);
            Thread.Sleep(waitMs);
        }

        // Level 1 on a fresh folder: the first-run coins; pause, Right to SHOP, Enter opens it, Enter buys the
        // first line (pistol ammunition, 100), Escape closes the shop and leaves the game paused.
        var shopped = Play(1, () =>
        {
            Key("Escape", 700);
            Key("Right");
            Key("Return", 600);
            Key("Return", 600);
            Key("Escape", 600);
        });
        Assert.Equal(900, shopped.GetProperty("coins").GetInt32());
        Assert.Contains("HUD Canvas/Pause Panel", Panels(shopped));
        Assert.DoesNotContain("HUD Canvas/Shop Panel", Panels(shopped));

        // The menu: Down twice to GUNS, Enter, "." pages onto the owned GLOCK II and so equips it; Escape goes back
        // with the choice on PLAY again, and Enter starts the level with that gun.
        var played = Play(null, () =>
        {
            Key("Down");
            Key("Down");
            Key("Return", 700);
            Key("period", 500);
            Key("Escape", 700);
            Key("Return", 3500);
        }, prefs: "{ \"format\": \"rotline-prefs\", \"version\": 1, \"entries\": { \"IsGunUnlocked1\": { \"int\": 1 } } }");
        Assert.Equal("GamePlay", played.GetProperty("scene").GetString());
        Assert.Equal("GLOCK II", played.GetProperty("weapon").GetString());
    }

    private void Click(System.Numerics.Vector2 at)
    {
        Xdo("mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        Xdo("mouseup", "1");
    }

    [DisplayFact]
    public void RecordedInTheWindow_WithRealInput_ReplaysHeadlessToTheSameEnd_AtOneAndFourTimes()
    {
        Assert.NotNull(display.Name);
        if (XdotoolPath == null)
            Assert.Fail("xdotool is missing: install the xdotool package (.ci/run does).");
        Directory.CreateDirectory(_folder);
        var recording = Path.Combine(_folder, "window.json");
        // Walk, turn, shoot, reload and pause mid-reload, resume, walk sideways: the window's own frame times throughout.
        var recorded = Play(1, () =>
        {
            Xdo("key", "Return");
            Thread.Sleep(500);
            Xdo("keydown", "w");
            Thread.Sleep(1500);
            Xdo("keyup", "w");
            for (int i = 0; i < 15; i++)
            {
                Xdo("mousemove_relative", "5", "0");
                Thread.Sleep(40);
            }
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
            Thread.Sleep(400);
            Xdo("key", "r");
            Thread.Sleep(300);
            Xdo("key", "Escape");
            Thread.Sleep(800);
            Xdo("key", "Escape");
            Xdo("keydown", "a");
            Thread.Sleep(800);
            Xdo("keyup", "a");
            Thread.Sleep(500);
        }, extra: ["--record", recording]);
        Assert.True(recorded.GetProperty("roundsInClip").GetInt32() + recorded.GetProperty("roundsInReserve").GetInt32() < 60, "no shot was recorded");

        foreach (var speed in new[] { "1", "4" })
        {
            var status = Path.Combine(_folder, $"replayed-{speed}.json");
            var (code, _, stderr) = GameProcess.RunApart(["--headless", "--replay", recording, "--replay-speed", speed, "--status", status, "--data-dir", Path.Combine(_folder, "replay-" + speed)]);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(status));
            var replayed = doc.RootElement;
            foreach (var name in new[] { "scene", "level", "health", "coins", "roundsInClip", "roundsInReserve", "weapon", "cursorLocked", "chat", "panels" })
                Assert.True(recorded.GetProperty(name).ToString() == replayed.GetProperty(name).ToString(), $"{name} at {speed}x: {replayed.GetProperty(name)}, recorded {recorded.GetProperty(name)}");
            for (int i = 0; i < 3; i++)
                Assert.InRange(replayed.GetProperty("player")[i].GetSingle() - recorded.GetProperty("player")[i].GetSingle(), -0.01f, 0.01f);
        }
    }

    private static List<string?> Panels(JsonElement status) =>
        status.GetProperty("panels").EnumerateArray().Select(p => p.GetString()).ToList();

    /// <summary>Starts the game at a level, waits for its window, runs <paramref name="act"/> with the pointer in the window, stops it and reads its status.</summary>
    /// <param name="level">Null starts at the main menu, as a player does.</param>
    /// <param name="prefs">Progress to start with (the preference file's JSON), or null for a fresh player.</param>
    /// <param name="extra">More options for the game.</param>
    private JsonElement Play(int? level, Action act, string? prefs = null, string[]? extra = null)
    {
        var status = Path.Combine(_folder, $"status-{level}-{Guid.NewGuid():N}.json");
        var data = Path.Combine(_folder, $"data-{Guid.NewGuid():N}");
        // The game's own advertisements would cover the controls this test clicks.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"ads.enabled\": false }");
        if (prefs != null)
            File.WriteAllText(Path.Combine(data, Rotline.Engine.Prefs.PreferenceStore.FileName), prefs);
        string[] start = level is int l ? ["--level", l.ToString()] : [];
        var game = GameProcess.Start(
            [.. start, "--data-dir", data, "--status", status, "--width", "1280", "--height", "720", .. extra ?? []],
            display.Name!);
        try
        {
            WaitForWindow();
            // No window manager: focus follows the pointer, so it stays inside the window.
            Xdo("mousemove", "640", "360");
            Thread.Sleep(1500);
            act();
        }
        finally
        {
            int code = GameProcess.Stop(game);
            Assert.True(code == 0, $"exit code {code}");
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(status));
        return doc.RootElement.Clone();
    }

    private void WaitForWindow()
    {
        for (int i = 0; i < 100; i++)
        {
            if (Xdo("search", "--name", "Rotline").Trim().Length > 0)
                return;
            Thread.Sleep(200);
        }
        Assert.Fail("The game's window did not appear within 20 s.");
    }

    private string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo(XdotoolPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

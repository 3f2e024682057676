/*
 * Tests that a recorded session can be trusted to reproduce the play it came from. Record plays a
 * scenario in a PlaySession through a Pilot, saves the recording and gathers the end state; the
 * replay tests then start the game as its own process on that file and compare its status report,
 * exit code and output. A third test skips the game and sends synthetic frames through
 * FrameWriter, Recording and RecordedInput. All files go to one temporary folder per test case,
 * which Dispose removes.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rotline.Desktop.Input;
using Rotline.Desktop.Replay;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.WorldBehaviours;
using Xunit.Abstractions;

namespace Rotline.Desktop.Tests.Replay;

/// <summary>Sessions played headless through the input path and recorded, then replayed by the game itself (--replay) to the same end.</summary>
public sealed class RecordingTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not share the folder. It is
    /// created when first needed, which is why Dispose looks for it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-recording-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each value selects a scenario in Record and also names the recording's file.
    /// </summary>
    public enum Play { LevelWon, DeathAndRestart, Purchase, PauseMidReload }

    [Theory]
    [InlineData(Play.LevelWon)]
    [InlineData(Play.DeathAndRestart)]
    [InlineData(Play.Purchase)]
    [InlineData(Play.PauseMidReload)]
    public void RecordedPlay_ReplaysHeadless_ToTheSameEnd_AtItsOwnSpeedAndAtFourTimes(Play play)
    {
        var (file, expected, frames) = Record(play);
        long size = new FileInfo(file).Length;
        // A minute is 3600 frames at 60 a second: 20480 bytes over 7200 frames give 10.0 KB.
        output.WriteLine($"{play}: {frames} frames, {size} bytes, {size * 3600.0 / frames / 1024:0.0} KB a minute");

        // Null leaves the option out, so the game's default speed applies. Both runs must reach
        // the same frame count and end: speed may change the pace but not the steps.
        foreach (var speed in new string?[] { null, "4" })
        {
            // Separate folders and status files keep the second run from picking up anything the
            // first one left.
            var data = Path.Combine(_folder, "data-" + (speed ?? "1"));
            var status = Path.Combine(_folder, $"status-{speed ?? "1"}.json");
            var args = new List<string> { "--headless", "--replay", file, "--status", status, "--data-dir", data };
            if (speed != null)
                args.AddRange(["--replay-speed", speed]);
            var (code, stdout, stderr) = GameProcess.RunApart(args, timeoutSeconds: 300);
            Assert.True(code == 0, $"replay at {speed ?? "1"}x ended with {code}: {stderr}");
            Assert.Equal("", stdout);
            using var actual = JsonDocument.Parse(File.ReadAllBytes(status));
            // The run must stop because the recording ran out, not for another reason that also
            // exits with 0.
            Assert.Equal("replay ended", actual.RootElement.GetProperty("ended").GetString());
            Assert.Equal(frames, actual.RootElement.GetProperty("frames").GetProperty("count").GetInt32());
            AssertSameEnd(expected, actual.RootElement, $"{play} at {speed ?? "1"}x");
            // The replay plays from its own copy of the recorded progress; the player's folder gains none.
            Assert.False(File.Exists(Path.Combine(data, Engine.Prefs.PreferenceStore.FileName)));
        }
    }

    /// <summary>
    /// Each row holds a label, a change to the JSON of a valid recording, and a part of the
    /// expected message. A change that returns null asks for the file to be replaced by unrelated
    /// JSON. The damaged input is still valid Base64, so the refusal has to come from the decoded
    /// bytes or their frame count.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject?>, string> Refused => new()
    {
        { "another version", r => { r["version"] = "0.0.1-other"; return r; }, "recorded by version 0.0.1-other" },
        { "other content", r => { r["contentHash"] = new string('0', 64); return r; }, "recorded with other content" },
        { "a later format", r => { r["formatVersion"] = 2; return r; }, "plays format 1 only" },
        { "damaged input", r => { r["input"] = Convert.ToBase64String([1, 2, 3, 4]); return r; }, "is damaged" },
        { "fewer frames than it says", r => { r["frames"] = r["frames"]!.GetValue<int>() + 5; return r; }, "is damaged" },
        { "not a recording", _ => null, "is not a recorded session" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Replay_OfAFileItCannotPlay_IsRefusedWithAClearMessageAndStatus2(string what, Func<JsonObject, JsonObject?> change, string message)
    {
        // Starts from a recording that was saved properly, so the change is what causes the
        // refusal.
        var (file, _, _) = Record(Play.Purchase);
        var changed = change(JsonNode.Parse(File.ReadAllText(file))!.AsObject());
        File.WriteAllText(file, changed?.ToJsonString() ?? "{\"settings\": {}}");
        var data = Path.Combine(_folder, "data");
        var (code, stdout, stderr) = GameProcess.RunApart(["--headless", "--replay", file, "--data-dir", data]);
        Assert.True(code == 2, $"{what}: exit {code}, {stderr}");
        Assert.Contains(message, stderr);
        Assert.Equal("", stdout);
        // The refusal must leave no progress file behind in the data folder.
        Assert.False(File.Exists(Path.Combine(data, Engine.Prefs.PreferenceStore.FileName)), what);
    }

    [Fact]
    public void Frames_OfEveryDevice_ReadBackAsPlayed_AndFiveMinutesOfBusyPlayStaySmall()
    {
        var played = new List<(float Delta, RawInputFrame Input)>();
        var writer = new FrameWriter();
        // One frame is changed in place throughout, so keys, buttons and the mouse position carry
        // over from step to step as on a real device.
        var f = new RawInputFrame();
        f.Clear();
        // A fixed seed gives the same input, and so the same file size, on each run.
        var rng = new Random(7);
        // 18000 frames, at 60 a second.
        const int fiveMinutes = 5 * 60 * 60;
        for (int i = 0; i < fiveMinutes; i++)
        {
            // Held keys and buttons change every second or so; the mouse moves most frames; the frame time wavers as a window's does.
            if (i % 50 == 0) f.Keys[(int)Key.W] = !f.Keys[(int)Key.W];
            if (i % 70 == 0) f.Keys[(int)Key.LeftShift] = !f.Keys[(int)Key.LeftShift];
            if (i % 30 == 0) f.MouseButtons[0] = !f.MouseButtons[0];
            f.MouseDelta = i % 4 == 0 ? Vector2.Zero : new Vector2(rng.Next(-6, 7), rng.Next(-3, 4));
            f.MousePosition += f.MouseDelta;
            f.Wheel = i % 600 == 0 ? -1 : 0;
            if (i == 3000) f.PadConnected = true;
            // The stick moves on each of these frames, from about -0.83 to almost -1, and the
            // trigger is held for 10 frames out of 20. The loop does not reset either when the pad
            // is disconnected at 3600.
            if (i > 3000 && i < 3600) { f.PadAxes[(int)PadAxis.LeftY] = -i / 3600f; f.PadButtons[(int)PadButton.RightTrigger] = i % 20 < 10; }
            if (i == 3600) f.PadConnected = false;
            f.Touches.Clear();
            // One finger for 59 frames, x going from 101 to 159; the list is cleared each frame,
            // so it is gone afterwards.
            if (i > 5000 && i < 5060) f.Touches.Add(new Vector2(100 + i - 5000, 600));
            float delta = i % 9 == 0 ? 1f / 59f : 1f / 60f;
            var screen = i < 4000 ? (1280, 720) : (1600, 900); // the window resized
            writer.Add(delta, f, screen);
            // The live frame goes on changing, so the list needs a copy; storing f itself would
            // make all entries equal to the last.
            var copy = new RawInputFrame();
            copy.CopyFrom(f);
            played.Add((delta, copy));
        }
        var file = Path.Combine(_folder, "busy.json");
        Directory.CreateDirectory(_folder);
        // FrameCount has to agree with the input, as a recording that claims more frames is
        // refused as damaged.
        var recording = new Recording { GameVersion = Recording.ThisVersion, FrameCount = writer.Count, Input = writer.ToArray() };
        Assert.Null(recording.Save(file));
        long size = new FileInfo(file).Length;
        output.WriteLine($"five minutes of busy input: {size} bytes");
        // 307200 bytes, about 17 a frame, with the JSON around the input included.
        Assert.True(size < 300 * 1024, $"{size} bytes");

        // Load reports failure by returning null with a message, which the exception carries into
        // the test result.
        var back = new RecordedInput(Recording.Load(file, out var error) ?? throw new InvalidOperationException(error));
        var read = new RawInputFrame();
        for (int i = 0; i < played.Count; i++)
        {
            // Advance moves to the next frame and gives its duration; Poll then fills in that
            // frame's input, so the two must stay in this order.
            Assert.True(back.Advance(out float delta));
            back.Poll(read);
            var (d, want) = played[i];
            // Screen stays null until the size first changes, at frame 4000, and holds the new
            // size from then on.
            Assert.Equal(i < 4000 ? null : (1600, 900), back.Screen);
            // Floats are compared exactly: a replay steps the game with these values, and rounding
            // could lead it to another end.
            Assert.True(d == delta && want.Keys.SequenceEqual(read.Keys) && want.MouseButtons.SequenceEqual(read.MouseButtons)
                        && want.MousePosition == read.MousePosition && want.MouseDelta == read.MouseDelta && want.Wheel == read.Wheel
                        && want.PadConnected == read.PadConnected && want.PadButtons.SequenceEqual(read.PadButtons)
                        && want.PadAxes.SequenceEqual(read.PadAxes) && want.Touches.SequenceEqual(read.Touches), $"frame {i} read back otherwise");
        }
        // The input must end right after the last recorded frame.
        Assert.False(back.Advance(out _));
    }

    // Plays one session through the input path alone, records it, and gathers its end as --status reports it.
    private (string File, JsonElement Expected, int Frames) Record(Play play)
    {
        // Purchase starts in the menu, the others in a level. Recording has to be asked for here,
        // since Recorder is used at the end.
        using var game = new PlaySession(level: play switch { Play.LevelWon => 8, Play.Purchase => null, Play.DeathAndRestart => 0, _ => 1 }, record: true);
        var pilot = new Pilot(game);
        switch (play)
        {
            case Play.LevelWon:
                pilot.Wait(90);
                pilot.Tap(Key.Enter);
                var goal = game.World.FindFirst<FinalPointAndOtherConditions>()!;
                var yard = game.World.FindWithTag(DistanceIdentifier.DestinationTag)!.Transform.Position;
                // The two waypoints lead from z 8 to z -8 at x 7 before the destination. The &&
                // stops at the first walk that fails.
                Assert.True(pilot.WalkTo(new Vector3(7, 0, 8), 1f) && pilot.WalkTo(new Vector3(7, 0, -8), 1f) && pilot.WalkTo(yard, 0.5f));
                // Waits for the goal in single steps, at most 900. Running out is not checked here
                // but shows in the wait for level 9 below.
                for (int i = 0; i < 900 && !goal.Fired; i++)
                    pilot.Wait(1);
                Assert.True(pilot.WaitForLevel(9, 6 * 60));
                pilot.Wait(30);
                break;
            case Play.DeathAndRestart:
                // Left standing once the objective is read, the player is killed and the level loads again; then restarted from the pause panel.
                pilot.Wait(90);
                pilot.Tap(Key.Enter);
                // The count is taken before the wait, so a rise shows that the level was loaded
                // again.
                int loads = game.World.Scenes.LoadCount;
                for (int i = 0; i < 7200 && game.World.Scenes.LoadCount == loads; i++)
                    pilot.Wait(1);
                Assert.True(game.World.Scenes.LoadCount > loads, $"the player was not killed: {game.Player.GetComponent<Rotline.Framework.PlayerCharacter>()!.health} health, chat {game.ChatState}, held {game.World.Time.IsHeld}");
                pilot.Wait(60);
                // Read again, so that the restart's load is not confused with the one after the
                // death.
                loads = game.World.Scenes.LoadCount;
                pilot.Tap(Key.Escape);
                pilot.Wait(2);
                // Clicks the button's centre through the pilot instead of calling Press, because
                // just what passes through the input path gets into the recording.
                pilot.Click(PlaySession.CentreOf(game.Control<Button>("HUD Canvas/Pause Panel/Box/Restart Button")));
                for (int i = 0; i < 600 && game.World.Scenes.LoadCount == loads; i++)
                    pilot.Wait(1);
                Assert.True(game.World.Scenes.LoadCount > loads, "the restart did not load the level");
                pilot.Wait(60);
                break;
            case Play.Purchase:
                pilot.Click(PlaySession.CentreOf(game.Control<Button>("Menu/Main/Store Button")));
                pilot.Wait(5);
                pilot.Click(PlaySession.CentreOf(game.Control<Button>("Menu/Store/Box/Five Button")));
                pilot.Wait(5);
                // 780 coins left show that the clicks reached the store; a missed button would
                // otherwise record a session without a purchase.
                Assert.Equal(1000 - 220, Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount());
                break;
            case Play.PauseMidReload:
                pilot.Wait(30);
                for (int i = 0; i < 3; i++)
                {
                    // Three clicks come before R, and Escape follows R after 20 frames. The pause
                    // is then held for 120 and must still be on before the second Escape lifts it.
                    pilot.Click(new Vector2(640, 300));
                    pilot.Wait(20);
                }
                pilot.Tap(Key.R);
                pilot.Wait(20);
                pilot.Tap(Key.Escape);
                pilot.Wait(120);
                Assert.True(game.PausePanel.ActiveSelf);
                pilot.Tap(Key.Escape);
                pilot.Wait(60);
                break;
        }
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, $"{play}.json");
        var recording = game.Recorder!.Finish();
        Assert.Null(recording.Save(file));
        // The empty frame statistics and run end just fill the report's shape; AssertSameEnd skips
        // those parts.
        var end = StatusReport.Gather(game.World, new FrameStats(), new StatusReport.RunEnd("", 0, 0));
        // Without this option the serializer throws on NaN and infinity.
        var json = JsonSerializer.SerializeToElement(end, new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals });
        return (file, json, recording.FrameCount);
    }

    /// <summary>
    /// Goes through the expected properties: one missing from the actual report makes GetProperty
    /// throw, an extra one there is not noticed.
    /// </summary>
    private static void AssertSameEnd(JsonElement expected, JsonElement actual, string label)
    {
        foreach (var p in expected.EnumerateObject())
        {
            // These describe the run itself, not the state of the game, and differ between the
            // session and the replay process.
            if (p.Name is "startup" or "frames" or "ended")
                continue;
            var a = actual.GetProperty(p.Name);
            // Each coordinate may differ by less than 0.01. When the value is not an array, it
            // goes to the exact comparison below.
            if (p.Name == "player" && p.Value.ValueKind == JsonValueKind.Array)
            {
                var want = p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                var got = a.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                Assert.True(want.Zip(got).All(w => MathF.Abs(w.First - w.Second) < 0.01f), $"{label}: the player ended at {string.Join(", ", got)}, not {string.Join(", ", want)}");
                continue;
            }
            // Compares the serialized text, so nested values must match exactly, in order as well.
            Assert.True(JsonSerializer.Serialize(p.Value) == JsonSerializer.Serialize(a), $"{label}: {p.Name} is {a}, not {p.Value}");
        }
    }
}

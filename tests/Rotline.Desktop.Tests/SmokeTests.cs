/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its output
 * and the files it leaves behind. Each test points the game at paths under its own temp folder,
 * starts it through GameProcess, and then reads the screenshot, log, status or preference file.
 * Tests that draw take their display name from the VirtualDisplay fixture, while the headless ones
 * need none. Exit status 0 stands for a good run, 1 for a run that failed, and 2 for options or a
 * data folder that were refused.
 */
namespace Rotline.Desktop.Tests;

[Collection(RealWindowCollection.Name)]
public sealed class SmokeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two of them share this
    /// folder. Only the path is made here; the game or the test creates the folder when something
    /// is first written to it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-smoke-" + Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public void Window_SixtyFrames_DrawsTheSceneAndUiAndExitsCleanly()
    {
        // DisplayFact only checks that a display is named or that Xvfb is installed. The name is
        // still null if the server did not start, so that case is caught here before the game
        // runs.
        Assert.NotNull(display.Name);
        // Nothing here creates the "shots" folder, so the game has to make it before it can write
        // the picture.
        var shot = Path.Combine(_folder, "shots", "frame.png");
        var data = Path.Combine(_folder, "data");

        var (code, output) = GameProcess.Run(
            ["--scene", "Demo", "--frames", "60", "--screenshot", shot, "--data-dir", data, "--width", "960", "--height", "540", "--level", "3"], display.Name);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var png = Png.Read(shot);
        Assert.Equal((960, 540), (png.Width, png.Height));

        // Neither blank nor uniform: many colours and real contrast.
        var colours = new HashSet<int>();
        // Running sums of the luminance and of its square are enough to get the spread in one
        // pass, without keeping the samples.
        double sum = 0, sumSq = 0;
        for (int y = 0; y < png.Height; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                // The three channels are packed into one integer, so the set counts distinct
                // colours.
                colours.Add(r << 16 | g << 8 | b);
                double lum = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += lum;
                sumSq += lum * lum;
            }
        }
        // This has to match the number of samples the loops take: 480 x 270 = 129600 for a 960 x
        // 540 picture. It does so only because both sides are even; an odd side would add a row or
        // column that the division drops.
        int n = (png.Width / 2) * (png.Height / 2);
        // The standard deviation is the root of the mean square less the squared mean. A picture
        // half at luminance 0 and half at 20 has mean 10 and mean square 200, so its spread is
        // exactly 10 and it would just fail the check below.
        double stdDev = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        Assert.True(stdDev > 10, $"luminance spread {stdDev:F1}");

        // The 3D view: the lit, patterned ground fills the bottom left, far from the clear colour (115, 140, 166).
        var ground = new HashSet<int>();
        double groundDistance = 0;
        for (int y = 420; y < 530; y++)
        {
            for (int x = 10; x < 300; x++)
            {
                var (r, g, b) = png.At(x, y);
                ground.Add(r << 16 | g << 8 | b);
                // Each pixel adds its summed channel differences: (100, 120, 130) would add 15 +
                // 20 + 36 = 71.
                groundDistance += Math.Abs(r - 115) + Math.Abs(g - 140) + Math.Abs(b - 166);
            }
        }
        // The divisor is the size of the sampled block, rows 420 to 529 by columns 10 to 299.
        // Change it together with the loop bounds, or the average is wrong.
        groundDistance /= 110 * 290;
        Assert.True(ground.Count > 30 && groundDistance > 30, $"ground: {ground.Count} colours, {groundDistance:F0} from the clear colour");

        // The UI label's dark panel with light text sits over the sky in the top left corner.
        int dark = 0, light = 0;
        // The block is 66 rows by 410 columns, 27060 pixels. The limits below therefore ask for
        // roughly 18% dark and 1% light, and pixels that are neither count for nothing.
        for (int y = 20; y < 86; y++)
        {
            for (int x = 20; x < 430; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r + g + b < 200)
                    dark++;
                else if (r > 200 && g > 200 && b > 200)
                    light++;
            }
        }
        Assert.True(dark > 5000 && light > 300, $"label panel: {dark} dark and {light} light pixels");

        // A clean exit saved the preference store with the level asked for, and wrote the default controls.
        Assert.Contains("\"CurrentLevel\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "input.json")));
    }

    // A display number no test or person here uses: named, but not there.
    private const string MissingDisplay = ":987";

    /// <summary>
    /// Each row is one whole run of the game. The expected text is only a fragment that must occur
    /// somewhere in the output, so a row can check the telling part of a longer message.
    /// </summary>
    public static TheoryData<string[], string?, int, string> CommandLines => new()
    {
        // arguments, DISPLAY (null: unset), exit status, what the output says
        { ["--help"], null, 0, "--screenshot <FILE>" },
        { ["--frames", "many"], null, 2, "--frames needs a whole number" },
        { ["--level", "-1"], null, 2, "--level needs a whole number" },
        { ["--level", $"{Rotline.Game.Level.LevelController.LastLevelNumber + 1}"], null, 2, $"--level needs a whole number from 0 to {Rotline.Game.Level.LevelController.LastLevelNumber}" },
        { ["--level", "99"], null, 2, $"--level needs a whole number from 0 to {Rotline.Game.Level.LevelController.LastLevelNumber}" },
        { ["--screenshot"], null, 2, "--screenshot needs a value" },
        { ["--fly"], null, 2, "Unknown option '--fly'" },
        { ["--scene", "NoSuchScene"], null, 2, "--scene: there is no scene 'NoSuchScene'; the scenes are Demo, FrameworkArena, GamePlay, MainMenu" },
        { ["--scene", "gameplay"], null, 2, "there is no scene 'gameplay' (did you mean 'GamePlay'?)" },
        { ["--scene", "/etc/passwd"], null, 2, "there is no scene '/etc/passwd'" },
        { ["--scene", "../../x"], MissingDisplay, 2, "there is no scene '../../x'" },
        { ["--headless", "--scene", "NoSuchScene"], null, 2, "there is no scene 'NoSuchScene'" },
        { ["--scene", " "], null, 2, "--scene needs a value" },
        { ["--headless", "--frames", "2", "--status", "/proc/rotline-status/s.json"], null, 1, "The status could not be written to '/proc/rotline-status/s.json'" },
        { ["--headless", "--screenshot", "shot.png"], null, 2, "--screenshot needs a window; nothing is drawn with --headless." },
        { ["--frames", "5"], null, 1, "No display was found (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless" },
        { ["--frames", "5"], MissingDisplay, 1, $"No display was found (DISPLAY is '{MissingDisplay}', which cannot be opened); run with --headless" },
        { ["--bench-render"], null, 1, "run with --headless" },
        { ["--bench-render"], MissingDisplay, 1, "run with --headless" },
        { ["--headless", "--bench-render"], MissingDisplay, 2, "--bench-render measures drawing in a window; it cannot run with --headless." },
        { ["--headless", "--replay", "r.json", "--replay-speed", "100"], null, 2, "--replay-speed needs a number from 0.1 to 64." },
        { ["--headless", "--replay-speed", "2"], null, 2, "--replay-speed needs --replay FILE." },
        { ["--headless", "--replay", "r.json", "--record", "s.json"], null, 2, "--record and --replay cannot be given together." },
        { ["--headless", "--replay", "r.json", "--level", "3"], null, 2, "--replay starts where the recording started" },
        { ["--headless", "--replay", "/nonexistent/r.json"], null, 2, "--replay: there is no file '/nonexistent/r.json'." },
        { ["--headless", "--replay", "/etc"], null, 2, "--replay: '/etc' cannot be read" },
        { ["--headless", "--frames", "2", "--record", "/proc/rotline-rec/r.json"], null, 1, "The recording could not be written to '/proc/rotline-rec/r.json'" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void CommandLine_Options_ExitCodeAndMessage(string[] args, string? displayName, int expectedCode, string expectedText)
    {
        // The data folder goes last, which keeps files out of the player's real folder. It also
        // means that a row ending in a bare "--screenshot" is followed by "--data-dir", and the
        // expected message shows that the next option is not taken as the missing value.
        var (code, output) = GameProcess.Run([.. args, "--data-dir", Path.Combine(_folder, "data")], displayName);
        Assert.True(code == expectedCode, $"exit code {code}:\n{output}");
        Assert.Contains(expectedText, output);
        // Refused or played, the windowing library never got as far as a warning of its own.
        Assert.DoesNotContain("GLFW", output);
    }

    [Fact]
    public void Version_PrintsTheReleaseTheMenuShows()
    {
        var (code, stdout, stderr) = GameProcess.RunApart(["--version"]);
        Assert.True(code == 0, $"exit code {code}:\n{stdout}{stderr}");
        // Only the start is compared, so the program may print more after the version.
        Assert.StartsWith(Rotline.Game.GameInfo.Version, stdout.Trim());
    }

    [Fact]
    public void Headless_Status_ReportsTheRunAndStandardOutputStaysEmpty()
    {
        var status = Path.Combine(_folder, "status.json");
        var data = Path.Combine(_folder, "data");

        // No scene is named: the level number alone must lead to the GamePlay scene, which the
        // status is checked for below.
        var (code, stdout, stderr) = GameProcess.RunApart(["--headless", "--frames", "30", "--level", "2", "--status", status, "--data-dir", data]);

        Assert.True(code == 0, $"exit code {code}:\n{stdout}{stderr}");
        // Standard output is captured apart from standard error here, so a stray line printed by
        // the game shows up as a failure.
        Assert.Equal("", stdout);
        var log = File.ReadAllText(Path.Combine(data, "rotline.log"));
        Assert.Contains("INFO\tHandleAdLoaded event received.", log);
        Assert.Contains("INFO\tHandleInterstitialLoaded event received.", log);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(status));
        var r = doc.RootElement;
        Assert.Equal(("GamePlay", 2, "Level02"), (r.GetProperty("scene").GetString(), r.GetProperty("level").GetInt32(), r.GetProperty("levelContent").GetString()));
        Assert.Equal(3, r.GetProperty("player").GetArrayLength());
        Assert.Equal(100, r.GetProperty("health").GetSingle());
        // A fresh data folder: the first-run coins, paid though the run went straight into a level.
        Assert.Equal(Rotline.Game.Menu.MainMenuQualityController.FirstRunBonus, r.GetProperty("coins").GetInt32());
        Assert.True(r.GetProperty("roundsInClip").GetInt32() > 0);
        var objective = r.GetProperty("objective");
        Assert.Equal(("Call the others from the mast", 0, 2), (objective.GetProperty("text").GetString(), objective.GetProperty("done").GetInt32(), objective.GetProperty("needed").GetInt32()));
        Assert.Contains("Chat Window/ChatPanel", r.GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
        // A run that reaches its --frames limit reports "frames" as its ending, where one stopped
        // by a signal reports "signal".
        Assert.Equal(("frames", 0, 0), (r.GetProperty("ended").GetString(), r.GetProperty("failedLoads").GetInt32(), r.GetProperty("logErrors").GetInt32()));
        // The first frame is the start-up's; every later one is counted.
        Assert.Equal(29, r.GetProperty("frames").GetProperty("count").GetInt32());
    }

    [Fact]
    public void LogFile_LinkPlantedUnderItsName_IsReplacedNotWrittenThrough()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me\n");
        // The link stands where the game will put its log. If the game opened that name and wrote
        // to it, the text would land in the victim file.
        File.CreateSymbolicLink(Path.Combine(data, "rotline.log"), victim);

        var (code, _, stderr) = GameProcess.RunApart(["--headless", "--frames", "2", "--data-dir", data]);

        Assert.True(code == 0, $"exit code {code}:\n{stderr}");
        Assert.Equal("keep me\n", File.ReadAllText(victim));
        // LinkTarget is null for an ordinary file. The read that follows shows that a log really
        // is there under the name.
        Assert.Null(new FileInfo(Path.Combine(data, "rotline.log")).LinkTarget);
        Assert.StartsWith("INFO\t", File.ReadAllText(Path.Combine(data, "rotline.log")));
    }

    [Theory]
    [InlineData("level")]
    [InlineData("template")]
    [InlineData("scene")]
    public void Headless_SceneThatFailsToLoad_ExitsOneAndSaysSo(string broken)
    {
        // A copy of the content with one file broken, found above the working folder as the game finds its own.
        var root = Path.Combine(_folder, "game");
        // The relative path of each file is kept, so the copy has the same folder tree as the real
        // content.
        foreach (var f in Directory.GetFiles(Rotline.Game.GameBoot.FindContentRoot()!, "*.yaml", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, "content", Path.GetRelativePath(Rotline.Game.GameBoot.FindContentRoot()!, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Each case breaks a different layer: the level's template, a prop's template or the scene
        // itself. All of them must surface as a failure of the GamePlay scene. The level file has
        // to be the one for the --level given below.
        var file = broken switch
        {
            "level" => "templates/levels/level02.yaml",
            "template" => "templates/props/barrel.yaml",
            _ => "scenes/GamePlay.yaml",
        };
        // The unknown key is what makes the load fail. The leading line break keeps it on a line
        // of its own even when the file does not end with one.
        File.AppendAllText(Path.Combine(root, "content", file), "\nnot_a_key: 1\n");
        var status = Path.Combine(_folder, "status.json");

        // The working folder decides which content is found, so starting in the copy's root makes
        // the game load the broken files.
        var (code, stdout, stderr) = GameProcess.RunApart(
            ["--headless", "--frames", "10", "--level", "2", "--status", status, "--data-dir", Path.Combine(_folder, "data")], workingDirectory: root);

        Assert.True(code == 1, $"exit code {code}:\n{stdout}{stderr}");
        Assert.Equal("", stdout);
        Assert.Contains("Scene load failed: Scene 'GamePlay' has", stderr);
        Assert.Contains("1 scene load(s) failed in this run; the log says why.", stderr);
        // The status is written even though the run fails, and it counts the one failed load.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(status));
        Assert.Equal(1, doc.RootElement.GetProperty("failedLoads").GetInt32());
    }

    /// <summary>Stopped by a signal, either run ends as the menu's quit does: the pending progress saved, the status written.</summary>
    [Theory]
    [InlineData("TERM", true)]
    [InlineData("INT", true)]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    public void Signal_EndsTheRunCleanly_SavingAndReporting(string signal, bool headless)
    {
        // The headless rows need no display, so the theory cannot be skipped as a whole. A
        // windowed row without a display returns here and counts as passed.
        if (!headless && display.Name == null)
            return;
        var data = Path.Combine(_folder, "data");
        var status = Path.Combine(_folder, "status.json");
        // No --frames limit is given, so the run keeps going until the signal arrives.
        string[] args = ["--level", "3", "--data-dir", data, "--status", status, "--width", "640", "--height", "360"];
        using var game = GameProcess.Start(headless ? ["--headless", .. args] : args, headless ? null : display.Name);
        // Playing: the level's content is in (the log says so once the menu's ads or the level have started).
        var log = Path.Combine(data, "rotline.log");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls because the game creates and fills its log at its own pace. After 60 seconds the
        // loop gives up and the signal is sent anyway, leaving the result to the assertions.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && ReadShared(log).Contains("HandleInterstitialLoaded event received.")))
            Thread.Sleep(100);
        Thread.Sleep(1000);

        int code = GameProcess.Stop(game, signal: signal);

        Assert.True(code == 0, $"exit code {code} after SIG{signal}:\n{ReadShared(log)}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(status));
        Assert.Equal(("signal", "GamePlay", 3), (doc.RootElement.GetProperty("ended").GetString(), doc.RootElement.GetProperty("scene").GetString(), doc.RootElement.GetProperty("level").GetInt32()));
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        // The level must have reached the preference file on disk, not just the status report.
        Assert.Equal(3, prefs.RootElement.GetProperty("entries").GetProperty("CurrentLevel").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// The game may still hold its log open for writing. Sharing for both reading and writing lets
    /// this read go on beside it, where File.ReadAllText, which shares for reading only, can be
    /// refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Theory]
    [InlineData("--data-dir", "/dev/null")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--data-dir", "/proc/rotline-data")]
    [InlineData("ROTLINE_DATA_DIR", "/dev/zero")]
    [InlineData("ROTLINE_DATA_DIR", "/proc/rotline-data")]
    public void DataFolder_Unusable_OneLineAndStatusTwo(string source, string folder)
    {
        // Each row gives the folder through one source only, the option or the variable, so the
        // message has to name the source that was really used.
        var env = new Dictionary<string, string> { ["ROTLINE_DATA_DIR"] = source == "ROTLINE_DATA_DIR" ? folder : "" };
        string[] args = source == "--data-dir" ? ["--headless", "--frames", "1", "--data-dir", folder] : ["--headless", "--frames", "1"];

        var (code, output) = GameProcess.Run(args, environment: env);

        Assert.True(code == 2, $"exit code {code}:\n{output}");
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails the
        // test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The data folder '{folder}' (from {source}) cannot be used", line);
    }

    [DisplayFact]
    public void Screenshot_UnwritablePath_ReportsItAndExitsNonZero()
    {
        // The folder for the picture cannot be created under /proc, so the drawing itself works
        // and only the save at the end fails.
        var (code, output) = GameProcess.Run(
            ["--scene", "Demo", "--frames", "3", "--screenshot", "/proc/rotline-shot/frame.png", "--data-dir", Path.Combine(_folder, "data")], display.Name);
        Assert.True(code != 0, $"exit code {code}:\n{output}");
        Assert.Contains("Screenshot could not be written", output);
    }

    public void Dispose()
    {
        // Some tests never cause the folder to be made, such as those with an unusable data
        // folder, and Directory.Delete throws when its target is missing.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

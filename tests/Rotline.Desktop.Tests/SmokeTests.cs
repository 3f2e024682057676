/*
 * Runs the real game as a child process and judges it from outside, by exit code, printed text,
 * saved files and screenshot pixels. Tests that open a window take their display from the shared
 * VirtualDisplay fixture; the command line and data folder tests pass none. Files that a test asks
 * for go under its own temporary folder, which Dispose removes.
 */
namespace Rotline.Desktop.Tests;

/// <summary>
/// The collection keeps these tests from running beside others, and the class fixture starts one
/// display for the whole class instead of one per test.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class SmokeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder.
    /// Only the path is made here.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-smoke-" + Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public void Window_SixtyFrames_DrawsTheSceneAndUiAndExitsCleanly()
    {
        // DisplayFact only checks that a display or an Xvfb program can be found; a server that
        // fails to start can still leave the name null.
        Assert.NotNull(display.Name);
        var shot = Path.Combine(_folder, "shots", "frame.png");
        var data = Path.Combine(_folder, "data");

        var (code, output) = GameProcess.Run(
            ["--scene", "Demo", "--frames", "60", "--screenshot", shot, "--data-dir", data, "--width", "960", "--height", "540", "--level", "3"], display.Name);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var png = Png.Read(shot);
        Assert.Equal((960, 540), (png.Width, png.Height));

        // Neither blank nor uniform: many colours and real contrast.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int y = 0; y < png.Height; y += 2)
        {
            // Every second pixel both ways is enough for the statistics: 480 * 270 = 129,600
            // samples, the same number as n below.
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                colours.Add(r << 16 | g << 8 | b);
                double lum = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += lum;
                sumSq += lum * lum;
            }
        }
        int n = (png.Width / 2) * (png.Height / 2);
        // Standard deviation as the root of the mean square less the squared mean, which needs
        // just the two running sums.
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
                groundDistance += Math.Abs(r - 115) + Math.Abs(g - 140) + Math.Abs(b - 166);
            }
        }
        // Mean per pixel of the three channel differences added up, over the 110 rows and 290
        // columns scanned above.
        groundDistance /= 110 * 290;
        Assert.True(ground.Count > 30 && groundDistance > 30, $"ground: {ground.Count} colours, {groundDistance:F0} from the clear colour");

        // The UI label's dark panel with light text sits over the sky in the top left corner.
        int dark = 0, light = 0;
        // The area holds 66 * 410 = 27,060 pixels, so the limits ask for roughly a fifth of it
        // dark and one in a hundred light.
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

    /// <summary>
    /// Status 0 is success, 2 a command line that cannot be understood, and 1 a valid one that
    /// cannot be carried out, such as asking for frames with no display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--screenshot <FILE>")]
    [InlineData(new[] { "--headless", "--frames", "5" }, 0, "headless")]
    [InlineData(new[] { "--frames", "many" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--level", "-1" }, 2, "--level needs a whole number")]
    [InlineData(new[] { "--level", "20" }, 2, "--level needs a whole number from 0 to 19")]
    [InlineData(new[] { "--level", "99" }, 2, "--level needs a whole number from 0 to 19")]
    [InlineData(new[] { "--screenshot" }, 2, "--screenshot needs a value")]
    [InlineData(new[] { "--fly" }, 2, "Unknown option '--fly'")]
    [InlineData(new[] { "--frames", "5" }, 1, "No display was found")]
    [InlineData(new[] { "--bench-render" }, 1, "run with --headless")]
    public void CommandLine_Options_ExitCodeAndMessage(string[] args, int expectedCode, string expectedText)
    {
        // The data folder comes last, so the bare --screenshot row is followed by another option;
        // the expected message shows that an option name is not taken as the missing value.
        var (code, output) = GameProcess.Run([.. args, "--data-dir", Path.Combine(_folder, "data")]);
        Assert.True(code == expectedCode, $"exit code {code}:\n{output}");
        Assert.Contains(expectedText, output);
    }

    /// <summary>
    /// A device, an ordinary file and a path under /proc, where no folder can be created, fail in
    /// different ways but must give the same message.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "/dev/null")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--data-dir", "/proc/rotline-data")]
    [InlineData("ROTLINE_DATA_DIR", "/dev/zero")]
    [InlineData("ROTLINE_DATA_DIR", "/proc/rotline-data")]
    public void DataFolder_Unusable_OneLineAndStatusTwo(string source, string folder)
    {
        var env = new Dictionary<string, string> { ["ROTLINE_DATA_DIR"] = source == "ROTLINE_DATA_DIR" ? folder : "" };
        string[] args = source == "--data-dir" ? ["--headless", "--frames", "1", "--data-dir", folder] : ["--headless", "--frames", "1"];

        var (code, output) = GameProcess.Run(args, environment: env);

        Assert.True(code == 2, $"exit code {code}:\n{output}");
        // Single is the real check: a stack trace or a second message would add lines and fail it.
        // The message must also name the setting the folder came from.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The data folder '{folder}' (from {source}) cannot be used", line);
    }

    [DisplayFact]
    public void Screenshot_UnwritablePath_ReportsItAndExitsNonZero()
    {
        // The frames can be drawn, but nothing can be created under /proc, so only saving the
        // picture fails.
        var (code, output) = GameProcess.Run(
            ["--scene", "Demo", "--frames", "3", "--screenshot", "/proc/rotline-shot/frame.png", "--data-dir", Path.Combine(_folder, "data")], display.Name);
        Assert.True(code != 0, $"exit code {code}:\n{output}");
        Assert.Contains("Screenshot could not be written", output);
    }

    public void Dispose()
    {
        // A case that failed early or wrote nothing leaves no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

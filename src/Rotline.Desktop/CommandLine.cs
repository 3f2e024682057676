using System.Globalization;

namespace Rotline.Desktop;

/// <summary>The executable's options, parsed; a bad value gives a message and exit code 2, never a crash.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        rotline [options]
          --headless            run without a window (no drawing, no sound)
          --frames N            run N frames, then quit cleanly
          --screenshot FILE     write a PNG of the last frame drawn to FILE
          --status FILE         at exit, write what the game is doing to FILE (JSON: scene, level,
                                player position, cursor, open panels, frame times)
          --data-dir DIR        where the preference store and input.json live
          --scene NAME          start in this scene ("Demo": the built-in demo scene)
          --level N             start at level N (stored as the current level)
          --width W --height H  window size (default 1280 x 720)
          --fullscreen          start in full screen
          --no-vsync            do not wait for vertical sync
          --fps N               target frame rate (0: as fast as possible)
          --bench-render        measure the renderer against plain drawing, print the figures, quit
          --bench-play FILE     play level swaps, reloads, spawns and crowds; write their frame times
                                to FILE (JSON), quit (with --headless: no window, paced at 60 Hz)
          --help                this text
        rotline check-content   check the game's content files and report problems
        """;

    public bool Help;
    public bool Headless;
    public int Frames = -1;
    public string? Screenshot;
    public string? Status;
    public string? Scene;
    public int? Level;
    public int Width = 1280;
    public int Height = 720;
    public bool FullScreen;
    public bool VSync = true;
    public int? TargetFps;
    public bool BenchRender;
    public string? BenchPlay;

    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--fullscreen":
                    o.FullScreen = true;
                    break;
                case "--no-vsync":
                    o.VSync = false;
                    break;
                case "--bench-render":
                    o.BenchRender = true;
                    break;
                case "--frames":
                    if (!Int(args, ref i, 0, int.MaxValue, out o.Frames, out error))
                        return o;
                    break;
                case "--level":
                    // Only levels that exist: a stored level past the end would leave an empty sky.
                    if (!Int(args, ref i, 0, Rotline.Game.Level.LevelController.LastLevelNumber, out int level, out error))
                        return o;
                    o.Level = level;
                    break;
                case "--width":
                    if (!Int(args, ref i, 160, 16_384, out o.Width, out error))
                        return o;
                    break;
                case "--height":
                    if (!Int(args, ref i, 120, 16_384, out o.Height, out error))
                        return o;
                    break;
                case "--fps":
                    if (!Int(args, ref i, 0, 1000, out int fps, out error))
                        return o;
                    o.TargetFps = fps;
                    break;
                case "--screenshot":
                    if (!Text(args, ref i, out o.Screenshot, out error))
                        return o;
                    break;
                case "--bench-play":
                    if (!Text(args, ref i, out o.BenchPlay, out error))
                        return o;
                    break;
                case "--status":
                    if (!Text(args, ref i, out o.Status, out error))
                        return o;
                    break;
                case "--scene":
                    if (!Text(args, ref i, out o.Scene, out error))
                        return o;
                    break;
                case "--data-dir":
                    // Read by DataFolder.Resolve; only checked here.
                    if (!Text(args, ref i, out _, out error))
                        return o;
                    break;
                default:
                    error = $"Unknown option '{a}'. Try --help.";
                    return o;
            }
        }
        return o;
    }

    private static bool Int(IReadOnlyList<string> args, ref int i, int min, int max, out int value, out string? error)
    {
        string name = args[i];
        value = 0;
        error = null;
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}.";
            return false;
        }
        i++;
        return true;
    }

    private static bool Text(IReadOnlyList<string> args, ref int i, out string? value, out string? error)
    {
        string name = args[i];
        value = null;
        error = null;
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        return true;
    }
}

/*
 * Turns the argument list into one object that says what to run and with which settings; nothing
 * is run here. Parse declares the options and subcommands, lets the library match them, then works
 * through the outcome in a fixed order: unknown tokens, bad values, help or version, subcommands,
 * and last the options for playing. Single values are checked by the parsers that TextOption and
 * IntOption attach, while combinations are checked at the end of Parse and in RecordingConflict. A
 * caller must look at the error before using the object, which may then hold only its defaults.
 */
using System.CommandLine;
using System.Globalization;

namespace Rotline.Desktop;

/// <summary>The executable's options and its subcommands, parsed; a bad value gives a message and exit code 2, never a crash.</summary>
/// <remarks>The only reader of the command line: the data folder, the start scene and level come from here.</remarks>
internal sealed class CommandLine
{
    /// <summary>What the invocation asks for.</summary>
    public enum Action { Play, Help, CheckContent, RecordMusic, WriteIcons }

    /// <summary>
    /// Play stays in place unless Parse finds a subcommand, help or version, so an empty command
    /// line starts the game.
    /// </summary>
    public Action Command = Action.Play;
    public bool Headless;
    /// <summary>
    /// -1 means --frames was not given, which keeps it apart from an explicit 0.
    /// </summary>
    public int Frames = -1;
    public string? Screenshot;
    public string? Status;
    public string? Scene;
    /// <summary>
    /// Null means not given; 0 is a real choice, the first level.
    /// </summary>
    public int? Level;
    public string? DataDir;
    public int Width = 1280;
    public int Height = 720;
    public bool FullScreen;
    public bool VSync = true;
    /// <summary>
    /// Null means not given, while 0 asks for no limit.
    /// </summary>
    public int? TargetFps;
    public bool BenchRender;
    public string? BenchPlay;
    public string? Record;
    public string? Replay;
    /// <summary>
    /// Null means not given. When set, it lies between 0.1 and 64 and Replay is set too, or Parse
    /// reports an error.
    /// </summary>
    public double? ReplaySpeed;

    /// <summary>The folder `check-content` was given, or null for the game's own.</summary>
    public string? ContentFolder;

    /// <summary>`record-music`: the place whose music is recorded, and the WAV file it goes to.</summary>
    public string? MusicPlace;
    /// <summary>
    /// Filled only for record-music, like MusicPlace; both arguments are required there, so leaving
    /// one out is a parse error.
    /// </summary>
    public string? MusicFile;

    /// <summary>The folder `write-icons` writes into.</summary>
    public string? IconFolder;

    /// <summary>The help text, written for --help.</summary>
    public string HelpText { get; private set; } = "";

    /// <summary>
    /// Also true for --version, which Parse handles in the same branch.
    /// </summary>
    public bool Help => Command == Action.Help;

    /// <summary>
    /// Returns an object in every case and signals failure through the error alone. After an
    /// unknown token or a bad value the object still has Command set to Play and default settings,
    /// so it must not be acted on; after a conflict it is fully filled in.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;

        var headless = new Option<bool>("--headless") { Description = "run without a window (no drawing, no sound)" };
        var frames = IntOption("--frames", "N", "run N frames, then quit cleanly", 0, int.MaxValue);
        var screenshot = TextOption("--screenshot", "FILE", "write a PNG of the last frame drawn to FILE");
        var status = TextOption("--status", "FILE", "at exit (also on SIGTERM or Ctrl+C), write what the game is doing to FILE (JSON: scene, level, player position and health, coins, rounds, objective, open panels, frame times, failed loads)");
        var dataDir = TextOption("--data-dir", "DIR", "where the preference store, settings.json and input.json live");
        var scene = TextOption("--scene", "NAME", "start in this scene (\"Demo\": the built-in demo scene)");
        // Only levels that exist: the program checks the number against the campaign once its content is known
        // (reading the catalog here would load every level file before the window, and again for the game).
        var level = IntOption("--level", "N", "start at level N, 0 for the first, as the level cards number them (stored as the current level)", 0, int.MaxValue);
        var width = IntOption("--width", "W", "window width (default 1280)", 160, 16_384);
        var height = IntOption("--height", "H", "window height (default 720)", 120, 16_384);
        var fullScreen = new Option<bool>("--fullscreen") { Description = "start in full screen" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "do not wait for vertical sync" };
        var fps = IntOption("--fps", "N", "target frame rate (0: as fast as possible)", 0, 1000);
        var benchRender = new Option<bool>("--bench-render") { Description = "measure the renderer against plain drawing, print the figures, quit" };
        var benchPlay = TextOption("--bench-play", "FILE", "play level swaps, reloads, spawns and crowds; write their frame times to FILE (JSON), quit (with --headless: no window, paced at 60 Hz)");

        var record = TextOption("--record", "FILE", "record this session (its start and every frame's input) to FILE, written at exit");
        var replay = TextOption("--replay", "FILE", "play a recorded session back, in the window or with --headless, then quit");
        // Built by hand because the helpers below cover only text and whole numbers; it follows
        // the same pattern, with a missing value reaching the parser.
        var replaySpeed = new Option<double>("--replay-speed")
        {
            Description = "with --replay: how fast it plays, 0.1 to 64 times (default 1; headless without it: as fast as it runs)",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // The range test is written as a negated "inside" so that NaN, which TryParse
                // accepts, is refused: both comparisons are false for it. The invariant culture
                // makes 0.5 read the same on systems that use a decimal comma.
                if (r.Tokens.Count == 0 || !double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
                    || !(value >= 0.1 && value <= 64))
                {
                    r.AddError("--replay-speed needs a number from 0.1 to 64.");
                    // This value is not used: the added error makes Parse return before it reads
                    // any option.
                    return 0;
                }
                return value;
            },
        };

        // Optional, so a bare check-content leaves ContentFolder null.
        var folder = new Argument<string?>("folder") { Arity = ArgumentArity.ZeroOrOne, Description = "the content folder (default: the game's own)" };
        var check = new Command("check-content", "check the game's content files and report problems") { folder };
        var place = new Argument<string>("place") { Description = "farm, woods, quarry, town, fortRook, menu or theEnd" };
        var file = new Argument<string>("file") { Description = "the WAV file to write; a spectrogram PNG is written beside it" };
        var recordMusic = new Command("record-music", "render a place's music (all three layers) to a WAV file and a spectrogram picture, and print its measures") { place, file };
        var iconFolder = new Argument<string>("folder") { Description = "where to write rotline.png, rotline.ico and rotline.icns" };
        var icons = new Command("write-icons", "write the game's icon files (for packaging)") { iconFolder };
        var root = new RootCommand("Rotline, a first-person zombie shooter.")
        {
            headless, frames, screenshot, status, dataDir, scene, level, width, height, fullScreen, noVsync, fps, benchRender, benchPlay, record, replay, replaySpeed, check, recordMusic, icons,
        };

        // The actions are ours (Program runs them); these only mark the root and the subcommand as complete on their own.
        root.SetAction(_ => 0);
        check.SetAction(_ => 0);
        recordMusic.SetAction(_ => 0);
        icons.SetAction(_ => 0);
        var result = root.Parse(args);
        // Tested before the general errors because the library also reports an unmatched token as
        // an error, in its own words. With this order, --fulscreen gives "Unknown option
        // '--fulscreen'. Try --help."
        if (result.UnmatchedTokens.Count > 0)
        {
            error = $"Unknown option '{result.UnmatchedTokens[0]}'. Try --help.";
            return o;
        }
        if (result.Errors.Count > 0)
        {
            // Only the first problem is reported, even when several values are bad.
            error = result.Errors[0].Message;
            return o;
        }
        // Help and version are both answered by the library's own actions. First() finds its
        // option because RootCommand adds a version option by itself.
        if (result.Action is System.CommandLine.Help.HelpAction || result.GetResult(root.Options.OfType<VersionOption>().First()) != null)
        {
            o.Command = Action.Help;
            var text = new StringWriter();
            // Runs the library's action with its output sent to the writer instead of the console,
            // so the caller decides where the text goes. For --version, HelpText therefore holds
            // the version.
            result.Invoke(new InvocationConfiguration { Output = text });
            o.HelpText = text.ToString();
            return o;
        }
        // Commands are compared by reference with the objects declared above. Each subcommand
        // returns before the play options are read, so "--headless write-icons out" leaves
        // Headless false and skips the conflict checks.
        if (result.CommandResult.Command == icons)
        {
            o.Command = Action.WriteIcons;
            o.IconFolder = result.GetValue(iconFolder);
            return o;
        }
        if (result.CommandResult.Command == check)
        {
            o.Command = Action.CheckContent;
            o.ContentFolder = result.GetValue(folder);
            return o;
        }
        if (result.CommandResult.Command == recordMusic)
        {
            o.Command = Action.RecordMusic;
            o.MusicPlace = result.GetValue(place);
            o.MusicFile = result.GetValue(file);
            return o;
        }

        o.Headless = result.GetValue(headless);
        // Needs Given: reading an absent whole-number option directly yields 0, which would look
        // like --frames 0.
        o.Frames = Given(result, frames) ?? -1;
        o.Screenshot = result.GetValue(screenshot);
        o.Status = result.GetValue(status);
        o.DataDir = result.GetValue(dataDir);
        o.Scene = result.GetValue(scene);
        o.Level = Given(result, level);
        // An absent option keeps the field's initial 1280; a given one has already passed the
        // range check in IntOption.
        o.Width = Given(result, width) ?? o.Width;
        o.Height = Given(result, height) ?? o.Height;
        o.FullScreen = result.GetValue(fullScreen);
        // The option is negative and the field positive, so leaving the option out keeps vertical
        // sync on.
        o.VSync = !result.GetValue(noVsync);
        o.TargetFps = Given(result, fps);
        o.BenchRender = result.GetValue(benchRender);
        o.BenchPlay = result.GetValue(benchPlay);
        o.Record = result.GetValue(record);
        o.Replay = result.GetValue(replay);
        // The same test as Given, written out because that helper takes only whole-number options.
        // Without it an absent speed would read as 0 and trip the rule that a speed needs
        // --replay.
        o.ReplaySpeed = result.GetResult(replaySpeed) is { Implicit: false } ? result.GetValue(replaySpeed) : null;
        // Nothing is drawn without a window, so the picture asked for could never be written.
        if (o.Headless && o.Screenshot != null)
            error = "--screenshot needs a window; nothing is drawn with --headless.";
        else if (o.Headless && o.BenchRender)
            error = "--bench-render measures drawing in a window; it cannot run with --headless.";
        // Keeps an error already found: a headless run with both --screenshot and a stray
        // --replay-speed reports the screenshot.
        error ??= RecordingConflict(o);
        return o;
    }

    /// <summary>
    /// Returns the message for the first broken rule, or null when the options go together. It
    /// reads only the filled object, so it must run after every option has been copied over.
    /// </summary>
    private static string? RecordingConflict(CommandLine o)
    {
        if (o.Replay != null && o.Record != null)
            return "--record and --replay cannot be given together.";
        if (o.ReplaySpeed != null && o.Replay == null)
            return "--replay-speed needs --replay FILE.";
        if (o.Replay != null && (o.Scene != null || o.Level != null))
            return "--replay starts where the recording started; --scene and --level cannot be given with it.";
        // The left side is non-null when either file was given; both at once has been refused
        // above.
        if ((o.Replay ?? o.Record) != null && (o.BenchPlay != null || o.BenchRender))
            return "--record and --replay cannot be given with a benchmark.";
        return null;
    }

    /// <summary>
    /// Tells "not given" from a given 0: --fps 0 returns 0, no --fps returns null. The pattern
    /// fails both when there is no result at all and when the library filled one in without the
    /// user typing it.
    /// </summary>
    private static int? Given(ParseResult result, Option<int> option) => result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    // Zero or one value, so a missing value reaches the parser and gets our message rather than the library's.
    private static Option<string?> TextOption(string name, string valueName, string description) => new(name)
    {
        Description = description,
        HelpName = valueName,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // Blank text is refused as well as a missing value, so a text option that was given
            // never comes out of Parse as an empty string without an error.
            if (r.Tokens.Count == 0 || string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            {
                r.AddError($"{name} needs a value.");
                return null;
            }
            return r.Tokens[0].Value;
        },
    };

    /// <summary>
    /// Both bounds are inclusive and appear in the message: --width 100 answers "--width needs a
    /// whole number from 160 to 16384."
    /// </summary>
    private static Option<int> IntOption(string name, string valueName, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = valueName,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // TryParse also fails on fractions and on numbers too large for an int, so --frames
            // 3000000000 gets the range message instead of an exception.
            if (r.Tokens.Count == 0 || !int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
                || value < min || value > max)
            {
                r.AddError($"{name} needs a whole number from {min} to {max}.");
                return 0;
            }
            return value;
        },
    };
}

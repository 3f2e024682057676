using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;
using Rotline.Game;
using Rotline.Game.Progress;

namespace Rotline.Desktop;

internal static class Program
{
    /// <summary>The player's settings beside the progress file (the on-screen controls, the start scene); optional.</summary>
    public const string SettingsFileName = "settings.json";

    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        switch (options.Command)
        {
            case CommandLine.Action.Help:
                Console.Write(options.HelpText);
                return 0;
            case CommandLine.Action.CheckContent:
                var folder = options.ContentFolder ?? GameBoot.FindContentRoot();
                if (folder == null)
                {
                    Console.Error.WriteLine("check-content: the game's content folder was not found; name one: rotline check-content DIR");
                    return 2;
                }
                return ContentCheckCommand.Run(folder, Console.Out);
            case CommandLine.Action.RecordMusic:
                return Audio.MusicRecording.Run(options.MusicPlace!, options.MusicFile!, Console.Out, Console.Error);
            case CommandLine.Action.WriteIcons:
                try
                {
                    foreach (var file in Rendering.GameIcon.WriteFiles(options.IconFolder!))
                        Console.WriteLine(file);
                    return 0;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"write-icons: the icons cannot be written to '{options.IconFolder}': {e.Message}");
                    return 1;
                }
        }

        Replay.Recording? recording = null;
        if (options.Replay != null && (recording = Replay.Recording.Load(options.Replay, out var unplayable)) == null)
        {
            Console.Error.WriteLine(unplayable);
            return 2;
        }

        var (dataFolder, source) = DesktopDataFolder.Resolve(options.DataDir);
        if (DataFolder.Prepare(dataFolder) is string unusable)
        {
            Console.Error.WriteLine($"The data folder '{dataFolder}' (from {source}) cannot be used: {unusable}.");
            return 2;
        }
        string? contentRoot = GameBoot.FindContentRoot();
        if (contentRoot == null && options.Scene != Demo.DemoScene.Name)
        {
            Console.Error.WriteLine($"The game's content folder is missing ({GameBoot.ContentSearchDescription()}). "
                + "A downloaded game keeps it in the folder 'content' beside the executable: unpack the whole archive again.");
            return 1;
        }
        // A replay plays from a data folder of its own holding what the recording started from; the player's stay untouched.
        string playFolder = dataFolder;
        if (recording != null)
        {
            if (recording.Refusal(options.Replay!, Replay.Recording.ThisVersion, Replay.Recording.HashContent(contentRoot)) is string refused)
            {
                Console.Error.WriteLine(refused);
                return 2;
            }
            playFolder = recording.Unpack();
            options.Scene = recording.Scene;
            options.Width = recording.Width;
            options.Height = recording.Height;
        }
        try
        {
            return Play(options, dataFolder, playFolder, contentRoot, recording);
        }
        finally
        {
            if (playFolder != dataFolder)
                TryDelete(playFolder);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The replay's own folder '{folder}' could not be removed: {e.Message}");
        }
    }

    private static int Play(CommandLine options, string dataFolder, string playFolder, string? contentRoot, Replay.Recording? recording)
    {
        // Every line goes to the log file; warnings and errors to standard error too; standard output carries none.
        var errorCount = new ErrorCountLogSink();
        var log = new Log(new ErrorStreamLogSink(), errorCount);
        using var logFile = OpenLogFile(dataFolder);
        if (logFile != null)
            log.AddSink(logFile);
        var prefs = PreferenceStore.Open(playFolder, log);
        var platform = new DesktopPlatform(options.Width, options.Height) { HeadlessMonitor = recording?.Monitor ?? default };
        var settings = GameSettings.Load(Path.Combine(playFolder, SettingsFileName), log);
        int seed = recording?.Seed ?? Environment.TickCount;
        var world = new World(new WorldOptions { Log = log, Prefs = prefs, Platform = platform, Settings = settings, RandomSeed = seed });
        // Real play bounds each frame's fixed steps by real time too (tests leave it unset and stay repeatable);
        // a recorded session must step the same way each time it plays, so it leaves it unset too.
        bool recorded = recording != null || options.Record != null;
        if (!recorded)
            world.Time.WorkClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (contentRoot != null)
            GameBoot.Configure(world, contentRoot);
        else
            GameBoot.RegisterAssets(world.Assets);
        // A stored level past the end would leave an empty sky. A campaign that does not read bounds nothing:
        // the start then fails on the broken content and says so.
        if (options.Level is int asked && contentRoot != null
            && Rotline.Game.Level.Campaign.Of(world).LastLevelNumber is >= 0 and var last && asked > last)
        {
            Console.Error.WriteLine($"--level needs a whole number from 0 to {last}.");
            return 2;
        }
        // Refused like a level that does not exist, before any window: a fallback would play something not asked for.
        if (UnknownScene(world, options.Scene) is string noScene)
        {
            Console.Error.WriteLine(noScene);
            return 2;
        }
        if (!options.Headless && DesktopHost.NoDisplay() is string noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        if (!options.Headless && DesktopHost.WindowLibraryMissing() is string noLibrary)
        {
            Console.Error.WriteLine(noLibrary);
            return 1;
        }
        if (options.Level is int level)
        {
            world.MakeCurrent();
            PlayerPrefLevelControllers.SetCurrentLevel(level);
        }

        // Compiled in the background while the first scene loads and plays, not in the frame that first needs it.
        GameWarmup.Start(contentRoot, typeof(Program).Assembly, typeof(GameBoot).Assembly, typeof(World).Assembly);

        if (options.BenchRender)
            return Bench.RenderBench.Run(options, world, log);

        if (options.BenchPlay != null && options.Headless)
            return Bench.PlayBench.RunHeadless(world, options, log);

        var recorder = options.Record != null ? new Replay.SessionRecorder(options.Record, contentRoot, RequestedScene(options), seed) : null;
        var replay = recording != null ? new Replay.RecordedInput(recording) : null;
        if (options.Headless && recorded)
            return Replay.RecordedRun.RunHeadless(world, options, playFolder, log, errorCount, recorder, replay);

        if (options.Headless)
            return RunHeadless(world, options, log, errorCount);

        using var host = new DesktopHost(options, world, platform, playFolder, log, errorCount, recorder, replay);
        return host.Run(() => StartScene(world, options));
    }

    /// <summary>The log file of this run, <c>rotline.log</c> in the data folder, made new at each start; null when it cannot be (said on standard error).</summary>
    /// <remarks>The old file is removed and a new one created, so a link planted under the name is never written through.</remarks>
    private static FileLogSink? OpenLogFile(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LogFileName);
        try
        {
            var old = new FileInfo(path);
            string kind = "a folder";
            if (Directory.Exists(path) || old.LinkTarget == null && old.Exists && !RegularFile.IsRegular(path, out kind))
            {
                Console.Error.WriteLine($"The log file '{path}' is {kind}, not a regular file; this run keeps no log file.");
                return null;
            }
            if (old.LinkTarget != null || old.Exists)
                File.Delete(path);
            return new FileLogSink(path, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file '{path}' cannot be written ({e.Message}); this run keeps no log file.");
            return null;
        }
    }

    /// <summary>The log of the last run, beside the progress file.</summary>
    public const string LogFileName = "rotline.log";

    /// <summary>Why <paramref name="scene"/> cannot be started, or null when it can (or none was asked for).</summary>
    internal static string? UnknownScene(World world, string? scene)
    {
        if (scene == null || scene == Demo.DemoScene.Name || world.Scenes.Contains(scene))
            return null;
        var known = world.Scenes.Names.Append(Demo.DemoScene.Name).Order(StringComparer.Ordinal).ToArray();
        var near = known.FirstOrDefault(k => string.Equals(k, scene, StringComparison.OrdinalIgnoreCase));
        var hint = near != null ? $" (did you mean '{near}'?)" : "";
        return $"--scene: there is no scene '{scene}'{hint}; the scenes are {string.Join(", ", known)}.";
    }

    /// <summary>The world without a window, 60 frames a second of game time as fast as it runs, until the frame count, a quit or a stop signal.</summary>
    /// <returns>0 when it did what it was asked; 1 when a scene failed to load or the status could not be written.</returns>
    private static int RunHeadless(World world, CommandLine options, Log log, ErrorCountLogSink errors)
    {
        log.Info($"{GameInfo.Title}: headless");
        using var signals = new StopSignals(world);
        var stats = new FrameStats();
        StartScene(world, options);
        const float delta = 1f / 60f;
        int frame = 0;
        for (; (options.Frames < 0 || frame < options.Frames) && !world.QuitRequested; frame++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            world.MakeCurrent();
            world.Step(delta);
            float seconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (frame == 0)
                stats.RecordStartup(seconds, (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
            else
                stats.Record(seconds);
        }
        return Finish(world, options, stats, signals.Received ? "signal" : world.QuitRequested ? "quit" : "frames", errors, log);
    }

    /// <summary>The end of either run: the status report, the save, and the exit code that says whether the run did what it was asked.</summary>
    internal static int Finish(World world, CommandLine options, FrameStats stats, string how, ErrorCountLogSink errors, Log log, bool ok = true)
    {
        int failedLoads = world.Scenes.FailedLoads;
        if (failedLoads > 0)
        {
            log.Error($"{failedLoads} scene load(s) failed in this run; the log says why.");
            ok = false;
        }
        if (options.Status != null)
            ok &= StatusReport.Write(options.Status, world, stats, new StatusReport.RunEnd(how, failedLoads, errors.Errors), log);
        world.Shutdown();
        return ok ? 0 : 1;
    }

    /// <summary>"--scene Demo" builds the renderer's demo scene; anything else starts through <see cref="GameBoot.PickStartScene"/>.</summary>
    internal static void StartScene(World world, CommandLine options)
    {
        if (options.Scene == Demo.DemoScene.Name)
        {
            Demo.DemoScene.Build(world, props: 300);
            return;
        }
        GameBoot.BeforeFirstScene(world);
        // A level asked for on the command line goes straight into it, past the menu.
        world.Scenes.LoadNow(GameBoot.PickStartScene(world, RequestedScene(options)));
    }

    /// <summary>The scene the command line asks for at start, or null for the game's own choice.</summary>
    internal static string? RequestedScene(CommandLine options) => options.Scene ?? (options.Level != null ? SceneNames.GamePlay : null);
}

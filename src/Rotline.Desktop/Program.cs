using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;
using Rotline.Engine.Rendering;

namespace Rotline.Desktop;

internal static class Program
{
    /// <summary>The player's settings beside the progress file (the on-screen controls, the start scene); optional.</summary>
    public const string SettingsFileName = "settings.json";

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "check-content")
            return ContentCheckCommand.Run(args.Length > 1 ? args[1] : ContentFolder.Default(), Console.Out);
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataFolder = DataFolder.Resolve(args);
        if (DataFolder.Prepare(dataFolder) is string unusable)
        {
            Console.Error.WriteLine($"The data folder '{dataFolder}' (from {DataFolder.SourceOf(args)}) cannot be used: {unusable}.");
            return 2;
        }
        var log = new Log(new ConsoleLogSink());
        var prefs = PreferenceStore.Open(dataFolder, log);
        var platform = new DesktopPlatform(options.Width, options.Height);
        var settings = GameSettings.Load(Path.Combine(dataFolder, SettingsFileName), log);
        var world = new World(new WorldOptions { Log = log, Prefs = prefs, Platform = platform, Settings = settings });
        // Real play bounds each frame's fixed steps by real time too (tests leave it unset and stay repeatable).
        world.Time.WorkClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        BuiltInAssets.Register(world.Assets);
        SoundBank.Register(world.Assets);
        string? contentRoot = FindContent();
        if (contentRoot != null)
            Rotline.Game.GameBoot.Configure(world, contentRoot);
        else
            log.Warning("No content folder was found beside the executable or above the working folder; the demo scene is shown.");
        if (options.Level is int level)
            world.Prefs.SetInt("CurrentLevel", level);
        // Compiled in the background while the first scene loads and plays, not in the frame that first needs it.
        Rotline.Game.GameWarmup.Start(contentRoot, typeof(Program).Assembly, typeof(Rotline.Game.GameBoot).Assembly, typeof(World).Assembly);

        if (!options.Headless && !DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }

        if (options.BenchRender)
            return Bench.RenderBench.Run(options, world, log);

        if (options.BenchPlay != null && options.Headless)
            return Bench.PlayBench.RunHeadless(world, options, log);

        if (options.Headless)
        {
            log.Info($"{Rotline.Game.GameInfo.Title}: headless");
            if (options.Screenshot != null)
                log.Warning("--screenshot needs a window; nothing is drawn with --headless.");
            StartScene(world, options, log);
            const float delta = 1f / 60f;
            for (int i = 0; (options.Frames < 0 || i < options.Frames) && !world.QuitRequested; i++)
                world.Step(delta);
            world.Shutdown();
            return 0;
        }

        using var host = new DesktopHost(options, world, platform, dataFolder, log);
        return host.Run(() => StartScene(world, options, log));
    }

    /// <summary>The scene asked for, else the first registered one, else the built-in demo (also reachable as "--scene Demo").</summary>
    internal static void StartScene(World world, CommandLine options, Log log)
    {
        var names = world.Scenes.Names.ToList();
        if (options.Scene == Demo.DemoScene.Name && !world.Scenes.Contains(Demo.DemoScene.Name))
        {
            Demo.DemoScene.Build(world, props: 300);
            return;
        }
        if (options.Scene != null)
        {
            if (world.Scenes.Contains(options.Scene))
            {
                world.Scenes.LoadNow(options.Scene);
                return;
            }
            log.Warning(names.Count == 0
                ? $"Scene '{options.Scene}' does not exist (no scenes are registered); showing the demo scene."
                : $"Scene '{options.Scene}' does not exist; known scenes: {string.Join(", ", names)}.");
        }
        if (names.Count > 0)
        {
            world.Scenes.LoadNow(Rotline.Game.GameBoot.PickStartScene(world));
            return;
        }
        Demo.DemoScene.Build(world, props: 300);
    }

    /// <summary>./content when run from the repository, else the copy shipped beside the executable.</summary>
    private static string? FindContent()
    {
        var local = ContentFolder.Default();
        if (Directory.Exists(Path.Combine(local, "scenes")))
            return local;
        return Rotline.Game.GameBoot.FindContentRoot(AppContext.BaseDirectory);
    }
}

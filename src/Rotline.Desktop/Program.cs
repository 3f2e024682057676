/*
 * Runs the desktop game from command line to exit code. Main settles the cases that need no game
 * first, then checks the data folder, the display and the content folder, and only then builds the
 * world and its services. The parsed options pick one way to drive that world: a benchmark, a
 * windowless loop or the window host. The loop and the host both get their first scene from
 * StartScene. Exit code 2 reports a bad argument or folder, 1 a missing display or missing game
 * content.
 */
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
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        switch (options.Command)
        {
            // Help and the content check return from inside the switch, so neither prepares a data
            // folder or needs a display.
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
        }

        var (dataFolder, source) = DesktopDataFolder.Resolve(options.DataDir);
        // Prepare answers null when the folder can be used and otherwise the reason it cannot.
        // This comes before the preferences and settings below, which are opened in that folder.
        if (DataFolder.Prepare(dataFolder) is string unusable)
        {
            Console.Error.WriteLine($"The data folder '{dataFolder}' (from {source}) cannot be used: {unusable}.");
            return 2;
        }
        if (!options.Headless && !DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }
        string? contentRoot = GameBoot.FindContentRoot();
        // Only the demo scene may go on without content; the world then gets its assets registered
        // but no content configuration.
        if (contentRoot == null && options.Scene != Demo.DemoScene.Name)
        {
            Console.Error.WriteLine("The game's content folder was not found above the working folder or beside the executable.");
            return 1;
        }

        var log = new Log(new ConsoleLogSink());
        var prefs = PreferenceStore.Open(dataFolder, log);
        var platform = new DesktopPlatform(options.Width, options.Height);
        var settings = GameSettings.Load(Path.Combine(dataFolder, SettingsFileName), log);
        var world = new World(new WorldOptions { Log = log, Prefs = prefs, Platform = platform, Settings = settings });
        // Real play bounds each frame's fixed steps by real time too (tests leave it unset and stay repeatable).
        world.Time.WorkClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (contentRoot != null)
            GameBoot.Configure(world, contentRoot);
        else
            GameBoot.RegisterAssets(world.Assets);
        // SetCurrentLevel takes no world argument, so this world is made current before the call.
        if (options.Level is int level)
        {
            world.MakeCurrent();
            PlayerPrefLevelControllers.SetCurrentLevel(level);
        }

        // Compiled in the background while the first scene loads and plays, not in the frame that first needs it.
        GameWarmup.Start(contentRoot, typeof(Program).Assembly, typeof(GameBoot).Assembly, typeof(World).Assembly);

        if (options.BenchRender)
            return Bench.RenderBench.Run(options, world, log);

        // A play benchmark without --headless passes this test and goes on to the window host.
        if (options.BenchPlay != null && options.Headless)
            return Bench.PlayBench.RunHeadless(world, options, log);

        if (options.Headless)
        {
            log.Info($"{GameInfo.Title}: headless");
            if (options.Screenshot != null)
                log.Warning("--screenshot needs a window; nothing is drawn with --headless.");
            StartScene(world, options);
            const float delta = 1f / 60f;
            // A negative frame count runs until the world asks to quit, and zero steps nothing.
            // Each step is a fixed 1/60 s, so 120 frames advance the game by two seconds however
            // long they take to compute.
            for (int i = 0; (options.Frames < 0 || i < options.Frames) && !world.QuitRequested; i++)
                world.Step(delta);
            world.Shutdown();
            return 0;
        }

        using var host = new DesktopHost(options, world, platform, dataFolder, log);
        // The scene start is handed over as a callback, so the host decides when it runs.
        return host.Run(() => StartScene(world, options));
    }

    /// <summary>"--scene Demo" builds the renderer's demo scene; anything else starts through <see cref="GameBoot.PickStartScene"/>.</summary>
    internal static void StartScene(World world, CommandLine options)
    {
        if (options.Scene == Demo.DemoScene.Name)
        {
            Demo.DemoScene.Build(world, props: 300);
            return;
        }
        // An explicit --scene wins over --level; with neither, PickStartScene gets null and
        // chooses for itself.
        GameBoot.ApplyStoredSettings(world);
        // A level asked for on the command line goes straight into it, past the menu.
        world.Scenes.LoadNow(GameBoot.PickStartScene(world, options.Scene ?? (options.Level != null ? SceneNames.GamePlay : null)));
    }
}

using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Prefs;

namespace Rotline.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("""
                rotline [options]
                  --headless        run without a window
                  --frames N        run N frames, then quit cleanly
                  --data-dir DIR    where the preference store lives
                  --help            this text
                """);
            return 0;
        }
        int frames = -1;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && (fi + 1 >= args.Length || !int.TryParse(args[fi + 1], out frames) || frames < 0))
        {
            Console.Error.WriteLine("--frames needs a number of frames (0 or more).");
            return 2;
        }
        var log = new Log(new ConsoleLogSink());
        var prefs = PreferenceStore.Open(DataFolder.Resolve(args), log);
        var world = new World(new WorldOptions { Log = log, Prefs = prefs });
        log.Info($"{Rotline.Game.GameInfo.Title}: headless loop");
        // The window arrives with the renderer; until then the headless loop runs.
        const float delta = 1f / 60f;
        for (int i = 0; (frames < 0 || i < frames) && !world.QuitRequested; i++)
            world.Step(delta);
        world.Shutdown();
        return 0;
    }
}

using Raylib_cs;
using Rotline.Desktop.Audio;
using Rotline.Desktop.Input;
using Rotline.Desktop.Rendering;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop;

/// <summary>The window and the main loop: input in, one world frame, draw, sound, until asked to quit.</summary>
internal sealed class DesktopHost : IDisposable
{
    // A frame longer than this (a debugger stop, a window drag) counts as this long.
    private const float MaxFrameTime = 0.25f;

    private readonly CommandLine _options;
    private readonly World _world;
    private readonly DesktopPlatform _platform;
    private readonly Log _log;
    private readonly GameLoop _loop;
    private bool _showFrameCounter;
    private UiRenderer? _ui;
    private SceneRenderer? _renderer;
    private RaylibAudio? _audio;
    private bool _windowOpen;

    public DesktopHost(CommandLine options, World world, DesktopPlatform platform, string dataFolder, Log log)
    {
        _options = options;
        _world = world;
        _platform = platform;
        _log = log;
        var bindings = InputBindings.LoadOrCreate(dataFolder, log);
        foreach (var notice in bindings.Notices)
            world.Application.Notices.Add(notice);
        DesktopControls.CarryEarlierLook(world, bindings);
        _loop = new GameLoop(world, new RaylibInputDevice(), new DesktopInput(bindings));
        world.Application.Controls = new DesktopControls(_loop.Input, dataFolder, log);
    }

    /// <summary>Opens the window, builds the first scene with <paramref name="start"/>, runs the loop; returns the exit code.</summary>
    public int Run(Action start)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, Rotline.Game.GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            _log.Error("The window could not be opened (no display?). Run with --headless to play without one.");
            return 1;
        }
        _windowOpen = true;
        Raylib.SetWindowMinSize(640, 360);
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _platform.WindowOpened();
        _world.Application.TargetFrameRate = _options.TargetFps ?? (_options.VSync ? -1 : 0);
        if (_options.FullScreen)
            _platform.ToggleFullScreen();

        _ui = new UiRenderer();
        _renderer = new SceneRenderer(_ui);
        if (!_renderer.ShaderReady)
            _log.Warning("The lit shader did not compile; surfaces are drawn flat.");
        _audio = new RaylibAudio(_log, enabled: true);

        // Stopped by its process id (a script, the session ending): finish the frame and quit as from the menu,
        // so progress is saved and the status written.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                _world.Application.Quit();
            });
        start();
        var bench = _options.BenchPlay != null ? new Bench.PlayBench(_world, _options.BenchPlay, windowed: true) : null;
        int frame = 0;
        bool shotTaken = false;
        bool written = true;
        while (!_world.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyDown(KeyboardKey.LeftAlt) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                _platform.ToggleFullScreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
                _showFrameCounter = !_showFrameCounter;
            if (bench != null && !bench.BeforeFrame())
                break;
            float dt = frame == 0 ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
            if (frame > 0)
                _loop.Stats.Record(Raylib.GetFrameTime());
            long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            _loop.Frame(dt);
            bench?.StepDone(System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
            _audio.Update(_world);

            frame++;
            bool last = _options.Frames >= 0 && frame >= _options.Frames;
            Raylib.BeginDrawing();
            _renderer.Draw(_world);
            if (_showFrameCounter)
                DrawFrameCounter();
            DrawNotices();
            if (last && _options.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                written &= SaveScreenshot(_options.Screenshot);
                shotTaken = true;
            }
            Raylib.EndDrawing();
            if (last)
                break;
        }
        if (_options.Screenshot != null && !shotTaken && frame > 0)
        {
            // Closed before the frame count: draw the final state once more to capture it.
            Raylib.BeginDrawing();
            _renderer.Draw(_world);
            Rlgl.DrawRenderBatchActive();
            written &= SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
        }
        if (_options.Status != null)
            written &= StatusReport.Write(_options.Status, _world, _loop.Stats, _log);
        _world.Shutdown();
        return written ? 0 : 1;
    }

    public const string NoDisplayMessage = "No display was found (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless to play without a window.";

    /// <summary>Whether a window can be opened at all; without a display the window library would crash the process.</summary>
    public static bool DisplayAvailable() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // Top left, over everything: frames per second and the worst frame of the last second.
    private void DrawFrameCounter()
    {
        var stats = _loop.Stats;
        string text = $"{stats.FramesPerSecond:0} fps  worst {stats.WorstOfLastSecondMs:0.0} ms";
        Raylib.DrawRectangle(8, 8, 250, 28, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, 16, 13, 18, new Raylib_cs.Color(230, 230, 230, 255));
    }

    // Top of the screen, over every scene: what happened to a file of the player's, for the first seconds of the run.
    private void DrawNotices()
    {
        var notices = _world.Application.Notices.Showing(Raylib.GetTime());
        if (notices.Count == 0)
            return;
        const int size = 20, pad = 14, gap = 6;
        int width = Math.Max(200, Raylib.GetScreenWidth() - 80);
        var lines = new List<string>();
        foreach (var notice in notices)
        {
            if (lines.Count > 0)
                lines.Add("");
            lines.AddRange(Wrap(notice + ".", width - 2 * pad, size));
        }
        int height = lines.Count * (size + gap) - gap + 2 * pad;
        int x = (Raylib.GetScreenWidth() - width) / 2;
        Raylib.DrawRectangle(x, 40, width, height, new Raylib_cs.Color(20, 20, 24, 225));
        Raylib.DrawRectangleLines(x, 40, width, height, new Raylib_cs.Color(230, 190, 80, 255));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], x + pad, 40 + pad + i * (size + gap), size, new Raylib_cs.Color(240, 240, 240, 255));
    }

    internal static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
                line = next;
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }

    /// <summary>Reads the frame back and writes it ourselves: the library's own capture keeps only the file name.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            bool ok;
            try
            {
                // The library writes a path it is given; the player-file writer gives it a fresh temporary one.
                ok = Rotline.Engine.Platform.PlayerFile.Write(full, temp => Raylib.ExportImage(image, temp));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            if (ok)
                _log.Info($"Screenshot written to {full}");
            else
                _log.Error($"Screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _renderer?.Dispose();
        _ui?.Dispose();
        if (_windowOpen)
            Raylib.CloseWindow();
    }
}

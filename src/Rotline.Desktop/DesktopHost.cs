using Raylib_cs;
using Rotline.Desktop.Audio;
using Rotline.Desktop.Input;
using Rotline.Desktop.Rendering;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.UI;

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
    private readonly ErrorCountLogSink _errors;
    private readonly GameLoop _loop;
    private bool _showFrameCounter;
    private UiRenderer? _ui;
    private SceneRenderer? _renderer;
    private RaylibAudio? _audio;
    private bool _windowOpen;
    private readonly Replay.SessionRecorder? _recorder;
    private readonly Replay.RecordedInput? _replay;

    /// <param name="recorder">Records the session (--record), or null.</param>
    /// <param name="replay">Plays a recording instead of the devices (--replay), or null.</param>
    public DesktopHost(CommandLine options, World world, DesktopPlatform platform, string dataFolder, Log log, ErrorCountLogSink errors,
        Replay.SessionRecorder? recorder = null, Replay.RecordedInput? replay = null)
    {
        _recorder = recorder;
        _replay = replay;
        _options = options;
        _errors = errors;
        _world = world;
        _platform = platform;
        _log = log;
        _loop = Replay.RecordedRun.Prepare(world, dataFolder, log, replay ?? (IInputDevice)new RaylibInputDevice());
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
        SetWindowIcon();
        Raylib.SetWindowMinSize(640, 360);
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _platform.WindowOpened();
        _world.Application.TargetFrameRate = _options.TargetFps ?? (_options.VSync ? -1 : 0);
        if (_options.FullScreen)
            _platform.SetResolution(_platform.ScreenWidth, _platform.ScreenHeight, fullScreen: true);

        _ui = new UiRenderer();
        if (!_ui.ShippedFontLoaded)
            _log.Warning($"The game's font ({Path.Combine("content", "fonts", UiRenderer.RegularFontFile)}) was not found or did not load; text is drawn in the window library's small bitmap font.");
        _renderer = new SceneRenderer(_ui);
        if (!_renderer.ShaderReady)
            _log.Warning("The lit shader did not compile; surfaces are drawn flat.");
        _audio = new RaylibAudio(_log, enabled: true);

        using var signals = new StopSignals(_world);
        // Once the window is open: its real size and monitor are what the recording starts from.
        Replay.RecordedRun.Record(_world, _loop, _recorder);
        start();
        var bench = _options.BenchPlay != null ? new Bench.PlayBench(_world, _options.BenchPlay, windowed: true) : null;
        int frame = 0;
        bool shotTaken = false;
        bool written = true;
        bool closed = false;
        bool replayEnded = false;
        var pace = _replay != null ? new Replay.ReplayPace(_options.ReplaySpeed ?? 1) : null;
        while (!_world.QuitRequested && !(closed = Raylib.WindowShouldClose()))
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
                _showFrameCounter = !_showFrameCounter;
            if (bench != null && !bench.BeforeFrame())
                break;
            float dt = frame == 0 ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
            // The time of the frame before: the first one drawn is the start-up's, kept apart from play.
            if (frame == 1)
                _loop.Stats.RecordStartup(Raylib.GetFrameTime(), SinceProcessStartMs());
            else if (frame > 1)
                _loop.Stats.Record(Raylib.GetFrameTime());
            long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_replay != null)
            {
                // The recording's own frame times, as many a drawn frame as the speed asks.
                for (int i = pace!.FramesThisTick(); i > 0 && !_world.QuitRequested; i--)
                {
                    if (!_replay.Advance(out float recordedDt))
                    {
                        replayEnded = true;
                        break;
                    }
                    Replay.ReplayPace.FollowScreen(_world, _replay);
                    _loop.Frame(recordedDt);
                }
            }
            else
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
            if (last || replayEnded)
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
        written &= bench?.Written ?? true;
        written &= _recorder?.Save(_log) ?? true;
        string how = signals.Received ? "signal" : replayEnded ? "replay ended" : _world.QuitRequested ? "quit" : closed ? "window closed" : "frames";
        return Program.Finish(_world, _options, _loop.Stats, how, _errors, _log, written);
    }

    /// <summary>Why no window can be opened here, or null when one can; asked before the window library, which crashes the process without a display.</summary>
    /// <remarks>
    /// A set DISPLAY is opened once with the X library itself: a display that is named but not there (a stopped
    /// server, a wrong number) would otherwise end the process with a segmentation fault inside the library.
    /// </remarks>
    public static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? NoDisplayMessage("DISPLAY and WAYLAND_DISPLAY are not set")
                : null;
        try
        {
            var handle = X11.XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return NoDisplayMessage($"DISPLAY is '{display}', which cannot be opened");
            X11.XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoDisplayMessage($"DISPLAY is '{display}', but the X library libX11 is not installed");
        }
    }

    // The taskbar and window switcher show the game's own painted icon.
    private static void SetWindowIcon()
    {
        var icon = Raylib.LoadImageFromMemory(".png", GameIcon.Png(128));
        if (!Raylib.IsImageValid(icon))
            return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Why the window library cannot be loaded (missing beside the executable, or a system library it needs is
    /// not installed), or null when it loads.</summary>
    public static string? WindowLibraryMissing()
    {
        string file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        try
        {
            System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            string folder = AppContext.BaseDirectory;
            if (Rotline.Game.GameBoot.IsPublishedBuild && !File.Exists(Path.Combine(folder, file)))
                return $"The window library '{file}' is missing from '{folder}'; a downloaded game ships it beside the executable: unpack the whole archive again.";
            // The loader names every path it tried; the line about the real file says why it failed.
            var lines = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string why = lines.FirstOrDefault(l => l.Contains(file + ":", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? e.GetType().Name;
            return $"The window library '{file}' could not be loaded ({why})."
                + (OperatingSystem.IsLinux() ? " It needs the system's OpenGL and X11 libraries (Debian and Ubuntu: libgl1, libx11-6)." : "");
        }
    }

    /// <summary>The one message for every display that is not there; only the reason in brackets differs.</summary>
    public static string NoDisplayMessage(string reason) => $"No display was found ({reason}); run with --headless to play without a window.";

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }

    // Top left, over everything: frames per second and the worst frame of the last second.
    /// <summary>Where F3's frame counter is drawn: along the top right edge, above the HUD's buttons, where no panel or text sits.</summary>
    internal static RectF FrameCounterRect(int screenWidth, int screenHeight) => new(screenWidth - 258, 2, 250, 24);

    private void DrawFrameCounter()
    {
        var stats = _loop.Stats;
        string text = $"{stats.FramesPerSecond:0} fps  worst {stats.WorstOfLastSecondMs:0.0} ms";
        var r = FrameCounterRect(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, (int)r.X + 8, (int)r.Y + 3, 18, new Raylib_cs.Color(230, 230, 230, 255));
    }

    // Top of the screen, over every scene: what happened to a file of the player's, for the first seconds of the run.
    private void DrawNotices()
    {
        var notices = _world.Application.Notices.Showing(Raylib.GetTime());
        if (notices.Count == 0 || _ui == null)
            return;
        var font = _ui.RegularFont;
        const float size = 22, spacing = 1;
        const int pad = 16, gap = 6, top = 40;
        int width = Math.Min(1100, Math.Max(300, Raylib.GetScreenWidth() - 80));
        var lines = new List<string>();
        foreach (var notice in notices)
        {
            if (lines.Count > 0)
                lines.Add("");
            lines.AddRange(Wrap(notice + ".", width - 2 * pad, t => Raylib.MeasureTextEx(font, t, size, spacing).X));
        }
        int height = lines.Count * ((int)size + gap) - gap + 2 * pad;
        int x = (Raylib.GetScreenWidth() - width) / 2;
        Raylib.DrawRectangle(x, top, width, height, new Raylib_cs.Color(20, 20, 24, 230));
        Raylib.DrawRectangleLines(x, top, width, height, new Raylib_cs.Color(230, 190, 80, 255));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawTextEx(font, lines[i], new System.Numerics.Vector2(x + pad, top + pad + i * (size + gap)), size, spacing, new Raylib_cs.Color(240, 240, 240, 255));
    }

    // Breaks at spaces, and inside a long path at its separators, so every line fits the box.
    private static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var words = new List<(string Text, bool Glued)>();
        foreach (var word in text.Split(' '))
        {
            if (measure(word) <= width || !word.Contains('/'))
            {
                words.Add((word, false));
                continue;
            }
            var parts = word.Split('/');
            for (int i = 0; i < parts.Length; i++)
                words.Add((i == 0 ? parts[i] : "/" + parts[i], i > 0 && (i > 1 || parts[0].Length > 0)));
        }
        var lines = new List<string>();
        string line = "";
        foreach (var (word, glued) in words)
        {
            if (word.Length == 0)
                continue;
            string next = line.Length == 0 ? word : line + (glued ? "" : " ") + word;
            if (line.Length > 0 && measure(next) > width)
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

    private static double SinceProcessStartMs() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}

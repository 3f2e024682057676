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
    private readonly DesktopInput _input;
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
        _input = new DesktopInput(InputBindings.LoadOrCreate(dataFolder, log));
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

        start();
        int frame = 0;
        bool shotTaken = false, shotFailed = false;
        while (!_world.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyDown(KeyboardKey.LeftAlt) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                _platform.ToggleFullScreen();
            _input.Feed(_world.Input, _world.Application.CursorLocked);
            float dt = frame == 0 ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
            _world.MakeCurrent();
            _world.Step(dt);
            _audio.Update(_world);

            frame++;
            bool last = _options.Frames >= 0 && frame >= _options.Frames;
            Raylib.BeginDrawing();
            _renderer.Draw(_world);
            if (last && _options.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                shotFailed = !SaveScreenshot(_options.Screenshot);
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
            shotFailed = !SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
        }
        _world.Shutdown();
        // A script asking for a picture must learn it got none.
        return shotFailed ? 1 : 0;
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
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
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

/*
 * Holds the size, frame rate and cursor state the engine asks for and passes them to raylib once
 * there is a window. Until DesktopHost.Run calls WindowOpened, the setters only store their values
 * and the getters answer from those fields. WindowOpened then applies the stored frame rate and
 * cursor; the stored size is not applied there, since Run gives InitWindow its own.
 */
using Raylib_cs;
using Rotline.Engine.Platform;

namespace Rotline.Desktop;

/// <summary>The desktop window as the engine sees it: size, full screen, frame rate, cursor, links.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    private bool _windowOpen;
    private int _width;
    private int _height;
    private bool _cursorLocked;
    private bool _cursorVisible = true;

    public DesktopPlatform(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public string Name => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>
    /// With a window open this is raylib's live size, so a resize by the player shows here although
    /// _width keeps the last requested value.
    /// </summary>
    public int ScreenWidth => _windowOpen ? Raylib.GetScreenWidth() : _width;
    public int ScreenHeight => _windowOpen ? Raylib.GetScreenHeight() : _height;
    public bool FullScreen => _windowOpen && Raylib.IsWindowFullscreen();
    public int TargetFrameRate { get; private set; } = -1;

    public IReadOnlyList<Resolution> Resolutions { get; } =
        [new(960, 540), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440)];

    public Resolution Monitor
    {
        get
        {
            if (!_windowOpen)
                return HeadlessMonitor;
            int monitor = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        }
    }

    /// <summary>The monitor reported without a window: none, or the one a replayed session was played on.</summary>
    internal Resolution HeadlessMonitor { get; set; }

    /// <summary>Called once the window exists; until then sizes are remembered for it.</summary>
    internal void WindowOpened()
    {
        // Set before the two calls below, which would otherwise only store their values again and
        // never reach raylib.
        _windowOpen = true;
        SetTargetFrameRate(TargetFrameRate);
        SetCursor(_cursorLocked, _cursorVisible);
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        _width = width;
        _height = height;
        if (!_windowOpen)
            return;
        // The raylib call is a toggle, so it runs only when the state differs; asking twice for
        // full screen must not leave it.
        if (Raylib.IsWindowFullscreen() != fullScreen)
            Raylib.ToggleFullscreen();
        if (!fullScreen)
            Raylib.SetWindowSize(width, height);
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        TargetFrameRate = framesPerSecond;
        // −1 leaves pacing to vertical sync; 0 runs as fast as possible.
        if (_windowOpen)
            Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));
    }

    public void SetCursor(bool locked, bool visible)
    {
        _cursorLocked = locked;
        _cursorVisible = visible;
        if (!_windowOpen)
            return;
        // Locking wins over visibility: visible is only stored, because a disabled cursor is
        // hidden anyway.
        if (locked)
        {
            Raylib.DisableCursor();
            return;
        }
        // Enabling also shows the cursor, so hiding it has to come afterwards.
        Raylib.EnableCursor();
        if (visible)
            Raylib.ShowCursor();
        else
            Raylib.HideCursor();
    }

    public void OpenUrl(string url) => DesktopLinkOpener.Open(url);
}

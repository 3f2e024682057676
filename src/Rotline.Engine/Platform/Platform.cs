using System.Diagnostics;

namespace Rotline.Engine.Platform;

/// <summary>A screen mode the platform offers.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>What the host machine provides: the window, the desktop's link opener, the cursor.</summary>
public interface IPlatform
{
    string Name { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool FullScreen { get; }
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>The size of the monitor the window is on; zero while it is not known.</summary>
    Resolution Monitor { get; }

    void SetResolution(int width, int height, bool fullScreen);
    void SetTargetFrameRate(int framesPerSecond);
    void SetCursor(bool locked, bool visible);

    /// <summary>Hands an already validated http or https link to the desktop's opener.</summary>
    void OpenUrl(string url);
}

/// <summary>No window: remembers what was asked of it, for tests and tools.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> _opened = new();

    public string Name => "Headless";
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public int TargetFrameRate { get; private set; } = -1;
    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;
    public IReadOnlyList<string> OpenedUrls => _opened;

    public IReadOnlyList<Resolution> Resolutions { get; } =
        [new(960, 540), new(1280, 720), new(1600, 900), new(1920, 1080)];

    /// <summary>A pretend monitor, 1920 x 1080 unless a test sets another.</summary>
    public Resolution Monitor { get; set; } = new(1920, 1080);

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void SetCursor(bool locked, bool visible)
    {
        CursorLocked = locked;
        CursorVisible = visible;
    }

    public void OpenUrl(string url) => _opened.Add(url);
}

/// <summary>Opens a link with the desktop's opener, passing it as one argument and never through a shell.</summary>
public static class DesktopLinkOpener
{
    public static void Open(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
    }
}

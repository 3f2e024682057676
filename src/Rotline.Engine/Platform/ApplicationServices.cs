namespace Rotline.Engine.Platform;

/// <summary>Application-wide services the game calls: frame rate, quality, screen, links, quit, cursor, remote settings.</summary>
public sealed class ApplicationServices
{
    public const int MaxQualityLevel = 5;
    public const int MaxTextureLimit = 3;

    private readonly World _world;
    private readonly IPlatform _platform;
    private int _targetFrameRate = -1;
    private int _qualityLevel = 3;
    private int _textureLimit;
    private bool _cursorLocked;
    private bool _cursorVisible = true;

    internal ApplicationServices(World world, IPlatform platform, GameSettings settings)
    {
        _world = world;
        _platform = platform;
        Settings = settings;
    }

    public IPlatform Platform => _platform;

    public GameSettings Settings { get; }

    /// <summary>What the player is told on screen about their files.</summary>
    public NoticeBoard Notices { get; } = new();

    /// <summary>The host's rebindable controls, or null where the host has none to offer (headless runs).</summary>
    public IControlBindings? Controls { get; set; }

    /// <summary>Names of the quality levels 0 to 5.</summary>
    public static IReadOnlyList<string> QualityNames { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    /// <summary>Frames per second the host aims for; −1 leaves it to the platform (vertical sync).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            _platform.SetTargetFrameRate(value);
        }
    }

    /// <summary>Graphics quality 0 to 5; a value outside that range changes nothing.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            if ((uint)value > MaxQualityLevel)
                return;
            _qualityLevel = value;
        }
    }

    /// <summary>Texture resolution limit: 0 full size, each step halves it (at most 3).</summary>
    public int TextureLimit
    {
        get => _textureLimit;
        set => _textureLimit = Math.Clamp(value, 0, MaxTextureLimit);
    }

    public int ScreenWidth => _platform.ScreenWidth;
    public int ScreenHeight => _platform.ScreenHeight;
    public bool FullScreen => _platform.FullScreen;
    public IReadOnlyList<Resolution> Resolutions => _platform.Resolutions;

    /// <summary>The size of the monitor the window is on; zero while it is not known.</summary>
    public Resolution Monitor => _platform.Monitor;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            _world.Log.Warning($"Resolution {width} x {height} refused.");
            return;
        }
        _platform.SetResolution(width, height, fullScreen);
    }

    /// <summary>Store identifier of the running application (reverse-domain form), from the settings.</summary>
    public string Identifier => Settings.GetString("app.identifier", "com.rotline.game");

    public string PlatformName => _platform.Name;

    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            _cursorLocked = value;
            _platform.SetCursor(_cursorLocked, _cursorVisible);
        }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            _cursorVisible = value;
            _platform.SetCursor(_cursorLocked, _cursorVisible);
        }
    }

    /// <summary>Opens an http or https link in the desktop's browser; anything else is refused with a log line.</summary>
    /// <returns>Whether the link was handed to the opener.</returns>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.IsSafe(url, out var reason))
        {
            _world.Log.Warning($"Link refused ({reason}): {UrlPolicy.Printable(url)}");
            return false;
        }
        try
        {
            _platform.OpenUrl(url!);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _world.Log.Warning($"Link could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the game after this frame; the preference store is saved on the way out.</summary>
    public void Quit() => _world.RequestQuit();

    // ----- remote settings and reachability -----

    /// <summary>A remote int setting; without a network service it reads the local settings file ("remote.KEY").</summary>
    public int GetRemoteInt(string key, int defaultValue) => Settings.GetInt("remote." + key, defaultValue);

    public bool GetRemoteBool(string key, bool defaultValue) => Settings.GetBool("remote." + key, defaultValue);

    /// <summary>Reports the network unreachable unless the settings say otherwise ("network.reachable").</summary>
    public bool NetworkReachable => Settings.GetBool("network.reachable", false);
}

/// <summary>Which links may be handed to the desktop's opener.</summary>
public static class UrlPolicy
{
    public static bool IsSafe(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty";
            return false;
        }
        if (url.Length > 2048)
        {
            reason = "too long";
            return false;
        }
        foreach (char ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || ch is '"' or '\'' or '`' or '\\' or '<' or '>')
            {
                reason = "quotes, spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute link";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{uri.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }
        return true;
    }

    /// <summary>The link with control characters escaped, safe to put in a log line.</summary>
    public static string Printable(string? url)
    {
        if (url == null)
            return "(null)";
        var sb = new System.Text.StringBuilder(Math.Min(url.Length, 200));
        foreach (char ch in url.Length > 200 ? url[..200] : url)
            sb.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString());
        return sb.ToString();
    }
}

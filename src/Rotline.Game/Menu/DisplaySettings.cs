using Rotline.Engine;
using Rotline.Engine.Platform;

namespace Rotline.Game.Menu;

/// <summary>Graphics quality, window size, full screen and brightness: chosen in the menu, kept in the player's files (<see cref="GameOptions"/>), applied at every start.</summary>
public static class DisplaySettings
{
    /// <summary>Where a machine with no stored choice starts; <see cref="QualityAutoPick"/> steps down from here as far as a slow machine needs.</summary>
    public const int StartQuality = 4;

    /// <summary>Window sizes the desktop offers, those that fit the monitor, after the monitor's own size.</summary>
    public static readonly Resolution[] WindowSizes = [new(1280, 720), new(1600, 900), new(1920, 1080)];

    /// <summary>The sizes the resolution dropdown lists, in its order: the monitor's own first, then each of
    /// <see cref="WindowSizes"/> that fits on it. While the monitor is not known, <see cref="WindowSizes"/> alone.</summary>
    public static List<Resolution> Choices(World world)
    {
        var monitor = world.Application.Monitor;
        if (monitor.Width <= 0 || monitor.Height <= 0)
            return new List<Resolution>(WindowSizes);
        var list = new List<Resolution> { new(monitor.Width, monitor.Height) };
        foreach (var r in WindowSizes)
            if (r.Width <= monitor.Width && r.Height <= monitor.Height && !list.Contains(r))
                list.Add(r);
        return list;
    }

    /// <summary>Applies what the player's files hold; with no quality stored, starts high and lets the frame rate decide once.</summary>
    public static void ApplyStored(World world)
    {
        var app = world.Application;
        int quality = GameOptions.Quality.Read(world);
        if (quality >= 0)
            app.QualityLevel = quality;
        else
        {
            app.QualityLevel = StartQuality;
            world.GetSystem<QualityAutoPick>();
        }
        app.TextureLimit = GameOptions.TextureLimit.Read(world);
        int w = GameOptions.WindowWidth.Read(world), h = GameOptions.WindowHeight.Read(world);
        bool full = GameOptions.FullScreen.IsStored(world) ? GameOptions.FullScreen.Read(world) : app.FullScreen;
        if (w > 0 && h > 0)
        {
            if (w != app.ScreenWidth || h != app.ScreenHeight || full != app.FullScreen)
                app.SetResolution(w, h, full);
        }
        else if (full != app.FullScreen)
            app.SetResolution(app.ScreenWidth, app.ScreenHeight, full);
        ApplyBrightness(world, StoredBrightness(world));
    }

    /// <summary>The stored brightness in per cent, brought into range (an edited file cannot black the game out).</summary>
    public static int StoredBrightness(World world) => GameOptions.Brightness.Read(world);

    /// <summary>A brightness chosen in the menu, in per cent: applied at once and written to the settings file.</summary>
    public static void StoreBrightness(World world, int percent)
    {
        GameOptions.Brightness.Write(world, percent);
        ApplyBrightness(world, GameOptions.Brightness.Read(world));
    }

    private static void ApplyBrightness(World world, int percent) =>
        world.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness = percent / 100f;

    /// <summary>A choice made in the menu: applied at once and written to the settings file.</summary>
    public static void StoreQuality(World world, int level)
    {
        if ((uint)level > ApplicationServices.MaxQualityLevel)
            return;
        world.Application.QualityLevel = level;
        world.FindSystem<QualityAutoPick>()?.Stop();
        GameOptions.Quality.Write(world, level);
    }

    public static void StoreTextureLimit(World world, int limit)
    {
        world.Application.TextureLimit = limit;
        GameOptions.TextureLimit.Write(world, world.Application.TextureLimit);
    }

    public static void StoreResolution(World world, int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            return;
        world.Application.SetResolution(width, height, fullScreen);
        GameOptions.WindowWidth.Write(world, width);
        GameOptions.WindowHeight.Write(world, height);
        GameOptions.FullScreen.Write(world, fullScreen);
    }

    /// <summary>Full screen on or off, from the settings' switch or the full-screen key; the window's size is kept to come back to.</summary>
    public static void StoreFullScreen(World world, bool fullScreen)
    {
        var app = world.Application;
        int w = app.ScreenWidth, h = app.ScreenHeight;
        if (!fullScreen && app.FullScreen)
        {
            // Out of full screen the screen's size is the monitor's: go back to the window stored on the way in.
            w = GameOptions.WindowWidth.Read(world);
            h = GameOptions.WindowHeight.Read(world);
            if (w <= 0 || h <= 0)
                (w, h) = (WindowSizes[0].Width, WindowSizes[0].Height);
        }
        StoreResolution(world, w, h, fullScreen);
    }

    /// <summary>Keeps the window's size as the stored one while it is a window (in full screen the screen's size is no window size).</summary>
    public static void RememberWindowSize(World world)
    {
        var app = world.Application;
        if (app.FullScreen || app.ScreenWidth <= 0 || app.ScreenHeight <= 0)
            return;
        GameOptions.WindowWidth.Write(world, app.ScreenWidth);
        GameOptions.WindowHeight.Write(world, app.ScreenHeight);
    }
}

/// <summary>With no stored quality: after a short settling time, steps down while the game runs below 50 frames a second.</summary>
/// <remarks>
/// Measures real frame times at the end of each frame. After each step it settles again and measures anew, so a
/// slow machine goes down as far as it needs, one level at a time; it stops at the first level fast enough, at the
/// lowest level, or when the player chooses a quality.
/// </remarks>
public sealed class QualityAutoPick : WorldSystem
{
    public const float SettleSeconds = 2f;
    public const float MeasureSeconds = 3f;
    public const float MinFramesPerSecond = 50f;

    /// <summary>Settling after a step: the new level's textures arrive over a few frames, then the frames are measured again.</summary>
    public const float SettleAfterStepSeconds = 1f;

    private double _elapsed;
    private double _measured;
    private int _frames;
    private double _settle = SettleSeconds;
    private bool _done;

    public bool Decided => _done;

    /// <summary>How many levels it has stepped down.</summary>
    public int Steps { get; private set; }

    public void Stop() => _done = true;

    protected override void FrameEnd()
    {
        if (_done)
            return;
        float dt = World.Time.UnscaledDeltaTime;
        _elapsed += dt;
        if (_elapsed < _settle)
            return;
        _measured += dt;
        _frames++;
        if (_measured < MeasureSeconds)
            return;
        double fps = _frames / _measured;
        var app = World.Application;
        if (fps >= MinFramesPerSecond || app.QualityLevel <= 0)
        {
            _done = true;
            return;
        }
        app.QualityLevel -= 1;
        Steps++;
        World.Log.Info($"Quality stepped down to {ApplicationServices.QualityNames[app.QualityLevel]}: {fps:0} frames a second.");
        _done = app.QualityLevel <= 0;
        _elapsed = _measured = 0;
        _frames = 0;
        _settle = SettleAfterStepSeconds;
    }
}

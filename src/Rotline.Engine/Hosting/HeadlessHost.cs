using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;

namespace Rotline.Engine.Hosting;

/// <summary>Runs a world without a window: tests and tools step it frame by frame with chosen deltas.</summary>
/// <remarks>
/// Each host gets a fixed random seed, an in-memory log, a headless platform and an in-memory preference
/// store; with <see cref="HeadlessOptions.PersistPrefs"/> a temporary preference folder of its own instead,
/// deleted when the host is disposed, or the folder <see cref="HeadlessOptions.DataFolder"/> names.
/// Exceptions from components propagate by default so a test sees them.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly string? _ownedFolder;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        LogSink = new MemoryLogSink();
        var log = new Log(LogSink);
        if (options.EchoLog)
            log.AddSink(new ConsoleLogSink());
        string? folder = options.DataFolder;
        if (folder == null && options.PersistPrefs)
        {
            folder = Path.Combine(Path.GetTempPath(), "rotline-test-" + Guid.NewGuid().ToString("N"));
            _ownedFolder = folder;
        }
        DataFolder = folder;
        Platform = new HeadlessPlatform();
        World = new World(new WorldOptions
        {
            Log = log,
            Prefs = folder != null ? PreferenceStore.Open(folder, log) : PreferenceStore.InMemory(),
            Platform = Platform,
            Settings = options.Settings,
            RandomSeed = options.Seed,
            RethrowExceptions = options.RethrowExceptions,
        });
    }

    public World World { get; }
    public MemoryLogSink LogSink { get; }
    public HeadlessPlatform Platform { get; }
    public string? DataFolder { get; }
    public InputState Input => World.Input;

    /// <summary>Runs one frame of <paramref name="delta"/> real seconds.</summary>
    public void Step(float delta = DefaultDelta)
    {
        World.MakeCurrent();
        World.Step(delta);
    }

    public void RunFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
            Step(delta);
    }

    /// <summary>Steps until <paramref name="seconds"/> of scaled game time have passed (at most <paramref name="maxFrames"/> frames).</summary>
    public void RunGameTime(double seconds, float delta = DefaultDelta, int maxFrames = 1_000_000)
    {
        double end = World.Time.TimeAsDouble + seconds - 1e-9;
        for (int i = 0; i < maxFrames && World.Time.TimeAsDouble < end; i++)
            Step(delta);
    }

    /// <summary>Steps until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunRealTime(double seconds, float delta = DefaultDelta)
    {
        double end = World.Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (World.Time.UnscaledTimeAsDouble < end)
            Step(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float delta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>Presses a key for one frame and releases it before the next.</summary>
    public void Tap(Key key, float delta = DefaultDelta)
    {
        Input.SetKey(key, true);
        Step(delta);
        Input.SetKey(key, false);
    }

    public void Dispose()
    {
        if (_ownedFolder != null && Directory.Exists(_ownedFolder))
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

public sealed class HeadlessOptions
{
    public int Seed { get; init; } = 12345;
    public bool RethrowExceptions { get; init; } = true;

    /// <summary>Give the host a temporary preference folder on disk (otherwise the store is in memory).</summary>
    public bool PersistPrefs { get; init; }

    /// <summary>Use this preference folder instead of a temporary one.</summary>
    public string? DataFolder { get; init; }

    public GameSettings? Settings { get; init; }

    /// <summary>Also write log lines to the console.</summary>
    public bool EchoLog { get; init; }
}

using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Desktop.Bench;

/// <summary>Plays the moments a person feels as hitches (a cold start, level swaps, a death reload, the yard's first spawn,
/// crowds of 10 to 400 zombies) and writes each moment's frame times and allocation as JSON (--bench-play FILE).</summary>
/// <remarks>
/// Runs in the window (drawing included) or headless (paced at 60 Hz so real time passes as in play). The host calls
/// <see cref="BeforeFrame"/> at the start of every frame, which times the frame before it, and <see cref="StepDone"/>
/// after the world's step. The zombies are made harmless so the run is never cut short by a death.
/// </remarks>
internal sealed class PlayBench
{
    /// <summary>
    /// Script opens 24 moments plus one for each campaign swap from level 3 up, so 64 slots hold
    /// them all up to a last level of 43. Adding moments to the script uses up this room.
    /// </summary>
    private const int MaxMoments = 64;
    private static readonly int[] Crowds = [10, 50, 100, 200, 400];

    /// <summary>High, the default of the quality table.</summary>
    private const int BenchQuality = 3;

    private readonly World _world;
    private readonly string _output;
    private readonly bool _windowed;
    private readonly Moment[] _moments = new Moment[MaxMoments];
    private readonly IEnumerator<double> _script;
    private int _count;
    private Moment? _current;
    private long _last;
    private long _waitUntil;
    private long _frames;
    private double _startupMs = -1;
    private SceneObject? _walker;
    private float _angle;
    private readonly string _loadBefore = LoadAverage();
    // Every frame after the first (the start-up's), for the run's histogram.
    private readonly FrameStats _play = new();

    public PlayBench(World world, string output, bool windowed)
    {
        _world = world;
        _output = output;
        _windowed = windowed;
        // This only creates the iterator; none of Script's body runs until the first MoveNext in
        // BeforeFrame.
        _script = Script();
    }

    /// <summary>False once the measurements could not be written: the run failed at what it was asked.</summary>
    public bool Written { get; private set; } = true;

    /// <summary>Times the frame that just ended and moves the script on; false when the run is over.</summary>
    public bool BeforeFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frames == 1)
            _startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The first frame ends the start-up, reported on its own; moments count the frames after it.
        if (_frames > 1)
        {
            double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _current?.AddFrame(ms);
            _play.Record((float)(ms / 1000));
        }
        _last = now;
        _frames++;
        if (_walker != null && Component.IsLive(_walker.Transform))
        {
            // A 12 m circle at about 2 m/s keeps a crowd chasing instead of standing round the player.
            _angle += 2f / 12f * _world.Time.DeltaTime;
            _walker.Transform.Position = new Vector3(MathF.Cos(_angle) * 12f, _walker.Transform.Position.Y, MathF.Sin(_angle) * 12f);
        }
        if (now < _waitUntil)
            return true;
        if (!_script.MoveNext())
        {
            Finish();
            return false;
        }
        _waitUntil = now + (long)(_script.Current * Stopwatch.Frequency);
        return true;
    }

    public void StepDone(double milliseconds)
    {
        // The first step belongs to the start-up frame and is left out, matching the frame times
        // above.
        if (_frames > 1)
            _current?.AddStep(milliseconds);
        // A frame that had to wait for a background bake: how long (the rest of the step was the frame's own work).
        if (_world.FindSystem<Rotline.Engine.Navigation.NavMeshSystem>() is { } nav && nav.LastBakeWaitMilliseconds > 0)
        {
            _current?.AddBakeWait(nav.LastBakeWaitMilliseconds);
            // Cleared once read, so one wait isn't charged again to later frames or to the next
            // moment.
            nav.ClearBakeWait();
        }
    }

    private void Begin(string name, bool steady = false, int zombies = 0)
    {
        // The old moment must be closed before the new one is built: End takes its closing
        // allocation and collection counts now, and the constructor takes the new starting counts.
        _current?.End();
        if (_count == MaxMoments)
            return;
        _current = _moments[_count++] = new Moment(name, steady, zombies);
    }

    private IEnumerator<double> Script()
    {
        Begin("cold start, level 0 (3 s after the first drawn frame)");
        Harmless();
        // One quality for the whole run, so runs on machines of any speed measure the same drawing: the automatic
        // pick would step a busy machine down to the lowest level part way through.
        _world.FindSystem<Rotline.Game.Menu.QualityAutoPick>()?.Stop();
        _world.Application.QualityLevel = BenchQuality;
        yield return 3;
        Begin("level 0 steady", steady: true);
        yield return 3;
        Begin("first kill");
        Kill(1);
        yield return 1.5;
        Begin("second kill");
        Kill(1);
        yield return 1.5;

        Begin("death reload, level 0");
        int loads = _world.Scenes.LoadCount;
        Rotline.Game.Level.GameReferences._GamePlayHud?.LevelFailed();
        while (_world.Scenes.LoadCount == loads)
            yield return 0;
        Harmless();
        yield return 3;

        for (int level = 0; level < 3; level++)
        {
            Begin($"level swap {level} to {level + 1}");
            if (LevelController.Current(_world) is { } controller)
                controller.StartRoutine(controller.LoadNextLevel(0f));
            yield return 0.5;
            Harmless();
            yield return 2.5;
            if (level == 0)
            {
                Begin("level 1 steady", steady: true);
                yield return 3;
            }
        }
        Begin("level 3: cut scene to the first zombies");
        var cut = LevelController.Current(_world);
        double until = _world.Time.TimeAsDouble + (cut?.dependOnCutScene == true ? cut.cutSceneTime : 0f) + 2.0;
        while (_world.Time.TimeAsDouble < until)
            yield return 0;
        Harmless();

        // The rest of the campaign, level after level: environments swap at 6 to 7, 8 to 9, 11 to 12 and 16 to 17.
        for (int level = 3; level < LevelController.LastLevelNumber; level++)
        {
            Begin($"level swap {level} to {level + 1}");
            if (LevelController.Current(_world) is { } controller)
                controller.StartRoutine(controller.LoadNextLevel(0f));
            yield return 0.5;
            Harmless();
            yield return 1.0;
        }

        Begin("yard load (loading screen)");
        loads = _world.Scenes.LoadCount;
        LoadingScreen.LoadLevel(_world, Rotline.Game.SceneNames.FrameworkArena);
        while (_world.Scenes.LoadCount == loads)
            yield return 0;
        yield return 0.5;
        Begin("yard first spawn");
        yield return 2.5;
        Harmless();
        Begin("yard steady, a few zombies", steady: true);
        yield return 3;
        // The quality menu's or the automatic step's change: its textures arrive over frames, never in one.
        Begin("quality change, one level down");
        int quality = _world.Application.QualityLevel;
        _world.Application.QualityLevel = quality > 0 ? quality - 1 : quality + 1;
        yield return 2;
        Begin("quality change, back up");
        _world.Application.QualityLevel = quality;
        yield return 2;
        Begin("yard reload");
        loads = _world.Scenes.LoadCount;
        LoadingScreen.LoadLevel(_world, Rotline.Game.SceneNames.FrameworkArena);
        while (_world.Scenes.LoadCount == loads)
            yield return 0;
        yield return 3;

        foreach (int crowd in Crowds)
        {
            Begin($"crowd of {crowd}: spawn and close in");
            foreach (var npc in _world.FindAll<NpcController>())
                _world.Destroy(npc.Owner);
            Rotline.Game.Enemies.ZombieCrowd.Spawn(_world, crowd);
            _walker = _world.FindWithTag("Player");
            yield return 3;
            Begin($"crowd of {crowd}", steady: true, zombies: crowd);
            yield return 4;
        }
        _current?.End();
        _current = null;
    }

    private void Harmless()
    {
        foreach (var npc in _world.FindAll<NpcController>())
            npc.attackDamage = 0f;
    }

    /// <summary>
    /// Kills up to the given number of living zombies. Dead ones still in the world are passed over
    /// without being counted, so a second Kill(1) hits a new one.
    /// </summary>
    private void Kill(int count)
    {
        foreach (var zombie in _world.FindAll<NpcDamage>())
        {
            if (count == 0)
                break;
            if (zombie.IsDead)
                continue;
            zombie.ApplyDamage(1e4f, -Vector3.UnitZ, zombie.Transform.Position - Vector3.UnitZ, null, true, false);
            count--;
        }
    }

    private void Finish()
    {
        _current?.End();
        var report = new
        {
            mode = _windowed ? "window" : "headless",
            machine = $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}",
            loadAverageBefore = _loadBefore,
            loadAverageAfter = LoadAverage(),
            startupMs = _startupMs,
            play = new
            {
                frames = _play.Count,
                p50Ms = _play.PercentileMs(0.50),
                p99Ms = _play.PercentileMs(0.99),
                worstMs = Math.Round(_play.WorstMs, 1),
                over33ms = _play.FramesOver33Ms,
                histogramEdgesMs = FrameStats.HistogramEdgesMs.Select(e => Math.Round(e, 1)).ToArray(),
                histogram = _play.Histogram(),
            },
            gcCollections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) },
            moments = _moments.Take(_count).Select(m => m.Report()).ToArray(),
        };
        try
        {
            var full = Path.GetFullPath(_output);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            File.WriteAllText(full, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Written = false;
            Console.Error.WriteLine($"The play measurements could not be written to '{_output}': {e.Message}");
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps the first three fields, so "0.52 0.58 0.59 1/467 12345" gives "0.52 0.58
            // 0.59". Systems without this file report "unknown".
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Runs the script headless, one world step per 1/60 s of real time; returns the exit code.</summary>
    public static int RunHeadless(World world, CommandLine options, Log log)
    {
        Program.StartScene(world, options);
        var bench = new PlayBench(world, options.BenchPlay!, windowed: false);
        long tick = Stopwatch.Frequency / 60;
        long next = Stopwatch.GetTimestamp();
        long last = next;
        while (!world.QuitRequested && bench.BeforeFrame())
        {
            long start = Stopwatch.GetTimestamp();
            float dt = Math.Min((float)Stopwatch.GetElapsedTime(last, start).TotalSeconds, 0.25f);
            if (dt <= 0f)
                dt = 1f / 60f;
            last = start;
            world.Step(dt);
            bench.StepDone(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            next += tick;
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else
                next = Stopwatch.GetTimestamp();
        }
        world.Shutdown();
        return bench.Written ? 0 : 1;
    }

    /// <summary>
    /// Totals for one stretch of the script. The starting counts are taken at construction, and the
    /// allocation and collection figures stay 0 until End is called.
    /// </summary>
    private sealed class Moment(string name, bool steady, int zombies)
    {
        /// <summary>
        /// Counts this thread's allocations only, so work on background threads doesn't show in
        /// bytesPerFrame.
        /// </summary>
        private readonly long _allocStart = GC.GetAllocatedBytesForCurrentThread();
        private readonly int _gen2Start = GC.CollectionCount(2);
        private long _alloc;
        private int _gen2;
        private int _frames, _steps;
        private double _sum, _worst, _stepSum, _stepWorst;
        private float _previous;
        private double _bakeWait;

        public void AddBakeWait(double ms) => _bakeWait = Math.Max(_bakeWait, ms);
        private double _worstJump;

        public void AddFrame(double ms)
        {
            _frames++;
            _sum += ms;
            _worst = Math.Max(_worst, ms);
            if (_previous > 0)
                _worstJump = Math.Max(_worstJump, ms / _previous);
            _previous = (float)ms;
        }

        public void AddStep(double ms)
        {
            _steps++;
            _stepSum += ms;
            _stepWorst = Math.Max(_stepWorst, ms);
        }

        public void End()
        {
            _alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            _gen2 = GC.CollectionCount(2) - _gen2Start;
        }

        /// <summary>
        /// Each division is guarded, so a moment without frames or steps reports 0. For example,
        /// 180 frames totalling 3000 ms give a mean of 16.67 ms and 60 fps.
        /// </summary>
        public object Report() => new
        {
            name,
            steady,
            zombies,
            frames = _frames,
            meanFrameMs = _frames > 0 ? Math.Round(_sum / _frames, 2) : 0,
            fps = _sum > 0 ? Math.Round(1000.0 * _frames / _sum, 1) : 0,
            worstFrameMs = Math.Round(_worst, 1),
            meanStepMs = _steps > 0 ? Math.Round(_stepSum / _steps, 3) : 0,
            worstStepMs = Math.Round(_stepWorst, 1),
            bytesPerFrame = _steps > 0 ? _alloc / _steps : 0,
            worstBakeWaitMs = Math.Round(_bakeWait, 1),
            fullCollections = _gen2,
        };
    }
}

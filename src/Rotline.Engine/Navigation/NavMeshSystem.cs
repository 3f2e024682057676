using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Rotline.Engine.Navigation;

/// <summary>The world's navigation mesh: baked from the level's static geometry, queried for nearest points and paths.</summary>
/// <remarks>
/// The mesh is baked from every enabled component on an active object that implements
/// <see cref="INavGeometrySource"/> and says it contributes. Inside a frame nothing is baked: a scene load or
/// <see cref="RequestRebake"/> gathers the geometry at the end of the frame (after the destruction sweep; after
/// a scene load, at the end of the new scene's first frame, so the content its start steps add is in) and builds
/// on a worker thread; the result is swapped in at the end of the first frame at least
/// <see cref="BakeSwapDelay"/> s of real time after the bake started, that frame waiting if the worker is not
/// done, so the frame it lands in is the same on every run. Until then queries and agents use the previous mesh.
/// Geometry identical to the mesh's own (a reload of the same level) is not baked again. Outside a frame
/// (start-up, tests) a scene load and <see cref="Bake"/> bake at once. Agents repath after a swap.
/// </remarks>
public sealed class NavMeshSystem : WorldSystem
{
    private readonly List<Vector3> _triangles = new(4096);
    private readonly List<INavGeometrySource> _sources = new(64);
    private readonly NavPathfinder _finder = new();
    internal readonly List<NavAgent> AgentList = new(64);
    private NavMesh _mesh = NavMesh.Empty;
    private bool _baked;
    private ulong _meshGeometry;
    private Task<BakeResult>? _inFlight;
    private CancellationTokenSource? _cancelInFlight;
    private ulong _inFlightGeometry;
    private double _inFlightSince;
    private long _sceneLoadFrame = -1;

    public NavMeshSettings Settings { get; } = new();

    /// <summary>Real seconds between the start of a background bake and the frame end that swaps its mesh in.</summary>
    /// <remarks>A fixed delay rather than "when the worker is done" keeps runs repeatable; 0 makes the asking frame wait.</remarks>
    public double BakeSwapDelay { get; set; } = 0.5;

    /// <summary>Raised once per bake; incremented so holders of paths can tell theirs are stale.</summary>
    public int Version { get; private set; }

    public bool IsBaked => _baked;

    /// <summary>True between <see cref="RequestRebake"/> (or a scene load) and the frame end that gathers the geometry.</summary>
    public bool RebakePending { get; private set; }

    /// <summary>True while a background bake runs; its mesh has not been swapped in yet.</summary>
    public bool BakeInProgress => _inFlight != null;

    /// <summary>Bakes started (in the background or at once) since the system was created; skipped identical geometry does not count.</summary>
    public int BakeCount { get; private set; }

    /// <summary>What the last bake produced and how long it took.</summary>
    public NavBakeReport LastBake { get; private set; }

    /// <summary>Enabled agents in the world.</summary>
    public IReadOnlyList<NavAgent> Agents => AgentList;

    // Agents by square of the ground, taken at the frame's start, so keeping apart looks at neighbours only.
    // A square is as wide as the farthest two agents can reach each other (plus what they walk in a frame), so
    // the 3 x 3 around an agent holds all it touches and, in a packed crowd, little more.
    // A hashed grid: several squares may share a bucket (a query skips buckets it has seen), never one square two.
    private const float CrowdCellSlack = 0.35f;
    private const int CrowdBuckets = 4096;
    private readonly int[] _bucketHead = new int[CrowdBuckets];
    private NavAgent[] _crowd = new NavAgent[64];
    private int[] _crowdNext = new int[64];
    private Vector2[] _crowdAt = new Vector2[64];
    private int _crowdCount;

    /// <summary>Counts the crowd grids taken; an agent holding the current one is in the grid.</summary>
    internal int CrowdStamp;

    /// <summary>Agents enabled since the grid was taken, which a query looks at besides the grid.</summary>
    internal readonly List<NavAgent> JoinedCrowd = new(64);

    /// <summary>Width of this frame's crowd grid squares.</summary>
    internal float CrowdCell { get; private set; } = 2f;

    protected internal override void FrameStart()
    {
        Array.Fill(_bucketHead, -1);
        int n = AgentList.Count;
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            float r = AgentList[i].Radius;
            if (r > widest && float.IsFinite(r))
                widest = r;
        }
        CrowdCell = MathF.Max(2f * widest + CrowdCellSlack, 0.5f);
        float perCell = 1f / CrowdCell;
        CrowdStamp++;
        JoinedCrowd.Clear();
        if (_crowd.Length < n)
        {
            _crowd = new NavAgent[Math.Max(n, _crowd.Length * 2)];
            _crowdNext = new int[_crowd.Length];
            _crowdAt = new Vector2[_crowd.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var agent = AgentList[i];
            _crowd[i] = agent;
            agent.CrowdStamp = CrowdStamp;
            var p = agent.Transform.Position;
            int b = Bucket((int)MathF.Floor(p.X * perCell), (int)MathF.Floor(p.Z * perCell));
            _crowdAt[i] = new Vector2(p.X, p.Z);
            _crowdNext[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
        Array.Clear(_crowd, n, _crowdCount > n ? _crowdCount - n : 0);
        _crowdCount = n;
    }

    internal static int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) % CrowdBuckets);

    /// <summary>First agent of a bucket in this frame's crowd grid, or -1; <see cref="NextInBucket"/> walks on.</summary>
    internal int FirstInBucket(int bucket) => _bucketHead[bucket];

    internal int NextInBucket(int index) => _crowdNext[index];

    internal NavAgent CrowdAgent(int index) => _crowd[index];

    /// <summary>Where a grid agent stood on the ground when the grid was taken.</summary>
    internal Vector2 CrowdAt(int index) => _crowdAt[index];

    internal NavMesh Mesh
    {
        get
        {
            // Nothing baked yet (the system made by its first user, after the scene load): bake at once. The game
            // creates the system before any scene loads so this never lands in a frame.
            if (!_baked && _inFlight == null)
                Bake();
            return _mesh;
        }
    }

    /// <summary>Rebakes at once from the geometry now in the world (a background bake in progress is dropped).</summary>
    public void Bake()
    {
        var clock = Stopwatch.StartNew();
        RebakePending = false;
        CancelInFlight();
        var (used, geometry) = Gather();
        var settings = Settings.Validated();
        BakeCount++;
        var result = Build(_triangles, settings, used, geometry);
        _triangles.Clear();
        Swap(result, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Blocks until a background bake in progress is swapped in (tools and tests; the game lets the frames do it).</summary>
    public void FinishBake()
    {
        if (_inFlight != null)
            SwapInFlight();
    }

    private (int Used, ulong Geometry) Gather()
    {
        _triangles.Clear();
        _sources.Clear();
        World.FindAll(results: _sources);
        int used = 0;
        foreach (var source in _sources)
        {
            if (source is Component c && !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (!source.ContributesToNavigation)
                    continue;
                int before = _triangles.Count;
                source.CollectNavGeometry(_triangles);
                // A source that emits a broken count must not shift everyone else's triangles.
                int extra = (_triangles.Count - before) % 3;
                if (extra != 0)
                {
                    _triangles.RemoveRange(_triangles.Count - extra, extra);
                    World.Log.Warning($"Navigation: {Describe(source)} emitted a vertex count that is not a multiple of 3; the last {extra} were dropped.");
                }
                int outside = DropOutsideLevel(before);
                if (outside > 0)
                    World.Log.Warning($"Navigation: {Describe(source)} has {outside} triangle(s) beyond {WorldLimits.MaxCoordinate} m from the origin; they are left out of the bake.");
                used++;
            }
            catch (Exception e)
            {
                World.Log.Error($"Navigation: {Describe(source)} failed to hand over its geometry and is left out of the bake: {e.Message}");
            }
        }
        _sources.Clear();
        return (used, Fingerprint(CollectionsMarshal.AsSpan(_triangles), Settings.Validated()));
    }

    // Runs on a worker thread for a background bake: touches only its arguments.
    private static BakeResult Build(List<Vector3> triangles, NavMeshSettings settings, int used, ulong geometry, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var mesh = NavMeshBuilder.Build(triangles, settings, out var warning, cancel);
        return new BakeResult(mesh, warning, used, triangles.Count / 3, geometry, clock.Elapsed.TotalMilliseconds);
    }

    private void StartBackgroundBake(bool force)
    {
        RebakePending = false;
        var (used, geometry) = Gather();
        // Same geometry as the mesh in use (or the one being built): nothing to do.
        if (!force && (_inFlight != null ? geometry == _inFlightGeometry : _baked && geometry == _meshGeometry))
        {
            _triangles.Clear();
            return;
        }
        if (BakeSwapDelay <= 0)
        {
            CancelInFlight();
            BakeCount++;
            var result = Build(_triangles, Settings.Validated(), used, geometry);
            _triangles.Clear();
            Swap(result, result.Milliseconds);
            return;
        }
        var triangles = new List<Vector3>(_triangles);
        _triangles.Clear();
        var settings = Settings.Validated();
        BakeCount++;
        // A newer bake replaces an older one still running, which is told to stop; its result is never looked at.
        CancelInFlight();
        var cancel = new CancellationTokenSource();
        _cancelInFlight = cancel;
        // A thread of its own, not the pool's queue: on a busy machine a queued bake not yet started when its swap
        // is due would be run inline by the waiting frame, on the main thread.
        _inFlight = Task.Factory.StartNew(() => Build(triangles, settings, used, geometry, cancel.Token), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _inFlightGeometry = geometry;
        _inFlightSince = World.Time.UnscaledTimeAsDouble;
    }

    private void CancelInFlight()
    {
        _cancelInFlight?.Cancel();
        _cancelInFlight = null;
        _inFlight = null;
    }

    private void SwapInFlight()
    {
        var task = _inFlight!;
        _inFlight = null;
        _cancelInFlight = null;
        var wait = Stopwatch.StartNew();
        try
        {
            var result = task.GetAwaiter().GetResult();
            Swap(result, result.Milliseconds);
        }
        catch (Exception e)
        {
            World.Log.Error($"Navigation: the bake failed and the previous mesh is kept: {e.Message}");
        }
        LastBakeWaitMilliseconds = wait.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long the frame that swapped the last background bake in had to wait for it (0 when it was done).</summary>
    public double LastBakeWaitMilliseconds { get; private set; }

    /// <summary>Sets <see cref="LastBakeWaitMilliseconds"/> back to 0 (a measuring tool reads each wait once).</summary>
    public void ClearBakeWait() => LastBakeWaitMilliseconds = 0;

    private void Swap(BakeResult result, double milliseconds)
    {
        if (result.Warning != null)
            World.Log.Warning("Navigation: " + result.Warning);
        _mesh = result.Mesh;
        _meshGeometry = result.Geometry;
        _finder.Attach(result.Mesh);
        _baked = true;
        Version++;
        LastBake = new NavBakeReport(result.Sources, result.Triangles, result.Mesh.CellCount, result.Mesh.RegionCount, result.Mesh.PortalTo.Length, milliseconds);
    }

    // FNV-style mix of the triangles' bits and the settings that shape the mesh: equal inputs bake equal meshes.
    private static ulong Fingerprint(ReadOnlySpan<Vector3> triangles, NavMeshSettings s)
    {
        ulong h = 14695981039346656037UL;
        foreach (ulong word in MemoryMarshal.Cast<Vector3, uint>(triangles))
            h = (h ^ word) * 1099511628211UL;
        foreach (float f in (ReadOnlySpan<float>)[s.CellSize, s.AgentRadius, s.AgentHeight, s.StepHeight, s.MaxSlope, s.MaxRegionCells, s.MaxCells])
            h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        return h;
    }

    private readonly record struct BakeResult(NavMesh Mesh, string? Warning, int Sources, int Triangles, ulong Geometry, double Milliseconds);

    // Geometry far outside any level would stretch the grid over empty kilometres.
    private int DropOutsideLevel(int from)
    {
        int kept = from, dropped = 0;
        for (int i = from; i + 2 < _triangles.Count; i += 3)
        {
            if (Inside(_triangles[i]) && Inside(_triangles[i + 1]) && Inside(_triangles[i + 2]))
            {
                _triangles[kept++] = _triangles[i];
                _triangles[kept++] = _triangles[i + 1];
                _triangles[kept++] = _triangles[i + 2];
            }
            else
            {
                dropped++;
            }
        }
        _triangles.RemoveRange(kept, _triangles.Count - kept);
        return dropped;

        // NaN fails every comparison and is left for the builder, which reports it on its own.
        static bool Inside(Vector3 v) => !(MathF.Abs(v.X) > WorldLimits.MaxCoordinate || MathF.Abs(v.Y) > WorldLimits.MaxCoordinate || MathF.Abs(v.Z) > WorldLimits.MaxCoordinate);
    }

    /// <summary>Rebakes from the geometry in the world at the end of this frame, once however often it is asked.</summary>
    public void RequestRebake() => RebakePending = true;

    protected internal override void SceneLoaded(string sceneName)
    {
        if (!World.IsInStep)
        {
            // Start-up and tests: no frame to keep smooth.
            RebakePending = false;
            var (_, geometry) = Gather();
            _triangles.Clear();
            if (!_baked || geometry != _meshGeometry || _inFlight != null)
                Bake();
            return;
        }
        RebakePending = true;
        _sceneLoadFrame = World.Time.FrameCount;
    }

    protected internal override void FrameEnd()
    {
        if (_inFlight != null && World.Time.UnscaledTimeAsDouble - _inFlightSince >= BakeSwapDelay - 1e-9)
            SwapInFlight();
        // The frame of a scene switch waits one frame: the new scene's start steps add content (the level).
        if (RebakePending && World.Time.FrameCount > _sceneLoadFrame)
            StartBackgroundBake(force: false);
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, on an area in <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        if ((areaMask & NavAreas.WalkableMask) == 0)
            return false;
        if (!Mesh.Nearest(sourcePosition, maxDistance, out var point, out _))
            return false;
        hit = new NavHit
        {
            Position = point,
            Distance = Vector3.Distance(sourcePosition, point),
            Mask = NavAreas.WalkableMask,
            Hit = true,
        };
        return true;
    }

    /// <summary>A path over all areas; see <see cref="CalculatePath(Vector3, Vector3, NavPath, int)"/>.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => CalculatePath(from, to, path, NavAreas.AllAreas);

    /// <summary>Fills <paramref name="path"/> with the corners of the shortest walk from <paramref name="from"/> to <paramref name="to"/>.</summary>
    /// <returns>
    /// True when a path was found: <see cref="NavPathStatus.Complete"/>, or <see cref="NavPathStatus.Partial"/>
    /// ending at the reachable point nearest the destination. False (status <see cref="NavPathStatus.Invalid"/>)
    /// when either end is farther than <see cref="NavMeshSettings.EndpointSearchDistance"/> from the mesh.
    /// </returns>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int areaMask)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if ((areaMask & NavAreas.WalkableMask) == 0)
            return false;
        var mesh = Mesh;
        float reach = Settings.EndpointSearchDistance;
        if (!mesh.Nearest(from, reach, out var start, out int startCell) || !mesh.Nearest(to, reach, out var end, out int endCell))
            return false;
        _finder.FindPath(start, startCell, end, endCell, path);
        return true;
    }


    /// <summary>Regions the last path search expanded.</summary>
    public int LastSearchExpanded => _finder.LastExpanded;

    private static string Describe(INavGeometrySource source) =>
        source is Component c ? $"{c.GetType().Name} on '{c.OwnerRef?.Name}'" : source.GetType().Name;
}

/// <summary>Figures of one bake.</summary>
public readonly record struct NavBakeReport(int Sources, int Triangles, int Cells, int Regions, int Portals, double Milliseconds);

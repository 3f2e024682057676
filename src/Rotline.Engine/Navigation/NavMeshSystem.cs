using System.Diagnostics;
using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>The world's navigation mesh: baked from the level's static geometry, queried for nearest points and paths.</summary>
/// <remarks>
/// The mesh is baked from every enabled component on an active object that implements
/// <see cref="INavGeometrySource"/> and says it contributes. It is baked after each scene load, on
/// <see cref="Bake"/>, at the end of a frame in which <see cref="RequestRebake"/> was called (swap a level's
/// content in, then ask), and lazily by the first query if nothing baked it yet. Agents repath after a bake.
/// </remarks>
public sealed class NavMeshSystem : WorldSystem
{
    private readonly List<Vector3> _triangles = new(4096);
    private readonly List<INavGeometrySource> _sources = new(64);
    private readonly NavPathfinder _finder = new();
    internal readonly List<NavAgent> AgentList = new(64);
    private NavMesh _mesh = NavMesh.Empty;
    private bool _baked;

    public NavMeshSettings Settings { get; } = new();

    /// <summary>Raised once per bake; incremented so holders of paths can tell theirs are stale.</summary>
    public int Version { get; private set; }

    public bool IsBaked => _baked;

    /// <summary>True between <see cref="RequestRebake"/> and the end of that frame.</summary>
    public bool RebakePending { get; private set; }

    /// <summary>What the last bake produced and how long it took.</summary>
    public NavBakeReport LastBake { get; private set; }

    /// <summary>Enabled agents in the world.</summary>
    public IReadOnlyList<NavAgent> Agents => AgentList;

    internal NavMesh Mesh
    {
        get
        {
            if (!_baked)
                Bake();
            return _mesh;
        }
    }

    /// <summary>Rebakes at once from the geometry now in the world.</summary>
    public void Bake()
    {
        var clock = Stopwatch.StartNew();
        RebakePending = false;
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
        var mesh = NavMeshBuilder.Build(_triangles, Settings, out var warning);
        if (warning != null)
            World.Log.Warning("Navigation: " + warning);
        _mesh = mesh;
        _finder.Attach(mesh);
        _baked = true;
        Version++;
        clock.Stop();
        LastBake = new NavBakeReport(used, _triangles.Count / 3, mesh.CellCount, mesh.RegionCount, mesh.PortalTo.Length, clock.Elapsed.TotalMilliseconds);
        _triangles.Clear();
        _sources.Clear();
    }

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

    /// <summary>Rebakes at the end of this frame, once however often it is asked.</summary>
    public void RequestRebake() => RebakePending = true;

    protected internal override void SceneLoaded(string sceneName) => Bake();

    protected internal override void FrameEnd()
    {
        if (RebakePending)
            Bake();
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

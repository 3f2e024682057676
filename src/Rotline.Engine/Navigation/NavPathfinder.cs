using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>A* over the mesh's regions, then string pulling through the crossed portals.</summary>
/// <remarks>
/// A region's search position is where the straight line towards the goal crosses the portal it was
/// entered by, so costs follow the route actually walked rather than region centres. Scratch arrays are
/// kept and stamped per query: once they have grown to the mesh, a query allocates nothing.
/// </remarks>
internal sealed class NavPathfinder
{
    /// <summary>Search state of one region, kept together so a visit touches one cache line.</summary>
    private struct Node
    {
        public Vector3 Pos;
        public float G;
        public float F;
        public int ParentPortal;
        public int Parent;
        public int Seen;
        public int Closed;
    }

    private NavMesh _mesh = NavMesh.Empty;
    private Node[] _nodes = [];
    private int _stamp;
    private (float F, int Node)[] _heap = new (float, int)[256];
    private int _heapCount;
    private int[] _chain = new int[64];
    private Vector3[] _left = new Vector3[64];
    private Vector3[] _right = new Vector3[64];
    private float[] _goalMarks = new float[16];

    /// <summary>Regions expanded by the last query (for diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    public void Attach(NavMesh mesh)
    {
        _mesh = mesh;
        if (_nodes.Length < mesh.RegionCount)
            _nodes = new Node[mesh.RegionCount];
        else
            Array.Clear(_nodes);
        if (_goalMarks.Length < mesh.LandmarkCount)
            _goalMarks = new float[mesh.LandmarkCount];
        _stamp = 0;
    }

    /// <summary>Fills <paramref name="path"/> from <paramref name="start"/> (in region of cell <paramref name="startCell"/>) towards <paramref name="goal"/>.</summary>
    public void FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, NavPath path)
    {
        var mesh = _mesh;
        int startRegion = mesh.CellRegion[startCell];
        int goalRegion = mesh.CellRegion[goalCell];
        var corners = path.CornerList;
        corners.Clear();
        if (startRegion == goalRegion)
        {
            corners.Add(start);
            corners.Add(goal);
            path.Status = NavPathStatus.Complete;
            return;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        int stamp = _stamp;
        int marks = mesh.LandmarkCount;
        Array.Copy(mesh.LandmarkDistance, goalRegion * marks, _goalMarks, 0, marks);
        var nodes = _nodes;
        _heapCount = 0;
        ref var first = ref nodes[startRegion];
        first.Seen = stamp;
        first.G = 0f;
        first.Pos = start;
        first.ParentPortal = -1;
        first.F = Estimate(start, startRegion, goal);
        Push(first.F, startRegion);
        int best = startRegion;
        float bestH = Vector3.Distance(start, goal);
        bool found = false;
        int expanded = 0;
        var portalStart = mesh.RegionPortalStart;
        var portalTo = mesh.PortalTo;
        while (_heapCount > 0)
        {
            var (f, node) = Pop();
            ref var current = ref nodes[node];
            if (current.Closed == stamp || f > current.F)
                continue;
            if (node == goalRegion)
            {
                found = true;
                break;
            }
            current.Closed = stamp;
            expanded++;
            float h = Vector3.Distance(current.Pos, goal);
            if (h < bestH)
            {
                bestH = h;
                best = node;
            }
            float g = current.G;
            var from = current.Pos;
            for (int p = portalStart[node], end = portalStart[node + 1]; p < end; p++)
            {
                int next = portalTo[p];
                ref var n = ref nodes[next];
                // Closed regions stay closed: with positions that depend on the way in, reopening buys
                // little path quality for a lot of search.
                if (n.Closed == stamp)
                    continue;
                var mid = CrossingPoint(mesh.PortalA[p], mesh.PortalB[p], mesh.PortalDir[p], from, goal);
                float ng = g + Vector3.Distance(from, mid);
                float nh;
                if (next == goalRegion)
                {
                    ng += Vector3.Distance(mid, goal);
                    nh = 0f;
                }
                else
                {
                    nh = Estimate(mid, next, goal);
                }
                if (n.Seen == stamp && ng >= n.G)
                    continue;
                n.Seen = stamp;
                n.G = ng;
                n.Pos = mid;
                n.ParentPortal = p;
                n.Parent = node;
                n.F = ng + nh;
                Push(ng + nh, next);
            }
        }
        LastExpanded = expanded;

        int target = found ? goalRegion : best;
        var endPoint = found ? goal : mesh.ClampToRegion(best, goal);
        path.Status = found ? NavPathStatus.Complete : NavPathStatus.Partial;

        // The crossed portals, from the start onwards.
        int count = 0;
        for (int r = target; nodes[r].ParentPortal >= 0 && r != startRegion; r = nodes[r].Parent)
        {
            if (count == _chain.Length)
                Array.Resize(ref _chain, count * 2);
            _chain[count++] = nodes[r].ParentPortal;
        }
        if (_left.Length < count + 2)
        {
            _left = new Vector3[(count + 2) * 2];
            _right = new Vector3[(count + 2) * 2];
        }
        _left[0] = _right[0] = start;
        float inset = mesh.CellSize * 0.05f;
        for (int i = 0; i < count; i++)
        {
            int p = _chain[count - 1 - i];
            var a = mesh.PortalA[p];
            var b = mesh.PortalB[p];
            var along = b - a;
            float len = along.Length();
            if (len > 1e-6f)
            {
                // Pull the ends in a little so corners sit on the shared edge, never on a wall's cell.
                float k = MathF.Min(inset, len * 0.25f) / len;
                a += along * k;
                b -= along * k;
            }
            int d = mesh.PortalDir[p];
            // Leaving through side d: A is on the left when it lies to the left of the outward direction.
            var mid = (a + b) * 0.5f;
            bool aLeft = LeftSide(mid - new Vector3(NavMesh.DirX[d], 0, NavMesh.DirZ[d]), mid, a) > 0f;
            _left[i + 1] = aLeft ? a : b;
            _right[i + 1] = aLeft ? b : a;
        }
        _left[count + 1] = _right[count + 1] = endPoint;
        Funnel(count + 2, corners);
        Shortcut(corners);
    }

    /// <summary>Drops corners the walk can cut straight past.</summary>
    /// <remarks>
    /// The funnel only pulls the string inside the chosen chain of regions; where the search picked one of two
    /// equal chains round a junction of rectangles, this straightens the kink the chain forced.
    /// </remarks>
    private void Shortcut(List<Vector3> corners)
    {
        if (corners.Count < 3)
            return;
        var mesh = _mesh;
        int write = 1;
        var anchor = corners[0];
        for (int i = 1; i < corners.Count - 1; i++)
        {
            // A corner against the mesh's edge is a real turn round an obstacle; only test the others.
            if (!mesh.AtEdge(corners[i]) && mesh.StraightWalk(anchor, corners[i + 1]))
                continue;
            anchor = corners[i];
            corners[write++] = anchor;
        }
        corners[write++] = corners[^1];
        corners.RemoveRange(write, corners.Count - write);
    }

    /// <summary>Estimate of the walk left: the straight line, or a landmark's bound where it says more (round a wall).</summary>
    private float Estimate(Vector3 at, int region, Vector3 goal)
    {
        float h = Vector3.Distance(at, goal);
        int k = _mesh.LandmarkCount;
        if (k == 0)
            return h;
        var table = _mesh.LandmarkDistance;
        var goalMarks = _goalMarks;
        int a = region * k;
        float best = 0f;
        for (int i = 0; i < k; i++)
        {
            // Unreachable pairs give infinities (or NaN); the comparison lets them fall through.
            float d = MathF.Abs(table[a + i] - goalMarks[i]);
            if (d > best && d < float.PositiveInfinity)
                best = d;
        }
        return MathF.Max(h, best * LandmarkDiscount);
    }

    /// <summary>Share of the landmark bound trusted.</summary>
    /// <remarks>
    /// Landmark distances run centre to centre, so in full they may overstate a walk a little: the search
    /// is then greedier (a cross-level query expands a few times fewer regions) and a path may come out
    /// a few percent longer than the shortest. Lower values trade speed for exactness.
    /// </remarks>
    public float LandmarkDiscount = 1f;

    /// <summary>Where the straight line from <paramref name="from"/> to the goal crosses the portal, clamped to its ends.</summary>
    /// <remarks>Better than the portal's midpoint: across big open regions the costs then follow the straight walk.</remarks>
    private static Vector3 CrossingPoint(Vector3 a, Vector3 b, int dir, Vector3 from, Vector3 goal)
    {
        bool alongZ = dir == 0 || dir == 2;
        float edge = alongZ ? a.X : a.Z;
        float f0 = alongZ ? from.X : from.Z, g0 = alongZ ? goal.X : goal.Z;
        float fs = alongZ ? from.Z : from.X, gs = alongZ ? goal.Z : goal.X;
        float lo = alongZ ? a.Z : a.X, hi = alongZ ? b.Z : b.X;
        float denom = g0 - f0;
        float s = MathF.Abs(denom) > 1e-6f ? fs + (gs - fs) * Math.Clamp((edge - f0) / denom, 0f, 1f) : gs;
        float span = hi - lo;
        // Keep off the very ends so costs do not pretend a corner can be shaved.
        float margin = MathF.Min(span * 0.5f, 1e-3f);
        s = Math.Clamp(s, lo + margin, hi - margin);
        float t = span > 1e-6f ? (s - lo) / span : 0.5f;
        float y = a.Y + (b.Y - a.Y) * t;
        return alongZ ? new Vector3(edge, y, s) : new Vector3(s, y, edge);
    }

    /// <summary>Positive when <paramref name="c"/> lies to the left of the line a→b, seen from above (−Z forward, +X right).</summary>
    internal static float LeftSide(Vector3 a, Vector3 b, Vector3 c) =>
        (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);

    private static bool Same(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>String pulling: the shortest line through the portal sequence, one corner per turn.</summary>
    private void Funnel(int n, List<Vector3> corners)
    {
        var left = _left;
        var right = _right;
        var apex = left[0];
        var pl = left[0];
        var pr = right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < n; i++)
        {
            var l = left[i];
            var r = right[i];
            // Tighten the right side.
            if (LeftSide(apex, pr, r) >= 0f)
            {
                if (Same(apex, pr) || LeftSide(apex, pl, r) < 0f)
                {
                    pr = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    apex = pl;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (LeftSide(apex, pl, l) <= 0f)
            {
                if (Same(apex, pl) || LeftSide(apex, pr, l) > 0f)
                {
                    pl = l;
                    leftIndex = i;
                }
                else
                {
                    apex = pr;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, left[n - 1]);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-10f)
            return;
        corners.Add(p);
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f)
                break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F)
                child++;
            if (_heap[child].F >= last.F)
                break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0)
            _heap[i] = last;
        return top;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Filters are cached delegates reading the current query's settings, so a query allocates nothing.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _queryMask;
    private TriggerQuery _queryTriggers;
    private Collider? _querySelf;
    private JVector _sweepDirection;
    private readonly List<RayHit> _hitBuffer = new(16);
    private static readonly Comparison<RayHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    /// <remarks>Sees bodies where the last physics step left them (see <see cref="SyncTransforms()"/>); destroyed and disabled colliders are never hit. A ray starting inside a shape hits it at distance 0.</remarks>
    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!(maxDistance >= 0))
            return false;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        if (!Traverse(ray, maxDistance, null, out var shape, out var normal, out float distance))
            return false;
        hit = MakeHit(ray, shape!, normal, distance);
        return true;
    }

    /// <summary>Every collider along the ray (the nearest hit of each), nearest first, appended to <paramref name="results"/>.</summary>
    /// <returns>How many hits were appended.</returns>
    public int RayCastAll(Ray ray, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(maxDistance >= 0))
            return 0;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _hitBuffer.Clear();
        Traverse(ray, maxDistance, _hitBuffer, out _, out _, out _);
        _hitBuffer.Sort(ByDistance);
        results.AddRange(_hitBuffer);
        int count = _hitBuffer.Count;
        _hitBuffer.Clear();
        return count;
    }

    private static RayHit MakeHit(Ray ray, RigidBodyShape shape, JVector normal, float distance)
    {
        var n = Conv.N(normal);
        return new RayHit(ray.GetPoint(distance), n == Vector3.Zero ? -ray.Direction : n, distance, Conv.ColliderOf(shape)!);
    }

    /// <summary>
    /// Walks the simulation's bounding-volume tree nearest box first, pruning boxes beyond the best hit so far.
    /// With <paramref name="all"/> it keeps the nearest hit of every collider instead and prunes only by distance.
    /// </summary>
    /// <remarks>Our own walk over the tree's nodes: each box is read in place and tested once.</remarks>
    private bool Traverse(Ray ray, float maxDistance, List<RayHit>? all, out RigidBodyShape? bestShape, out JVector bestNormal, out float best)
    {
        bestShape = null;
        bestNormal = default;
        best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var tree = _jitter.DynamicTree;
        int root = tree.Root;
        if (root < 0)
            return false;
        var nodes = tree.Nodes;
        var o = ray.Origin;
        var d = ray.Direction;
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        var jo = Conv.J(o);
        var jd = Conv.J(d);
        // Each entry keeps the distance at which the ray enters its box, so a popped box beyond the best hit is skipped unread.
        Span<(int Node, float Enter)> stack = stackalloc (int, float)[128];
        int sp = 0;
        float limit = best;
        if (!SlabEnter(nodes[root].ExpandedBox, o, inv, limit, out float rootEnter))
            return false;
        stack[sp++] = (root, rootEnter);
        while (sp > 0)
        {
            var (index, enter) = stack[--sp];
            if (enter > limit)
                continue;
            ref readonly var node = ref nodes[index];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy;
                if (proxy is not RigidBodyShape shape || !RayPreFilter(proxy))
                    continue;
                if (!shape.RayCast(in jo, in jd, out var normal, out float lambda) || lambda > limit)
                    continue;
                if (all == null)
                {
                    best = limit = lambda;
                    bestShape = shape;
                    bestNormal = normal;
                }
                else
                {
                    AddNearest(all, MakeHit(ray, shape, normal, lambda));
                }
                continue;
            }
            bool hitL = SlabEnter(nodes[node.Left].ExpandedBox, o, inv, limit, out float enterL);
            bool hitR = SlabEnter(nodes[node.Right].ExpandedBox, o, inv, limit, out float enterR);
            if (sp + 2 > stack.Length)
            {
                // Deeper than any sane tree; finish with a bigger stack rather than miss.
                var bigger = new (int, float)[stack.Length * 2];
                stack.CopyTo(bigger);
                stack = bigger;
            }
            if (hitL && hitR)
            {
                // Nearer child on top so it is walked first and tightens the limit.
                if (enterL < enterR) { stack[sp++] = (node.Right, enterR); stack[sp++] = (node.Left, enterL); }
                else { stack[sp++] = (node.Left, enterL); stack[sp++] = (node.Right, enterR); }
            }
            else if (hitL) stack[sp++] = (node.Left, enterL);
            else if (hitR) stack[sp++] = (node.Right, enterR);
        }
        return bestShape != null;
    }

    private static void AddNearest(List<RayHit> hits, RayHit hit)
    {
        for (int k = 0; k < hits.Count; k++)
        {
            if (hits[k].Collider != hit.Collider)
                continue;
            if (hit.Distance < hits[k].Distance)
                hits[k] = hit;
            return;
        }
        hits.Add(hit);
    }

    private static float Inverse(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : (v < 0 ? -1e20f : 1e20f);

    /// <summary>The tree's box as it lies in memory: minimum and maximum, each padded to four floats.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 32)]
    private struct RawTreeBox
    {
        [System.Runtime.InteropServices.FieldOffset(0)] public float MinX;
        [System.Runtime.InteropServices.FieldOffset(4)] public float MinY;
        [System.Runtime.InteropServices.FieldOffset(8)] public float MinZ;
        [System.Runtime.InteropServices.FieldOffset(16)] public float MaxX;
        [System.Runtime.InteropServices.FieldOffset(20)] public float MaxY;
        [System.Runtime.InteropServices.FieldOffset(24)] public float MaxZ;
    }

    // Converting each node's box through the library's accessor costs more than the whole slab test, so the
    // box is read in place once its layout has been checked against that accessor.
    private static readonly bool RawBoxLayoutMatches = CheckRawBoxLayout();

    private static bool CheckRawBoxLayout()
    {
        if (Unsafe.SizeOf<TreeBox>() != Unsafe.SizeOf<RawTreeBox>())
            return false;
        var probe = new Jitter2.World();
        try
        {
            var body = probe.CreateRigidBody();
            body.AddShape(new BoxShape(1, 2, 3));
            body.Position = new JVector(10, 20, 30);
            var node = probe.DynamicTree.Nodes[probe.DynamicTree.Root];
            var expected = node.ExpandedBox.AsJBoundingBox();
            var raw = Unsafe.As<TreeBox, RawTreeBox>(ref node.ExpandedBox);
            return raw.MinX == expected.Min.X && raw.MinY == expected.Min.Y && raw.MinZ == expected.Min.Z &&
                   raw.MaxX == expected.Max.X && raw.MaxY == expected.Max.Y && raw.MaxZ == expected.Max.Z;
        }
        finally
        {
            probe.Dispose();
        }
    }

    private static bool SlabEnter(in TreeBox treeBox, Vector3 o, Vector3 inv, float limit, out float enter)
    {
        RawTreeBox box;
        if (RawBoxLayoutMatches)
        {
            box = Unsafe.As<TreeBox, RawTreeBox>(ref Unsafe.AsRef(in treeBox));
        }
        else
        {
            var b = treeBox.AsJBoundingBox();
            box = new RawTreeBox { MinX = b.Min.X, MinY = b.Min.Y, MinZ = b.Min.Z, MaxX = b.Max.X, MaxY = b.Max.Y, MaxZ = b.Max.Z };
        }
        // Directions have no zero component (see Inverse), so no NaN reaches these comparisons.
        float t1 = (box.MinX - o.X) * inv.X, t2 = (box.MaxX - o.X) * inv.X;
        float tmin = t1 < t2 ? t1 : t2, tmax = t1 < t2 ? t2 : t1;
        t1 = (box.MinY - o.Y) * inv.Y; t2 = (box.MaxY - o.Y) * inv.Y;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        t1 = (box.MinZ - o.Z) * inv.Z; t2 = (box.MaxZ - o.Z) * inv.Z;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        enter = tmin > 0f ? tmin : 0f;
        return tmax >= enter && enter <= limit;
    }

    /// <summary>Colliders whose shape overlaps a sphere, appended to <paramref name="results"/> once each.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        _queryMask = layerMask;
        _queryTriggers = triggers;
        var jc = Conv.J(center);
        var box = new JBoundingBox(jc - new JVector(radius), jc + new JVector(radius));
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        _jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        int start = results.Count;
        foreach (var proxy in _proxies)
        {
            if (proxy is not RigidBodyShape shape || !RayPreFilter(proxy))
                continue;
            var c = Conv.ColliderOf(proxy)!;
            if (results.IndexOf(c, start) >= 0)
                continue;
            var ob = shape.RigidBody.Orientation;
            var pb = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in ob, in jc, in pb))
                results.Add(c);
        }
        _proxies.Clear();
        return results.Count - start;
    }

    /// <summary>A solid-only ray that skips <paramref name="self"/> and what it does not collide with.</summary>
    internal bool RayCastExcluding(Collider self, Ray ray, float maxDistance, out Vector3 normal)
    {
        _queryMask = AllLayers;
        _queryTriggers = TriggerQuery.Ignore;
        _querySelf = self;
        bool found = _jitter.DynamicTree.RayCast(Conv.J(ray.Origin), Conv.J(ray.Direction), maxDistance, _rayPre, null, out _, out var n, out _);
        _querySelf = null;
        normal = Conv.N(n);
        return found;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs)
            return false;
        var c = cs.Collider;
        if (c.Physics != this || c.IsDestroyed)
            return false;
        if (_querySelf != null && (c == _querySelf || !CanCollide(_querySelf, c)))
            return false;
        if (c.IsTrigger && _queryTriggers == TriggerQuery.Ignore)
            return false;
        return (_queryMask & (1 << c.Owner.Layer)) != 0;
    }

    // ----- controller sweeps -----

    /// <summary>Sweeps an upright capsule; the hit normal faces the capsule.</summary>
    internal bool SweepCapsule(Collider self, float radius, float halfLength, Vector3 center, Vector3 direction, float distance,
        out Collider hitCollider, out Vector3 point, out Vector3 normal, out float hitDistance)
    {
        _querySelf = self;
        _sweepDirection = Conv.J(direction);
        var orientation = JQuaternion.Identity;
        var position = Conv.J(center);
        var dir = _sweepDirection;
        bool found = _jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in orientation, in position, in dir, distance,
            _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var n, out float lambda);
        _querySelf = null;
        if (!found)
        {
            hitCollider = null!;
            point = normal = default;
            hitDistance = 0;
            return false;
        }
        hitCollider = Conv.ColliderOf(proxy)!;
        point = Conv.N(pointB);
        normal = FaceAgainst(Conv.N(n), direction);
        hitDistance = lambda;
        return true;
    }

    private static Vector3 FaceAgainst(Vector3 n, Vector3 direction)
    {
        if (n.LengthSquared() < 1e-12f)
            return -direction;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs)
            return false;
        var c = cs.Collider;
        var self = _querySelf!;
        return c != self && c.Physics == this && !c.IsDestroyed && CanCollide(self, c);
    }

    private bool SweepPostFilter(DynamicTree.SweepCastResult result)
    {
        // Touching at the start and moving away is not a hit; otherwise a controller could never leave a wall.
        if (result.Lambda > 1e-5f)
            return true;
        var n = result.Normal;
        if (n.LengthSquared() < 1e-12f)
            return true;
        var pa = result.PointA;
        var pb = result.PointB;
        var away = Conv.N(pa) - Conv.N(pb);
        var nn = Conv.N(n);
        if (away.LengthSquared() > 1e-12f && Vector3.Dot(nn, away) < 0)
            nn = -nn;
        return Vector3.Dot(nn, Conv.N(_sweepDirection)) < 0;
    }

    /// <summary>Pushes an upright capsule out of the solid shapes it overlaps; returns the corrected centre.</summary>
    internal Vector3 Depenetrate(Collider self, float radius, float halfLength, Vector3 center, int iterations = 4)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        for (int it = 0; it < iterations; it++)
        {
            var jc = Conv.J(center);
            var ext = new JVector(radius, radius + halfLength, radius);
            var box = new JBoundingBox(jc - ext, jc + ext);
            _proxies.Clear();
            var sink = new ProxySink(_proxies);
            _jitter.DynamicTree.Query(ref sink, in box);
            Vector3 worst = default;
            foreach (var proxy in _proxies)
            {
                if (proxy is not RigidBodyShape shape || proxy is not IColliderShape cs)
                    continue;
                var c = cs.Collider;
                if (c == self || c.Physics != this || c.IsDestroyed || !CanCollide(self, c))
                    continue;
                var ob = shape.RigidBody.Orientation;
                var pb = shape.RigidBody.Position;
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in ob, in jc, in pb,
                        out var pointA, out var pointB, out _, out float penetration) || penetration <= 1e-4f)
                    continue;
                var push = Conv.N(pointB) - Conv.N(pointA);
                if (push.LengthSquared() > worst.LengthSquared())
                    worst = push;
            }
            _proxies.Clear();
            if (worst == Vector3.Zero)
                break;
            center += worst * 1.01f;
        }
        return center;
    }
}

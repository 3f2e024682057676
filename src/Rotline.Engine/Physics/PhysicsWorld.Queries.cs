using System.Numerics;
using System.Runtime.Intrinsics;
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
    private (int Node, float Enter)[] _walkStack = new (int, float)[128];
    private static readonly Comparison<RayHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    /// <remarks>Sees bodies where the last physics step left them (see <see cref="SyncTransforms()"/>); destroyed and disabled colliders are never hit. A ray starting inside a shape hits it at distance 0.</remarks>
    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!(maxDistance >= 0))
            return false;
        PrepareRayIndex(layerMask);
        var q = new RayQuery(this, ray, maxDistance, layerMask, triggers);
        // Level geometry first: it usually gives the nearest hit, and that distance prunes the moving shapes.
        Walk(_staticTree, ref q, null);
        Walk(_movingTree, ref q, null);
        Walk(_freshTree, ref q, null);
        if (q.BestShape == null)
            return false;
        hit = MakeHit(ray, q.BestShape, q.BestNormal, q.Limit);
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
        PrepareRayIndex(layerMask);
        var q = new RayQuery(this, ray, maxDistance, layerMask, triggers);
        _hitBuffer.Clear();
        Walk(_staticTree, ref q, _hitBuffer);
        Walk(_movingTree, ref q, _hitBuffer);
        Walk(_freshTree, ref q, _hitBuffer);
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

    private struct RayQuery
    {
        public readonly PhysicsWorld Physics;
        public readonly Ray Ray;
        public readonly Vector3 Inv;
        /// <summary>Origin times <see cref="Inv"/>, so a slab distance is one fused multiply-add.</summary>
        public readonly Vector3 OriginInv;
        public readonly JVector JOrigin;
        public readonly JVector JDirection;
        public readonly int Mask;
        public readonly bool IgnoreTriggers;
        /// <summary>The farthest distance still wanted: the maximum, or the best hit so far for a first-hit query.</summary>
        public float Limit;
        public RigidBodyShape? BestShape;
        public JVector BestNormal;

        public RayQuery(PhysicsWorld physics, Ray ray, float maxDistance, int mask, TriggerQuery triggers)
        {
            Physics = physics;
            Ray = ray;
            var d = ray.Direction;
            Inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
            OriginInv = ray.Origin * Inv;
            JOrigin = Conv.J(ray.Origin);
            JDirection = Conv.J(d);
            Mask = mask;
            IgnoreTriggers = triggers == TriggerQuery.Ignore;
            Limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
            BestShape = null;
            BestNormal = default;
        }
    }

    /// <summary>
    /// Walks one of our trees nearest box first, four child boxes at a time, pruning boxes beyond the best hit so far.
    /// With <paramref name="all"/> it keeps the nearest hit of every collider instead and prunes only by distance.
    /// </summary>
    private void Walk(ShapeTree tree, ref RayQuery q, List<RayHit>? all)
    {
        if (tree.WideCount == 0)
            return;
        var wide = tree.Wide;
        var shapes = tree.Shapes;
        var colliders = tree.Colliders;
        var boxes = tree.Boxes;
        var oi = q.OriginInv;
        var inv = q.Inv;
        var ix = Vector128.Create(inv.X);
        var iy = Vector128.Create(inv.Y);
        var iz = Vector128.Create(inv.Z);
        var ox = Vector128.Create(-oi.X);
        var oy = Vector128.Create(-oi.Y);
        var oz = Vector128.Create(-oi.Z);
        var mask = Vector128.Create(q.Mask);
        // Each entry keeps the distance at which the ray enters its box, so a popped box beyond the best hit is skipped.
        // A field rather than stack memory: no clearing per call, and no query runs inside another.
        var stack = _walkStack;
        int sp = 0;
        stack[sp++] = (0, 0f);
        Span<int> codes = stackalloc int[4];
        Span<float> enters = stackalloc float[4];
        while (sp > 0)
        {
            var (code, enter) = stack[--sp];
            if (enter > q.Limit)
                continue;
            if (code < 0)
            {
                for (int k = ShapeTree.LeafStart(code), end = k + ShapeTree.LeafCount(code); k < end; k++)
                {
                    var shape = shapes[k];
                    if (shape == null || !SlabEnter(in boxes[k], oi, inv, q.Limit, out _))
                        continue;
                    var c = colliders[k]!;
                    if (c.Physics != q.Physics || c.IsDestroyed || (q.IgnoreTriggers && c.IsTrigger) || (q.Mask & (1 << c.Owner.Layer)) == 0)
                        continue;
                    if (!shape.RayCast(in q.JOrigin, in q.JDirection, out var normal, out float lambda) || lambda > q.Limit)
                        continue;
                    if (all == null)
                    {
                        q.Limit = lambda;
                        q.BestShape = shape;
                        q.BestNormal = normal;
                    }
                    else
                    {
                        AddNearest(all, MakeHit(q.Ray, shape, normal, lambda));
                    }
                }
                continue;
            }
            ref readonly var node = ref wide[code];
            var x1 = Vector128.FusedMultiplyAdd(node.MinX, ix, ox);
            var x2 = Vector128.FusedMultiplyAdd(node.MaxX, ix, ox);
            var y1 = Vector128.FusedMultiplyAdd(node.MinY, iy, oy);
            var y2 = Vector128.FusedMultiplyAdd(node.MaxY, iy, oy);
            var z1 = Vector128.FusedMultiplyAdd(node.MinZ, iz, oz);
            var z2 = Vector128.FusedMultiplyAdd(node.MaxZ, iz, oz);
            var near = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            var far = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(q.Limit)));
            // Lanes with nothing on the asked layers are skipped with their whole subtree.
            uint lanes = Vector128.LessThanOrEqual(near, far).ExtractMostSignificantBits()
                         & ~Vector128.Equals(node.Layers & mask, Vector128<int>.Zero).ExtractMostSignificantBits();
            if (lanes == 0)
                continue;
            // The lanes hit, sorted farthest first, so the nearest is popped next.
            int n = 0;
            for (; lanes != 0; lanes &= lanes - 1)
            {
                int lane = System.Numerics.BitOperations.TrailingZeroCount(lanes);
                int child = node.Child.GetElement(lane);
                if (child == 0)
                    continue;
                float e = near.GetElement(lane);
                int at = n++;
                while (at > 0 && enters[at - 1] < e)
                {
                    enters[at] = enters[at - 1];
                    codes[at] = codes[at - 1];
                    at--;
                }
                enters[at] = e;
                codes[at] = child;
            }
            if (sp + n > stack.Length)
            {
                // Deeper than any sane tree; grow once rather than miss.
                Array.Resize(ref _walkStack, stack.Length * 2);
                stack = _walkStack;
            }
            for (int i = 0; i < n; i++)
                stack[sp++] = (codes[i], enters[i]);
        }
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

    /// <summary>Where the ray enters the box, if it does before <paramref name="limit"/>; <paramref name="oi"/> is origin times <paramref name="inv"/>.</summary>
    private static bool SlabEnter(in Aabb box, Vector3 oi, Vector3 inv, float limit, out float enter)
    {
        // Directions have no zero component (see Inverse), so no NaN reaches these comparisons.
        float t1 = MathF.FusedMultiplyAdd(box.MinX, inv.X, -oi.X), t2 = MathF.FusedMultiplyAdd(box.MaxX, inv.X, -oi.X);
        float tmin = float.MinNative(t1, t2), tmax = float.MaxNative(t1, t2);
        t1 = MathF.FusedMultiplyAdd(box.MinY, inv.Y, -oi.Y); t2 = MathF.FusedMultiplyAdd(box.MaxY, inv.Y, -oi.Y);
        tmin = float.MaxNative(tmin, float.MinNative(t1, t2));
        tmax = float.MinNative(tmax, float.MaxNative(t1, t2));
        t1 = MathF.FusedMultiplyAdd(box.MinZ, inv.Z, -oi.Z); t2 = MathF.FusedMultiplyAdd(box.MaxZ, inv.Z, -oi.Z);
        tmin = float.MaxNative(tmin, float.MinNative(t1, t2));
        tmax = float.MinNative(tmax, float.MaxNative(t1, t2));
        enter = float.MaxNative(tmin, 0f);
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

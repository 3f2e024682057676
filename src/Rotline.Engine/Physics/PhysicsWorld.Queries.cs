using System.Numerics;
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
    /// <remarks>Sees bodies where the last physics step left them (see <see cref="SyncTransforms"/>); destroyed and disabled colliders are never hit. A ray starting inside a shape hits it at distance 0.</remarks>
    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!(maxDistance >= 0))
            return false;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        var origin = Conv.J(ray.Origin);
        var dir = Conv.J(ray.Direction);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_jitter.DynamicTree.RayCast(origin, dir, max, _rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        var c = Conv.ColliderOf(proxy)!;
        var n = Conv.N(normal);
        hit = new RayHit(ray.GetPoint(lambda), n == Vector3.Zero ? -ray.Direction : n, lambda, c);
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
        var origin = Conv.J(ray.Origin);
        var dir = Conv.J(ray.Direction);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        _jitter.DynamicTree.Query(ref sink, in origin, in dir);
        _hitBuffer.Clear();
        foreach (var proxy in _proxies)
        {
            if (proxy is not RigidBodyShape shape || !RayPreFilter(proxy))
                continue;
            if (!shape.RayCast(in origin, in dir, out var normal, out float lambda) || lambda > maxDistance)
                continue;
            var c = Conv.ColliderOf(proxy)!;
            int existing = -1;
            for (int k = 0; k < _hitBuffer.Count; k++)
                if (_hitBuffer[k].Collider == c) { existing = k; break; }
            var n = Conv.N(normal);
            var hit = new RayHit(ray.GetPoint(lambda), n == Vector3.Zero ? -ray.Direction : n, lambda, c);
            if (existing < 0)
                _hitBuffer.Add(hit);
            else if (lambda < _hitBuffer[existing].Distance)
                _hitBuffer[existing] = hit;
        }
        _proxies.Clear();
        _hitBuffer.Sort(ByDistance);
        results.AddRange(_hitBuffer);
        int count = _hitBuffer.Count;
        _hitBuffer.Clear();
        return count;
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

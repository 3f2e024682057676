using System.Numerics;

namespace Rotline.Engine.Physics;

/// <summary>Receives 2D area overlaps on both objects of a pair in which at least one area is a trigger.</summary>
public interface IAreaHandler
{
    void OnAreaEnter(Area2D other);
    void OnAreaStay(Area2D other) { }
    void OnAreaLeave(Area2D other) { }
}

/// <summary>A flat shape in the world's XY plane (z is ignored) for 2D trigger areas; it never blocks.</summary>
/// <remarks>
/// Areas follow their object's transform (position and scale; rotation is ignored) and are tested each physics
/// step, after the 3D triggers. A pair reports when at least one of the two is a trigger. Disabling an area or
/// deactivating its object ends its pairs at once.
/// </remarks>
public abstract class Area2D : Component
{
    internal Areas2D? System;

    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the shape from the object's origin, in local units (scaled).</summary>
    public Vector2 Offset { get; set; }

    public int Layer => Owner.Layer;

    protected internal override void OnEnable() => World.GetSystem<Areas2D>().Add(this);

    protected internal override void OnDisable() => System?.Remove(this);

    internal Vector2 WorldCenter(out Vector2 scale)
    {
        var t = Transform;
        var s = t.LossyScale;
        scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var p = t.Position;
        return new Vector2(p.X, p.Y) + Offset * scale;
    }
}

/// <summary>An axis-aligned rectangle of <see cref="Size"/>.</summary>
public sealed class BoxArea2D : Area2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>A circle of <see cref="Radius"/> (scaled by the larger of x and y).</summary>
public sealed class CircleArea2D : Area2D
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>Tests 2D areas against each other at each physics step and reports enter, stay and leave.</summary>
public sealed class Areas2D : WorldSystem
{
    private readonly List<Area2D> _areas = new(16);
    private readonly Dictionary<long, (Area2D A, Area2D B, int Stamp)> _pairs = new(16);
    private readonly List<(Area2D A, Area2D B, int Kind)> _events = new(16);
    private readonly List<long> _stale = new(8);
    private readonly List<IAreaHandler> _handlers = new(4);
    private int _step;
    private bool _dispatching;

    internal void Add(Area2D a)
    {
        if (a.System != null)
            return;
        a.System = this;
        _areas.Add(a);
    }

    internal void Remove(Area2D a)
    {
        if (a.System != this)
            return;
        a.System = null;
        _areas.Remove(a);
        _stale.Clear();
        foreach (var (key, p) in _pairs)
            if (p.A == a || p.B == a)
                _stale.Add(key);
        foreach (long key in _stale)
        {
            _pairs.Remove(key, out var p);
            _events.Add((p.A, p.B, 2));
        }
        Dispatch();
    }

    protected internal override void FixedStep(float deltaTime)
    {
        _step++;
        for (int i = _areas.Count - 1; i >= 0; i--)
            if (i < _areas.Count && _areas[i].IsDestroyed)
                Remove(_areas[i]);
        for (int i = 0; i < _areas.Count; i++)
        for (int j = i + 1; j < _areas.Count; j++)
        {
            var a = _areas[i];
            var b = _areas[j];
            if (!a.IsTrigger && !b.IsTrigger)
                continue;
            if (!Overlaps(a, b))
                continue;
            long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
            bool existed = _pairs.ContainsKey(key);
            _pairs[key] = (a, b, _step);
            _events.Add((a, b, existed ? 1 : 0));
        }
        _stale.Clear();
        foreach (var (key, p) in _pairs)
            if (p.Stamp != _step)
                _stale.Add(key);
        foreach (long key in _stale)
        {
            _pairs.Remove(key, out var p);
            _events.Add((p.A, p.B, 2));
        }
        Dispatch();
    }

    private static bool Overlaps(Area2D a, Area2D b)
    {
        var ca = a.WorldCenter(out var sa);
        var cb = b.WorldCenter(out var sb);
        return (a, b) switch
        {
            (BoxArea2D ba, BoxArea2D bb) => MathF.Abs(ca.X - cb.X) * 2 <= ba.Size.X * sa.X + bb.Size.X * sb.X &&
                                            MathF.Abs(ca.Y - cb.Y) * 2 <= ba.Size.Y * sa.Y + bb.Size.Y * sb.Y,
            (CircleArea2D ra, CircleArea2D rb) => Vector2.Distance(ca, cb) <= ra.Radius * MathF.Max(sa.X, sa.Y) + rb.Radius * MathF.Max(sb.X, sb.Y),
            (BoxArea2D box, CircleArea2D circle) => BoxCircle(ca, box.Size * sa / 2, cb, circle.Radius * MathF.Max(sb.X, sb.Y)),
            (CircleArea2D circle, BoxArea2D box) => BoxCircle(cb, box.Size * sb / 2, ca, circle.Radius * MathF.Max(sa.X, sa.Y)),
            _ => false,
        };
    }

    private static bool BoxCircle(Vector2 boxCenter, Vector2 half, Vector2 circleCenter, float radius)
    {
        var nearest = Vector2.Clamp(circleCenter, boxCenter - half, boxCenter + half);
        return Vector2.DistanceSquared(nearest, circleCenter) <= radius * radius;
    }

    private void Dispatch()
    {
        if (_dispatching)
            return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var (a, b, kind) = _events[i];
                Deliver(a, b, kind);
                Deliver(b, a, kind);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(Area2D self, Area2D other, int kind)
    {
        var obj = self.OwnerRef;
        if (obj == null || !obj.ActiveInHierarchy)
            return;
        int start = _handlers.Count;
        obj.GetComponents(_handlers);
        int end = _handlers.Count;
        for (int i = start; i < end; i++)
        {
            var h = _handlers[i];
            if (h is Component c && !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (kind == 0) h.OnAreaEnter(other);
                else if (kind == 1) h.OnAreaStay(other);
                else h.OnAreaLeave(other);
            }
            catch (Exception e) when (!World.RethrowExceptions && h is Component comp)
            {
                World.ReportException(comp, "area handler", e);
            }
        }
        _handlers.RemoveRange(start, end - start);
    }
}

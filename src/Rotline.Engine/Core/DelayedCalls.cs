using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotline.Engine;

/// <summary>Calls of a component's own parameterless operation by name, after a delay in scaled game time.</summary>
/// <remarks>
/// Due calls run in the delayed-call phase of a frame, after the timed routines, and never in the frame
/// that scheduled them. A repeating call fires at most <see cref="MaxCatchUp"/> times in one frame.
/// Deactivating the owner's object or disabling the component does not cancel pending calls (they fire
/// on the inactive object); destroying the component or its object drops them at once.
/// </remarks>
public sealed class DelayedCallScheduler
{
    public const int MaxCatchUp = 8;

    private readonly World _world;
    private readonly List<DelayedCall> _pending = new(32);
    private readonly Stack<DelayedCall> _pool = new();
    private int _doneCount;

    internal DelayedCallScheduler(World world) => _world = world;

    public int PendingCount => _pending.Count - _doneCount;

    internal void Schedule(Component owner, string operation, float delay, float interval)
    {
        if (owner.IsDestroyed)
            return;
        var call = _pool.Count > 0 ? _pool.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = operation;
        call.Action = OperationCache.GetParameterless(owner.GetType(), operation);
        call.Due = _world.Time.TimeAsDouble + Math.Max(0f, delay);
        call.Interval = interval;
        call.ScheduledFrame = _world.Time.FrameCount;
        call.Done = false;
        _pending.Add(call);
    }

    internal void Cancel(Component owner, string? operation)
    {
        foreach (var call in _pending)
        {
            if (!call.Done && call.Owner == owner && (operation == null || call.Name == operation))
            {
                call.Done = true;
                _doneCount++;
            }
        }
    }

    internal bool IsPending(Component owner, string? operation)
    {
        foreach (var call in _pending)
            if (!call.Done && call.Owner == owner && (operation == null || call.Name == operation))
                return true;
        return false;
    }

    internal void RunFrame()
    {
        var list = _pending;
        int count = list.Count;
        long frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var call = list[i];
            if (call.Done || call.ScheduledFrame >= frame)
                continue;
            for (int fired = 0; fired < MaxCatchUp && !call.Done && _world.Time.TimeAsDouble >= call.Due; fired++)
            {
                if (call.Interval < 0f)
                {
                    call.Done = true;
                    _doneCount++;
                }
                else
                {
                    call.Due = call.Interval > 0f ? call.Due + call.Interval : _world.Time.TimeAsDouble + double.Epsilon;
                }
                try
                {
                    call.Action!(call.Owner!);
                }
                catch (Exception e) when (!_world.RethrowExceptions)
                {
                    _world.ReportException(call.Owner!, $"delayed call '{call.Name}'", e);
                }
                if (call.Interval == 0f)
                    break; // an interval of 0 fires once per frame
            }
        }
        if (_doneCount > 0)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var call = list[i];
                if (!call.Done)
                    continue;
                list.RemoveAt(i);
                call.Owner = null;
                call.Action = null;
                _pool.Push(call);
            }
            _doneCount = 0;
        }
    }

    private sealed class DelayedCall
    {
        public Component? Owner;
        public string Name = "";
        public Action<Component>? Action;
        public double Due;
        public float Interval;
        public long ScheduledFrame;
        public bool Done;
    }
}

/// <summary>Operations found by name on component types, compiled once per type and name.</summary>
internal static class OperationCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Parameterless = new();

    public static Action<Component> GetParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var method = FindMethod(t, n, 0) ?? throw new ArgumentException(
                $"{t.Name} has no parameterless operation named '{n}' to call by name.", nameof(name));
            var p = Expression.Parameter(typeof(Component), "c");
            var call = Expression.Call(Expression.Convert(p, t), method);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
        });

    /// <summary>The first instance method of the name with that many parameters, searching base types too.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition)
                    return m;
            }
        }
        return null;
    }
}

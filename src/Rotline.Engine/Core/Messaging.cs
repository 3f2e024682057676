using System.Collections.Concurrent;
using System.Reflection;

namespace Rotline.Engine;

/// <summary>Messages by operation name: every component of an object that has an operation of that name runs it.</summary>
/// <remarks>
/// Only active, live objects receive messages; a component receives them whether or not it is enabled.
/// A message with an argument goes to a one-parameter operation that accepts it (numbers convert), else to
/// a parameterless one; a message without one goes to a parameterless operation. Objects and components
/// without a receiver are skipped silently.
/// </remarks>
internal static class Messaging
{
    private static readonly ConcurrentDictionary<(Type, string), Receiver> Cache = new();

    public static void Send(SceneObject obj, string operation, object? argument, bool hasArgument)
    {
        if (!obj.ActiveInHierarchyFlag || obj.DestroyedFlag)
            return;
        var comps = obj.ComponentList;
        // Receivers may add or remove components; walk a snapshot.
        var snapshot = comps.Count <= 1 ? null : comps.ToArray();
        if (snapshot == null)
        {
            if (comps.Count == 1)
                Deliver(comps[0], operation, argument, hasArgument);
            return;
        }
        foreach (var c in snapshot)
            Deliver(c, operation, argument, hasArgument);
    }

    public static void Broadcast(SceneObject obj, string operation, object? argument, bool hasArgument)
    {
        if (!obj.ActiveInHierarchyFlag || obj.DestroyedFlag)
            return;
        Send(obj, operation, argument, hasArgument);
        foreach (var child in obj.ChildList.ToArray())
            Broadcast(child, operation, argument, hasArgument);
    }

    private static void Deliver(Component c, string operation, object? argument, bool hasArgument)
    {
        if (c.DestroyedFlag)
            return;
        var receiver = Cache.GetOrAdd((c.GetType(), operation), static key => Receiver.Find(key.Item1, key.Item2));
        MethodInfo? method = null;
        object?[]? args = null;
        if (hasArgument && receiver.OneParameter != null && TryConvert(argument, receiver.ParameterType!, out var converted))
        {
            method = receiver.OneParameter;
            args = [converted];
        }
        else if (receiver.NoParameter != null)
        {
            method = receiver.NoParameter;
        }
        if (method == null)
            return;
        var world = c.OwnerRef?.WorldRef;
        try
        {
            method.Invoke(c, args);
        }
        catch (TargetInvocationException e) when (world != null && !world.RethrowExceptions)
        {
            world.ReportException(c, $"message '{operation}'", e.InnerException ?? e);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    internal static bool TryConvert(object? value, Type target, out object? converted)
    {
        converted = value;
        if (value == null)
            return !target.IsValueType || Nullable.GetUnderlyingType(target) != null;
        if (target.IsInstanceOfType(value))
            return true;
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal)))
        {
            try
            {
                converted = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                return false;
            }
        }
        return false;
    }

    private sealed class Receiver
    {
        public MethodInfo? NoParameter;
        public MethodInfo? OneParameter;
        public Type? ParameterType;

        public static Receiver Find(Type type, string name)
        {
            var r = new Receiver
            {
                NoParameter = OperationCache.FindMethod(type, name, 0),
                OneParameter = OperationCache.FindMethod(type, name, 1),
            };
            r.ParameterType = r.OneParameter?.GetParameters()[0].ParameterType;
            return r;
        }
    }
}

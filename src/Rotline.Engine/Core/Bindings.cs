using System.Reflection;

namespace Rotline.Engine;

/// <summary>What a persistent call passes to its operation.</summary>
public enum CallArgumentKind
{
    /// <summary>No argument: the operation takes none.</summary>
    None,
    Int,
    Float,
    String,
    Bool,
    /// <summary>A scene object or component reference stored with the call.</summary>
    Object,
    /// <summary>The control or component that raised the call (the slider a settings operation reads).</summary>
    Sender,
    /// <summary>The value the control passes when it raises the call (a slider's float, a dropdown's index, a toggle's bool).</summary>
    Value,
}

/// <summary>One entry of a binding: a target, an operation name and at most one argument.</summary>
public sealed class PersistentCall
{
    /// <summary>A <see cref="SceneObject"/> (its own operations, such as SetActive) or a <see cref="Component"/>.</summary>
    public object? Target;
    public string Operation = "";
    public CallArgumentKind ArgumentKind;
    public int IntArgument;
    public float FloatArgument;
    public string? StringArgument;
    public bool BoolArgument;
    public object? ObjectArgument;

    private MethodInfo? _method;
    private Type? _methodOwner;

    /// <summary>Finds the operation on the target's type; the content loader reports a binding whose operation does not exist.</summary>
    public bool TryResolve(Type? valueType, out MethodInfo? method, out string error)
    {
        method = null;
        error = "";
        if (Target == null)
        {
            error = $"binding to '{Operation}' has no target";
            return false;
        }
        var type = Target.GetType();
        int arity = ArgumentKind == CallArgumentKind.None ? 0 : 1;
        method = FindPublic(type, Operation, arity);
        if (method == null)
        {
            error = $"{type.Name} has no operation '{Operation}' taking {(arity == 0 ? "no argument" : "one argument")}";
            return false;
        }
        if (arity == 1)
        {
            var p = method.GetParameters()[0].ParameterType;
            var argType = ArgumentKind switch
            {
                CallArgumentKind.Int => typeof(int),
                CallArgumentKind.Float => typeof(float),
                CallArgumentKind.String => typeof(string),
                CallArgumentKind.Bool => typeof(bool),
                CallArgumentKind.Object => ObjectArgument?.GetType(),
                CallArgumentKind.Value => valueType,
                _ => null,
            };
            if (argType != null && !p.IsAssignableFrom(argType) && !(p == typeof(float) && argType == typeof(int)))
            {
                error = $"{type.Name}.{Operation} takes {p.Name}, not {argType.Name}";
                return false;
            }
        }
        return true;
    }

    internal void Invoke(object? sender, object? value)
    {
        if (Target is SceneObject so && !so.IsAlive && so.World == null && so.IsDestroyed)
            return;
        if (Target is Component c && c.IsDestroyed)
            return;
        var type = Target?.GetType();
        if (type == null)
            return;
        if (_method == null || _methodOwner != type)
        {
            if (!TryResolve(value?.GetType(), out _method, out var error))
                throw new InvalidOperationException($"Binding cannot be called: {error}.");
            _methodOwner = type;
        }
        object? arg = ArgumentKind switch
        {
            CallArgumentKind.Int => IntArgument,
            CallArgumentKind.Float => FloatArgument,
            CallArgumentKind.String => StringArgument,
            CallArgumentKind.Bool => BoolArgument,
            CallArgumentKind.Object => ObjectArgument,
            CallArgumentKind.Sender => sender,
            CallArgumentKind.Value => value,
            _ => null,
        };
        var parameters = _method!.GetParameters();
        object?[]? args = null;
        if (parameters.Length == 1)
        {
            if (arg != null && !parameters[0].ParameterType.IsInstanceOfType(arg) && arg is IConvertible)
                arg = Convert.ChangeType(arg, parameters[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            args = [arg];
        }
        try
        {
            _method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static MethodInfo? FindPublic(Type type, string name, int arity)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetParameters().Length == arity && !m.IsGenericMethodDefinition)
                return m;
        return null;
    }

    internal PersistentCall Clone(CloneContext ctx) => new()
    {
        Target = ctx.RemapValue(Target),
        Operation = Operation,
        ArgumentKind = ArgumentKind,
        IntArgument = IntArgument,
        FloatArgument = FloatArgument,
        StringArgument = StringArgument,
        BoolArgument = BoolArgument,
        ObjectArgument = ctx.RemapValue(ObjectArgument),
    };
}

/// <summary>A binding: the persistent calls stored in scene data, plus listeners added by code at run time.</summary>
/// <remarks>
/// Controls (button presses, slider and dropdown changes, toggles), animation events and death events
/// each own one. Persistent calls run in order, then runtime listeners. An exception in one call is
/// logged (or rethrown in tests) and the rest still run. Instantiation copies the persistent calls with
/// references remapped into the copy; runtime listeners are not copied.
/// </remarks>
public sealed class CallList : ICloneData
{
    public List<PersistentCall> Calls = new();
    private List<Action<object?>>? _listeners;

    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action<object?> listener) => (_listeners ??= new()).Add(listener);

    public void AddListener(Action listener) => AddListener(_ => listener());

    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Adds a persistent call built in code (tests and tools; files add them through the loader).</summary>
    public CallList Add(object target, string operation, CallArgumentKind kind = CallArgumentKind.None, object? argument = null)
    {
        var call = new PersistentCall { Target = target, Operation = operation, ArgumentKind = kind };
        switch (kind)
        {
            case CallArgumentKind.Int: call.IntArgument = Convert.ToInt32(argument, System.Globalization.CultureInfo.InvariantCulture); break;
            case CallArgumentKind.Float: call.FloatArgument = Convert.ToSingle(argument, System.Globalization.CultureInfo.InvariantCulture); break;
            case CallArgumentKind.String: call.StringArgument = (string?)argument; break;
            case CallArgumentKind.Bool: call.BoolArgument = (bool)(argument ?? false); break;
            case CallArgumentKind.Object: call.ObjectArgument = argument; break;
        }
        Calls.Add(call);
        return this;
    }

    /// <summary>Runs every call. <paramref name="sender"/> is the raising component; <paramref name="value"/> what the control passes.</summary>
    public void Invoke(object? sender = null, object? value = null)
    {
        var world = (sender as Component)?.OwnerRef?.WorldRef ?? World.CurrentOrNull;
        foreach (var call in Calls.ToArray())
        {
            try
            {
                call.Invoke(sender, value);
            }
            catch (Exception e) when (world != null && !world.RethrowExceptions)
            {
                world.Log.Error($"Binding '{call.Operation}' failed: {e.Message}");
            }
        }
        if (_listeners == null)
            return;
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e) when (world != null && !world.RethrowExceptions)
            {
                world.Log.Error($"Binding listener failed: {e.Message}");
            }
        }
    }

    public object CloneData(CloneContext context)
    {
        var copy = new CallList();
        foreach (var c in Calls)
            copy.Calls.Add(c.Clone(context));
        return copy;
    }
}

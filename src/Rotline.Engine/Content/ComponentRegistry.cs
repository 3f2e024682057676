using System.Reflection;

namespace Rotline.Engine.Content;

/// <summary>The component types a content file may name; a file can name nothing else.</summary>
/// <remarks>
/// A type is named by its class name ("Health") or, when two registered types share one, by its full
/// name ("Rotline.Game.Health"). Register whole assemblies at start-up; registering twice is harmless.
/// </remarks>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    /// <summary>A registry holding every component type of the engine assembly.</summary>
    public static ComponentRegistry ForEngine()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        return r;
    }

    public IEnumerable<Type> Types => _byFullName.Values;

    public ComponentRegistry Register<T>() where T : Component => Register(typeof(T));

    public ComponentRegistry Register(Type type)
    {
        if (!CanRegister(type, out var why))
            throw new ArgumentException($"{type.FullName} cannot be named in content: {why}.", nameof(type));
        var full = type.FullName ?? type.Name;
        if (_byFullName.TryAdd(full, type))
        {
            if (!_byName.TryGetValue(type.Name, out var list))
                _byName[type.Name] = list = new List<Type>(1);
            list.Add(type);
        }
        return this;
    }

    /// <summary>Registers every concrete component type of the assembly that has a parameterless constructor.</summary>
    /// <returns>How many types the assembly offered.</returns>
    public int RegisterAssembly(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        int count = 0;
        foreach (var t in types)
        {
            if (t == null || !typeof(Component).IsAssignableFrom(t) || !CanRegister(t, out _))
                continue;
            Register(t);
            count++;
        }
        return count;
    }

    public bool Contains(Type type) => type.FullName != null && _byFullName.TryGetValue(type.FullName, out var t) && t == type;

    /// <summary>Looks a name up; <paramref name="error"/> says why a name does not resolve.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        error = "";
        if (_byFullName.TryGetValue(name, out type!))
            return true;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            error = $"component name '{name}' is ambiguous; write one of: {string.Join(", ", list.Select(t => t.FullName))}";
            return false;
        }
        var near = _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        error = name == "Transform"
            ? "the transform is not a listed component; use position, rotation and scale"
            : $"unknown component '{name}'" + (near != null ? $" (did you mean '{near}'?)" : "");
        return false;
    }

    private static bool CanRegister(Type t, out string why)
    {
        why = "";
        if (!typeof(Component).IsAssignableFrom(t))
            why = "it is not a component";
        else if (t.IsAbstract || t.ContainsGenericParameters)
            why = "it is abstract or generic";
        else if (t == typeof(Transform))
            why = "every object has its transform already";
        else if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            why = "it has no parameterless constructor";
        return why.Length == 0;
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rotline.Engine;

/// <summary>A stored object tree that is instantiated as a deep copy (a zombie, a coin, a level).</summary>
/// <remarks>The stored tree is detached: no lifecycle step ever runs on it.</remarks>
public sealed class Template
{
    private Template(string name, SceneObject root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The template's name or content path (for example "levels/level03").</summary>
    public string Name { get; }

    /// <summary>The stored tree. Change it only while building the template.</summary>
    public SceneObject Root { get; }

    /// <summary>Wraps a detached tree built in code or by the content loader.</summary>
    public static Template FromDetached(SceneObject root, string? name = null)
    {
        if (root.World != null)
            throw new InvalidOperationException($"'{root.Name}' is live; use Template.Capture to store a copy of it.");
        if (root.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' is a child; a template starts at a root.");
        return new Template(name ?? root.Name, root);
    }

    /// <summary>Stores a detached copy of a live object tree.</summary>
    public static Template Capture(SceneObject obj, string? name = null) =>
        new(name ?? obj.Name, ObjectCloner.Clone(obj));

    public override string ToString() => $"Template {Name}";
}

/// <summary>Marks a non-public field as a design-time field: it is copied on instantiation and can be set from data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignTimeAttribute : Attribute;

/// <summary>Marks a public field that is runtime state only: it is neither copied nor set from data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;

/// <summary>Data held in a design-time field that must be copied per instance, remapping scene references.</summary>
public interface ICloneData
{
    object CloneData(CloneContext context);
}

/// <summary>Maps references inside a copied tree to their copies; references outside stay as they are.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    public SceneObject? Remap(SceneObject? obj) => obj != null && _map.TryGetValue(obj, out var c) ? (SceneObject)c : obj;

    public T? Remap<T>(T? component) where T : Component =>
        component != null && _map.TryGetValue(component, out var c) ? (T)c : component;

    /// <summary>Remaps a scene reference (object or component) or copies cloneable data; anything else is shared.</summary>
    public object? RemapValue(object? value) => value switch
    {
        null => null,
        SceneObject o => Remap(o),
        Component c => _map.TryGetValue(c, out var copy) ? copy : c,
        ICloneData d => d.CloneData(this),
        _ => value,
    };
}

/// <summary>Deep copy of object trees for instantiation.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static SceneObject Clone(SceneObject original)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component From, Component To)>(16);
        var copy = CopyStructure(original, ctx, pairs);
        foreach (var (from, to) in pairs)
            CopyFields(from, to, ctx);
        return copy;
    }

    private static SceneObject CopyStructure(SceneObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.ActiveSelfFlag = src.ActiveSelfFlag;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        ctx.Add(src, dst);
        ctx.Add(st, dst.Transform);
        for (int i = 1; i < src.ComponentList.Count; i++)
        {
            var c = src.ComponentList[i];
            if (c.DestroyedFlag)
                continue;
            var nc = Create(c.GetType());
            nc.EnabledSelf = c.EnabledSelf;
            nc.Owner = dst;
            dst.ComponentList.Add(nc);
            ctx.Add(c, nc);
            pairs.Add((c, nc));
        }
        foreach (var child in src.ChildList)
        {
            if (child.DestroyedFlag)
                continue;
            var cc = CopyStructure(child, ctx, pairs);
            cc.ParentObject = dst;
            dst.ChildList.Add(cc);
        }
        return dst;
    }

    public static Component Create(Type type) =>
        Factories.GetOrAdd(type, static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                       ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be instantiated.");
            var lambda = System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor));
            return lambda.Compile();
        })();

    private static void CopyFields(Component from, Component to, CloneContext ctx)
    {
        foreach (var plan in PlanFor(from.GetType()))
        {
            var value = plan.Field.GetValue(from);
            plan.Field.SetValue(to, plan.Kind switch
            {
                FieldKind.Plain => value,
                FieldKind.Reference => ctx.RemapValue(value),
                FieldKind.Array => CopyArray((Array?)value, ctx),
                FieldKind.List => CopyList((IList?)value, ctx),
                _ => value,
            });
        }
    }

    private static Array? CopyArray(Array? src, CloneContext ctx)
    {
        if (src == null)
            return null;
        var dst = Array.CreateInstance(src.GetType().GetElementType()!, src.Length);
        for (int i = 0; i < src.Length; i++)
            dst.SetValue(ctx.RemapValue(src.GetValue(i)), i);
        return dst;
    }

    private static IList? CopyList(IList? src, CloneContext ctx)
    {
        if (src == null)
            return null;
        var dst = (IList)Activator.CreateInstance(src.GetType())!;
        foreach (var item in src)
            dst.Add(ctx.RemapValue(item));
        return dst;
    }

    /// <summary>The design-time fields of a component type: public fields and [DesignTime] ones, base types first.</summary>
    public static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            chain.Push(x);
        var plans = new List<FieldPlan>();
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsDesignTime(f))
                    continue;
                plans.Add(new FieldPlan(f, KindOf(f.FieldType)));
            }
        }
        return plans.ToArray();
    });

    public static bool IsDesignTime(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeOnlyAttribute)))
            return false;
        if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            return false;
        return f.IsPublic || f.IsDefined(typeof(DesignTimeAttribute));
    }

    private static FieldKind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string))
            return FieldKind.Plain;
        if (t.IsArray)
            return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return FieldKind.List;
        return FieldKind.Reference;
    }

    internal enum FieldKind
    {
        Plain,
        Reference,
        Array,
        List,
    }

    internal readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);
}

/*
 * Turns the parsed values of one file into scene objects with their components, ready for the
 * caller to use. BuildTemplate and BuildScene are the entry points; both go through Run, which
 * walks the mappings with BuildObject and then applies the queued field values with
 * ResolvePending. The container, the queue and the object count belong to one build and are not
 * reset, so each file needs a new loader. A returned tree does not mean the file was free of
 * errors: the caller must look at the error list it passed in. Null comes back for a wrong
 * top-level shape or when a limit ends the build.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rotline.Engine.Assets;

namespace Rotline.Engine.Content;

/// <summary>Builds the detached object tree of one content file from its parsed values.</summary>
/// <remarks>
/// Two passes: the first creates objects, components and placed templates; the second converts field
/// values, because a reference may point at an object written further down the file. Every problem is
/// recorded and the build carries on, so one load reports all of a file's errors.
/// </remarks>
internal sealed partial class ContentLoader
{
    /// <summary>
    /// The key lists serve both the check and the error text, so a key that the code starts to read
    /// must be added here or CheckKeys will report it as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "template", "overrides", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] OverrideKeys = ["path", "active", "component", "index", "enabled", "fields"];
    private static readonly string[] CallKeys = ["target", "operation", "int", "float", "string", "bool", "object", "sender", "value"];
    private static readonly string[] ReferenceKeys = ["path", "component", "index"];

    private readonly ContentLibrary _library;
    private readonly string _file;
    /// <summary>
    /// Owned by the caller and also handed to the library when a template is resolved, so whatever
    /// is already in it counts towards MaxErrors.
    /// </summary>
    private readonly List<ContentError> _errors;
    /// <summary>
    /// Stands above the file's top objects, giving references one place to search from. A scene is
    /// returned as this object; a template's root is taken out of it.
    /// </summary>
    private readonly SceneObject _container = new("<file>");
    /// <summary>
    /// Field values met in the first pass, in file order. The order matters when a field is set
    /// twice, by two overrides for example: the later value is written last and stays.
    /// </summary>
    private readonly List<PendingField> _pending = new();
    private int _objects;

    public ContentLoader(ContentLibrary library, string file, List<ContentError> errors)
    {
        _library = library;
        _file = file;
        _errors = errors;
    }

    /// <summary>
    /// Target is the component already in the tree, and Field was found on its type, so the second
    /// pass has only the value left to judge. What is the label for messages, in the form
    /// Type.Field.
    /// </summary>
    private readonly record struct PendingField(object Target, FieldInfo Field, YNode Value, string What);

    /// <summary>Ends a build that has gone past a limit; the error saying so is already recorded.</summary>
    private sealed class GiveUp : Exception;

    /// <summary>A template file: its top mapping is the root object.</summary>
    public SceneObject? BuildTemplate(YNode top, string defaultName)
    {
        if (top is not YMapping map)
        {
            Error(top, $"a template file is one object (a mapping with name, components, children), not {top.Kind}");
            return null;
        }
        if (!Run(() => BuildObject(map, _container, defaultName)))
            return null;
        // The child at index 0 exists whenever Run returns true, because BuildObject either adds
        // its object to the parent or leaves by throwing GiveUp.
        var root = _container.ChildList[0];
        // The root is taken out only after Run, since references are resolved by a search from the
        // container. Both links are cut, so the root does not go on naming the container as its
        // parent.
        _container.ChildList.Clear();
        root.ParentObject = null;
        return root;
    }

    /// <summary>A scene file: a mapping whose "objects" list holds the root objects; returns their container.</summary>
    public SceneObject? BuildScene(YNode top)
    {
        if (top is not YMapping map)
        {
            Error(top, $"a scene file is a mapping with an 'objects' list, not {top.Kind}");
            return null;
        }
        CheckKeys(map, ["objects"], "a scene");
        var list = map.Get("objects");
        if (list == null)
        {
            Error(map, "a scene needs an 'objects' list");
            return null;
        }
        // An 'objects' key with an empty value gives no items and no error, so the result is a
        // container without children. An item that is not a mapping is reported and passed over.
        if (!Run(() =>
            {
                foreach (var item in Items(list, "objects"))
                    if (Mapping(item, "an object") is { } m)
                        BuildObject(m, _container, "Object");
            }))
            return null;
        return _container;
    }

    /// <summary>
    /// Runs the two passes in their required order. Only GiveUp is caught, and it gives false;
    /// ordinary errors leave the result true, and any other exception goes on to the caller.
    /// </summary>
    private bool Run(Action build)
    {
        try
        {
            build();
            ResolvePending();
            return true;
        }
        catch (GiveUp)
        {
            return false;
        }
    }

    // ----- objects -----

    private void BuildObject(YMapping map, SceneObject parent, string defaultName)
    {
        CheckKeys(map, ObjectKeys, "an object");
        SceneObject obj;
        var templateNode = map.Get("template");
        if (templateNode != null)
        {
            Template? placed = null;
            if (Scalar(templateNode, "template") is { } path)
            {
                // An empty value is caught here, before the library is asked to resolve it as a
                // path.
                if (path.IsNull)
                    Error(path, "'template' needs a template path such as 'enemies/zombie'");
                else
                    placed = _library.ResolvePlacement(path.Value, _file, path, _errors);
            }
            if (placed != null)
            {
                // Works on a clone, so overrides and fields change this placement and not the
                // template. The clone counts with all its descendants: a template of five objects
                // adds 5 to the total.
                obj = ObjectCloner.Clone(placed.Root);
                Count(CountObjects(obj), map);
            }
            else
            {
                // A template that did not load is replaced by an empty object, so the rest of the
                // mapping is still checked and its children still have a parent.
                obj = new SceneObject(defaultName);
                Count(1, map);
            }
            // Overrides run before this mapping's own keys. Their paths and indexes therefore see
            // only what the template brought, not the components and children added below, and the
            // object's own 'active' wins over one set on the root by an override.
            if (map.Get("overrides") is { } overrides)
            {
                if (placed == null)
                    Error(overrides, "overrides need a template that loads");
                else
                    foreach (var o in Items(overrides, "overrides"))
                        if (Mapping(o, "an override") is { } om)
                            Override(om, obj);
            }
        }
        else
        {
            obj = new SceneObject(defaultName);
            Count(1, map);
            if (map.Get("overrides") is { } overrides)
                Error(overrides, "'overrides' belongs to an object placed with 'template'");
        }
        // Linked before its children are built, so the second pass can reach each object by path
        // from the container.
        obj.ParentObject = parent;
        parent.ChildList.Add(obj);

        if (map.Get("name") is { } name && Scalar(name, "name") is { } n)
            obj.Name = n.Value;
        if (map.Get("active") is { } active && ConvertNow(active, typeof(bool), "active") is bool a)
            obj.ActiveSelfFlag = a;
        if (map.Get("tag") is { } tag && Scalar(tag, "tag") is { } t)
            obj.Tag = t.Value;
        if (map.Get("layer") is { } layer && ConvertNow(layer, typeof(int), "layer") is int l)
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 as a uint and fails
            // the same comparison as 32.
            if ((uint)l > 31)
                Error(layer, $"layer {l} is out of range; a layer is a number from 0 to 31");
            else
                obj.Layer = l;
        }
        // The value is set only if it converts and lies within the limits. Otherwise, or when the
        // key is missing, the position from the new object or the template stays; the other keys
        // work alike.
        if (map.Get("position") is { } pos && ConvertNow(pos, typeof(Vector3), "position") is Vector3 p && WithinLevel(pos, p))
            obj.Transform.LocalPosition = p;
        if (map.Get("rotation") is { } rot && ConvertNow(rot, typeof(Quaternion), "rotation") is Quaternion q)
            obj.Transform.LocalRotation = q;
        if (map.Get("scale") is { } scale)
        {
            // A single number scales evenly, so 2 means [2, 2, 2]. The node's shape decides which
            // type is tried, so a bad number is reported as a number and not as a missing list of
            // three.
            if (scale is YScalar && ConvertNow(scale, typeof(float), "scale") is float s && UsableScale(scale, new Vector3(s)))
                obj.Transform.LocalScale = new Vector3(s);
            else if (scale is not YScalar && ConvertNow(scale, typeof(Vector3), "scale") is Vector3 v && UsableScale(scale, v))
                obj.Transform.LocalScale = v;
        }
        // On a placed template these are added after the components the clone already has;
        // changing one of those takes an override.
        if (map.Get("components") is { } components)
            foreach (var c in Items(components, "components"))
                if (Mapping(c, "a component") is { } cm)
                    AddComponent(cm, obj);
        if (map.Get("children") is { } children)
            foreach (var c in Items(children, "children"))
                if (Mapping(c, "an object") is { } child)
                    BuildObject(child, obj, "Object");
    }

    /// <summary>
    /// The limit itself is allowed. One coordinate out of range refuses the whole position, and the
    /// error is recorded here so the caller needs no else branch.
    /// </summary>
    private bool WithinLevel(YNode at, Vector3 p)
    {
        float m = WorldLimits.MaxCoordinate;
        if (MathF.Abs(p.X) <= m && MathF.Abs(p.Y) <= m && MathF.Abs(p.Z) <= m)
            return true;
        Error(at, $"position {Show(p)} is beyond any level; each coordinate is within ±{m} m");
        return false;
    }

    private bool UsableScale(YNode at, Vector3 v)
    {
        float m = WorldLimits.MaxScale;
        // Zero is tested apart from the range so that its message can point to 'active: false'.
        // The range test uses absolute values, so a mirroring factor such as [-1, 1, 1] passes.
        if (v.X == 0 || v.Y == 0 || v.Z == 0)
        {
            Error(at, $"scale {Show(v)} flattens the object and its colliders to nothing; hide it with 'active: false' instead");
            return false;
        }
        if (MathF.Abs(v.X) > m || MathF.Abs(v.Y) > m || MathF.Abs(v.Z) > m)
        {
            Error(at, $"scale {Show(v)} is out of range; each factor is within ±{m}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Formats with a decimal point in any culture and at most six significant digits, so 1234567
    /// shows in exponent form.
    /// </summary>
    private static string Show(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"[{v.X:G6}, {v.Y:G6}, {v.Z:G6}]");

    /// <summary>
    /// An unknown type or a failed constructor drops just this component. Its 'enabled' and
    /// 'fields' are then not looked at, because there is no type to check them against.
    /// </summary>
    private void AddComponent(YMapping map, SceneObject obj)
    {
        CheckKeys(map, ComponentKeys, "a component");
        var typeNode = map.Get("type");
        if (typeNode == null)
        {
            Error(map, "a component needs a 'type'");
            return;
        }
        if (Scalar(typeNode, "type") is not { } typeName)
            return;
        if (!_library.Components.TryResolve(typeName.Value, out var type, out var why))
        {
            Error(typeName, why);
            return;
        }
        Component component;
        // Creating the component can run its constructor, so whatever it throws is turned into an
        // error at the type name and the load goes on.
        try
        {
            component = ObjectCloner.Create(type);
        }
        catch (Exception e)
        {
            Error(typeName, $"{type.Name} could not be created: {e.Message}");
            return;
        }
        if (map.Get("enabled") is { } enabled && ConvertNow(enabled, typeof(bool), "enabled") is bool en)
            component.EnabledSelf = en;
        // The component joins the object now, though its fields are only queued, so that a
        // reference elsewhere in the file can find it in the second pass.
        component.Owner = obj;
        obj.ComponentList.Add(component);
        if (map.Get("fields") is { } fields)
            QueueFields(fields, component);
    }

    private void Override(YMapping map, SceneObject placed)
    {
        CheckKeys(map, OverrideKeys, "an override");
        var target = placed;
        // The path starts below the placed object. A missing or empty one means the placed object
        // itself.
        if (map.Get("path") is { } pathNode && Scalar(pathNode, "path") is { } path && !path.IsNull && path.Value.Length > 0)
        {
            var found = placed.Find(path.Value);
            if (found == null)
            {
                Error(path, $"'{placed.Name}' has no object at '{path.Value}'");
                return;
            }
            target = found;
        }
        if (map.Get("active") is { } active && ConvertNow(active, typeof(bool), "active") is bool a)
            target.ActiveSelfFlag = a;
        var componentNode = map.Get("component");
        if (componentNode == null)
        {
            // Without a component these keys have nothing to act on, so each one present is
            // reported instead of being dropped in silence.
            foreach (var key in new[] { "fields", "enabled", "index" })
                if (map.Get(key) is { } stray)
                    Error(stray, $"'{key}' in an override needs a 'component' to apply to");
            return;
        }
        if (Scalar(componentNode, "component") is not { } name)
            return;
        int index = 0;
        if (map.Get("index") is { } indexNode && ConvertNow(indexNode, typeof(int), "index") is int i)
            index = i;
        // The lookup can be done at once because the clone is complete, but the field values still
        // wait in the queue: they may refer to objects not built yet.
        var component = FindComponent(target, name, index);
        if (component == null)
            return;
        if (map.Get("enabled") is { } enabled && ConvertNow(enabled, typeof(bool), "enabled") is bool en)
            component.EnabledSelf = en;
        if (map.Get("fields") is { } fields)
            QueueFields(fields, component);
    }

    /// <summary>The <paramref name="index"/>th component of the named type on the object, or null with an error.</summary>
    private Component? FindComponent(SceneObject obj, YScalar name, int index)
    {
        Type type;
        // The name Transform is settled here and is not looked up in the component registry.
        if (name.Value == "Transform")
        {
            type = typeof(Transform);
        }
        else if (!_library.Components.TryResolve(name.Value, out type, out var why))
        {
            Error(name, why);
            return null;
        }
        // Counts matches only, and a derived type matches its base. For index 1 the first match
        // compares 0 and moves on, the second compares 1 and is returned. A negative index matches
        // nothing and ends in the error below.
        int seen = 0;
        foreach (var c in obj.ComponentList)
        {
            if (!type.IsInstanceOfType(c))
                continue;
            if (seen++ == index)
                return c;
        }
        Error(name, index == 0 ? $"'{obj.Name}' has no {type.Name}" : $"'{obj.Name}' has no {type.Name} number {index} (it has {seen})");
        return null;
    }

    /// <summary>
    /// Checks the names now and leaves the values for later, so errors for unknown fields come
    /// ahead of errors for bad values. Names must match in case.
    /// </summary>
    private void QueueFields(YNode fields, object target)
    {
        if (Mapping(fields, "fields") is not { } map)
            return;
        var type = target.GetType();
        var plan = ObjectCloner.PlanFor(type);
        foreach (var (key, value) in map.Entries)
        {
            FieldInfo? field = null;
            foreach (var p in plan)
            {
                if (p.Field.Name == key.Value)
                {
                    field = p.Field;
                    break;
                }
            }
            if (field == null)
            {
                Error(key, UnknownField(type, key.Value, plan));
                continue;
            }
            _pending.Add(new PendingField(target, field, value, $"{type.Name}.{field.Name}"));
        }
    }

    /// <summary>
    /// Tries the most helpful answer first: a field that differs only in case, so 'speed' suggests
    /// 'Speed', then a field that exists on the type but is not in the plan, then a plain refusal.
    /// </summary>
    private static string UnknownField(Type type, string name, ObjectCloner.FieldPlan[] plan)
    {
        var near = plan.FirstOrDefault(p => string.Equals(p.Field.Name, name, StringComparison.OrdinalIgnoreCase)).Field;
        if (near != null)
            return $"{type.Name} has no field '{name}' (did you mean '{near.Name}'?)";
        var hidden = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (hidden != null)
            return $"{type.Name}.{name} is not a design-time field, so a file cannot set it";
        return $"{type.Name} has no field '{name}'";
    }

    /// <summary>
    /// Second pass, run once the whole tree stands. A value that fails to convert or breaks a rule
    /// is reported and skipped, so the field keeps the value it had from its constructor or its
    /// template.
    /// </summary>
    private void ResolvePending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (target, field, node, what) = _pending[i];
            if (!TryConvert(node, field.FieldType, what, out var value))
                continue;
            // The attribute asks for two things, above 0 and no more than MaxSize. They are tested
            // one after the other so that a value gets just one of the two messages.
            if (field.IsDefined(typeof(PositiveAttribute), inherit: false))
            {
                if (!IsPositive(value))
                {
                    Error(node, $"{what} is a size and must be above 0 (every part of it)");
                    continue;
                }
                if (!WithinSize(value))
                {
                    Error(node, $"{what} is a size and must be at most {WorldLimits.MaxSize.ToString(System.Globalization.CultureInfo.InvariantCulture)} m (every part of it)");
                    continue;
                }
            }
            // Both ends of the range are allowed. Number gives null for anything but float, double
            // and int, and the pattern then fails, so other values are not measured against the
            // limits.
            if (field.GetCustomAttribute<LimitsAttribute>() is { } limits && Number(value) is double n && (n < limits.Min || n > limits.Max))
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                Error(node, $"{what} must be from {limits.Min.ToString(inv)} to {limits.Max.ToString(inv)}");
                continue;
            }
            // Catches a value the field will not take, so that it costs one error and not the
            // whole load.
            try
            {
                field.SetValue(target, value);
            }
            catch (Exception e) when (e is ArgumentException or FieldAccessException)
            {
                Error(node, $"{what} cannot hold this value: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Each part of a vector must be above 0, so [1, 0, 2] fails. Types not listed, and null, pass,
    /// because the rule has no size to measure on them.
    /// </summary>
    private static bool IsPositive(object? value) => value switch
    {
        float f => f > 0,
        double d => d > 0,
        int i => i > 0,
        Vector2 v => v.X > 0 && v.Y > 0,
        Vector3 v => v.X > 0 && v.Y > 0 && v.Z > 0,
        _ => true,
    };

    private static double? Number(object? value) => value switch
    {
        float f => f,
        double d => d,
        int i => i,
        _ => null,
    };

    /// <summary>
    /// Takes the same types as IsPositive and is called after it, so negative values need no test
    /// here. A type added to one must be added to the other.
    /// </summary>
    private static bool WithinSize(object? value) => value switch
    {
        float f => f <= WorldLimits.MaxSize,
        double d => d <= WorldLimits.MaxSize,
        int i => i <= WorldLimits.MaxSize,
        Vector2 v => v.X <= WorldLimits.MaxSize && v.Y <= WorldLimits.MaxSize,
        Vector3 v => v.X <= WorldLimits.MaxSize && v.Y <= WorldLimits.MaxSize && v.Z <= WorldLimits.MaxSize,
        _ => true,
    };

    /// <summary>
    /// Adds first and compares after, so a file with exactly MaxObjects objects passes. Going over
    /// stops the build at once, where most errors let it carry on.
    /// </summary>
    private void Count(int objects, YNode at)
    {
        _objects += objects;
        if (_objects > _library.Limits.MaxObjects)
        {
            Error(at, $"the file builds more than {_library.Limits.MaxObjects} objects");
            throw new GiveUp();
        }
    }

    /// <summary>
    /// Includes the object itself: a root with two childless children counts 3.
    /// </summary>
    private static int CountObjects(SceneObject obj)
    {
        int n = 1;
        foreach (var c in obj.ChildList)
            n += CountObjects(c);
        return n;
    }

    // ----- shape helpers -----

    private void CheckKeys(YMapping map, string[] allowed, string what)
    {
        // Reports unknown keys without stopping; callers go on to read the keys they know. The
        // match is exact, so 'Name' is unknown where 'name' is allowed.
        foreach (var (key, _) in map.Entries)
            if (Array.IndexOf(allowed, key.Value) < 0)
                Error(key, $"unknown key '{key.Value}' in {what} (expected one of: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Callers can loop over the result without a test: an empty value gives no items, and a wrong
    /// kind gives no items after one error.
    /// </summary>
    private IEnumerable<YNode> Items(YNode node, string what)
    {
        if (node is YSequence seq)
            return seq.Items;
        if (node is not YScalar { IsNull: true })
            Error(node, $"'{what}' must be a list, not {node.Kind}");
        return [];
    }

    /// <summary>
    /// Null means the error is already recorded, so the caller only has to skip the item.
    /// </summary>
    private YMapping? Mapping(YNode node, string what)
    {
        if (node is YMapping m)
            return m;
        Error(node, $"expected {what} (a mapping), found {node.Kind}");
        return null;
    }

    /// <summary>
    /// An empty value is a scalar too and is returned with IsNull set, so callers for whom empty is
    /// special must test that themselves.
    /// </summary>
    private YScalar? Scalar(YNode node, string what)
    {
        if (node is YScalar s)
            return s;
        Error(node, $"'{what}' must be a single value, not {node.Kind}");
        return null;
    }

    /// <summary>
    /// First-pass conversion for plain settings such as 'active' or 'layer', which need no other
    /// object. Null stands for a failure already recorded, so callers match the result with a
    /// pattern like 'is bool a' and skip the setting otherwise.
    /// </summary>
    private object? ConvertNow(YNode node, Type type, string what) => TryConvert(node, type, what, out var v) ? v : null;

    /// <summary>
    /// May not return. With MaxErrors at 3, the third error is added, then a closing entry that
    /// says checking stops, making four, and GiveUp unwinds to Run. Code that must run after an
    /// error cannot simply follow this call.
    /// </summary>
    private void Error(YNode at, string message)
    {
        _errors.Add(new ContentError(_file, at.Line, at.Column, message));
        if (_errors.Count >= _library.Limits.MaxErrors)
        {
            _errors.Add(new ContentError(_file, at.Line, at.Column, $"more than {_library.Limits.MaxErrors} errors; the rest of the file is not checked"));
            throw new GiveUp();
        }
    }
}

using System.Numerics;
using Rotline.Engine.Assets;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;

namespace Rotline.Engine;

/// <summary>The running game: the live scene objects, the clock, the schedulers and the services.</summary>
/// <remarks>
/// One world per running game (and per test). It owns the frame loop (<see cref="Step"/>); the host
/// (desktop window or headless) calls it once per frame and draws afterwards. Everything here runs on
/// one thread. Code that has no component to start from (static registries, progress operations)
/// reaches the running world through <see cref="Current"/>.
/// </remarks>
public sealed partial class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<SceneObject> _objects = new(256);
    private readonly List<SceneObject> _roots = new(64);
    private readonly Dictionary<Type, WorldSystem> _systemsByType = new();
    private readonly List<WorldSystem> _systems = new();
    private int _nextId = 1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log(new ConsoleLogSink());
        Time = new GameClock();
        Random = new GameRandom(options.RandomSeed ?? Environment.TickCount);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Prefs.AttachLog(Log);
        Input = new InputState();
        Application = new ApplicationServices(this, options.Platform ?? new HeadlessPlatform(), options.Settings ?? new GameSettings());
        foreach (var notice in Prefs.Notices.Concat(Application.Settings.Notices))
            Application.Notices.Add(notice);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        RethrowExceptions = options.RethrowExceptions;
        _current = this;
    }

    /// <summary>The world this thread is running; set when a world is created and at each frame.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread.");

    /// <summary>The world this thread is running, or null.</summary>
    public static World? CurrentOrNull => _current;

    /// <summary>Makes this world the one <see cref="Current"/> returns on this thread.</summary>
    public void MakeCurrent() => _current = this;

    public Log Log { get; }
    public GameClock Time { get; }
    public GameRandom Random { get; }
    public PreferenceStore Prefs { get; }
    public InputState Input { get; }
    public ApplicationServices Application { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }

    /// <summary>Named meshes, materials, clips and images that scene data refers to.</summary>
    public AssetRegistry Assets { get; } = new();

    /// <summary>When true an exception in a component step propagates (tests); when false it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Root objects in creation order, persistent ones included.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live object (destroyed ones until the sweep), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    // ----- systems -----

    /// <summary>The world's system of the type, created and attached on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
            return (T)s;
        var system = new T();
        AddSystem(system);
        return system;
    }

    public T? FindSystem<T>() where T : WorldSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(WorldSystem system)
    {
        if (system.WorldRef != null)
            throw new InvalidOperationException($"{system.GetType().Name} is already attached to a world.");
        if (_systemsByType.ContainsKey(system.GetType()))
            throw new InvalidOperationException($"The world already has a {system.GetType().Name}.");
        system.WorldRef = this;
        _systemsByType[system.GetType()] = system;
        _systems.Add(system);
        system.OnAttach();
    }

    // ----- creating objects -----

    /// <summary>Creates an empty live object, active, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>Creates a live object with components built in code (a convenience for tests and tools).</summary>
    public SceneObject CreateObject(string name, params Component[] components)
    {
        var obj = new SceneObject(name);
        foreach (var c in components)
            obj.AddComponent(c);
        Attach(obj, null);
        return obj;
    }

    /// <summary>Makes a detached object tree live under <paramref name="parent"/> (or at the root).</summary>
    /// <remarks>Creation and enable steps run at once for the active part of the tree; start steps before its first frame.</remarks>
    public SceneObject Attach(SceneObject root, SceneObject? parent = null)
    {
        if (root.WorldRef != null)
            throw new InvalidOperationException($"'{root.Name}' is already live.");
        if (root.ParentObject != null)
            throw new InvalidOperationException($"'{root.Name}' is a child; attach its root instead.");
        if (parent != null && !parent.IsAlive)
            throw new InvalidOperationException($"Cannot attach '{root.Name}' under dead object '{parent.Name}'.");
        Register(root);
        if (parent != null)
        {
            root.ParentObject = parent;
            parent.ChildList.Add(root);
        }
        else
        {
            _roots.Add(root);
        }
        SetHierarchyActive(root, parent?.ActiveInHierarchyFlag ?? true);
        return root;
    }

    private void Register(SceneObject obj)
    {
        obj.WorldRef = this;
        obj.Id = _nextId++;
        _objects.Add(obj);
        foreach (var c in obj.ComponentList)
            c.Id = _nextId++;
        foreach (var child in obj.ChildList)
            Register(child);
    }

    /// <summary>Instantiates a template as stored (its root's placement), at the root or under a parent.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template.Root, parent, null, null);

    /// <summary>Instantiates a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(template.Root, parent, position, rotation);

    /// <summary>Copies a live or detached object tree; references inside the tree point into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.DestroyedFlag)
            throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.Name}'.");
        var copy = ObjectCloner.Clone(original);
        if (position.HasValue || rotation.HasValue)
        {
            // Placement is in world space; with a parent it is converted before going live.
            var parentTransform = parent?.Transform;
            if (position.HasValue)
                copy.Transform.LocalPosition = parentTransform != null ? parentTransform.InverseTransformPoint(position.Value) : position.Value;
            if (rotation.HasValue)
                copy.Transform.LocalRotation = parentTransform != null ? Quaternion.Inverse(parentTransform.Rotation) * rotation.Value : rotation.Value;
        }
        return Attach(copy, parent);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void Persist(SceneObject obj)
    {
        var root = obj;
        while (root.ParentObject != null)
            root = root.ParentObject;
        if (root != obj)
            Log.Warning($"Persist: '{obj.Name}' is not a root; its root '{root.Name}' persists instead.");
        root.PersistentFlag = true;
    }

    internal void Reparent(SceneObject obj, SceneObject? newParent)
    {
        if (obj.ParentObject != null)
            obj.ParentObject.ChildList.Remove(obj);
        else
            _roots.Remove(obj);
        obj.ParentObject = newParent;
        if (newParent != null)
            newParent.ChildList.Add(obj);
        else
            _roots.Add(obj);
        RefreshActivity(obj);
    }

    // ----- finding -----

    /// <summary>First component of the type on an active object in the loaded scene (disabled components included).</summary>
    public T? FindFirst<T>() where T : class
    {
        var objects = _objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchyFlag)
                continue;
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects; with <paramref name="includeInactive"/> on every live object.</summary>
    public List<T> FindAll<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var o in _objects)
        {
            if (o.DestroyedFlag || (!includeInactive && !o.ActiveInHierarchyFlag))
                continue;
            o.GetComponents(results);
        }
        return results;
    }

    /// <summary>First active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchyFlag && o.CompareTag(tag))
                return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? results = null)
    {
        results ??= new List<SceneObject>();
        foreach (var o in _objects)
            if (o.ActiveInHierarchyFlag && o.CompareTag(tag))
                results.Add(o);
        return results;
    }

    /// <summary>The first active object with the name, in the order objects joined the world, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchyFlag && o.Name == name)
                return o;
        return null;
    }

    internal int SearchCount;

    /// <summary>Bumped whenever an object in this world changes layer; the ray index keeps its layer bits by it.</summary>
    internal int LayerChanges;

    /// <summary>How many by-type or by-tag searches ran; lets tests see that a cache avoided one.</summary>
    public int SearchesPerformed => SearchCount;

    /// <summary><see cref="FindFirst{T}"/>, counted in <see cref="SearchesPerformed"/>.</summary>
    public T? SearchFirst<T>() where T : class
    {
        SearchCount++;
        return FindFirst<T>();
    }

    /// <summary>First component of the type on an active object that <paramref name="match"/> accepts, counted in <see cref="SearchesPerformed"/>.</summary>
    public T? SearchFirst<T>(Func<T, bool> match) where T : class
    {
        SearchCount++;
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchyFlag)
                continue;
            if (o.GetComponent<T>() is { } c && match(c))
                return c;
        }
        return null;
    }

    /// <summary><see cref="FindWithTag"/>, counted in <see cref="SearchesPerformed"/>.</summary>
    public SceneObject? SearchWithTag(string tag)
    {
        SearchCount++;
        return FindWithTag(tag);
    }
}

/// <summary>Construction options of a <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public IPlatform? Platform { get; init; }
    public GameSettings? Settings { get; init; }
    public int? RandomSeed { get; init; }
    public bool RethrowExceptions { get; init; }
}

/// <summary>A world-wide service with hooks into the frame (physics, navigation, audio mixing).</summary>
public abstract class WorldSystem
{
    internal World? WorldRef;

    public World World => WorldRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a world.");

    /// <summary>Once, when the system joins its world.</summary>
    protected internal virtual void OnAttach() { }

    /// <summary>Each frame, after the clock and the host's input, before any start or frame step.</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>Each fixed step, after the components' fixed steps.</summary>
    protected internal virtual void FixedStep(float deltaTime) { }

    /// <summary>Each frame, after the late steps and before the destruction sweep.</summary>
    protected internal virtual void LateFrame() { }

    /// <summary>Each frame, after the destruction sweep and any scene switch.</summary>
    protected internal virtual void FrameEnd() { }

    /// <summary>After a new scene has been built.</summary>
    protected internal virtual void SceneLoaded(string sceneName) { }
}

public sealed partial class World
{
    internal void NotifySceneLoaded(string name)
    {
        for (int si = 0; si < _systems.Count; si++)
            _systems[si].SceneLoaded(name);
    }
}

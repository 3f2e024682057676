using System.Numerics;

namespace Rotline.Engine;

/// <summary>A node of the scene: a name, an active flag, a tag, a layer, a transform and components.</summary>
/// <remarks>
/// An object is either live (it belongs to a <see cref="World"/> and receives lifecycle steps) or detached
/// (a template's contents, or an object under construction: no steps run on it). Destruction is by flag:
/// <see cref="World.Destroy(SceneObject)"/> makes the object dead to every query at once and the
/// world sweeps it at the end of the frame.
/// </remarks>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = new(4);
    internal readonly List<SceneObject> ChildList = new(0);
    internal SceneObject? ParentObject;
    internal World? WorldRef;
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool DestroyedFlag;
    internal bool PersistentFlag;
    internal int Id;
    private int _layer;
    private string _tag = Untagged;

    /// <summary>Creates a detached object with a transform and no other component.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform();
        Transform.Owner = this;
        ComponentList.Add(Transform);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public World? World => WorldRef;
    public SceneObject? Parent => ParentObject;
    public IReadOnlyList<SceneObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The object's own flag; the object is active only if all its ancestors are too.</summary>
    public bool ActiveSelf => ActiveSelfFlag;

    /// <summary>Live, not destroyed, own flag set and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag;

    public bool IsDestroyed => DestroyedFlag;

    /// <summary>True for an object in a world that has not been destroyed (flagged or swept).</summary>
    public bool IsAlive => WorldRef != null && !DestroyedFlag;

    /// <summary>Liveness test that also accepts null: the registry's "is this reference still good".</summary>
    public static bool IsLive(SceneObject? obj) => obj != null && obj.IsAlive;

    public bool IsPersistent => PersistentFlag;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value)
                return;
            _layer = value;
            if (WorldRef != null)
                WorldRef.LayerChanges++;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the own active flag; creation, enable and disable steps run at once as activity changes.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelfFlag == active)
            return;
        ActiveSelfFlag = active;
        WorldRef?.RefreshActivity(this);
    }

    /// <summary>Sets the parent, keeping the world placement unless <paramref name="keepWorldPlacement"/> is false.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true) =>
        Transform.SetParent(parent?.Transform, keepWorldPlacement);

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built elsewhere; on an active live object its creation and enable steps run at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform)
            throw new InvalidOperationException("An object has exactly one transform; it is created with the object.");
        if (component.OwnerRef != null)
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.OwnerRef.Name}'.");
        if (DestroyedFlag)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Owner = this;
        ComponentList.Add(component);
        if (WorldRef != null)
            WorldRef.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].DestroyedFlag)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.DestroyedFlag)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.DestroyedFlag)
                results.Add(t);
        return results;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag && WorldRef != null)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in ChildList)
        {
            if (child.DestroyedFlag || (!includeInactive && !child.ActiveSelfFlag))
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(this, includeInactive, results);
        return results;
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> results) where T : class
    {
        if (obj.DestroyedFlag || (!includeInactive && !obj.ActiveSelfFlag))
            return;
        obj.GetComponents(results);
        foreach (var child in obj.ChildList)
            CollectInChildren(child, includeInactive, results);
    }

    /// <summary>First component of the type on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.ParentObject)
        {
            if (!includeInactive && WorldRef != null && !o.ActiveInHierarchyFlag)
                continue;
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        for (var o = this; o != null; o = o.ParentObject)
        {
            if (!includeInactive && WorldRef != null && !o.ActiveInHierarchyFlag)
                continue;
            o.GetComponents(results);
        }
        return results;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Head").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current.ChildList)
            {
                if (!c.DestroyedFlag && c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    // ----- messages -----

    /// <summary>Calls the operation <paramref name="operation"/> on every component of this object that has one.</summary>
    /// <remarks>Inactive or destroyed objects receive nothing; objects without a receiver are skipped silently.</remarks>
    public void SendMessage(string operation, object? argument = null) =>
        Messaging.Send(this, operation, argument, hasArgument: argument != null);

    /// <summary>Sends the message to this object and every active descendant, parents before children.</summary>
    public void BroadcastMessage(string operation, object? argument = null) =>
        Messaging.Broadcast(this, operation, argument, hasArgument: argument != null);

    internal bool IsAncestorOf(SceneObject other)
    {
        for (var o = other.ParentObject; o != null; o = o.ParentObject)
            if (o == this)
                return true;
        return false;
    }

    public override string ToString() => DestroyedFlag ? $"{Name} (destroyed)" : Name;

    // Convenience for code that builds objects by hand.
    public SceneObject At(Vector3 position)
    {
        Transform.LocalPosition = position;
        return this;
    }
}

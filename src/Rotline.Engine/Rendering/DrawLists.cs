namespace Rotline.Engine.Rendering;

/// <summary>The enabled components of one kind, kept as they are enabled and disabled.</summary>
/// <remarks>Adding and removing are constant time (the last one fills the gap); the order is not kept.</remarks>
public sealed class EnabledSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Goes up whenever a member joins or leaves, so a reader can tell the set changed.</summary>
    public int Version { get; private set; }

    internal void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count))
            return;
        _items.Add(item);
        Version++;
    }

    internal void Remove(T item)
    {
        if (!_slots.Remove(item, out int slot))
            return;
        int last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            _slots[moved] = slot;
        }
        _items.RemoveAt(last);
        Version++;
    }

    public bool Contains(T item) => _slots.ContainsKey(item);
}

/// <summary>What a renderer draws: the enabled mesh renderers, lights, particle systems and decals of the world.</summary>
/// <remarks>Components join on enable and leave on disable, so drawing a frame never searches the scene.</remarks>
public sealed class DrawLists : WorldSystem
{
    public readonly EnabledSet<MeshRenderer> Renderers = new();
    public readonly EnabledSet<Light> Lights = new();
    public readonly EnabledSet<ParticleSystem> Particles = new();
    public readonly EnabledSet<Decal> Decals = new();
}

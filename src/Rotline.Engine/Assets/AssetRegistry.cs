namespace Rotline.Engine.Assets;

/// <summary>A named resource shared by every object that uses it: a mesh, a material, an audio clip, an image.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Assets by name; scene data refers to them by these names.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), Asset> _byTypeAndName = new();
    private readonly Dictionary<string, Asset> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers an asset; a second asset of the same type and name replaces the first.</summary>
    public T Register<T>(T asset) where T : Asset
    {
        _byTypeAndName[(asset.GetType(), asset.Name)] = asset;
        for (var t = asset.GetType().BaseType; t != null && t != typeof(Asset) && t != typeof(object); t = t.BaseType)
            _byTypeAndName[(t, asset.Name)] = asset;
        _byName[asset.Name] = asset;
        return asset;
    }

    public T? Get<T>(string name) where T : Asset =>
        _byTypeAndName.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    /// <summary>An asset of any type that is assignable to <paramref name="type"/>, by name.</summary>
    public Asset? Get(Type type, string name)
    {
        if (_byTypeAndName.TryGetValue((type, name), out var a))
            return a;
        return _byName.TryGetValue(name, out a) && type.IsInstanceOfType(a) ? a : null;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public IEnumerable<T> All<T>() where T : Asset => _byName.Values.OfType<T>();
}

using System.Text.Json;
using Rotline.Engine.Diagnostics;

namespace Rotline.Engine.Physics;

/// <summary>Which of the 32 layers collide with which (and see each other's triggers); all pairs by default.</summary>
/// <remarks>
/// The settings file is JSON (comments and trailing commas allowed):
/// <code>
/// { "layers": { "Default": 0, "Weapon": 11 },
///   "ignore": [ ["Weapon", "Weapon"], [8, 9] ],
///   "rayCastIgnores": [ 2 ] }
/// </code>
/// "layers" names layer numbers for use in the other entries; "ignore" lists pairs that never collide;
/// "rayCastIgnores" lists layers left out of <see cref="DefaultRayCastLayers"/>. Everything is optional.
/// </remarks>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _collides = new uint[32];
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);

    public LayerCollisionMatrix() => Array.Fill(_collides, uint.MaxValue);

    /// <summary>The layer mask that queries without their own mask use (pointer presses, for example).</summary>
    public int DefaultRayCastLayers { get; set; } = PhysicsWorld.AllLayers;

    public bool Collides(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollides(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>The number of a layer named in the settings file, or -1.</summary>
    public int LayerNumber(string name) => _names.TryGetValue(name, out int n) ? n : -1;

    /// <summary>Reads a settings file; a missing file gives the default, a broken one is logged (with the file name) and gives the default.</summary>
    public static LayerCollisionMatrix Load(string path, Log? log = null)
    {
        if (!File.Exists(path))
        {
            log?.Warning($"Layer settings '{path}' not found; every layer collides with every layer.");
            return new LayerCollisionMatrix();
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            log?.Error(e.Message + " Every layer collides with every layer.");
            return new LayerCollisionMatrix();
        }
    }

    /// <summary>Parses the settings text; throws <see cref="FormatException"/> naming <paramref name="source"/> and the line.</summary>
    public static LayerCollisionMatrix Parse(string json, string source = "layer settings")
    {
        var m = new LayerCollisionMatrix();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}, line {(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message}).", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{source}: the top level is not an object.");
            if (root.TryGetProperty("layers", out var layers))
            {
                if (layers.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{source}: \"layers\" is not an object of name: number.");
                foreach (var p in layers.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n) || (uint)n > 31)
                        throw new FormatException($"{source}: layer \"{p.Name}\" is not a number from 0 to 31.");
                    m._names[p.Name] = n;
                }
            }
            if (root.TryGetProperty("ignore", out var ignore))
            {
                if (ignore.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"{source}: \"ignore\" is not a list of pairs.");
                foreach (var pair in ignore.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                        throw new FormatException($"{source}: an \"ignore\" entry is not a pair of two layers: {pair.GetRawText()}.");
                    m.SetCollides(m.ReadLayer(pair[0], source), m.ReadLayer(pair[1], source), false);
                }
            }
            if (root.TryGetProperty("rayCastIgnores", out var rayIgnores))
            {
                if (rayIgnores.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"{source}: \"rayCastIgnores\" is not a list of layers.");
                foreach (var l in rayIgnores.EnumerateArray())
                    m.DefaultRayCastLayers &= ~(1 << m.ReadLayer(l, source));
            }
        }
        return m;
    }

    private int ReadLayer(JsonElement e, string source)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && (uint)n <= 31)
            return n;
        if (e.ValueKind == JsonValueKind.String && _names.TryGetValue(e.GetString()!, out n))
            return n;
        throw new FormatException($"{source}: {e.GetRawText()} is neither a layer number from 0 to 31 nor a name under \"layers\".");
    }

    private static void Check(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }
}

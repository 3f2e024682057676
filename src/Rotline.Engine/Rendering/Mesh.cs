using System.Numerics;
using Rotline.Engine.Assets;

namespace Rotline.Engine.Rendering;

/// <summary>The shapes every scene can use without a mesh file.</summary>
public enum PrimitiveKind
{
    None,
    Box,
    Plane,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
}

/// <summary>Triangle geometry in local space: positions, unit normals, texture coordinates and indices.</summary>
/// <remarks>Built headlessly; the desktop renderer uploads it once and again only when <see cref="Version"/> changes.</remarks>
public sealed class Mesh : Asset
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices) : base(name)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': normals and uvs need one entry per vertex.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': the index count {indices.Length} is not a multiple of 3.");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside the {vertices.Length} vertices.");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        RecalculateBounds();
    }

    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public int[] Indices { get; private set; }

    /// <summary>Per-vertex colours multiplied with the material (faces, clothes, skin); null: white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set
        {
            if (value != null && value.Length != Vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': {value.Length} colours for {Vertices.Length} vertices.");
            _colors = value;
            Version++;
        }
    }

    private Color[]? _colors;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Raised by every change of the geometry, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>A coarser stand-in the renderer draws far from the camera (null: this mesh at every distance).</summary>
    /// <remarks>The stand-in may have its own, coarser still, for farther away.</remarks>
    public Mesh? LowDetail { get; set; }

    /// <summary>This mesh, or its stand-in <paramref name="level"/> steps down (the coarsest there is).</summary>
    public Mesh AtDetailLevel(int level)
    {
        var m = this;
        for (int i = 0; i < level && m.LowDetail != null; i++)
            m = m.LowDetail;
        return m;
    }

    /// <summary>Which primitive this is, for the shared primitive meshes; None for other meshes.</summary>
    public PrimitiveKind Primitive { get; init; }

    public void SetGeometry(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        var check = new Mesh(Name, vertices, normals, uvs, indices);
        Vertices = check.Vertices;
        Normals = check.Normals;
        Uvs = check.Uvs;
        Indices = check.Indices;
        _colors = null;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}

/// <summary>Generates the primitive meshes: unit size, centred on the origin (the plane lies in XZ facing +Y).</summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveKind, Mesh> Shared = new();
    private static readonly Lock SharedLock = new();

    /// <summary>The asset name a primitive is registered under ("Box", "Plane", ...).</summary>
    public static string AssetName(PrimitiveKind kind) => kind.ToString();

    /// <summary>One shared mesh per kind; renderers that name no mesh use these.</summary>
    public static Mesh Get(PrimitiveKind kind)
    {
        lock (SharedLock)
        {
            if (!Shared.TryGetValue(kind, out var mesh))
            {
                mesh = Create(kind);
                mesh.LowDetail = CreateLowDetail(kind);
                Shared[kind] = mesh;
            }
            return mesh;
        }
    }

    public static Mesh Create(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box(),
        PrimitiveKind.Plane => Plane(),
        PrimitiveKind.Sphere => Sphere(8, 16),
        PrimitiveKind.Cylinder => Cylinder(16),
        PrimitiveKind.Capsule => Capsule(5, 16),
        PrimitiveKind.Cone => Cone(16),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No mesh for this primitive kind."),
    };

    /// <summary>Fewer segments for far away, in two steps: a sphere 30 m off covers a few pixels and needs no more.</summary>
    public static Mesh? CreateLowDetail(PrimitiveKind kind)
    {
        var (low, lower) = kind switch
        {
            PrimitiveKind.Sphere => (Sphere(6, 8), Sphere(4, 6)),
            PrimitiveKind.Cylinder => (Cylinder(8), Cylinder(6)),
            PrimitiveKind.Capsule => (Capsule(2, 8), Capsule(1, 6)),
            PrimitiveKind.Cone => (Cone(8), Cone(6)),
            _ => ((Mesh?)null, (Mesh?)null),
        };
        if (low != null)
            low.LowDetail = lower;
        return low;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 t)
        {
            V.Add(v);
            N.Add(Vector3.Normalize(n));
            T.Add(t);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it if needed so it winds counter-clockwise seen from outside (along its normals).</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0)
                (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh Build(PrimitiveKind kind) =>
            new(kind.ToString(), V.ToArray(), N.ToArray(), T.ToArray(), I.ToArray()) { Primitive = kind };
    }

    private static Mesh Box()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 1));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 1));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 0));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 0));
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build(PrimitiveKind.Box);
    }

    private static Mesh Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Add(new(-0.5f, 0, 0.5f), n, new(0, 1));
        int i1 = b.Add(new(0.5f, 0, 0.5f), n, new(1, 1));
        int i2 = b.Add(new(0.5f, 0, -0.5f), n, new(1, 0));
        int i3 = b.Add(new(-0.5f, 0, -0.5f), n, new(0, 0));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Build(PrimitiveKind.Plane);
    }

    private static Mesh Sphere(int rings, int segments)
    {
        var b = new Builder();
        AddLatheRings(b, rings, segments, ring =>
        {
            float phi = MathF.PI * ring / rings;
            return (0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi));
        });
        return b.Build(PrimitiveKind.Sphere);
    }

    /// <summary>Capsule of height 2 and radius 0.5 (two hemispheres joined by a cylinder of height 1).</summary>
    private static Mesh Capsule(int halfRings, int segments)
    {
        var b = new Builder();
        int rings = halfRings * 2 + 1;
        AddLatheRings(b, rings, segments, ring =>
        {
            // Rings 0..halfRings make the top cap, the rest the bottom cap shifted down by 1.
            bool top = ring <= halfRings;
            int k = top ? ring : ring - 1;
            float phi = MathF.PI * k / (halfRings * 2);
            float y = 0.5f * MathF.Cos(phi) + (top ? 0.5f : -0.5f);
            return (0.5f * MathF.Sin(phi), y, MathF.Sin(phi), MathF.Cos(phi));
        });
        return b.Build(PrimitiveKind.Capsule);
    }

    /// <summary>Rings of (radius, height, normal radial part, normal Y part) around the Y axis.</summary>
    private static void AddLatheRings(Builder b, int rings, int segments, Func<int, (float R, float Y, float Nr, float Ny)> ring)
    {
        int start = b.V.Count;
        for (int r = 0; r <= rings; r++)
        {
            var (radius, y, nr, ny) = ring(r);
            // sin(pi) is not quite 0: snap the poles so their triangles are recognised as degenerate and left out.
            if (MathF.Abs(radius) < 1e-5f)
                (radius, nr) = (0f, 0f);
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
                var n = new Vector3(nr * cx, ny, nr * cz);
                if (n.LengthSquared() < 1e-8f)
                    n = Vector3.UnitY;
                b.Add(new Vector3(radius * cx, y, radius * cz), n, new((float)s / segments, (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, c = a + stride;
                if (b.V[a] != b.V[a + 1])
                    b.Tri(a, c, a + 1);
                if (b.V[c] != b.V[c + 1])
                    b.Tri(a + 1, c, c + 1);
            }
        }
    }

    /// <summary>Cylinder of height 1 and radius 0.5.</summary>
    private static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        AddSide(b, segments, 0.5f, 0.5f);
        AddCap(b, segments, 0.5f, 0.5f, Vector3.UnitY);
        AddCap(b, segments, -0.5f, 0.5f, -Vector3.UnitY);
        return b.Build(PrimitiveKind.Cylinder);
    }

    /// <summary>Cone of height 1 and base radius 0.5, apex up.</summary>
    private static Mesh Cone(int segments)
    {
        var b = new Builder();
        AddSide(b, segments, 0.5f, 0f);
        AddCap(b, segments, -0.5f, 0.5f, -Vector3.UnitY);
        return b.Build(PrimitiveKind.Cone);
    }

    private static void AddSide(Builder b, int segments, float bottomRadius, float topRadius)
    {
        float slope = bottomRadius - topRadius; // normal's Y part for a height of 1
        int start = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
            var n = new Vector3(cx, slope, cz);
            b.Add(new(bottomRadius * cx, -0.5f, bottomRadius * cz), n, new((float)s / segments, 1));
            b.Add(new(topRadius * cx, 0.5f, topRadius * cz), n, new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.Tri(a, a + 1, a + 2);
            if (topRadius > 0)
                b.Tri(a + 1, a + 3, a + 2);
        }
    }

    private static void AddCap(Builder b, int segments, float y, float radius, Vector3 n)
    {
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
            b.Add(new(radius * cx, y, radius * cz), n, new(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int s = 0; s < segments; s++)
            b.Tri(centre, first + s, first + s + 1);
    }
}

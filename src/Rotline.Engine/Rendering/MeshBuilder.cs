using System.Numerics;

namespace Rotline.Engine.Rendering;

/// <summary>One ring of a <see cref="MeshBuilder.Tube"/>: its centre and its half widths across X and Z.</summary>
public readonly record struct TubeSection(Vector3 Centre, float RadiusX, float RadiusZ)
{
    public TubeSection(float y, float radiusX, float radiusZ) : this(new Vector3(0, y, 0), radiusX, radiusZ) { }
}

/// <summary>Builds rounded meshes in code (bodies, limbs, heads, barrels) with painted vertex colours.</summary>
/// <remarks>
/// Shapes are rings swept along Y, wound counter-clockwise seen from outside. Normals are worked out from
/// the faces once the mesh is built, averaged over every vertex at the same place, so seams and poles
/// shade smoothly and any deformation of the rings is lit correctly.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector2> _t = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>Moves a vertex after it is placed: (position, u around, v along) to the new position.</summary>
    public delegate Vector3 Deform(Vector3 position, float u, float v);

    /// <summary>Colours a vertex: (position, u around, v along) to its colour.</summary>
    public delegate Color Paint(Vector3 position, float u, float v);

    public int VertexCount => _v.Count;

    /// <summary>Rings swept through <paramref name="sections"/>, bottom first; a ring of radius 0 closes the end to a point.</summary>
    public MeshBuilder Tube(ReadOnlySpan<TubeSection> sections, int segments, Paint paint, Deform? deform = null)
    {
        if (sections.Length < 2)
            throw new ArgumentException("A tube needs at least two sections.", nameof(sections));
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A tube needs at least three segments.");
        int start = _v.Count;
        for (int r = 0; r < sections.Length; r++)
        {
            var s = sections[r];
            float v = r / (float)(sections.Length - 1);
            for (int k = 0; k <= segments; k++)
            {
                float u = k / (float)segments;
                // Start at the back (+Z) so the seam is out of sight and the front (−Z, the way objects face) is whole.
                // The last column repeats the first exactly, so the seam has no crack.
                float theta = MathF.PI * 0.5f + (k % segments) / (float)segments * MathF.Tau;
                var p = s.Centre + new Vector3(MathF.Cos(theta) * s.RadiusX, 0, MathF.Sin(theta) * s.RadiusZ);
                if (deform != null)
                    p = deform(p, u, v);
                _v.Add(p);
                _t.Add(new Vector2(u, 1 - v));
                _c.Add(paint(p, u, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < sections.Length; r++)
        {
            for (int k = 0; k < segments; k++)
            {
                int a = start + r * stride + k, b = a + 1, c = a + stride, d = c + 1;
                AddTriangle(a, c, b);
                AddTriangle(b, c, d);
            }
        }
        return this;
    }

    /// <summary>An ellipsoid of <paramref name="rings"/> rings between its poles (Y), optionally deformed.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, int rings, int segments, Paint paint, Deform? deform = null)
    {
        if (rings < 2)
            throw new ArgumentOutOfRangeException(nameof(rings), rings, "An ellipsoid needs at least two rings.");
        Span<TubeSection> sections = rings <= 64 ? stackalloc TubeSection[rings + 1] : new TubeSection[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * (1f - r / (float)rings);
            float ring = r == 0 || r == rings ? 0f : MathF.Sin(phi);
            sections[r] = new TubeSection(centre + new Vector3(0, radii.Y * MathF.Cos(phi), 0), radii.X * ring, radii.Z * ring);
        }
        return Tube(sections, segments, paint, deform);
    }

    private void AddTriangle(int a, int b, int c)
    {
        // Triangles squeezed to a line at a pole add nothing but trouble for the normals.
        if (_v[a] == _v[b] || _v[b] == _v[c] || _v[a] == _v[c])
            return;
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>The mesh so far, with smooth normals and the painted colours.</summary>
    public Mesh Build(string name)
    {
        var normals = new Vector3[_v.Count];
        for (int i = 0; i < _i.Count; i += 3)
        {
            int a = _i[i], b = _i[i + 1], c = _i[i + 2];
            // Area-weighted: the cross product's length is twice the triangle's area.
            var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        // Vertices at the same place (seams, poles) share one normal.
        var shared = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < _v.Count; i++)
        {
            var key = Key(_v[i]);
            shared[key] = shared.TryGetValue(key, out var sum) ? sum + normals[i] : normals[i];
        }
        for (int i = 0; i < _v.Count; i++)
        {
            var n = shared[Key(_v[i])];
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        return new Mesh(name, _v.ToArray(), normals, _t.ToArray(), _i.ToArray()) { Colors = _c.ToArray() };
    }

    private static (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Round(p.X * 20000f), (int)MathF.Round(p.Y * 20000f), (int)MathF.Round(p.Z * 20000f));
}

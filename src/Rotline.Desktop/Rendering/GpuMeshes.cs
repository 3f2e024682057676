/*
 * Keeps one GPU copy per engine mesh and hands it out for drawing. TryGet compares the stored
 * version with the mesh's own and, when they differ, unloads the old copy and builds a new one
 * through Upload. The copies belong to this cache until a version change or Dispose releases them.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

/// <summary>Uploaded copies of engine meshes, made on first use and refreshed when the mesh's version changes.</summary>
internal sealed class GpuMeshes : IDisposable
{
    // Raylib draws with 16-bit indices.
    public const int MaxVertices = 65535;

    /// <summary>
    /// Keyed by instance, so two meshes with equal contents get separate copies. An entry also
    /// keeps its engine mesh reachable.
    /// </summary>
    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);
    // Vertex colours on their way to the GPU: one buffer reused, since the upload copies them out.
    private Raylib_cs.Color[] _colors = [];

    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (_uploaded.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Mesh;
            return true;
        }
        // The stale copy goes before the size check, so a mesh that has become empty or too large
        // leaves nothing behind.
        if (_uploaded.Remove(mesh, out entry))
            Raylib.UnloadMesh(entry.Mesh);
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxVertices)
        {
            gpu = default;
            return false;
        }
        gpu = Upload(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices, mesh.Colors == null ? default : ColorsOf(mesh.Colors));
        _uploaded[mesh] = (gpu, mesh.Version);
        return true;
    }

    public static RlMesh Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, ReadOnlySpan<Raylib_cs.Color> colors)
    {
        // Three indices make a triangle: 36 indices give 12.
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        vertices.CopyTo(m.VerticesAs<Vector3>());
        normals.CopyTo(m.NormalsAs<Vector3>());
        uvs.CopyTo(m.TexCoordsAs<Vector2>());
        var ix = m.IndicesAs<ushort>();
        // The cast would wrap 65536 to 0; TryGet's vertex limit keeps valid indices at 65534 or
        // below.
        for (int i = 0; i < indices.Length; i++)
            ix[i] = (ushort)indices[i];
        if (!colors.IsEmpty)
        {
            m.AllocColors();
            colors.CopyTo(m.ColorsAs<Raylib_cs.Color>());
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private ReadOnlySpan<Raylib_cs.Color> ColorsOf(Rotline.Engine.Color[] colors)
    {
        // Grows to at least double: going from 100 to 120 colours allocates 200. The returned span
        // is cut to the mesh's count and holds only until the next call overwrites the buffer.
        if (_colors.Length < colors.Length)
            _colors = new Raylib_cs.Color[Math.Max(colors.Length, _colors.Length * 2)];
        for (int i = 0; i < colors.Length; i++)
            _colors[i] = SceneRenderer.ToRl(colors[i] * Rotline.Engine.Color.White);
        return _colors.AsSpan(0, colors.Length);
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _uploaded.Values)
            Raylib.UnloadMesh(mesh);
        _uploaded.Clear();
    }
}

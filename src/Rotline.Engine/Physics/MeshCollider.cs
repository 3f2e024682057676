/*
 * Holds a triangle list and turns it into one physics shape per triangle, and into a flat list of
 * points for the navigation bake. SetMesh checks and copies the arrays, then asks for a rebuild;
 * SetHeightGrid only generates a grid and hands it to SetMesh. CreateShapes bakes scale, rotation
 * and offset into the vertices, so the stored arrays stay in local space and a new scale needs new
 * shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

/// <summary>Static triangle geometry (ground, walls, level meshes) in the object's local space.</summary>
/// <remarks>
/// Only for static colliders: under a rigid body it throws when enabled. Triangles face the side from which
/// their vertices run counter-clockwise; both sides collide. Degenerate triangles are dropped.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Replaces the triangles: every three indices into <paramref name="vertices"/> are one triangle.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle list has a multiple of three indices, not {indices.Length}.", nameof(indices));
        // Every check runs before either field changes, so a failed call keeps the old mesh. The
        // unsigned cast also catches negative indices: -1 becomes 4294967295.
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"An index points past the {vertices.Length} vertices.");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    /// <summary>A flat grid of <paramref name="cellsX"/> by <paramref name="cellsZ"/> cells of <paramref name="cellSize"/>, centred on the origin, heights from <paramref name="height"/>.</summary>
    public void SetHeightGrid(int cellsX, int cellsZ, float cellSize, Func<float, float, float>? height = null)
    {
        // The negated comparison refuses a NaN cell size too.
        if (cellsX < 1 || cellsZ < 1 || !(cellSize > 0))
            throw new ArgumentOutOfRangeException(nameof(cellsX), "A grid has at least one cell each way and a cell size above 0.");
        // Neighbouring cells share corners, so each direction has one more vertex than cells: 2 by
        // 1 cells take 3 * 2 = 6 vertices and 2 * 1 * 6 = 12 indices.
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        float ox = -cellsX * cellSize / 2f, oz = -cellsZ * cellSize / 2f;
        for (int z = 0; z <= cellsZ; z++)
        for (int x = 0; x <= cellsX; x++)
        {
            float px = ox + x * cellSize, pz = oz + z * cellSize;
            verts[z * (cellsX + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
        }
        var idx = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        for (int x = 0; x < cellsX; x++)
        {
            // Corners a and b lie on row z, c and d on the next row. With 2 cells across, the cell
            // at x = 1, z = 0 gets a = 1, b = 2, c = 4, d = 5.
            int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
            // Counter-clockwise seen from above (+Y).
            idx[k++] = a; idx[k++] = c; idx[k++] = b;
            idx[k++] = b; idx[k++] = c; idx[k++] = d;
        }
        SetMesh(verts, idx);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool tagged) =>
        throw new InvalidOperationException("A mesh collider builds one shape per triangle.");

    internal override void CreateShapes(Vector3 scale, Vector3 translation, Quaternion rotation, List<RigidBodyShape> into)
    {
        // Comes before the empty check, so a mesh without triangles is refused under a body as
        // well.
        if (Body != null)
            throw new InvalidOperationException($"Mesh collider on '{Name}' is under rigid body '{Body.Name}'; mesh colliders are static only. Use box, sphere or capsule colliders on moving bodies.");
        if (_indices.Length == 0)
            return;
        var verts = new JVector[_vertices.Length];
        // The centre is added before scaling, so it grows with the object: vertex 1 plus centre 1
        // at scale 2 gives 4.
        for (int i = 0; i < verts.Length; i++)
            verts[i] = Conv.J(translation + Vector3.Transform((_vertices[i] + Center) * scale, rotation));
        var tris = new List<JTriangle>(_indices.Length / 3);
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var t = new JTriangle(verts[_indices[i]], verts[_indices[i + 1]], verts[_indices[i + 2]]);
            // The cross product is twice the triangle's area long. It is taken after scaling, so a
            // triangle flattened by a tiny scale is dropped too.
            var n = (t.V1 - t.V0) % (t.V2 - t.V0);
            if (n.LengthSquared() > 1e-12f)
                tris.Add(t);
        }
        if (tris.Count == 0)
            return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        // The index addresses the mesh's own triangles, so the mesh's count is the bound, not that
        // of tris.
        for (int i = 0; i < mesh.Indices.Length; i++)
            into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    /// <summary>
    /// No box is needed, because CollectNavGeometry below emits the triangles themselves.
    /// </summary>
    internal override Vector3 LocalHalfExtents() => Vector3.Zero;

    public override void CollectNavGeometry(List<Vector3> triangles)
    {
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _indices.Length; i++)
            triangles.Add(Vector3.Transform(_vertices[_indices[i]] + Center, m));
    }
}

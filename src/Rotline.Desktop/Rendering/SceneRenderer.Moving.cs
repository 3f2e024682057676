/*
 * Merges moving meshes into shared GPU buffers each frame. Gather offers candidates through
 * AddMergeCandidate, then BuildMovingBatches sorts them so that one material in one ground cell
 * forms a run, poses each run into pooled batches and uploads them. A run of one goes to _dynamic
 * instead. The shadow pass and DrawMovingBatches then draw the first _movingUsed pool entries, so
 * both must come after the build. Vertices are stored in world space, so the batches are drawn
 * with an identity matrix.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rotline.Engine.Rendering;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

// Moving renderers of one material near each other, merged on the way to the GPU: a crowd's body parts,
// posed by their animators, cost one draw per material and ground cell instead of one per part.
internal sealed partial class SceneRenderer
{
    /// <summary>Larger moving meshes are drawn alone: posing them on the CPU would cost more than their draw call.</summary>
    private const int MergeMaxMeshVertices = 4096;

    /// <summary>
    /// Must stay within 65536, because the indices are 16 bits wide.
    /// </summary>
    private const int MovingBatchVertices = 16384;
    /// <summary>
    /// Room for 98304 indices, or two triangles per vertex. Denser meshes can reach this limit
    /// before the vertex limit.
    /// </summary>
    private const int MovingBatchIndices = MovingBatchVertices * 6;

    // Vertex buffer slots of a mesh on the GPU.
    private const int SlotPositions = 0, SlotUvs = 1, SlotNormals = 2, SlotColors = 3, SlotIndices = 6;

    private readonly List<MergeCandidate> _mergeCandidates = new(2048);
    // Made as the largest crowd so far needs them, then kept: a frame of the same crowd allocates nothing.
    private readonly List<MovingBatch> _movingPool = new();
    /// <summary>
    /// Entries below this count belong to the current frame; those above it still hold older
    /// contents and must not be drawn.
    /// </summary>
    private int _movingUsed;
    private double _movingPoseMs;

    /// <summary>
    /// Depth is the squared distance from the eye. Group is the material's identity hash, used only
    /// for sorting.
    /// </summary>
    private record struct MergeCandidate(MeshRenderer R, EngineMesh Mesh, EngineMaterial Mat, Matrix4x4 World, float Depth, int Group, int CellX, int CellZ);

    /// <summary>
    /// A reusable mesh allocated at full size, with counts of how much of it the current frame has
    /// filled. Its bounding sphere encloses the Min and Max box.
    /// </summary>
    private sealed class MovingBatch
    {
        public RlMesh Gpu;
        public EngineMaterial Material = ShadowCaster;
        public int Vertices;
        public int Indices;
        public int Members;
        public Vector3 Min, Max;
        public bool CastsShadow;

        public Vector3 Center => (Min + Max) * 0.5f;
        public float Radius => (Max - Min).Length() * 0.5f;
    }

    /// <summary>Whether a moving renderer may be merged with its neighbours of the same material.</summary>
    private static bool Mergeable(EngineMesh mesh, EngineMaterial mat) =>
        !mat.IsTransparent && mesh.Vertices.Length > 0 && mesh.Vertices.Length <= MergeMaxMeshVertices
        && mesh.Indices.Length <= MovingBatchIndices;

    /// <summary>
    /// The hash is taken once here and not in each comparison of the sort. Cells are floored, not
    /// truncated: a centre half a cell below zero lands in cell -1, where a plain cast would fold
    /// it into cell 0.
    /// </summary>
    private void AddMergeCandidate(MeshRenderer r, EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world, Vector3 centre, float depth)
    {
        _mergeCandidates.Add(new MergeCandidate(r, mesh, mat, world, depth, RuntimeHelpers.GetHashCode(mat),
            (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize)));
    }

    /// <summary>Fills the moving batches from this frame's candidates; a material alone in its cell is drawn one by one.</summary>
    private void BuildMovingBatches()
    {
        // Reset before the early return, or a frame without candidates would draw the last frame's
        // batches again.
        _movingUsed = 0;
        _movingPoseMs = 0;
        if (_mergeCandidates.Count == 0)
            return;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        // Brings equal material and cell together, so that one pass can find the runs. Two
        // materials may share a hash, which is why SameGroup compares references.
        _mergeCandidates.Sort(static (a, b) =>
        {
            int c = a.Group.CompareTo(b.Group);
            if (c != 0)
                return c;
            c = a.CellX.CompareTo(b.CellX);
            return c != 0 ? c : a.CellZ.CompareTo(b.CellZ);
        });
        MovingBatch? current = null;
        for (int start = 0; start < _mergeCandidates.Count;)
        {
            var first = _mergeCandidates[start];
            int end = start + 1;
            while (end < _mergeCandidates.Count && SameGroup(first, _mergeCandidates[end]))
                end++;
            if (end - start == 1)
            {
                _dynamic.Add((first.R, first.Mesh, first.Mat, first.World, first.Depth));
                start = end;
                continue;
            }
            // Each run starts with a fresh batch, since a batch carries a single material.
            current = null;
            for (int i = start; i < end; i++)
            {
                // Opens another batch when this mesh would overflow the current one: 15000
                // vertices plus 2000 exceeds 16384. An empty batch has room for any candidate,
                // because Mergeable limits both counts.
                var c = _mergeCandidates[i];
                if (current == null || current.Vertices + c.Mesh.Vertices.Length > MovingBatchVertices
                    || current.Indices + c.Mesh.Indices.Length > MovingBatchIndices)
                    current = NextMovingBatch(c.Mat);
                Append(current, c);
            }
            start = end;
        }
        // Uploaded once per batch after the filling is done, and only the part in use.
        for (int i = 0; i < _movingUsed; i++)
        {
            var b = _movingPool[i];
            Raylib.UpdateMeshBuffer<Vector3>(b.Gpu, SlotPositions, b.Gpu.VerticesAs<Vector3>()[..b.Vertices], 0);
            Raylib.UpdateMeshBuffer<Vector3>(b.Gpu, SlotNormals, b.Gpu.NormalsAs<Vector3>()[..b.Vertices], 0);
            Raylib.UpdateMeshBuffer<Vector2>(b.Gpu, SlotUvs, b.Gpu.TexCoordsAs<Vector2>()[..b.Vertices], 0);
            Raylib.UpdateMeshBuffer<RlColor>(b.Gpu, SlotColors, b.Gpu.ColorsAs<RlColor>()[..b.Vertices], 0);
            Raylib.UpdateMeshBuffer<ushort>(b.Gpu, SlotIndices, b.Gpu.IndicesAs<ushort>()[..b.Indices], 0);
        }
        _movingPoseMs = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
    }

    private static bool SameGroup(in MergeCandidate a, in MergeCandidate b) =>
        ReferenceEquals(a.Mat, b.Mat) && a.CellX == b.CellX && a.CellZ == b.CellZ;

    /// <summary>
    /// Hands out the next pooled batch, creating one only when those in the pool are taken. The
    /// counts and bounds must be reset, because the batch still holds an earlier frame's values.
    /// </summary>
    private MovingBatch NextMovingBatch(EngineMaterial material)
    {
        if (_movingUsed == _movingPool.Count)
            _movingPool.Add(new MovingBatch { Gpu = CreateMovingMesh() });
        var b = _movingPool[_movingUsed++];
        b.Material = material;
        b.CastsShadow = !material.Unlit;
        b.Vertices = b.Indices = b.Members = 0;
        // Inverted bounds, so the first member's box replaces them whatever its position.
        b.Min = new Vector3(float.MaxValue);
        b.Max = new Vector3(float.MinValue);
        return b;
    }

    private static RlMesh CreateMovingMesh()
    {
        var m = new RlMesh(MovingBatchVertices, MovingBatchIndices / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        // True marks the buffers as dynamic, as they are rewritten each frame. The CPU arrays stay
        // allocated, and Append writes into them.
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>One member posed into world space, its tint baked into the vertex colours (as in the static batches).</summary>
    private static void Append(MovingBatch b, in MergeCandidate c)
    {
        var mesh = c.Mesh;
        var m = c.World;
        // The inverse transpose keeps normals at right angles to a surface under uneven scale. A
        // matrix without an inverse, such as one with a zero scale, is used as it is.
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var positions = b.Gpu.VerticesAs<Vector3>();
        var normals = b.Gpu.NormalsAs<Vector3>();
        var uvs = b.Gpu.TexCoordsAs<Vector2>();
        var colors = b.Gpu.ColorsAs<RlColor>();
        var indices = b.Gpu.IndicesAs<ushort>();
        int baseVertex = b.Vertices;
        var source = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        var sourceUvs = mesh.Uvs;
        var sourceColors = mesh.Colors;
        var tint = ToRl(c.R.Tint);
        for (int i = 0; i < source.Length; i++)
        {
            int v = baseVertex + i;
            positions[v] = Vector3.Transform(source[i], m);
            var n = Vector3.TransformNormal(sourceNormals[i], normalMatrix);
            float length = n.LengthSquared();
            // A normal that collapses to almost nothing points up, which avoids a division by
            // zero.
            normals[v] = length > 1e-12f ? n / MathF.Sqrt(length) : Vector3.UnitY;
            uvs[v] = sourceUvs[i];
            colors[v] = sourceColors == null ? tint : ToRl(sourceColors[i] * c.R.Tint);
        }
        // A mirroring scale flips the winding; keep faces pointing out.
        bool flip = m.GetDeterminant() < 0;
        var sourceIndices = mesh.Indices;
        int at = b.Indices;
        for (int i = 0; i < sourceIndices.Length; i += 3)
        {
            // Source indices count from the mesh's own first vertex. With a base of 100, the
            // triangle 0, 1, 2 becomes 100, 101, 102, or 100, 102, 101 when mirrored.
            indices[at++] = (ushort)(baseVertex + sourceIndices[i]);
            indices[at++] = (ushort)(baseVertex + sourceIndices[flip ? i + 2 : i + 1]);
            indices[at++] = (ushort)(baseVertex + sourceIndices[flip ? i + 1 : i + 2]);
        }
        // Bounds come from the member's sphere, not from each vertex, which is cheaper and a
        // little looser. Centre 5, radius 1 and scale 2 give 3 to 7.
        var centre = Vector3.Transform(mesh.BoundsCenter, m);
        var reach = new Vector3(mesh.BoundsRadius * MaxScale(m));
        b.Min = Vector3.Min(b.Min, centre - reach);
        b.Max = Vector3.Max(b.Max, centre + reach);
        // The counts move on last, as they were the write offsets above.
        b.Vertices += source.Length;
        b.Indices = at;
        b.Members++;
    }

    private void DrawMovingBatches()
    {
        for (int i = 0; i < _movingUsed; i++)
        {
            var b = _movingPool[i];
            // Renderer tints are already in the vertex colours, so only the material's own colour
            // is passed here.
            Bind(b.Material, b.Material.Color);
            SetPointLightsFor(b.Center, b.Radius);
            Raylib.DrawMesh(Drawn(b), _material, Matrix4x4.Identity);
            _triangles += b.Indices / 3;
            _drawCalls++;
        }
    }

    /// <summary>The batch's mesh with the counts of what this frame filled in.</summary>
    private static RlMesh Drawn(MovingBatch b)
    {
        // RlMesh is a struct, so the counts change on a copy that shares the same buffers, and the
        // pooled mesh keeps its full size for later frames.
        var m = b.Gpu;
        m.VertexCount = b.Vertices;
        m.TriangleCount = b.Indices / 3;
        return m;
    }

    private void UnloadMovingBatches()
    {
        // Goes through the whole pool, not just the part in use, because each entry owns GPU
        // buffers.
        foreach (var b in _movingPool)
            Raylib.UnloadMesh(b.Gpu);
        _movingPool.Clear();
        _movingUsed = 0;
    }
}

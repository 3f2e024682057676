using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

// Gathering what the camera may see, and merging static renderers into batches per material and cell.
internal sealed partial class SceneRenderer
{
    private void Gather(World world, Vector3 eye, float lowDetailDistance)
    {
        _static.Clear();
        _dynamic.Clear();
        _overlay.Clear();
        _mergeCandidates.Clear();
        var renderers = world.GetSystem<DrawLists>().Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled)
                continue;
            // Transparent surfaces need sorting every frame, so they never join a static batch.
            if (r.Static && r.Layer == RenderLayer.World && !r.ResolveMaterial().IsTransparent)
            {
                _static.Add(r);
                continue;
            }
            var mesh = r.ResolveMesh();
            if (mesh == null)
                continue;
            var mat = r.ResolveMaterial();
            var m = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, m);
            if (r.Layer == RenderLayer.Overlay)
            {
                _overlay.Add((r, mesh, mat, m, 0f));
                continue;
            }
            if (!Visible(centre, mesh.BoundsRadius * MaxScale(m)))
            {
                _culled++;
                continue;
            }
            float d2 = Vector3.DistanceSquared(centre, eye);
            float radius = mesh.BoundsRadius * MaxScale(m);
            // Small things cover few pixels: they step down sooner (a head at a quarter of the distance of a crate).
            mesh = mesh.AtDetailLevel(DetailLevel(MathF.Sqrt(d2), lowDetailDistance * Math.Clamp(radius, 0.25f, 1f)));
            if (Mergeable(mesh, mat))
                AddMergeCandidate(r, mesh, mat, m, centre, d2);
            else
                _dynamic.Add((r, mesh, mat, m, d2));
        }
        BuildMovingBatches();
    }

    private void UpdateStaticBatches()
    {
        bool same = _static.Count == _batchedSet.Count;
        if (same)
        {
            foreach (var r in _static)
            {
                if (!_batchedSet.Contains(r))
                {
                    same = false;
                    break;
                }
            }
        }
        if (same)
            return;
        UnloadBatches();
        var groups = new Dictionary<(EngineMaterial, int, int), List<(MeshRenderer R, EngineMesh Mesh)>>();
        foreach (var r in _static)
        {
            _batchedSet.Add(r);
            var mesh = r.ResolveMesh();
            if (mesh == null || mesh.Vertices.Length > GpuMeshes.MaxVertices)
                continue;
            var p = Vector3.Transform(mesh.BoundsCenter, r.Transform.LocalToWorld);
            var key = (r.ResolveMaterial(), (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new();
            list.Add((r, mesh));
        }
        var casters = new Dictionary<(int, int), List<(MeshRenderer R, EngineMesh Mesh)>>();
        foreach (var ((material, x, z), members) in groups)
        {
            // The ground receives shadows; it casts none worth drawing.
            if (material.Texture is SurfaceTexture.Grass or SurfaceTexture.Dirt or SurfaceTexture.Asphalt || material.Unlit)
                continue;
            if (!casters.TryGetValue((x, z), out var list))
                casters[(x, z)] = list = new();
            list.AddRange(members);
        }
        _pendingBatches.Clear();
        foreach (var members in casters.Values)
            Chunk(null, members, m => m.Mesh.AtDetailLevel(1).Vertices.Length);
        foreach (var ((material, _, _), members) in groups)
            Chunk(material, members, m => m.Mesh.Vertices.Length);
        // The first build (the start, a screenshot) is done at once; later ones, at a level swap, a few a frame.
        if (!_batchesBuiltOnce)
            BuildPendingBatches(double.MaxValue);
        _batchesBuiltOnce = true;
    }

    // One batch's worth of members: as many as fit under the vertex limit. A null material is a shadow batch.
    private void Chunk(EngineMaterial? material, List<(MeshRenderer R, EngineMesh Mesh)> members, Func<(MeshRenderer R, EngineMesh Mesh), int> vertexCount)
    {
        var chunk = new List<(MeshRenderer R, EngineMesh Mesh)>();
        int vertices = 0;
        foreach (var m in members)
        {
            int count = vertexCount(m);
            if (chunk.Count > 0 && vertices + count > GpuMeshes.MaxVertices)
            {
                _pendingBatches.Enqueue((material, chunk));
                chunk = new();
                vertices = 0;
            }
            chunk.Add(m);
            vertices += count;
        }
        if (chunk.Count > 0)
            _pendingBatches.Enqueue((material, chunk));
    }

    /// <summary>Merges and uploads waiting batches for up to <paramref name="budgetMilliseconds"/> (at least one).</summary>
    /// <remarks>
    /// A level swap changes thousands of static renderers at once; merged in one frame that was a 40 ms hitch
    /// on entering the woods. Until its batch is built a piece is not drawn, for the few frames of the fade.
    /// </remarks>
    private void BuildPendingBatches(double budgetMilliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_pendingBatches.TryDequeue(out var work))
        {
            if (work.Material is { } material)
                AddBatch(material, work.Members);
            else
                AddShadowBatch(work.Members);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds)
                break;
        }
    }

    private void AddBatch(EngineMaterial material, List<(MeshRenderer R, EngineMesh Mesh)> members)
    {
        if (members.Count == 0)
            return;
        int levels = 1;
        foreach (var m in members)
        {
            int depth = 1;
            for (var low = m.Mesh.LowDetail; low != null && depth < MaxDetailLevels; low = low.LowDetail)
                depth++;
            levels = Math.Max(levels, depth);
        }
        var near = Merge(members, 0, out var min, out var max);
        var batch = new StaticBatch { Material = material, Center = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f, Count = members.Count };
        batch.Levels.Add(near);
        for (int level = 1; level < levels; level++)
            batch.Levels.Add(Merge(members, level, out _, out _));
        _batches.Add(batch);
    }

    private void AddShadowBatch(List<(MeshRenderer R, EngineMesh Mesh)> members)
    {
        if (members.Count == 0)
            return;
        var mesh = Merge(members, 1, out var min, out var max);
        var batch = new StaticBatch { Material = ShadowCaster, Center = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f, Count = members.Count };
        batch.Levels.Add(mesh);
        _shadowBatches.Add(batch);
    }

    /// <summary>One mesh of every member in world space, its tint baked into the vertex colours.</summary>
    /// <remarks>Counted first, then written straight into the mesh's own buffers: no list grows and nothing is copied twice.</remarks>
    private static RlMesh Merge(List<(MeshRenderer R, EngineMesh Mesh)> members, int level, out Vector3 min, out Vector3 max)
    {
        int vertexTotal = 0, indexTotal = 0;
        foreach (var (_, full) in members)
        {
            var mesh = full.AtDetailLevel(level);
            vertexTotal += mesh.Vertices.Length;
            indexTotal += mesh.Indices.Length;
        }
        var gpu = new RlMesh(vertexTotal, indexTotal / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var c = gpu.ColorsAs<RlColor>();
        var ix = gpu.IndicesAs<ushort>();
        int at = 0, iat = 0;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var (r, full) in members)
        {
            var mesh = full.AtDetailLevel(level);
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = at;
            var tint = ToRl(r.Tint);
            var colors = mesh.Colors;
            var vertices = mesh.Vertices;
            var normals = mesh.Normals;
            var uvs = mesh.Uvs;
            for (int i = 0; i < vertices.Length; i++, at++)
            {
                var p = Vector3.Transform(vertices[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                v[at] = p;
                var nn = Vector3.TransformNormal(normals[i], normalMatrix);
                n[at] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[at] = uvs[i];
                c[at] = colors == null ? tint : ToRl(colors[i] * r.Tint);
            }
            // A mirroring scale flips the winding; keep faces pointing out.
            bool flip = m.GetDeterminant() < 0;
            var indices = mesh.Indices;
            for (int i = 0; i < indices.Length; i += 3)
            {
                ix[iat++] = (ushort)(baseIndex + indices[i]);
                ix[iat++] = (ushort)(baseIndex + indices[flip ? i + 2 : i + 1]);
                ix[iat++] = (ushort)(baseIndex + indices[flip ? i + 1 : i + 2]);
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private void UnloadBatches()
    {
        foreach (var b in _batches)
            foreach (var m in b.Levels)
                Raylib.UnloadMesh(m);
        _batches.Clear();
        foreach (var b in _shadowBatches)
            foreach (var m in b.Levels)
                Raylib.UnloadMesh(m);
        _shadowBatches.Clear();
        _batchedSet.Clear();
        _pendingBatches.Clear();
    }

    private const int MaxDetailLevels = 3;

    private static int DetailLevel(float distance, float lowDetailDistance) =>
        distance > lowDetailDistance * 3 ? 2 : distance > lowDetailDistance ? 1 : 0;
}

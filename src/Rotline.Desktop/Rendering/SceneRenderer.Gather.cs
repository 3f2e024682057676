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
    private static RlMesh Merge(List<(MeshRenderer R, EngineMesh Mesh)> members, int level, out Vector3 min, out Vector3 max)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<RlColor>();
        var ix = new List<int>();
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var (r, full) in members)
        {
            var mesh = full.AtDetailLevel(level);
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = v.Count;
            var tint = ToRl(r.Tint);
            var colors = mesh.Colors;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var p = Vector3.Transform(mesh.Vertices[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                v.Add(p);
                var nn = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(mesh.Uvs[i]);
                c.Add(colors == null ? tint : ToRl(colors[i] * r.Tint));
            }
            // A mirroring scale flips the winding; keep faces pointing out.
            bool flip = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                ix.Add(baseIndex + mesh.Indices[i]);
                ix.Add(baseIndex + mesh.Indices[flip ? i + 2 : i + 1]);
                ix.Add(baseIndex + mesh.Indices[flip ? i + 1 : i + 2]);
            }
        }
        return GpuMeshes.Upload(v.ToArray(), n.ToArray(), uv.ToArray(), ix.ToArray(), c.ToArray());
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

using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Camera = Rotline.Engine.Rendering.Camera;
using Color = Rotline.Engine.Color;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

/// <summary>What the last frame cost: draw calls issued, renderers culled, static batches in use.</summary>
internal record struct RenderStats(int DrawCalls, int Triangles, int Culled, int StaticBatches, int StaticRenderers);

/// <summary>Draws a world as its main camera sees it, then the UI on top.</summary>
/// <remarks>
/// Reads the scene only, after <see cref="World.Step"/>. Static renderers are merged per material and
/// per 24 m ground cell into large meshes (one draw call each); moving ones are drawn one by one, sorted
/// by material. Everything is culled against the view frustum by bounding spheres. Overlay renderers
/// (the weapon) are drawn last with their depth squeezed into the front slice of the depth buffer, which
/// puts them in front of the world without clearing it.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private const float CellSize = 32f;
    private const float LargeBatchRadius = 60f;

    private readonly GpuMeshes _meshes = new();
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly Locations _loc;
    private readonly UiRenderer _ui;

    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<MeshRenderer> _static = new(4096);
    private readonly List<(MeshRenderer R, EngineMesh Mesh, EngineMaterial Mat, Matrix4x4 World, float Depth)> _dynamic = new(1024);
    private readonly List<(MeshRenderer R, EngineMesh Mesh, EngineMaterial Mat, Matrix4x4 World, float Depth)> _overlay = new(64);
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Decal> _decals = new();
    private readonly HashSet<MeshRenderer> _batchedSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _batches = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private EngineMaterial? _boundMaterial;
    private Color _boundTint;
    private int _drawCalls;
    private int _culled;
    private int _triangles;
    private int _pointCount;
    private int _boundPointCount = -1;

    // The frame's eye, read by the sorts and the light filter below: made once, so a frame allocates no closures.
    private Vector3 _eye;
    private readonly Comparison<StaticBatch> _batchOrder;
    private readonly Comparison<Light> _lightOrder;
    private readonly Predicate<Light> _lightUnseen;

    public SceneRenderer(UiRenderer ui)
    {
        _batchOrder = (a, b) =>
        {
            int la = a.Radius > LargeBatchRadius ? 1 : 0, lb = b.Radius > LargeBatchRadius ? 1 : 0;
            return la != lb ? la - lb : Vector3.DistanceSquared(a.Center, _eye).CompareTo(Vector3.DistanceSquared(b.Center, _eye));
        };
        _lightOrder = (a, b) => Vector3.DistanceSquared(a.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _eye));
        _lightUnseen = l => !l.IsActiveAndEnabled || l.Kind != LightKind.Point || l.Intensity <= 0 || !Visible(l.Transform.Position, l.Range);
        _ui = ui;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _loc = new Locations(_shader);
    }

    public RenderStats LastStats { get; private set; }

    public bool ShaderReady => Raylib.IsShaderValid(_shader);

    /// <summary>Draws one frame between BeginDrawing and EndDrawing (the caller owns those).</summary>
    public void Draw(World world)
    {
        _drawCalls = 0;
        _culled = 0;
        _triangles = 0;
        var camera = Camera.FindMain(world) ?? world.FindFirst<Camera>();
        var settings = world.GetSystem<RenderSettings>();
        Raylib.ClearBackground(ToRl(camera?.ClearColor ?? settings.FogColor));
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (camera is { Background: CameraBackground.Sky })
        {
            int horizon = (int)Math.Clamp(camera.HorizonScreenY(), 0f, height);
            if (horizon > 0)
                Raylib.DrawRectangleGradientV(0, 0, width, horizon, ToRl(camera.SkyColor), ToRl(camera.ClearColor));
        }
        if (camera != null)
            DrawWorld(world, camera, settings, width, height);
        _ui.Draw(world, new Vector2(width, height));
        LastStats = new RenderStats(_drawCalls, _triangles, _culled, _batches.Count, _batchedSet.Count);
    }

    private void DrawWorld(World world, Camera camera, RenderSettings settings, int width, int height)
    {
        var t = camera.Transform;
        var eye = t.Position;
        _eye = eye;
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        float fov = MathUtil.DegToRad(Math.Clamp(camera.FieldOfView, 1f, 179f));
        // Raylib wants column-vector matrices: System.Numerics' row-vector ones transposed.
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var projection = Raymath.MatrixPerspective(fov, aspect, camera.NearPlane, camera.FarPlane);
        ExtractPlanes(Matrix4x4.Multiply(projection, view));

        var rlCamera = new Camera3D(eye, eye + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        SetFrameUniforms(world, settings, eye);

        // Past the end of the fog nothing shows: pull the far culling plane in to it.
        if (settings.FogEnabled && settings.FogEnd < camera.FarPlane)
            ExtractPlanes(Matrix4x4.Multiply(Raymath.MatrixPerspective(fov, aspect, camera.NearPlane, MathF.Max(settings.FogEnd, camera.NearPlane * 2)), view));
        Gather(world, eye, settings.LowDetailDistance);
        UpdateStaticBatches();

        // Front to back, and the ground-sized batches last, so hidden pixels fail the depth test before shading.
        _batches.Sort(_batchOrder);
        _boundMaterial = null;
        foreach (var b in _batches)
        {
            if (!Visible(b.Center, b.Radius))
            {
                _culled += b.Count;
                continue;
            }
            Bind(b.Material, b.Material.Color);
            SetPointLightsFor(b.Center, b.Radius);
            int level = DetailLevel(Vector3.Distance(b.Center, eye) - b.Radius, settings.LowDetailDistance);
            var gpu = b.Levels[Math.Min(level, b.Levels.Count - 1)];
            Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
            _triangles += gpu.TriangleCount;
            _drawCalls++;
        }

        // Opaque by material to keep uniform changes few, then transparent back to front.
        _dynamic.Sort(static (a, b) =>
        {
            int ta = a.Mat.IsTransparent ? 1 : 0, tb = b.Mat.IsTransparent ? 1 : 0;
            if (ta != tb)
                return ta - tb;
            return ta == 1 ? b.Depth.CompareTo(a.Depth) : a.Mat.GetHashCode().CompareTo(b.Mat.GetHashCode());
        });
        foreach (var d in _dynamic)
            DrawOne(d.Mesh, d.Mat, d.R.Tint, d.World);

        DrawDecals(world);
        DrawParticles(world, t.Right, t.Up);
        Rlgl.DrawRenderBatchActive();

        if (_overlay.Count > 0)
        {
            // Squeeze depth into [-1, -0.995] of clip space: in front of all but the closest 10 cm of world.
            const float k = 0.0025f;
            var p = projection;
            p.M31 = k * p.M31 + (k - 1f) * p.M41;
            p.M32 = k * p.M32 + (k - 1f) * p.M42;
            p.M33 = k * p.M33 + (k - 1f) * p.M43;
            p.M34 = k * p.M34 + (k - 1f) * p.M44;
            Rlgl.SetMatrixProjection(p);
            _boundMaterial = null;
            foreach (var d in _overlay)
                DrawOne(d.Mesh, d.Mat, d.R.Tint, d.World);
            Rlgl.SetMatrixProjection(projection);
        }
        Raylib.EndMode3D();
    }

    private void DrawOne(EngineMesh mesh, EngineMaterial mat, Color tint, in Matrix4x4 worldMatrix)
    {
        if (!_meshes.TryGet(mesh, out var gpu))
            return;
        SetPointLightsFor(Vector3.Transform(mesh.BoundsCenter, worldMatrix), mesh.BoundsRadius * MaxScale(worldMatrix));
        Bind(mat, mat.Color * tint);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(worldMatrix));
        _triangles += gpu.TriangleCount;
        _drawCalls++;
    }

    private void Gather(World world, Vector3 eye, float lowDetailDistance)
    {
        _renderers.Clear();
        _static.Clear();
        _dynamic.Clear();
        _overlay.Clear();
        world.FindAll(results: _renderers);
        foreach (var r in _renderers)
        {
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
            mesh = mesh.AtDetailLevel(DetailLevel(MathF.Sqrt(d2), lowDetailDistance));
            _dynamic.Add((r, mesh, mat, m, d2));
        }
    }

    // ----- static batches -----

    private sealed class StaticBatch
    {
        /// <summary>The merged mesh at each detail level, finest first.</summary>
        public readonly List<RlMesh> Levels = new();
        public required EngineMaterial Material;
        public Vector3 Center;
        public float Radius;
        public int Count;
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
        var chunk = new List<(MeshRenderer R, EngineMesh Mesh)>();
        foreach (var ((material, _, _), members) in groups)
        {
            int vertices = 0;
            foreach (var m in members)
            {
                if (vertices + m.Mesh.Vertices.Length > GpuMeshes.MaxVertices)
                {
                    AddBatch(material, chunk);
                    chunk.Clear();
                    vertices = 0;
                }
                chunk.Add(m);
                vertices += m.Mesh.Vertices.Length;
            }
            AddBatch(material, chunk);
            chunk.Clear();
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
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var p = Vector3.Transform(mesh.Vertices[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                v.Add(p);
                var nn = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(mesh.Uvs[i]);
                c.Add(tint);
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
        _batchedSet.Clear();
    }

    private const int MaxDetailLevels = 3;

    private static int DetailLevel(float distance, float lowDetailDistance) =>
        distance > lowDetailDistance * 3 ? 2 : distance > lowDetailDistance ? 1 : 0;

    // ----- culling -----

    private void ExtractPlanes(in Matrix4x4 vp)
    {
        // Rows of the column-vector view-projection matrix.
        var r1 = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14);
        var r2 = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24);
        var r3 = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34);
        var r4 = new Vector4(vp.M41, vp.M42, vp.M43, vp.M44);
        _planes[0] = r4 + r1;
        _planes[1] = r4 - r1;
        _planes[2] = r4 + r2;
        _planes[3] = r4 - r2;
        _planes[4] = r4 + r3;
        _planes[5] = r4 - r3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = len > 0 ? p / len : p;
        }
    }

    private bool Visible(Vector3 centre, float radius)
    {
        foreach (var p in _planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
                return false;
        return true;
    }

    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    // ----- uniforms -----

    private sealed class Locations(Shader s)
    {
        public readonly int Tint = Raylib.GetShaderLocation(s, "tint");
        public readonly int Pattern = Raylib.GetShaderLocation(s, "pattern");
        public readonly int PatternColor = Raylib.GetShaderLocation(s, "patternColor");
        public readonly int PatternScale = Raylib.GetShaderLocation(s, "patternScale");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int PointCount = Raylib.GetShaderLocation(s, "pointCount");
        public readonly int PointPosition = Raylib.GetShaderLocation(s, "pointPosition");
        public readonly int PointColor = Raylib.GetShaderLocation(s, "pointColor");
        public readonly int PointRange = Raylib.GetShaderLocation(s, "pointRange");
    }

    private void SetFrameUniforms(World world, RenderSettings settings, Vector3 eye)
    {
        _lights.Clear();
        world.FindAll(results: _lights);
        var sunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sunColor = new Vector3(0.9f, 0.88f, 0.8f);
        Light? sun = null;
        foreach (var l in _lights)
        {
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional)
            {
                sun = l;
                break;
            }
        }
        if (sun != null)
        {
            sunDir = sun.Transform.Forward;
            sunColor = Rgb(sun.Color) * sun.Intensity;
        }
        // The nearest point lights to the eye that can reach the view.
        _lights.RemoveAll(_lightUnseen);
        _lights.Sort(_lightOrder);
        int count = Math.Min(Math.Min(_lights.Count, settings.MaxPointLights), Shaders.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            _pointPos[i] = _lights[i].Transform.Position;
            _pointColor[i] = Rgb(_lights[i].Color) * _lights[i].Intensity;
            _pointRange[i] = MathF.Max(_lights[i].Range, 0.01f);
        }

        Raylib.SetShaderValue(_shader, _loc.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.SunDirection, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.Ambient, Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.FogColor, Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        var fog = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(_shader, _loc.FogRange, fog, ShaderUniformDataType.Vec2);
        _pointCount = count;
        _boundPointCount = -1;
        if (count > 0)
        {
            Raylib.SetShaderValueV(_shader, _loc.PointPosition, _pointPos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _loc.PointColor, _pointColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _loc.PointRange, _pointRange, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Lights nothing the lamps cannot reach: pixels out of every lamp's range skip the light loop.</summary>
    private void SetPointLightsFor(Vector3 centre, float radius)
    {
        int count = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            float reach = _pointRange[i] + radius;
            if (Vector3.DistanceSquared(_pointPos[i], centre) < reach * reach)
            {
                count = _pointCount;
                break;
            }
        }
        if (count == _boundPointCount)
            return;
        _boundPointCount = count;
        Raylib.SetShaderValue(_shader, _loc.PointCount, count, ShaderUniformDataType.Int);
    }

    private void Bind(EngineMaterial mat, Color tint)
    {
        if (!ReferenceEquals(mat, _boundMaterial))
        {
            _boundMaterial = mat;
            Raylib.SetShaderValue(_shader, _loc.Pattern, (int)mat.Pattern, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _loc.PatternColor, Rgb(mat.PatternColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _loc.PatternScale, mat.PatternScale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _loc.Emission, Rgb(mat.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _loc.Unlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            _boundTint = default;
            SetTint(tint);
        }
        else if (tint != _boundTint)
        {
            SetTint(tint);
        }
    }

    private void SetTint(Color tint)
    {
        _boundTint = tint;
        Raylib.SetShaderValue(_shader, _loc.Tint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
    }

    // ----- billboards and decals (immediate mode: a few hundred quads at most) -----

    private void DrawParticles(World world, Vector3 right, Vector3 up)
    {
        _particles.Clear();
        world.FindAll(results: _particles);
        if (_particles.Count == 0)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var ps in _particles)
        {
            if (ps.ParticleCount == 0)
                continue;
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var p in ps.Particles)
            {
                float s = ps.SizeAt(p) * 0.5f;
                if (!Visible(p.Position, s * 1.5f))
                    continue;
                var col = ToRl(ps.ColorAt(p));
                var a = p.Position + (-right - up) * s;
                var b = p.Position + (right - up) * s;
                var c = p.Position + (right + up) * s;
                var d = p.Position + (-right + up) * s;
                Raylib.DrawTriangle3D(a, b, c, col);
                Raylib.DrawTriangle3D(a, c, d, col);
            }
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawDecals(World world)
    {
        _decals.Clear();
        world.FindAll(results: _decals);
        if (_decals.Count == 0)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var decal in _decals)
        {
            if (!decal.IsActiveAndEnabled)
                continue;
            var t = decal.Transform;
            var p = t.Position;
            float s = decal.Size * 0.5f;
            if (!Visible(p, s * 1.5f))
                continue;
            var col = ToRl(decal.Color.WithAlpha(decal.Color.A * decal.Opacity));
            var u = t.Right * s;
            var v = t.Forward * s;
            Raylib.DrawTriangle3D(p - u - v, p + u - v, p + u + v, col);
            Raylib.DrawTriangle3D(p - u - v, p + u + v, p - u + v, col);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        UnloadBatches();
        _meshes.Dispose();
        Raylib.UnloadShader(_shader);
    }
}

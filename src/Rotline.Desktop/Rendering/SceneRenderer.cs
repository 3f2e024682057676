using System.Numerics;
using Raylib_cs;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Camera = Rotline.Engine.Rendering.Camera;
using Color = Rotline.Engine.Color;
using EngineMaterial = Rotline.Engine.Rendering.Material;
using EngineMesh = Rotline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Rotline.Desktop.Rendering;

/// <summary>What the last frame cost: draw calls issued, renderers culled, static batches in use.</summary>
internal record struct RenderStats(int DrawCalls, int Triangles, int Culled, int StaticBatches, int StaticRenderers, int MovingBatches, double MovingPoseMs);

/// <summary>Draws a world as its main camera sees it, then the UI on top.</summary>
/// <remarks>
/// Reads the scene only, after <see cref="World.Step"/>. Static renderers are merged per material and
/// per 24 m ground cell into large meshes (one draw call each); moving ones are drawn one by one, sorted
/// by material. Everything is culled against the view frustum by bounding spheres. Overlay renderers
/// (the weapon) are drawn last with their depth squeezed into the front slice of the depth buffer, which
/// puts them in front of the world without clearing it.
/// </remarks>
internal sealed partial class SceneRenderer : IDisposable
{
    private const float CellSize = 32f;
    private const float LargeBatchRadius = 60f;

    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly Locations _loc;
    private readonly Shader _depthShader;
    private RlMaterial _depthMaterial;
    private readonly Shader _skyShader;
    private readonly SkyLocations _skyLoc;
    private RenderTexture2D _shadowTarget;
    private int _shadowSize;
    private bool _shadowFailed;
    private bool _shadowsThisFrame;
    private Matrix4x4 _lightViewProj = Matrix4x4.Identity;
    private float _shadowBias;
    private int _framesSinceShadow;
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    private Vector3 _sunColor = new(0.9f, 0.88f, 0.8f);
    private RenderQuality _quality;
    private bool _firstFrameLogged;
    private readonly UiRenderer _ui;

    private readonly List<MeshRenderer> _static = new(4096);
    private readonly List<(MeshRenderer R, EngineMesh Mesh, EngineMaterial Mat, Matrix4x4 World, float Depth)> _dynamic = new(1024);
    private readonly List<(MeshRenderer R, EngineMesh Mesh, EngineMaterial Mat, Matrix4x4 World, float Depth)> _overlay = new(64);
    private readonly List<Light> _lights = new();
    private readonly HashSet<MeshRenderer> _batchedSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _batches = new();
    // Every material of a ground cell in one coarse mesh, for the shadow pass (which needs no material).
    private readonly List<StaticBatch> _shadowBatches = new();
    private readonly Queue<(EngineMaterial? Material, List<(MeshRenderer R, EngineMesh Mesh)> Members)> _pendingBatches = new();
    private bool _batchesBuiltOnce;

    /// <summary>Time a frame may spend merging static batches after a level swap.</summary>
    private const double BatchBudgetMilliseconds = 4;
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

    public SceneRenderer(UiRenderer ui)
    {
        _ui = ui;
        _batchCompare = _batchOrder.Compare;
        _lightCompare = _lightOrder.Compare;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _loc = new Locations(_shader);
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLoc = new SkyLocations(_skyShader);
    }

    /// <summary>Milliseconds the painted textures took at their current size (start-up's art cost).</summary>
    public double TextureBuildMilliseconds => _textures.LastBuildMilliseconds;

    /// <summary>Whether the painted textures are at the size the quality level asks for (a change arrives over a few frames).</summary>
    public bool TexturesSettled => _textures.Size == _textures.WantedSize;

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
        _quality = RenderQuality.For(world.Application.QualityLevel);
        // Each texture-limit step halves the painted textures.
        _textures.EnsureSize(Math.Max(16, _quality.TextureSize >> world.Application.TextureLimit), _quality.SoftShadows);
        bool sky = camera is { Background: CameraBackground.Sky };
        Raylib.ClearBackground(ToRl(sky ? settings.FogColor : camera?.ClearColor ?? settings.FogColor));
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (camera != null)
            DrawWorld(world, camera, settings, width, height);
        _ui.Draw(world, new Vector2(width, height));
        LastStats = new RenderStats(_drawCalls, _triangles, _culled, _batches.Count, _batchedSet.Count, _movingUsed, _movingPoseMs);
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            world.Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started (painted textures {_textures.LastBuildMilliseconds:F0} ms)");
        }
    }

    private void DrawWorld(World world, Camera camera, RenderSettings settings, int width, int height)
    {
        var t = camera.Transform;
        var eye = t.Position;
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        float fov = MathUtil.DegToRad(Math.Clamp(camera.FieldOfView, 1f, 179f));
        // Raylib wants column-vector matrices: System.Numerics' row-vector ones transposed.
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var projection = Raymath.MatrixPerspective(fov, aspect, camera.NearPlane, camera.FarPlane);
        ExtractPlanes(Matrix4x4.Multiply(projection, view));

        // The quality level caps how far anything is drawn; fog hides the cut.
        float fogEnd = settings.FogEnabled ? MathF.Min(settings.FogEnd, _quality.DrawDistance) : _quality.DrawDistance;
        float fogStart = settings.FogEnabled ? MathF.Min(settings.FogStart, fogEnd * 0.6f) : 1e9f;
        float detailDistance = settings.LowDetailDistance * _quality.DetailScale;
        SetFrameUniforms(world, settings, eye, fogStart, settings.FogEnabled ? fogEnd : 2e9f);

        // Past the end of the fog nothing shows: pull the far culling plane in to it.
        if (fogEnd < camera.FarPlane)
            ExtractPlanes(Matrix4x4.Multiply(Raymath.MatrixPerspective(fov, aspect, camera.NearPlane, MathF.Max(fogEnd, camera.NearPlane * 2)), view));
        Gather(world, eye, detailDistance);
        UpdateStaticBatches();
        if (_pendingBatches.Count > 0)
            BuildPendingBatches(BatchBudgetMilliseconds);
        DrawShadowMap(eye, t.Forward);

        var rlCamera = new Camera3D(eye, eye + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        // Front to back, and the ground-sized batches last, so hidden pixels fail the depth test before shading.
        _batchOrder.Eye = eye;
        _batches.Sort(_batchCompare);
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
            int level = DetailLevel(Vector3.Distance(b.Center, eye) - b.Radius, detailDistance);
            var gpu = b.Levels[Math.Min(level, b.Levels.Count - 1)];
            Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
            _triangles += gpu.TriangleCount;
            _drawCalls++;
        }
        DrawMovingBatches();

        // Opaque by material to keep uniform changes few, then transparent back to front.
        _dynamic.Sort(static (a, b) =>
        {
            int ta = a.Mat.IsTransparent ? 1 : 0, tb = b.Mat.IsTransparent ? 1 : 0;
            if (ta != tb)
                return ta - tb;
            return ta == 1 ? b.Depth.CompareTo(a.Depth) : a.Mat.GetHashCode().CompareTo(b.Mat.GetHashCode());
        });
        int firstTransparent = 0;
        while (firstTransparent < _dynamic.Count && !_dynamic[firstTransparent].Mat.IsTransparent)
            firstTransparent++;
        for (int i = 0; i < firstTransparent; i++)
            DrawOne(_dynamic[i].Mesh, _dynamic[i].Mat, _dynamic[i].R.Tint, _dynamic[i].World);
        // After the opaque surfaces, so covered pixels fail the depth test and only open sky is shaded.
        if (camera.Background == CameraBackground.Sky)
            DrawSky(world, camera, settings, width, height, fov, aspect);
        for (int i = firstTransparent; i < _dynamic.Count; i++)
            DrawOne(_dynamic[i].Mesh, _dynamic[i].Mat, _dynamic[i].R.Tint, _dynamic[i].World);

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

    /// <summary>Front to back from the eye, ground-sized batches last; one instance, sorted through a delegate made once, so sorting allocates nothing.</summary>
    private sealed class BatchOrder : IComparer<StaticBatch>
    {
        public Vector3 Eye;

        public int Compare(StaticBatch? a, StaticBatch? b)
        {
            int la = a!.Radius > LargeBatchRadius ? 1 : 0, lb = b!.Radius > LargeBatchRadius ? 1 : 0;
            return la != lb ? la - lb : Vector3.DistanceSquared(a.Center, Eye).CompareTo(Vector3.DistanceSquared(b.Center, Eye));
        }
    }

    private sealed class LightOrder : IComparer<Light>
    {
        public Vector3 Eye;

        public int Compare(Light? a, Light? b) =>
            Vector3.DistanceSquared(a!.Transform.Position, Eye).CompareTo(Vector3.DistanceSquared(b!.Transform.Position, Eye));
    }

    private readonly BatchOrder _batchOrder = new();
    private readonly LightOrder _lightOrder = new();
    // Sorting through an IComparer wraps its Compare in a new delegate on every call; these are made once.
    private readonly Comparison<StaticBatch> _batchCompare;
    private readonly Comparison<Light> _lightCompare;

    private sealed class StaticBatch
    {
        /// <summary>The merged mesh at each detail level, finest first.</summary>
        public readonly List<RlMesh> Levels = new();
        public required EngineMaterial Material;
        public Vector3 Center;
        public float Radius;
        public int Count;
    }

    private static readonly EngineMaterial ShadowCaster = new("Shadow caster");

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        UnloadBatches();
        UnloadMovingBatches();
        _meshes.Dispose();
        _textures.Dispose();
        UnloadShadowTarget();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_skyShader);
    }
}

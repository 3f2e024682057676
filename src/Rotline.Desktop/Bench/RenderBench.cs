using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rotline.Desktop.Rendering;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Rendering;
using Camera = Rotline.Engine.Rendering.Camera;

namespace Rotline.Desktop.Bench;

/// <summary>Frames per second of our renderer on a level-sized scene, against plain library drawing of the same meshes in the same run.</summary>
/// <remarks>
/// The plain side draws every mesh renderer once per frame with the library's default material and no
/// culling or merging: what a straightforward port would do. Both sides draw the same HUD.
/// </remarks>
internal static class RenderBench
{
    public static int Run(CommandLine options, World world, Log log)
    {
        int props = int.TryParse(Environment.GetEnvironmentVariable("ROTLINE_BENCH_PROPS"), out int p) ? p : 2000, figures = 10;
        int frames = options.Frames > 0 ? options.Frames : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Rotline render benchmark");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The benchmark needs a window.");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        Demo.DemoScene.Build(world, props, figures);
        var ui = new UiRenderer();
        var ours = new SceneRenderer(ui);
        var plainMeshes = new GpuMeshes();
        var plainMaterial = Raylib.LoadMaterialDefault();

        var renderers = new List<MeshRenderer>();
        const float dt = 1f / 60f;
        // Warm-up: uploads, batches, shader compilation.
        for (int i = 0; i < 20; i++)
        {
            world.Step(dt);
            Raylib.BeginDrawing();
            ours.Draw(world);
            Raylib.EndDrawing();
        }

        Action drawOurs = () => ours.Draw(world);
        Action drawPlain = () =>
        {
            var camera = Camera.FindMain(world)!;
            var t = camera.Transform;
            Raylib.ClearBackground(SceneRenderer.ToRl(camera.ClearColor));
            Raylib.BeginMode3D(new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective));
            renderers.Clear();
            world.FindAll(results: renderers);
            foreach (var r in renderers)
            {
                var mesh = r.ResolveMesh();
                if (mesh != null && plainMeshes.TryGet(mesh, out var gpu))
                    Raylib.DrawMesh(gpu, plainMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            }
            Raylib.EndMode3D();
            ui.Draw(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        };
        // Alternate short runs of each so a busy machine slows both alike; the median run is reported.
        const int runs = 9;
        var oursRuns = new List<double>();
        var plainRuns = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            oursRuns.Add(Measure(Math.Max(frames / runs, 5), drawOurs, world));
            plainRuns.Add(Measure(Math.Max(frames / runs, 5), drawPlain, world));
        }
        var stats = ours.LastStats;
        double oursMs = Median(oursRuns), plainMs = Median(plainRuns);
        int renderersCount = renderers.Count;
        // GPU objects go while the window's context is alive: freed after closing it, the driver crashed at exit.
        plainMeshes.Dispose();
        ours.Dispose();
        ui.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"Render benchmark: {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} requested {options.Width} x {options.Height}, " +
            $"{props} props, {figures} figures ({renderersCount} mesh renderers), {frames} frames each, median of {runs} alternating runs");
        Console.WriteLine($"  ours best run: {oursRuns[0]:F2} ms, plain best run: {plainRuns[0]:F2} ms");
        Console.WriteLine($"  ours : {oursMs:F2} ms/frame = {1000 / oursMs:F0} fps  ({stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.StaticBatches} static batches, {stats.Culled} culled)");
        Console.WriteLine($"  plain: {plainMs:F2} ms/frame = {1000 / plainMs:F0} fps  ({renderersCount} draw calls)");
        Console.WriteLine($"  ratio: {oursMs / plainMs:F2} x the plain frame time");
        world.Shutdown();
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Measure(int frames, Action draw, World world)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

/*
 * Builds a demo scene, draws it in a real window in three ways (our renderer at the starting
 * quality, our renderer at the highest quality, and plain library drawing) and prints timings and
 * allocation counts. Run opens the window, warms up, then loops over short measured runs; each way
 * of drawing is an Action handed to Measure, which steps the world and draws a given number of
 * frames. DrawUntilSettled runs unmeasured frames after a quality switch. All runs share one world
 * that keeps advancing, so later runs see a later state of the same scene.
 */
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
        // An unset or non-numeric variable falls back to 2000 props; 20 figures below works the
        // same way.
        int props = int.TryParse(Environment.GetEnvironmentVariable("ROTLINE_BENCH_PROPS"), out int p) ? p : 2000;
        int figures = int.TryParse(Environment.GetEnvironmentVariable("ROTLINE_BENCH_FIGURES"), out int f) ? f : 20;
        if (int.TryParse(Environment.GetEnvironmentVariable("ROTLINE_BENCH_QUALITY"), out int q))
            world.Application.QualityLevel = q;
        // Both an absent --frames (-1) and --frames 0 give 300 here.
        int frames = options.Frames > 0 ? options.Frames : 300;
        string loadBefore = LoadAverage();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Rotline render benchmark");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The benchmark needs a window.");
            return 1;
        }
        // Zero lifts the frame rate cap; with one in place, EndDrawing would wait and that wait
        // would count as frame time.
        Raylib.SetTargetFPS(0);
        // Times the whole Build call, props as well as figures.
        var bodies = Stopwatch.StartNew();
        Demo.DemoScene.Build(world, props, figures);
        double bodiesMs = bodies.Elapsed.TotalMilliseconds;
        // One UI renderer serves both sides, so the HUD costs the same in each and drops out of
        // the comparison.
        var ui = new UiRenderer();
        var ours = new SceneRenderer(ui);
        var plainMeshes = new GpuMeshes();
        var plainMaterial = Raylib.LoadMaterialDefault();

        var renderers = new List<MeshRenderer>();
        // A fixed step instead of real elapsed time: a slow frame advances the world no further
        // than a fast one, so every side simulates the same amount per frame.
        const float dt = 1f / 60f;
        // Warm-up: uploads, batches, shader compilation.
        for (int i = 0; i < 20; i++)
        {
            world.Step(dt);
            Raylib.BeginDrawing();
            ours.Draw(world);
            Raylib.EndDrawing();
        }
        // Read right after warm-up, before the first switch to the highest quality can build more
        // textures and add to the figure.
        double startupTextures = ours.TextureBuildMilliseconds;

        // Taken after the ROTLINE_BENCH_QUALITY override, so with that set to 1 the "default" runs
        // use level 1.
        int defaultQuality = world.Application.QualityLevel;
        Action drawOurs = () =>
        {
            // Set on every draw because drawHighest changes the same world-wide level; without it,
            // our runs would stay at the highest quality after the first switch.
            world.Application.QualityLevel = defaultQuality;
            ours.Draw(world);
        };
        Action drawHighest = () =>
        {
            world.Application.QualityLevel = Rotline.Engine.Platform.ApplicationServices.MaxQualityLevel;
            ours.Draw(world);
        };
        Action drawPlain = () =>
        {
            // Relies on the built scene having a main camera; without one the next line throws.
            var camera = Camera.FindMain(world)!;
            var t = camera.Transform;
            Raylib.ClearBackground(SceneRenderer.ToRl(camera.ClearColor));
            Raylib.BeginMode3D(new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective));
            // The list is reused from frame to frame, and what the last plain frame leaves in it
            // gives the mesh renderer count in the report.
            renderers.Clear();
            world.FindAll(results: renderers);
            foreach (var r in renderers)
            {
                var mesh = r.ResolveMesh();
                // System.Numerics keeps translation in the fourth row and raylib expects it in the
                // fourth column, hence the transpose. Renderers with no mesh, or whose mesh has no
                // GPU copy, are skipped.
                if (mesh != null && plainMeshes.TryGet(mesh, out var gpu))
                    Raylib.DrawMesh(gpu, plainMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            }
            // The 3D mode must end before the HUD is drawn, as the HUD is laid out in screen
            // pixels.
            Raylib.EndMode3D();
            ui.Draw(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        };
        // Alternate short runs of each so a busy machine slows both alike; the median run is reported.
        const int runs = 9;
        var oursRuns = new List<double>();
        var plainRuns = new List<double>();
        var highestRuns = new List<double>();
        long allocated = 0;
        RenderStats stats = default, highestStats = default;
        for (int i = 0; i < runs; i++)
        {
            // A quality switch brings its textures over a few frames: they arrive outside the timing.
            DrawUntilSettled(drawHighest, ours, world);
            // The requested frames are split over the nine runs, with at least five in each: 300
            // gives 33 per run, while 20 would give 2 and is raised to 5.
            highestRuns.Add(Measure(Math.Max(frames / runs, 5), drawHighest, world, out _));
            highestStats = ours.LastStats;
            DrawUntilSettled(drawOurs, ours, world);
            oursRuns.Add(Measure(Math.Max(frames / runs, 5), drawOurs, world, out long bytes));
            // Describes only the last frame of the run, and each pass overwrites it, so the report
            // shows the ninth run's final frame.
            stats = ours.LastStats;
            // Keeps the worst run, so an allocation that happens in only one of them still shows.
            allocated = Math.Max(allocated, bytes);
            plainRuns.Add(Measure(Math.Max(frames / runs, 5), drawPlain, world, out _));
        }
        // The demo HUD formats its frame counter every frame: that is the HUD's allocation, not the renderer's.
        world.FindByName("Demo HUD")?.SetActive(false);
        drawOurs();
        // The frame time is ignored here; only the allocated bytes are wanted.
        Measure(10, drawOurs, world, out long withoutHud);
        // Median also sorts each list in place, and the report depends on that: it takes element 0
        // as the best run.
        double oursMs = Median(oursRuns), plainMs = Median(plainRuns), highestMs = Median(highestRuns);
        int renderersCount = renderers.Count;
        // GPU objects go while the window's context is alive: freed after closing it, the driver crashed at exit.
        plainMeshes.Dispose();
        ours.Dispose();
        ui.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"Render benchmark: {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} requested {options.Width} x {options.Height}, " +
            $"{props} props, {figures} figures ({renderersCount} mesh renderers), {frames} frames each, median of {runs} alternating runs");
        Console.WriteLine($"  load average (1, 5, 15 min): {loadBefore} before, {LoadAverage()} after");
        Console.WriteLine($"  ours best run: {oursRuns[0]:F2} ms, plain best run: {plainRuns[0]:F2} ms");
        // Frames per second come from the median time: 4.00 ms per frame prints as 250 fps.
        Console.WriteLine($"  ours : {oursMs:F2} ms/frame = {1000 / oursMs:F0} fps  ({stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.StaticBatches} static batches, {stats.Culled} culled; moving parts posed into {stats.MovingBatches} meshes in {stats.MovingPoseMs:F2} ms)");
        Console.WriteLine($"  plain: {plainMs:F2} ms/frame = {1000 / plainMs:F0} fps  ({renderersCount} draw calls)");
        // Below 1 means our renderer is faster: 2 ms against 8 ms prints 0.25.
        Console.WriteLine($"  ratio: {oursMs / plainMs:F2} x the plain frame time (quality {defaultQuality})");
        Console.WriteLine($"  highest quality: {highestMs:F2} ms/frame = {1000 / highestMs:F0} fps  ({highestStats.DrawCalls} draw calls, {highestStats.Triangles} triangles)");
        Console.WriteLine($"  painted textures at start-up: {startupTextures:F1} ms (256 px); bodies of {figures} zombies: {bodiesMs:F1} ms");
        Console.WriteLine($"  allocated by our renderer in a run of {Math.Max(frames / runs, 5)} frames: {allocated} bytes; in 10 frames without the demo HUD's text formatting: {withoutHud} bytes");
        world.Shutdown();
        return 0;
    }

    /// <summary>
    /// Steps and draws unmeasured frames until the renderer reports its textures settled. The check
    /// follows the draw, so at least one frame at the new quality is always drawn. It gives up
    /// silently after 600 frames, ten seconds of world time.
    /// </summary>
    private static void DrawUntilSettled(Action draw, SceneRenderer ours, World world)
    {
        for (int i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            if (ours.TexturesSettled)
                return;
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three space-separated fields are the 1, 5 and 15 minute averages. Systems
            // without this file report "unknown".
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Sorts the caller's list and returns the middle element: index 4 of nine. An even count would
    /// give the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Milliseconds per frame (world step and drawing); <paramref name="drawAllocated"/>: bytes the drawing alone allocated.</summary>
    private static double Measure(int frames, Action draw, World world, out long drawAllocated)
    {
        // Summed over all frames, unlike the returned time, which is divided by the frame count.
        drawAllocated = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            Raylib.BeginDrawing();
            // Counts this thread's allocations only, and the two readings sit tightly around draw
            // so that the world step stays out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            draw();
            drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Inside the timed span, so presenting the frame is part of the reported milliseconds.
            Raylib.EndDrawing();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

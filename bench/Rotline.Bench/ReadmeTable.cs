using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rotline.Bench;

/// <summary>Writes the README's performance table from one run's results: the benchmark reports and the play measurements.</summary>
/// <remarks>
/// `readme-table README.md RESULTS_FOLDER WINDOW_JSON HEADLESS_JSON [RENDER_TEXT]`: the table replaces what stands between
/// the two marker lines in the README, so the figures there are always those of the last run of bench/run.sh.
/// </remarks>
public static class ReadmeTable
{
    public const string Begin = "<!-- performance table: written by bench/run.sh, do not edit by hand -->";
    public const string End = "<!-- end of performance table -->";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Goals, by benchmark ("Class.Method" or "Class.Method(Params)"), where the project has one.
    private static readonly Dictionary<string, string> Goals = new()
    {
        ["EngineBenchmarks.WorldFrame"] = "at most 1.2× the plain loop",
        ["SteadyStateBenchmarks.ThousandFrames"] = "0 B",
        ["TemplateBenchmarks.InstantiateAndDestroy"] = "under 1 ms",
        ["ContentBenchmarks.Parse"] = "under 50 ms",
        ["ContentBenchmarks.Instantiate"] = "under 5 ms",
        ["HudBenchmarks.LoadingScreenReloadToFirstFrame"] = "under 300 ms",
        ["PhysicsBenchmarks.Step"] = "under 2 ms, 0 B",
        ["PhysicsBenchmarks.RayCasts1000"] = "under 1 ms, 0 B",
        ["NavigationBenchmarks.PathAcrossLevel"] = "under 0.2 ms, 0 B",
        ["LevelBenchmarks.Swap"] = "at most 8 ms",
        ["LevelBenchmarks.SwapWithZombies"] = "at most 8 ms",
        ["ZombieBenchmarks.Frame(Zombies=200)"] = "at most 2 ms",
        ["ObjectiveTrackerBenchmarks.FrameWithMarkerOver500Tasks"] = "at most 0.05 ms more",
    };

    // The baseline method of each class that has one ([Benchmark(Baseline = true)]; the JSON report does not say).
    private static readonly Dictionary<string, string> Baselines = new() { ["EngineBenchmarks"] = "PlainLoop", ["ObjectiveTrackerBenchmarks"] = "FrameWithoutTracker" };

    public static int Run(string[] args)
    {
        if (args.Length < 5)
        {
            Console.Error.WriteLine("readme-table README.md RESULTS_FOLDER WINDOW_JSON HEADLESS_JSON [RENDER_TEXT]");
            return 2;
        }
        string readme = args[1], results = args[2], window = args[3], headless = args[4];
        string? render = args.Length > 5 ? args[5] : null;
        var table = Build(results, window, headless, render);
        var text = File.ReadAllText(readme);
        int a = text.IndexOf(Begin, StringComparison.Ordinal), b = text.IndexOf(End, StringComparison.Ordinal);
        if (a < 0 || b < a)
        {
            Console.Error.WriteLine($"{readme} has no performance table markers ({Begin} ... {End}).");
            return 1;
        }
        File.WriteAllText(readme, text[..(a + Begin.Length)] + "\n" + table + text[b..]);
        Console.WriteLine(table);
        return 0;
    }

    public static string Build(string resultsFolder, string windowJson, string headlessJson, string? renderText)
    {
        var sb = new StringBuilder();
        using var window = JsonDocument.Parse(File.ReadAllText(windowJson));
        using var headless = JsonDocument.Parse(File.ReadAllText(headlessJson));
        var w = window.RootElement;
        var h = headless.RootElement;
        sb.Append(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {w.GetProperty("machine").GetString()}; load average (1, 5, 15 min) {w.GetProperty("loadAverageBefore").GetString()} before the window run, {h.GetProperty("loadAverageBefore").GetString()} before the headless run.\n\n");

        sb.Append("### Play (the real game, `rotline --bench-play`, from a cold start)\n\n");
        sb.Append("Window: 1280 x 720, Mesa's software OpenGL under Xvfb, no frame cap, drawing included. Headless: one world step per 1/60 s of real time. ");
        sb.Append("Worst frame: the longest frame of the moment (window) / the longest world step (headless). Allocation: bytes allocated on the main thread per frame.\n\n");
        sb.Append("| Moment | Window: worst frame | Window: fps | Headless: worst step | Headless: mean step | Allocated per frame (window / headless) | Goal |\n|---|---|---|---|---|---|---|\n");
        var hm = h.GetProperty("moments").EnumerateArray().ToDictionary(m => m.GetProperty("name").GetString()!);
        foreach (var m in w.GetProperty("moments").EnumerateArray())
        {
            string name = m.GetProperty("name").GetString()!;
            hm.TryGetValue(name, out var hh);
            bool steady = m.GetProperty("steady").GetBoolean();
            int zombies = m.GetProperty("zombies").GetInt32();
            string goal = name.StartsWith("crowd of", StringComparison.Ordinal) ? (zombies == 200 ? "60 fps; headless step at most 2 ms" : "")
                : steady ? "0 B per frame"
                : name.Contains("kill", StringComparison.Ordinal) ? "as later kills"
                : "worst frame at most 33 ms";
            sb.Append(CultureInfo.InvariantCulture, $"| {name} | {Ms(m, "worstFrameMs")} | {m.GetProperty("fps").GetDouble().ToString("0", Inv)} | {Ms(hh, "worstStepMs")} | {Ms(hh, "meanStepMs", "0.00")} | {Bytes(m)} / {Bytes(hh)} | {goal} |\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"| Start-up: process start to the first drawn frame | {w.GetProperty("startupMs").GetDouble().ToString("0", Inv)} ms | | | | | at most 1 s |\n\n");
        if (w.TryGetProperty("play", out var wp) && h.TryGetProperty("play", out var hp))
        {
            sb.Append("Every frame after the start-up's, the whole run (window: frames; headless: the world steps, paced at 60 Hz):\n\n");
            sb.Append("| Run | Frames | p50 | p99 | Worst | Over 33 ms | Histogram (frames up to ");
            sb.Append(string.Join(" / ", wp.GetProperty("histogramEdgesMs").EnumerateArray().Select(e => e.GetDouble().ToString("0.#", Inv))));
            sb.Append(" ms / longer) |\n|---|---|---|---|---|---|---|\n");
            foreach (var (run, p) in new[] { ("window", wp), ("headless", hp) })
                sb.Append(CultureInfo.InvariantCulture, $"| {run} | {p.GetProperty("frames").GetInt64()} | {Ms(p, "p50Ms")} | {Ms(p, "p99Ms")} | {Ms(p, "worstMs")} | {p.GetProperty("over33ms").GetInt64()} | {string.Join(" / ", p.GetProperty("histogram").EnumerateArray().Select(c => c.GetInt64().ToString(Inv)))} |\n");
            sb.Append('\n');
        }

        sb.Append("### Benchmarks (BenchmarkDotNet, Release)\n\n");
        sb.Append("| Benchmark | Job | Mean | Ratio | Allocated | Goal |\n|---|---|---|---|---|---|\n");
        foreach (var row in BenchmarkRows(resultsFolder))
            sb.Append(row);
        if (renderText != null && File.Exists(renderText))
        {
            sb.Append("\n### Renderer (`rotline --bench-render`, window as above)\n\n```\n");
            sb.Append(File.ReadAllText(renderText).Trim());
            sb.Append("\n```\n");
        }
        return sb.ToString();
    }

    private static string Ms(JsonElement m, string field, string format = "0.0") =>
        m.ValueKind == JsonValueKind.Object && m.TryGetProperty(field, out var v) ? v.GetDouble().ToString(format, Inv) + " ms" : "";

    private static string Bytes(JsonElement m) =>
        m.ValueKind == JsonValueKind.Object && m.TryGetProperty("bytesPerFrame", out var v) ? v.GetInt64().ToString(Inv) + " B" : "";

    private static IEnumerable<string> BenchmarkRows(string folder)
    {
        if (!Directory.Exists(folder))
            yield break;
        // One report per benchmark class, whichever JSON flavour was exported.
        var files = Directory.GetFiles(folder, "*-report*.json")
            .GroupBy(f => Path.GetFileName(f)[..Path.GetFileName(f).IndexOf("-report", StringComparison.Ordinal)])
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.OrderByDescending(f => f.Contains("-full", StringComparison.Ordinal)).First());
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var benchmarks = doc.RootElement.GetProperty("Benchmarks").EnumerateArray().ToList();
            // Ratios against the baseline of the same class, job and parameters, as BenchmarkDotNet reports them.
            var baselines = new Dictionary<string, double>();
            foreach (var b in benchmarks)
                if (IsBaseline(b) && Mean(b) is double mean)
                    baselines[Key(b)] = mean;
            foreach (var b in benchmarks)
            {
                string type = b.GetProperty("Type").GetString()!, method = b.GetProperty("Method").GetString()!;
                string parameters = b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "";
                string name = parameters.Length > 0 ? $"{type}.{method}({parameters})" : $"{type}.{method}";
                string job = JobOf(b);
                double? mean = Mean(b);
                string ratio = mean is double m && baselines.TryGetValue(Key(b), out double bl) && bl > 0 && !IsBaseline(b) ? (m / bl).ToString("0.00", Inv) + "×" : "";
                string allocated = b.TryGetProperty("Memory", out var mem) && mem.TryGetProperty("BytesAllocatedPerOperation", out var bytes)
                    && bytes.ValueKind == JsonValueKind.Number ? Size(bytes.GetDouble()) : "";
                string goal = Goals.GetValueOrDefault(name) ?? Goals.GetValueOrDefault($"{type}.{method}") ?? "";
                yield return $"| {name} | {job} | {(mean is double v ? Time(v) : "failed")} | {ratio} | {allocated} | {goal} |\n";
            }
        }
    }

    private static string Key(JsonElement b) =>
        b.GetProperty("Type").GetString() + "|" + JobOf(b) + "|" + (b.TryGetProperty("Parameters", out var p) ? p.GetString() : "");

    private static bool IsBaseline(JsonElement b) =>
        Baselines.TryGetValue(b.GetProperty("Type").GetString()!, out var method) && method == b.GetProperty("Method").GetString();

    // "Type.Method: ShortRun(IterationCount=3, ...) [Params]" names the job after the colon.
    private static string JobOf(JsonElement b)
    {
        string display = b.TryGetProperty("DisplayInfo", out var d) ? d.GetString() ?? "" : "";
        int colon = display.IndexOf(": ", StringComparison.Ordinal);
        string job = colon >= 0 ? display[(colon + 2)..] : "";
        int end = job.IndexOfAny(['(', ' ', '[']);
        job = end >= 0 ? job[..end] : job;
        return job switch { "ShortRun" => "short", "DefaultJob" or "" => "default", _ => job };
    }

    private static double? Mean(JsonElement b) =>
        b.TryGetProperty("Statistics", out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty("Mean", out var m)
        && m.ValueKind == JsonValueKind.Number ? m.GetDouble() : null;

    private static string Time(double ns) =>
        ns >= 1e6 ? (ns / 1e6).ToString("0.00", Inv) + " ms" : ns >= 1e3 ? (ns / 1e3).ToString("0.0", Inv) + " µs" : ns.ToString("0", Inv) + " ns";

    private static string Size(double bytes) =>
        bytes >= 1 << 20 ? (bytes / (1 << 20)).ToString("0.0", Inv) + " MB" : bytes >= 1024 ? (bytes / 1024).ToString("0.0", Inv) + " KB" : bytes.ToString("0", Inv) + " B";
}

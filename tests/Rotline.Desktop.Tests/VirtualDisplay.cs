using System.Diagnostics;

namespace Rotline.Desktop.Tests;

/// <summary>A display for window tests: the one in DISPLAY, else an Xvfb server started for the test run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay()
    {
        Name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(Name) || XvfbPath == null)
            return;
        for (int n = 99; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var info = new ProcessStartInfo(XvfbPath, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            _server = Process.Start(info);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !File.Exists($"/tmp/.X11-unix/X{n}") && !_server!.HasExited)
                Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Name = $":{n}";
                return;
            }
            Stop();
        }
    }

    /// <summary>The DISPLAY value to give a child process, or null when there is none.</summary>
    public string? Name { get; }

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath != null
            ? null
            : "No display and no Xvfb: install the xvfb package (.ci/run does) to run the window smoke test.";

    private void Stop()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop();
        _server?.Dispose();
    }
}

/// <summary>A test that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason)
            Skip = reason;
    }
}

using System.Diagnostics;

namespace Rotline.Desktop.Tests;

/// <summary>
/// The tests that start the real window run by themselves, after the others: software drawing is slow, and
/// with headless play (the campaign bot) taking every core beside it their timed key presses came short.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}

/// <summary>A display for window tests: the one in DISPLAY, else an Xvfb server started for the test run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private readonly int _number = -1;

    public VirtualDisplay()
    {
        Name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(Name) || XvfbPath == null)
            return;
        // Xvfb picks a free display itself and writes its number to the given descriptor once it is ready,
        // so stale lock files of earlier runs cannot make every candidate look taken.
        var info = new ProcessStartInfo(XvfbPath)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(arg);
        _server = Process.Start(info);
        if (_server == null)
            return;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n))
        {
            _number = n;
            Name = $":{n}";
            return;
        }
        Stop();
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
            // A polite stop lets the server remove its own lock; a kill is the fallback.
            try
            {
                using var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {_server.Id}") { UseShellExecute = false });
                term?.WaitForExit(2000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
            if (!_server.WaitForExit(3000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        if (_number >= 0 && _server is { HasExited: true })
        {
            TryDelete($"/tmp/.X{_number}-lock");
            TryDelete($"/tmp/.X11-unix/X{_number}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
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

using System.Diagnostics;

namespace Rotline.Desktop.Tests;

/// <summary>Runs the built game executable as a player would, and collects what it printed.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var (code, stdout, stderr) = RunApart(args, display, timeoutSeconds, environment);
        return (code, stdout + stderr);
    }

    /// <summary>Like <see cref="Run"/>, with standard output and standard error apart, from <paramref name="workingDirectory"/> (where the game looks for content).</summary>
    public static (int ExitCode, string StandardOutput, string StandardError) RunApart(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory != null)
            info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(GamePath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Prepare(info, display);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game without waiting for it; the caller stops it (<see cref="Stop"/>).</summary>
    public static Process Start(IEnumerable<string> args, string? display)
    {
        var info = new ProcessStartInfo(DotnetHost) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(GamePath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Prepare(info, display);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Asks the game to quit as the session's end would (SIGTERM, or another signal named as kill names it), and waits for it.</summary>
    public static int Stop(Process p, int timeoutSeconds = 30, string signal = "TERM")
    {
        using (var term = Process.Start(new ProcessStartInfo("kill", $"-{signal} {p.Id}") { UseShellExecute = false }))
            term?.WaitForExit(5000);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not stop within {timeoutSeconds} s of being asked.");
        }
        return p.ExitCode;
    }

    // A test that gives no display means none: the machine's own must not leak in.
    private static void Prepare(ProcessStartInfo info, string? display)
    {
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
            info.Environment["DISPLAY"] = display;
        else
            info.Environment.Remove("DISPLAY");
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The executable the project reference built, next to this test assembly.</summary>
    private static string GamePath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "rotline.dll");
            if (!File.Exists(path))
                throw new FileNotFoundException("The game was not built next to the tests.", path);
            return path;
        }
    }
}

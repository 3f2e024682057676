using System.Diagnostics;

namespace Rotline.Desktop.Tests;

/// <summary>Runs the built game executable as a player would, and collects what it printed.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(GamePath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (display != null)
            info.Environment["DISPLAY"] = display;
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
        return (p.ExitCode, stdout.Result + stderr.Result);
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

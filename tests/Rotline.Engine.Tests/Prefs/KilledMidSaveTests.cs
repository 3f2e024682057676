using System.Diagnostics;

namespace Rotline.Engine.Tests.Prefs;

/// <summary>Each file the game keeps for the player, saved in a loop by a child process that is killed hundreds of times.</summary>
/// <remarks>
/// Every child first loads the file its killed predecessor left, with the game's own loader, and says what it
/// found; the run holds when each load finds a whole file, no damage and no notice, the member this build does
/// not know still there, and a counter at least as high as the last save the predecessor reported done.
/// </remarks>
public sealed class KilledMidSaveTests : IDisposable
{
    private const int Kills = 500;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rotline-kills-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("prefs", "prefs.json", """{"format":"rotline-prefs","version":1,"entries":{"Wallet":{"purse":3}}}""")]
    [InlineData("settings", "settings.json", """{"purse":3}""")]
    [InlineData("input", "input.json", """{"Buttons":{"Jump":["Space"]},"purse":3}""")]
    public void File_KilledMidSave500Times_LosesNothing(string kind, string file, string seed)
    {
        // Several folders at once keep the wall time down; each folder sees its kills one after another.
        int lanes = Math.Clamp(Environment.ProcessorCount / 3, 2, 5);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int killed = 0, midSave = 0;
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            string folder = Path.Combine(_root, kind + lane);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, file), seed);
            var random = new Random(lane);
            int lastSaved = 0;
            for (int k = 0; k < Kills / lanes + (lane < Kills % lanes ? 1 : 0) && failures.IsEmpty; k++)
            {
                var (found, whole, saved) = RunAndKill(kind, folder, random.Next(0, 12));
                if (!whole || found < lastSaved)
                    failures.Add($"{kind} lane {lane} kill {k}: found {found} ({(whole ? "whole" : "damaged")}) after save {lastSaved} was reported done");
                lastSaved = Math.Max(lastSaved, saved);
                Interlocked.Increment(ref killed);
                // A temporary file left behind means the kill came between its creation and the rename.
                if (Directory.GetFiles(folder, "*.tmp").Length > 0)
                    Interlocked.Increment(ref midSave);
            }
            var (last, lastWhole, _) = RunAndKill(kind, folder, 0);
            if (!lastWhole || last < lastSaved)
                failures.Add($"{kind} lane {lane}: the last load found {last} after save {lastSaved}");
            var leftovers = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != file && !n!.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
            if (leftovers.Count > 0)
                failures.Add($"{kind} lane {lane}: files set aside: {string.Join(", ", leftovers)}");
        });
        Assert.Empty(failures);
        Assert.Equal(Kills, killed);
        Console.WriteLine($"{kind}: {killed} kills, {midSave} of them with a save under way");
        Assert.True(midSave >= Kills / 10, $"only {midSave} of {Kills} kills came in the middle of a save");
    }

    // Starts a child on the folder, waits for its first save after the load, lets it save on for a few
    // milliseconds and kills it: what its load found, and the last save it reported done.
    private static (int Found, bool Whole, int Saved) RunAndKill(string kind, string folder, int millis)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll"));
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(folder);
        using var process = Process.Start(info)!;
        string[] first = (process.StandardOutput.ReadLine() ?? "found -1 none").Split(' ');
        int saved = 0;
        string? line = process.StandardOutput.ReadLine();
        if (line != null)
            saved = int.Parse(line.Split(' ')[1]);
        if (millis > 0)
            Thread.Sleep(millis);
        process.Kill();
        // Every line written before the kill is still read: each one is a save that returned.
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("saved ", StringComparison.Ordinal))
                saved = int.Parse(line[6..]);
        process.WaitForExit();
        return (int.Parse(first[1]), first[2] == "ok", saved);
    }
}

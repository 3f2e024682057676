using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rotline.Engine.Content;
using Rotline.Engine.Hosting;
using Rotline.Game.Tests.Support;
using Xunit.Abstractions;

namespace Rotline.Game.Tests.Content;

/// <summary>
/// What passes check-content runs: copies of the shipped content with one number changed to a hostile value;
/// every copy the check passes plays 200 headless frames of a scene that builds the changed file, without an exception, a failed
/// load or an object at an infinite or NaN position.
/// </summary>
/// <remarks>
/// CI runs a few mutants with a fixed seed; ROTLINE_FUZZ_MUTANTS and ROTLINE_FUZZ_SEED run more (docs/testing.md has the figures).
/// </remarks>
public sealed partial class ContentFuzzTests(ITestOutputHelper output)
{
    private const int Frames = 200;

    // Out of range for physics, navigation or drawing, or on the edge of what a field means (0, negative, tiny, the int limits).
    private static readonly string[] Hostile =
        ["0", "-1", "-0.5", "1e-30", "1e-7", "1e6", "-1e6", "1e20", "3.4e38", "-3.4e38", "2147483647", "-2147483648", "99999"];

    // The first level each environment is played in.
    private static readonly Dictionary<string, int> EnvironmentLevels = new()
    {
        ["environments/outskirts"] = 0, ["environments/forest"] = 7, ["environments/industrial"] = 9, ["environments/downtown"] = 12,
    };

    [GeneratedRegex(@"(?<=[\s\[,:])-?\d+(\.\d+)?([eE][+-]?\d+)?(?=[\s,\]\}]|$)", RegexOptions.Multiline)]
    private static partial Regex Number();

    // A plain value after "key: " or in a flow list: a name, a path, an enum.
    [GeneratedRegex(@"(?<=(:\s|\[|,\s))[A-Za-z_][A-Za-z0-9_/. -]*?(?=\s*[,\]\}]|\s*$)", RegexOptions.Multiline)]
    private static partial Regex Word();

    [Fact]
    public void Mutants_ThatPassTheCheck_Run200FramesWithoutAnException()
    {
        int mutants = Setting("ROTLINE_FUZZ_MUTANTS", 24);
        int seed = Setting("ROTLINE_FUZZ_SEED", 2027);
        var copy = Path.Combine(Path.GetTempPath(), "rotline-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = CopyContent(copy);
            var random = new Random(seed);
            int refused = 0, ran = 0;
            var failures = new List<string>();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < mutants; i++)
            {
                var (file, original) = files[random.Next(files.Count)];
                if (Mutate(original, random) is not var (mutant, change))
                {
                    i--;
                    continue;
                }
                var what = $"{file}:{change}";
                File.WriteAllText(Path.Combine(copy, file), mutant);
                try
                {
                    if (Check(copy).Count > 0)
                    {
                        refused++;
                        continue;
                    }
                    ran++;
                    if (Run(copy, file) is string failure)
                        failures.Add($"{what}: {failure}");
                }
                finally
                {
                    File.WriteAllText(Path.Combine(copy, file), original);
                }
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mutants} mutants (seed {seed}): {refused} refused by the check, {ran} ran {Frames} frames, {failures.Count} failed; {clock.Elapsed.TotalSeconds:F0} s"));
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>One change to <paramref name="text"/>: mostly a number made hostile, else a line dropped or doubled or a value swapped for another; null when the file offers none.</summary>
    private static (string Text, string Change)? Mutate(string text, Random random)
    {
        int kind = random.Next(10);
        if (kind >= 8)
        {
            // A value swapped for another of the same file: a shape, a tag, an enum, a path, a template.
            var words = Word().Matches(text);
            if (words.Count < 2)
                return null;
            var at = words[random.Next(words.Count)];
            var other = words[random.Next(words.Count)].Value;
            if (other == at.Value)
                return null;
            return (text[..at.Index] + other + text[(at.Index + at.Length)..], $"{LineOf(text, at.Index)}: {at.Value} -> {other}");
        }
        if (kind < 6)
        {
            var numbers = Number().Matches(text);
            if (numbers.Count == 0)
                return null;
            var at = numbers[random.Next(numbers.Count)];
            var value = Hostile[random.Next(Hostile.Length)];
            return (text[..at.Index] + value + text[(at.Index + at.Length)..], $"{LineOf(text, at.Index)}: {at.Value} -> {value}");
        }
        var lines = text.Split('\n').ToList();
        int n = random.Next(lines.Count);
        var change = $"{n + 1}: {(kind < 7 ? "dropped" : "doubled")} '{lines[n].Trim()}'";
        if (kind < 7)
            lines.RemoveAt(n);
        else
            lines.Insert(n, lines[n]);
        return (string.Join('\n', lines), change);
    }

    private static int LineOf(string text, int index) => text.Take(index).Count(c => c == '\n') + 1;

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>Copies scenes/ and templates/; returns each file under the copy with its text.</summary>
    private static List<(string File, string Text)> CopyContent(string to)
    {
        var files = new List<(string, string)>();
        foreach (var folder in new[] { ContentLibrary.ScenesFolder, ContentLibrary.TemplatesFolder })
        {
            foreach (var f in Directory.GetFiles(Path.Combine(GameContent.Root, folder), "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(GameContent.Root, f).Replace('\\', '/');
                var target = Path.Combine(to, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var text = File.ReadAllText(f);
                File.WriteAllText(target, text);
                files.Add((rel, text));
            }
        }
        return files;
    }

    private static IReadOnlyList<ContentError> Check(string root)
    {
        var assets = new Rotline.Engine.Assets.AssetRegistry();
        GameBoot.RegisterAssets(assets);
        return new ContentLibrary(root, GameBoot.CreateComponentRegistry(), assets).CheckAll();
    }

    /// <summary>Plays a scene that builds <paramref name="file"/>; null when it ran clean, else what went wrong.</summary>
    private static string? Run(string root, string file)
    {
        var (scene, level) = Player(root, file);
        var settings = new Rotline.Engine.Platform.GameSettings();
        settings.Set(Rotline.Game.Ads.AdServices.EnabledSetting, false);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        try
        {
            host.World.MakeCurrent();
            Rotline.Game.Progress.PlayerPrefLevelControllers.SetCurrentLevel(level);
            if (!GameBoot.Start(host.World, root, scene))
                return $"{scene} did not load: {FirstError(host)}";
            host.RunFrames(Frames);
            if (host.World.Scenes.FailedLoads > 0)
                return $"a scene load failed: {FirstError(host)}";
            // A number the simulation could not take shows as an object flung to an infinity or NaN.
            var lost = host.World.Objects.FirstOrDefault(o => !float.IsFinite(o.Transform.Position.X + o.Transform.Position.Y + o.Transform.Position.Z));
            return lost != null ? $"{scene} (level {level}): '{lost.Name}' is at {lost.Transform.Position} after {Frames} frames" : null;
        }
        catch (Exception e)
        {
            var where = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Rotline.", StringComparison.Ordinal));
            return $"{scene} (level {level}): {e.GetType().Name}: {e.Message} {where}";
        }
    }

    private static string FirstError(HeadlessHost host) =>
        host.LogSink.Entries.FirstOrDefault(e => e.Level == Rotline.Engine.Diagnostics.LogLevel.Error).Message ?? "(no error logged)";

    /// <summary>The scene and stored level that build <paramref name="file"/>: its own scene, its level, or the first file up the chain of templates that places it.</summary>
    private static (string Scene, int Level) Player(string root, string file)
    {
        var seen = new HashSet<string>();
        var path = file;
        while (seen.Add(path))
        {
            if (path.StartsWith("scenes/", StringComparison.Ordinal))
                return (Path.GetFileNameWithoutExtension(path), 0);
            var name = path["templates/".Length..^".yaml".Length];
            if (name.StartsWith("levels/level", StringComparison.Ordinal))
                return (SceneNames.GamePlay, int.Parse(name["levels/level".Length..], CultureInfo.InvariantCulture));
            if (EnvironmentLevels.TryGetValue(name, out int level))
                return (SceneNames.GamePlay, level);
            // A template is built by the files that name it; levels first, since the gameplay scene names them all.
            var users = Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(f => f != path && Regex.IsMatch(File.ReadAllText(Path.Combine(root, f)), $@"[\s""']{Regex.Escape(name)}[\s""',\]\}}]|[\s""']{Regex.Escape(name)}$", RegexOptions.Multiline))
                .OrderBy(f => f.Contains("/levels/", StringComparison.Ordinal) ? 0 : f.StartsWith("scenes/GamePlay", StringComparison.Ordinal) ? 2 : 1)
                .ThenBy(f => f, StringComparer.Ordinal)
                .ToList();
            if (users.Count == 0)
                break;
            path = users[0];
        }
        return (SceneNames.GamePlay, 0);
    }
}

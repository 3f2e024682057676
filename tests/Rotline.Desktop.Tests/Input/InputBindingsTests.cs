/*
 * Checks how key bindings are read from a JSON file: a missing file is created, a broken one is
 * replaced in memory by defaults, and an edited one is merged with them entry by entry. Each test
 * writes its file, if it needs one, before calling Load, then looks at the bindings and at the
 * warnings gathered in the shared log sink.
 */
using Rotline.Desktop.Input;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Tests;

public sealed class InputBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder. It is
    /// only named here, which lets the missing-file test start with nothing on disk.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-bindings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    private InputBindings Load() => InputBindings.LoadOrCreate(_folder, new Log(_sink));

    [Fact]
    public void Missing_File_IsWrittenWithDefaultsThatLoadBackTheSame()
    {
        var first = Load();
        Assert.True(File.Exists(Path.Combine(_folder, InputBindings.FileName)));
        var second = Load();
        Assert.Equal(["Mouse0"], second.Buttons["Fire"]);
        Assert.Equal(["Digit3"], second.Buttons["Weapon3"]);
        Assert.Equal(first.MoveForward, second.MoveForward);
        // The sink is common to both loads, so this covers writing the defaults as well as reading
        // them back.
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("[1, 2]", "could not be read")]
    [InlineData("", "could not be read")]
    public void Broken_File_WarnsAndUsesDefaults(string content, string warning)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), content);
        var b = Load();
        Assert.Equal(["Mouse0"], b.Buttons["Fire"]);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning));
        // Falling back to defaults must not overwrite the broken file, or the user's own edits
        // would be lost.
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, InputBindings.FileName)));
    }

    [Fact]
    public void Edited_File_KeepsItsChoices_DropsUnknownKeys_FillsTheRest()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), """
            { "Buttons": { "Fire": ["F", "Banana"], "Jump": [] }, "MouseSensitivity": 0.2, }
            """);
        // The trailing comma is tolerated. An empty list is kept as a choice, leaving Jump with no
        // key, whereas Reload, which is absent, gets its default.
        var b = Load();
        Assert.Equal(["F"], b.Buttons["Fire"]);
        Assert.Empty(b.Buttons["Jump"]);
        Assert.Equal(["R"], b.Buttons["Reload"]);
        Assert.Equal(0.2f, b.MouseSensitivity);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Banana'"));
    }

    /// <summary>
    /// Numbers are tried because Enum.Parse accepts them as values: "9999" would parse without
    /// naming a key. When no valid key is left the default returns, so "9999" gives "W,Up", while
    /// "W, S" in one string is split into two keys without a warning.
    /// </summary>
    [Theory]
    [InlineData("""{ "MoveForward": ["9999"] }""", "MoveForward", "W,Up", "'9999'")]
    [InlineData("""{ "MoveForward": ["-1"] }""", "MoveForward", "W,Up", "'-1'")]
    [InlineData("""{ "MoveForward": ["w"] }""", "MoveForward", "W,Up", "'w'")]
    [InlineData("""{ "MoveForward": ["W, S"] }""", "MoveForward", "W,S", null)]
    [InlineData("""{ "MoveForward": ["W", "7", "Up"] }""", "MoveForward", "W,Up", "'7'")]
    [InlineData("""{ "Buttons": { "Fire": ["0"] } }""", "Fire", "Mouse0", "'0'")]
    [InlineData("""{ "Buttons": { "Fire": ["Mouse0, Mouse9"] } }""", "Fire", "Mouse0", "'Mouse9'")]
    [InlineData("""{ "Buttons": { "Fier": ["F"] } }""", "Fire", "Mouse0", "'Fier'")]
    [InlineData("""{ "MoveForwrd": ["W"] }""", "MoveForward", "W,Up", "'MoveForwrd'")]
    public void Edited_File_AcceptsOnlyNamedKeys_WarnsNamingEachBadEntry(string content, string action, string expected, string? warned)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), content);
        var b = Load();
        // Movement keys sit in their own property rather than in Buttons, so the action's prefix
        // picks where to look.
        var keys = action.StartsWith("Move", StringComparison.Ordinal) ? b.MoveForward : b.Buttons[action];
        Assert.Equal(expected, string.Join(",", keys));
        var warnings = _sink.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (warned == null)
            Assert.Empty(warnings);
        else
            Assert.Contains(warnings, e => e.Message.Contains(warned));
        // Whatever got through must be a key the device layer knows, or the first frame would fail.
        Assert.All(b.Buttons.Values.SelectMany(k => k).Concat(b.MoveForward).Concat(b.MoveBack),
            k => Assert.True(k.StartsWith("Mouse", StringComparison.Ordinal) || Enum.IsDefined(Enum.Parse<Rotline.Engine.Key>(k)), k));
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, as it would be if a test failed
        // before creating it.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

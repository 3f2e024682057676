/*
 * Checks how the key and pad bindings file is read, repaired and written, using real files in a
 * temporary folder. Most tests write a file by hand, load it through Load, and then look at three
 * things: the bindings that came out, the warnings in _sink, and the copies set aside in the
 * folder. Loading can itself write to disk, so several tests load a second time to prove that the
 * file left behind reads cleanly. One test goes further and feeds a raw pad frame through
 * DesktopInput to see a rebound button reach the game's input.
 */
using Rotline.Desktop.Input;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Tests;

/// <summary>
/// xUnit builds a new instance for every test case, theory rows included, so each case has its own
/// folder and log and no file or warning carries over from another.
/// </summary>
public sealed class InputBindingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that need a file create the folder first; the missing-file
    /// test leaves that to LoadOrCreate.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-bindings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    /// <summary>
    /// Repeated calls share the folder and the sink, so a second load sees what the first wrote,
    /// and a check on _sink covers the warnings of both.
    /// </summary>
    private InputBindings Load() => InputBindings.LoadOrCreate(_folder, new Log(_sink));

    [Fact]
    public void Missing_File_IsWrittenWithDefaultsThatLoadBackTheSame()
    {
        var first = Load();
        Assert.True(File.Exists(Path.Combine(_folder, InputBindings.FileName)));
        // Reads the file the first load wrote, so the checks below compare defaults that have been
        // through the disk with those built in memory.
        var second = Load();
        Assert.Equal(["Mouse0"], second.Buttons["Fire"]);
        Assert.Equal(["Digit3"], second.Buttons["Weapon3"]);
        Assert.Equal(first.MoveForward, second.MoveForward);
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Warning);
    }

    private string FilePath => Path.Combine(_folder, InputBindings.FileName);

    /// <summary>
    /// Finds copies by the kind in their name: "unreadable" for a file rejected whole, "damaged"
    /// for one with bad entries. The folder must exist, or GetFiles throws.
    /// </summary>
    private string[] SetAside(string kind) => Directory.GetFiles(_folder, $"{InputBindings.FileName}.{kind}-*");

    // Each a file the game cannot read as a whole: before, each gave the defaults with a console line, and the
    // first change in the controls panel wrote the defaults over the player's file.
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("\"fast\"")]
    [InlineData("{ \"Buttons\": { \"Jump\": [\"J\"] }")]
    public void Unreadable_File_IsKeptAside_DefaultsAreUsed_AndTheNextChangeLeavesItAlone(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var b = Load();
        Assert.Equal(["Mouse0"], b.Buttons["Fire"]);
        // Assert.Single also returns the one match, so this both rules out a second copy and gives
        // the path that the notice must mention.
        var aside = Assert.Single(SetAside("unreadable"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(b.Notices));
        Assert.Contains("controls could not be read", b.Notices[0]);

        // A change followed by a save is the step that could overwrite the player's text. The copy
        // must still hold it afterwards, while the new file loads with Jump on K.
        b.Buttons["Jump"] = ["K"];
        Assert.True(b.Save(_folder, new Log(_sink)));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(["K"], Load().Buttons["Jump"]);
    }

    // The case a player met: an edit the strict reader refused lost every key on the first click in the panel.
    [Fact]
    public void HandEditedFile_WithLeadingDotNumber_ByteOrderMarkAndComment_IsReadAsMeant()
    {
        Directory.CreateDirectory(_folder);
        // Three things strict JSON refuses: a leading byte order mark, a comment, and a number
        // without its leading zero. The line break ends the comment, so GamepadLookSpeed is still
        // part of the data.
        File.WriteAllText(FilePath, "\uFEFF{ \"Buttons\": { \"Jump\": [\"J\"] }, // mine\n \"GamepadLookSpeed\": .2 }");
        var b = Load();
        Assert.Equal(["J"], b.Buttons["Jump"]);
        // The default is 0.6, so 0.2 can only have come from the file.
        Assert.Equal(0.2f, b.GamepadLookSpeed);
        Assert.Empty(b.Notices);
        Assert.Empty(Directory.GetFiles(_folder, "*.unreadable-*"));
    }

    // One damaged entry costs that entry alone: its action keeps its default keys, the rest of the file is
    // used, a copy of the file as it was is kept once, and the file is rewritten without the damage.
    [Theory]
    [InlineData("""{ "Buttons": { "Jump": ["J"], "Fire": null } }""", "Fire")]
    [InlineData("""{ "Buttons": { "Jump": ["J"], "Fire": "F" } }""", "Fire")]
    [InlineData("""{ "Buttons": { "Jump": ["J"], "Fire": [7] } }""", "Fire")]
    [InlineData("""{ "Buttons": { "Jump": ["J"], "Fire": ["F"], "Fire": ["G"] } }""", "Fire")]
    [InlineData("""{ "Buttons": { "Jump": ["J"] }, "GamepadLookSpeed": NaN }""", "GamepadLookSpeed")]
    [InlineData("""{ "Buttons": { "Jump": ["J"] }, "GamepadLookSpeed": "fast" }""", "GamepadLookSpeed")]
    [InlineData("""{ "Buttons": { "Jump": ["J"] }, "PadButtons": { "Jump": ["Triangle"] } }""", "PadButtons.Jump")]
    [InlineData("""{ "Buttons": { "Jump": ["J"] }, "PadButtons": { "Jump": "FaceLeft" } }""", "PadButtons.Jump")]
    [InlineData("""{ "Buttons": { "Jump": ["J"] }, "PadButtons": { "Jump": ["3"] } }""", "PadButtons.Jump")]
    public void DamagedEntry_CostsThatEntryAlone_AndACopyIsKeptOnce(string content, string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var b = Load();
        // The same checks serve every row because each leaves Jump on J and damages one other
        // entry, which must fall back to its default. With Fire given twice, as F and then G,
        // neither wins and Fire is Mouse0.
        Assert.Equal(["J"], b.Buttons["Jump"]);
        Assert.Equal(["Mouse0"], b.Buttons["Fire"]);
        Assert.Equal(0.6f, b.GamepadLookSpeed);
        Assert.Equal([PadButton.FaceDown], b.PadFor("Jump")!.Buttons);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(damaged));
        var copy = Assert.Single(SetAside("damaged"));
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Contains(copy, Assert.Single(b.Notices));

        // The first load rewrote the file without the damage, so this one has nothing to report
        // and makes no second copy, yet Jump is still J.
        var again = Load();
        Assert.Empty(again.Notices);
        Assert.Single(SetAside("damaged"));
        Assert.Equal(["J"], again.Buttons["Jump"]);
    }

    // The pad is rebound in the same file as the keys: the new buttons drive the action in play, an emptied
    // action has no pad button, the rest keep theirs, and the choice survives a save.
    [Fact]
    public void PadButtons_Rebound_DriveTheirActions_AndAreKeptOnSave()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, """{ "PadButtons": { "Jump": ["FaceLeft"], "Reload": [] } }""");
        var loaded = Load();
        loaded.Save(_folder, new Log(_sink));
        // The checks run on bindings that were loaded, saved and loaded again, so they cover the
        // written form as well as the first reading.
        var b = Load();
        Assert.Equal([PadButton.FaceLeft], b.PadFor("Jump")!.Buttons);
        Assert.Empty(b.PadFor("Reload")!.Buttons);
        // Submit and Jump share FaceDown by default; moving Jump to FaceLeft must not take Submit
        // along.
        Assert.Equal([PadButton.FaceDown], b.PadFor("Submit")!.Buttons);
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Warning);

        using var host = new Rotline.Engine.Hosting.HeadlessHost();
        host.World.Application.CursorLocked = true;
        var input = new DesktopInput(b);
        var raw = new RawInputFrame { PadConnected = true };
        // The pressed state is indexed by the numeric value of PadButton.
        raw.PadButtons[(int)PadButton.FaceLeft] = true;
        input.Feed(host.World, raw);
        Assert.Equal((true, false), (host.World.Input.GetButton("Jump"), host.World.Input.GetButton("Reload")));
    }

    /// <summary>
    /// The only X in the text is Fire's key. Its byte becomes 0xFF, which cannot occur in UTF-8, so
    /// the file has to be written as bytes rather than as a string.
    /// </summary>
    [Fact]
    public void InvalidUtf8_InAnActionsKeys_CostsThatActionAlone()
    {
        Directory.CreateDirectory(_folder);
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{ "Buttons": { "Jump": ["J"], "Fire": ["X"] } }""");
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(FilePath, bytes);
        var b = Load();
        Assert.Equal(["J"], b.Buttons["Jump"]);
        Assert.Equal(["Mouse0"], b.Buttons["Fire"]);
        Assert.Single(SetAside("damaged"));
    }

    /// <summary>
    /// A save must carry through what the reader does not use: a version number, the action Lean,
    /// and a nested setting. Fire is changed first so that the save has something new to write
    /// beside them.
    /// </summary>
    [Fact]
    public void UnknownActions_Settings_AndVersion_AreKeptOnSave()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, """
            { "version": 3, "Buttons": { "Jump": ["J"], "Lean": ["Z"] }, "HapticStrength": { "pad": 0.5 } }
            """);
        var b = Load();
        b.Buttons["Fire"] = ["F"];
        Assert.True(b.Save(_folder, new Log(_sink)));

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = saved.RootElement;
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        Assert.Equal("Z", root.GetProperty("Buttons").GetProperty("Lean")[0].GetString());
        Assert.Equal("F", root.GetProperty("Buttons").GetProperty("Fire")[0].GetString());
        Assert.Equal(0.5, root.GetProperty("HapticStrength").GetProperty("pad").GetDouble());
        Assert.Empty(Load().Notices);
    }

    /// <summary>
    /// Three cases differ here: a list with one bad name keeps its good one, an empty list stays
    /// empty and does not bring back the default, and an absent action (Reload) gets its default.
    /// The trailing comma is accepted too.
    /// </summary>
    [Fact]
    public void Edited_File_KeepsItsChoices_FillsTheRest()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), """
            { "Buttons": { "Fire": ["F", "Banana"], "Jump": [] }, "MouseSensitivity": 0.2, }
            """);
        var b = Load();
        Assert.Equal(["F"], b.Buttons["Fire"]);
        Assert.Empty(b.Buttons["Jump"]);
        Assert.Equal(["R"], b.Buttons["Reload"]);
        Assert.Equal(0.2f, b.EarlierMouseSensitivity);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Banana'"));
    }

    /// <summary>
    /// Names must match exactly, so "w" is refused, and so are numbers, which Enum.Parse alone
    /// would accept. One string may hold several names: "W, S" gives W and S. If no good name is
    /// left the defaults return, as "9999" gives W,Up, and a misspelled action or setting is warned
    /// about by name.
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
        var keys = action.StartsWith("Move", StringComparison.Ordinal) ? b.MoveForward : b.Buttons[action];
        Assert.Equal(expected, string.Join(",", keys));
        var warnings = _sink.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        // A row without an expected warning demands that there be none at all, not merely none
        // about its keys.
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
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

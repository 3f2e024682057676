/*
 * Plants damaged, blocked or hostile files in a temporary folder and checks what loading and
 * saving make of them. Most tests put something at SettingsPath, load it through LoadSettings,
 * look at the values, the notices and the copies beside the file, then save and load again to see
 * that play can go on. The save-order test also drives the progress store, because both report
 * their steps to the same trace. The last test covers NoticeBoard alone and touches no file.
 */
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Platform;

/// <summary>The one reader and writer of the player's files, through the settings file and the progress store that use it.</summary>
public sealed class PlayerFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-files-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    public PlayerFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Reads the disk anew on each call, so a second call after Save shows what was written, not
    /// what the first object still holds in memory.
    /// </summary>
    private GameSettings LoadSettings() => GameSettings.Load(SettingsPath, new Log(_sink));

    // Before: as a pipe the game hung at start for ever; as a link to an endless device it died out of memory.
    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("oversize")]
    [InlineData("utf16")]
    [InlineData("not json")]
    public async Task UnreadableSettings_AreKeptAside_WithoutWaiting_AndDefaultsAreUsed(string kind)
    {
        switch (kind)
        {
            // Opening a pipe to read waits for a writer, and none comes here. The mode is octal
            // 666, for which C# has no literal.
            case "pipe": Assert.Equal(0, Fifo.mkfifo(SettingsPath, 0x1B6)); break;
            case "device": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            // Sound JSON of MaxFileBytes plus 8 bytes of wrapping, so only its size can be the
            // reason to refuse it.
            case "oversize": File.WriteAllText(SettingsPath, "{\"a\":\"" + new string('x', (int)GameSettings.MaxFileBytes) + "\"}"); break;
            case "utf16": File.WriteAllText(SettingsPath, "{\"graphics.quality\":2}", System.Text.Encoding.Unicode); break;
            default: File.WriteAllText(SettingsPath, "{\"graphics.quality\":2"); break;
        }
        // The load runs on a pool thread because a blocked load on the test's own thread could not
        // be timed out.
        var settings = await Task.Run(LoadSettings).WaitAsync(TimeSpan.FromSeconds(20)); // a wait on the file times out

        // The last two kinds do hold a 2, so -1 shows that nothing is salvaged from a file refused
        // as a whole.
        Assert.Equal(-1, settings.GetInt("graphics.quality", -1));
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.unreadable-*"));
        Assert.Contains(aside, Assert.Single(settings.Notices));
        settings.Set("graphics.quality", 3);
        Assert.True(settings.Save());
        Assert.Equal(3, LoadSettings().GetInt("graphics.quality", -1));
        Assert.Single(Directory.GetFiles(_folder, "settings.json.unreadable-*"));
    }

    [Fact]
    public void DamagedSetting_CostsThatSettingAlone_AndEverythingElseIsKeptOnSave()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(
            "\uFEFF{ \"graphics.quality\": 2, \"screen.fullScreen\": true, \"screen.fullScreen\": false, \"name\": \"X\", \"later.option\": { \"a\": [1, 2] }, }");
        // 0xFF occurs nowhere in valid UTF-8 and no C# string can encode to it, so it is patched
        // into the bytes. The value of "name" is the only capital X.
        bytes[Array.LastIndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(SettingsPath, bytes);

        var settings = LoadSettings();
        Assert.Equal(2, settings.GetInt("graphics.quality", -1));
        // A name given twice counts as damage: neither true nor false is picked.
        Assert.False(settings.Has("screen.fullScreen"));
        Assert.False(settings.Has("name"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"))));
        Assert.Single(settings.Notices);

        settings.Set("graphics.quality", 4);
        Assert.True(settings.Save());
        var again = LoadSettings();
        Assert.Empty(again.Notices);
        Assert.Equal(4, again.GetInt("graphics.quality", -1));
        Assert.Contains("\"later.option\"", File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void SettingsThatCannotBeKeptAside_AreNeverWrittenOver()
    {
        File.WriteAllText(SettingsPath, "{ typo");
        // Makes keeping a copy fail on demand; the finally block resets it even when an assertion
        // throws.
        PlayerFile.KeepingAsideFails.Value = true;
        try
        {
            var settings = LoadSettings();
            settings.Set("graphics.quality", 3);
            Assert.False(settings.Save(new Log(_sink)));
            Assert.Equal("{ typo", File.ReadAllText(SettingsPath));
            Assert.Single(settings.Notices);
        }
        finally
        {
            PlayerFile.KeepingAsideFails.Value = false;
        }
    }

    // Before, the status file and screenshots were written in place, and the settings and bindings renamed
    // with no flush: a power cut could leave an empty or old file.
    [Theory]
    [InlineData("prefs")]
    [InlineData("settings")]
    public void EverySave_FlushesTheFile_RenamesIt_ThenFlushesTheFolder(string file)
    {
        var steps = new List<string>();
        string target;
        using (PlayerFile.Trace(steps))
        {
            if (file == "prefs")
            {
                var prefs = PreferenceStore.Open(_folder);
                prefs.SetInt("Coins", 3);
                Assert.True(prefs.Save());
                target = prefs.FilePath!;
            }
            else
            {
                var settings = LoadSettings();
                settings.Set("graphics.quality", 3);
                Assert.True(settings.Save());
                target = SettingsPath;
            }
        }
        // Exactly three steps, so opening a store or loading settings with no file there adds none
        // to the trace.
        Assert.Equal(3, steps.Count);
        Assert.Matches($@"^flush {_folder}/\.{Path.GetFileName(target)}\.\d+(\.[0-9a-f]+)?\.tmp$", steps[0]);
        // The order matters: flushing first means the final name cannot point at unwritten
        // contents, and flushing the folder last makes the rename itself survive a power cut.
        Assert.Equal([$"rename {target}", $"flush folder {_folder}"], steps[1..]);
    }

    // Before, a temporary file planted as a link in the data folder was written through, outside the folder.
    [Fact]
    public void PlantedLink_WhereTheTemporaryFileGoes_IsNeverWrittenThrough()
    {
        string outside = Path.Combine(_folder, "outside");
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "untouched");
        // Both names must be planted before the save; the first carries this process's id, as a
        // temporary name may.
        foreach (var name in new[] { $".settings.json.{Environment.ProcessId}.tmp", "settings.json.tmp" })
            File.CreateSymbolicLink(Path.Combine(_folder, name), victim);

        var settings = LoadSettings();
        settings.Set("graphics.quality", 3);
        Assert.True(settings.Save());
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(3, LoadSettings().GetInt("graphics.quality", -1));
    }

    [Fact]
    public void Notices_ShowFromTheFirstFrameThatAsks_ForTheirTime_ThenNeverAgain()
    {
        var board = new NoticeBoard();
        board.Add("Your settings could not be read");
        board.Add("Your settings could not be read");
        Assert.Single(board.Showing(100));
        Assert.Single(board.Showing(100 + NoticeBoard.ShowSeconds - 1));
        board.Add("Your controls could not be read");
        // The second notice is first asked for here, so its own time starts now and outlasts the
        // first one's by ShowSeconds - 0.5.
        Assert.Equal(2, board.Showing(100 + NoticeBoard.ShowSeconds - 0.5).Count);
        Assert.Equal(["Your controls could not be read"], board.Showing(100 + NoticeBoard.ShowSeconds + 1));
        Assert.Empty(board.Showing(1000));
        // Notices that have had their time leave Showing but stay in All.
        Assert.Equal(2, board.All.Count());
    }
}

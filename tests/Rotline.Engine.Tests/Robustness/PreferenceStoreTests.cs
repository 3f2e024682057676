/*
 * Exercises the preference store against a real folder on disk: reading and erasing, saving at
 * frame end and shutdown, and behaviour when a save fails, the file is corrupt or the writing
 * process is killed. Most checks reopen the folder with a second store, so they see what reached
 * the disk and not what the first store holds in memory. Some tests go through a headless host,
 * whose world owns the store and triggers its saves. A second class checks the order in which the
 * data folder is chosen.
 */
using System.Diagnostics;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Prefs;

namespace Rotline.Engine.Tests.Robustness;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test works in its own folder. The path is
    /// only composed here; the folder appears when a test or the store creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never writes leaves no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Store_ReadsCallersDefault_SeesSetsAtOnce_AndEraseRestoresDefaults()
    {
        var s = PreferenceStore.Open(_folder);
        Assert.Equal(-1, s.GetInt("LastLevel", -1));
        // Reading with a default must not store that default as a value.
        Assert.False(s.HasKey("LastLevel"));
        s.SetInt("Coins", 30);
        s.SetFloat("SoundVolume", 0.25f);
        s.SetString("Name", "x");
        Assert.Equal(30, s.GetInt("Coins"));
        Assert.Equal(7, s.GetInt("SoundVolume", 7)); // another type reads as the default
        Assert.Equal(0.25f, s.GetFloat("SoundVolume", 1f));

        s.DeleteKey("Coins");
        Assert.Equal(5, s.GetInt("Coins", 5));
        s.DeleteAll();
        Assert.Equal(0, s.Count);
        Assert.Equal(1f, s.GetFloat("SoundVolume", 1f));
    }

    [Fact]
    public void Store_SurvivesReopen_AndSavesAtFrameEndAndShutdown()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            host.World.Prefs.SetInt("Coins", 150);
            host.World.Prefs.SetFloat("CamSensitivityHorizontal", 3.5f);
            host.Step();
            // The step alone must have saved, as nothing here calls Save.
            Assert.False(host.World.Prefs.IsDirty);
            // Set after the last step, so no frame end follows to save it; the 99 read back below
            // has to come from the closing of the world.
            host.World.Prefs.SetInt("Coins", 99);
            host.World.Shutdown();
        }
        var again = PreferenceStore.Open(_folder);
        Assert.Equal(99, again.GetInt("Coins"));
        Assert.Equal(3.5f, again.GetFloat("CamSensitivityHorizontal"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("one key")]
    [InlineData("all keys")]
    public void Erase_IsSavedAsAChange_AndStaysErasedAfterReopen(string erase)
    {
        var s = PreferenceStore.Open(_folder);
        s.SetInt("Coins", 30);
        s.SetInt("CurrentLevel", 4);
        Assert.True(s.Save());
        // Taken after the save, so the rise checked below comes from the erase alone.
        int version = s.Version;

        if (erase == "one key")
            s.DeleteKey("Coins");
        else
            s.DeleteAll();
        Assert.True(s.Version > version); // readers that cache a value see the erase
        Assert.True(s.Save());

        var again = PreferenceStore.Open(_folder);
        Assert.False(again.HasKey("Coins"));
        // Erasing one key must spare the other; erasing all must take CurrentLevel as well.
        Assert.Equal(erase == "one key", again.HasKey("CurrentLevel"));
    }

    [Fact]
    public void FailedSave_KeepsEveryValue_AndALaterSaveWritesThem()
    {
        var sink = new MemoryLogSink();
        var s = PreferenceStore.Open(_folder, new Log(sink));
        s.SetInt("Coins", 150);
        // A folder where the file goes makes the final rename fail, even for a user who may write anywhere.
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        // Creates the parent folder too, so the blocked file name is the obstacle and not a
        // missing folder.
        Directory.CreateDirectory(path);

        Assert.False(s.Save());
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(150, s.GetInt("Coins"));
        // The failed attempt must clean up its temporary file.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // This call removes empty folders only, so it would also throw if the store had written
        // something inside.
        Directory.Delete(path);
        // No value is set between the two saves, so the second must write what the failed one
        // kept.
        Assert.True(s.Save());
        Assert.Equal(150, PreferenceStore.Open(_folder).GetInt("Coins"));
    }

    [Fact]
    public void UnreadableFileThatCannotBeMovedAside_IsNeverOverwritten_AndValuesStayInMemory()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        const string unreadable = "{ progress of an earlier run";
        File.WriteAllText(path, unreadable);
        // Folders under every name the file could be moved to in the next minute block the move, as a lock would.
        var now = DateTime.UtcNow;
        // The names carry a UTC time to the second, so 62 folders cover from 2 seconds before now
        // to 59 after. The test must reach the store's opening within that span, and the name
        // pattern here must match the store's own.
        for (int s = -2; s < 60; s++)
            Directory.CreateDirectory($"{path}.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}");

        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            var prefs = host.World.Prefs;
            Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning);
            prefs.SetInt("Coins", 7);
            // Thirty frames give the saving at frame end many chances to overwrite the file it
            // could not read.
            host.RunFrames(30, 0.1f);
            Assert.False(prefs.Save());
            Assert.Equal(7, prefs.GetInt("Coins"));
            host.World.Shutdown();
        }
        // Read after shutdown, so the frame ends, the explicit save and the closing save have all
        // had their turn.
        Assert.Equal(unreadable, File.ReadAllText(path));
    }

    /// <summary>
    /// Different ways to be unusable: broken syntax, valid JSON that is not an object, an entry
    /// whose value does not fit its type, and a foreign format name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"rotline-prefs\",\"entries\":{\"Coins\":{\"int\":\"lots\"}}}")]
    [InlineData("{\"format\":\"something-else\",\"entries\":{}}")]
    [InlineData("")]
    public void CorruptFile_IsMovedAsideWithAWarning_AndDefaultsAreUsed(string contents)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        var sink = new MemoryLogSink();

        var store = PreferenceStore.Open(_folder, new Log(sink));
        Assert.Equal(0, store.GetInt("Coins"));
        var aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".corrupt-*"));
        // The bad file is kept unchanged under its new name, so its contents can still be
        // recovered by hand.
        Assert.Equal(contents, File.ReadAllText(aside));
        // The warning must name the new path, so a reader of the log can find the file.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside));

        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(_folder).GetInt("Coins"));
    }

    [Fact]
    public void WriterKilledMidSave_LeavesAWholeFile()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        for (int attempt = 0; attempt < 4; attempt++)
        {
            // Reading the child's output through a pipe requires UseShellExecute to be off.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(_folder);
            using var process = Process.Start(info)!;
            // Blocks until the writer reports in, so process start-up time does not eat into the
            // delay below.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
            // Waits 40, 77, 114 and 151 ms, so the kills land at different points of the writer's
            // work. The folder is shared by the attempts, so later ones start from the file an
            // earlier kill left.
            Thread.Sleep(40 + attempt * 37);
            process.Kill();
            // Kill does not wait; the file is opened only once the process is really gone.
            process.WaitForExit();

            var store = PreferenceStore.Open(_folder);
            int counter = store.GetInt("Counter", -1);
            string payload = store.GetString("Payload", "");
            Assert.True(counter > 0, "a saved state must survive the kill");
            // The payload follows from the counter, so a mixture of two saves shows up. Counter 27
            // must come with 'b' (27 % 26 = 1) repeated 20,027 times.
            Assert.Equal(new string((char)('a' + counter % 26), 20_000 + counter % 5000), payload);
            Assert.Empty(Directory.GetFiles(_folder, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        }
    }
}

public class DataFolderTests
{
    [Fact]
    public void DataFolder_OptionWinsOverEnvironment_WhichWinsOverTheUsersFolder()
    {
        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails.
        string? saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal("/tmp/from-option", DataFolder.Resolve(["--data-dir", "/tmp/from-option"]));
            Assert.Equal("/tmp/from-env", DataFolder.Resolve([]));
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            // An option without a value after it counts as absent, and with the variable removed
            // the user's folder is what remains.
            Assert.EndsWith("rotline", DataFolder.Resolve(["--data-dir"]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
        }
    }
}

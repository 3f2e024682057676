/*
 * Exercises the progress store against real files: values and defaults, when changes reach the
 * disk, and what a damaged, foreign or unwritable file costs the player. Tests open
 * PreferenceStore directly, or run a HeadlessHost on the same folder, which adds saving by frames
 * and at shutdown and collects log entries and notices. The usual path is to plant a file, open,
 * check, change and save, then open a second store, because only a fresh one shows what is on
 * disk. Where a test replaces the file with a folder, it does so to make the save's rename fail.
 */
using System.Diagnostics;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so cases do not share a folder. It is only named
    /// here; a test that plants a file has to create it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything made the folder would otherwise get a second exception
        // from Delete.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Store_ReadsCallersDefault_SeesSetsAtOnce_AndEraseRestoresDefaults()
    {
        var s = PreferenceStore.Open(_folder);
        Assert.Equal(-1, s.GetInt("LastLevel", -1));
        Assert.False(s.HasKey("LastLevel"));
        s.SetInt("Coins", 30);
        s.SetFloat("SoundVolume", 0.25f);
        s.SetString("Name", "x");
        Assert.Equal(30, s.GetInt("Coins"));
        // SoundVolume holds the float 0.25, and GetInt does not round it to 0: it returns the
        // caller's 7.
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
            // One frame is enough to save: the store is clean afterwards without a call to Save.
            host.Step();
            Assert.False(host.World.Prefs.IsDirty);
            // No frame follows this change, so the 99 read back below can only have been written
            // by Shutdown.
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
        // Saved first so that the erase is the only change left; if an erase did not count as a
        // change, the reopened store would still show the old keys.
        Assert.True(s.Save());
        int version = s.Version;

        if (erase == "one key")
            s.DeleteKey("Coins");
        else
            s.DeleteAll();
        Assert.True(s.Version > version); // readers that cache a value see the erase
        Assert.True(s.Save());

        var again = PreferenceStore.Open(_folder);
        Assert.False(again.HasKey("Coins"));
        // CurrentLevel is the control: it must outlive the erase of one key and go with the erase
        // of all.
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
        Directory.CreateDirectory(path);

        // A failed save returns false instead of throwing, and cleans up its temporary file, as
        // checked below.
        Assert.False(s.Save());
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(150, s.GetInt("Coins"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // With the obstacle gone the same store saves with no new Set call, so the failed attempt
        // did not drop the pending change.
        Directory.Delete(path);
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
        // Has to be set before the host is built, because the host loads the file while it is
        // being constructed.
        PlayerFile.KeepingAsideFails.Value = true;
        try
        {
            using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
            {
                var prefs = host.World.Prefs;
                Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning);
                Assert.Contains("could not be set aside", Assert.Single(host.World.Application.Notices.All));
                prefs.SetInt("Coins", 7);
                // Thirty frames give the automatic saving repeated chances to write over the file;
                // the explicit Save and the shutdown then try once more.
                host.RunFrames(30, 0.1f);
                Assert.False(prefs.Save());
                Assert.Equal(7, prefs.GetInt("Coins"));
                host.World.Shutdown();
            }
        }
        finally
        {
            PlayerFile.KeepingAsideFails.Value = false;
        }
        // Read after the host is disposed, so that a write during disposal would show up too.
        Assert.Equal(unreadable, File.ReadAllText(path));
    }

    /// <summary>
    /// Each case spoils the file as a whole, not one entry: text that does not parse, a root that
    /// is no object, or a format that is foreign or given twice. Nothing in such a file is used.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"format\":\"something-else\",\"entries\":{}}")]
    [InlineData("")]
    [InlineData("{\"format\":\"rotline-prefs\",\"format\":\"rotline-prefs\",\"entries\":{}}")]
    public void UnreadableFile_IsMovedAside_DefaultsAreUsed_AndThePlayerIsToldWhere(string contents)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        var sink = new MemoryLogSink();

        var store = PreferenceStore.Open(_folder, new Log(sink));
        Assert.Equal(0, store.GetInt("Coins"));
        var aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // The warning and the notice both carry the path of the kept file, so the log and the
        // player point to the same place.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside));
        Assert.Contains(aside, Assert.Single(store.Notices));

        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(_folder).GetInt("Coins"));
        // The new save goes to the usual name and must leave the kept file as it was.
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so such a value is turned away when it is set,
    /// before it can reach a save.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SetFloat_NotFinite_IsRefusedWithAWarning_AndSavesGoOn(float bad)
    {
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            var prefs = host.World.Prefs;
            prefs.SetFloat("CamSensitivityHorizontal", 3.5f);
            prefs.SetFloat("CamSensitivityHorizontal", bad);
            prefs.SetFloat("SoundVolume", bad);
            // A refused set leaves the earlier value alone; for a key that had none, it does not
            // create one.
            Assert.Equal(3.5f, prefs.GetFloat("CamSensitivityHorizontal", 2f));
            Assert.False(prefs.HasKey("SoundVolume"));
            // One warning for each of the two refused calls.
            Assert.Equal(2, host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("finite")));

            prefs.SetInt("Coins", 7);
            host.Step();
            Assert.False(prefs.IsDirty);
            host.World.Shutdown();
        }
        Assert.Equal(7, PreferenceStore.Open(_folder).GetInt("Coins"));
    }

    // Before, every case from null on moved the whole file aside and play went on from nothing.
    [Theory]
    [InlineData("\"CamSensitivityHorizontal\":{\"float\":1e39}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"float\":-1e39}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"float\":1e309}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"int\":9999999999}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"int\":1.5}")]
    [InlineData("\"CamSensitivityHorizontal\":null")]
    [InlineData("\"CamSensitivityHorizontal\":{\"int\":\"5000\"}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"float\":NaN}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"float\":-Infinity}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"int\":1,\"float\":2}")]
    [InlineData("\"CamSensitivityHorizontal\":{\"int\":1},\"CamSensitivityHorizontal\":{\"int\":2}")]
    public void DamagedEntry_CostsThatKeyAlone_AndACopyOfTheFileIsKeptOnce(string damagedEntry)
    {
        Directory.CreateDirectory(_folder);
        // Doubled braces in the interpolated string stand for single ones. The entry is placed
        // after a sound Coins entry, which must survive. Several cases are well-formed JSON that
        // does not fit the type: 1e39 is above the largest float, about 3.4e38, and 9999999999 is
        // above the largest int, 2147483647.
        string contents = $"{{\"format\":\"rotline-prefs\",\"version\":1,\"entries\":{{\"Coins\":{{\"int\":150}},{damagedEntry}}}}}";
        File.WriteAllText(Path.Combine(_folder, PreferenceStore.FileName), contents);

        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            var prefs = host.World.Prefs;
            Assert.Equal(150, prefs.GetInt("Coins"));
            // The caller's default comes back, even where a value could have been guessed: an
            // entry with two kinds, or a key given twice, yields neither.
            Assert.Equal(2f, prefs.GetFloat("CamSensitivityHorizontal", 2f));
            Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'CamSensitivityHorizontal'"));
            Assert.Empty(Directory.GetFiles(_folder, PreferenceStore.FileName + ".unreadable-*"));
            // Unlike an unreadable file, which is moved away, a damaged one is copied in full and
            // the sound entries are still loaded.
            var copy = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".damaged-*"));
            Assert.Equal(contents, File.ReadAllText(copy));
            Assert.Contains(copy, Assert.Single(host.World.Application.Notices.All));

            prefs.SetInt("Coins", 151);
            host.Step();
            host.World.Shutdown();
            Assert.False(prefs.IsDirty);
        }
        // The save wrote the file without the damage, so this open has nothing to report and makes
        // no second copy.
        var again = PreferenceStore.Open(_folder);
        Assert.Equal(151, again.GetInt("Coins"));
        Assert.Empty(again.Notices);
        Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".damaged-*"));
    }

    // Before, invalid UTF-8 threw out of the loader: the game died at every start until the file was deleted.
    [Theory]
    [InlineData("\"Name\":{\"string\":\"X\"}")]
    [InlineData("\"X\":{\"int\":3}")]
    public void InvalidUtf8_InAKeyOrAString_CostsThatEntryAlone(string entry)
    {
        Directory.CreateDirectory(_folder);
        var bytes = System.Text.Encoding.UTF8.GetBytes($"{{\"format\":\"rotline-prefs\",\"entries\":{{\"Coins\":{{\"int\":150}},{entry}}}}}");
        // The entry comes last in the file, so the last X is the one in its value or in its key.
        // The byte after it is the closing quote, which cannot continue a UTF-8 sequence.
        bytes[Array.LastIndexOf(bytes, (byte)'X')] = 0xC3; // a lead byte with no continuation
        File.WriteAllBytes(Path.Combine(_folder, PreferenceStore.FileName), bytes);

        var store = PreferenceStore.Open(_folder, new Log(new MemoryLogSink()));
        Assert.Equal(150, store.GetInt("Coins"));
        // The dropped entry is not counted, so Coins is the only one left.
        Assert.Equal(1, store.Count);
        // Compared as bytes, because decoding to text would replace the invalid byte and hide a
        // difference.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".damaged-*"))));
        Assert.True(store.Save());
        Assert.Equal(150, PreferenceStore.Open(_folder).GetInt("Coins"));
    }

    [Fact]
    public void VersionThatIsNoWholeNumber_IsReadAsThisVersion_AndCostsNoEntry()
    {
        Directory.CreateDirectory(_folder);
        // The version is the string "1" instead of a number. That earns a log entry and one
        // notice, but the entries are read as usual.
        File.WriteAllText(Path.Combine(_folder, PreferenceStore.FileName), "{\"format\":\"rotline-prefs\",\"version\":\"1\",\"entries\":{\"Coins\":{\"int\":150}}}");
        var sink = new MemoryLogSink();
        var store = PreferenceStore.Open(_folder, new Log(sink));
        Assert.Equal(150, store.GetInt("Coins"));
        Assert.Contains(sink.Entries, e => e.Message.Contains("version"));
        Assert.Single(store.Notices);
    }

    // Before, a newer file, an unknown kind or a byte-order mark cost the player everything on the next save.
    [Fact]
    public void WhatThisBuildDoesNotKnow_IsKeptOnSave_AndABomIsNoDamage()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        // Three things are unknown here: version 2, the member "written", and an entry whose kind
        // is "purse". None of them may cause a warning or a notice.
        File.WriteAllText(path, "\uFEFF{\"format\":\"rotline-prefs\",\"version\":2,\"written\":\"later\",\"entries\":{\"Coins\":{\"int\":900},\"Wallet\":{\"purse\":3}}}");

        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            var prefs = host.World.Prefs;
            Assert.Equal(900, prefs.GetInt("Coins"));
            // An entry of an unknown kind is invisible to callers, yet it has to be carried
            // through to the next save.
            Assert.False(prefs.HasKey("Wallet"));
            Assert.Empty(host.World.Application.Notices.All);
            prefs.SetInt("Coins", 5);
            host.World.Shutdown();
            Assert.DoesNotContain(host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
        }
        // Parsed as raw JSON, since the store's own methods do not show the members it does not
        // know.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = saved.RootElement;
        // Saving must not lower the version to the one this build writes.
        Assert.Equal(2, root.GetProperty("version").GetInt32());
        Assert.Equal("later", root.GetProperty("written").GetString());
        Assert.Equal(3, root.GetProperty("entries").GetProperty("Wallet").GetProperty("purse").GetInt32());
        Assert.Equal(5, root.GetProperty("entries").GetProperty("Coins").GetProperty("int").GetInt32());
        // The saved file stands alone: no copy was set aside and no temporary file remains.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    [InlineData("oversize")]
    public void FileThatIsNotAPlainFileOrTooLarge_IsRefused_AndDefaultsAreUsed(string kind)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, PreferenceStore.FileName);
        switch (kind)
        {
            case "device":
                // Reading this device has no end, so a loader that read to the end of the file
                // would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "pipe":
                Assert.Equal(0, Fifo.mkfifo(path, 0x1B6));
                break;
            // SetLength makes the file one byte longer than the limit without writing any
            // contents.
            default:
                using (var f = File.Create(path))
                    f.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
        }
        var sink = new MemoryLogSink();

        var store = PreferenceStore.Open(_folder, new Log(sink));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("unreadable"));
        store.SetInt("Coins", 3);
        // Saving and loading again shows that whatever stood at the path is no longer in the way.
        Assert.True(store.Save());
        Assert.Equal(3, PreferenceStore.Open(_folder).GetInt("Coins"));
    }

    [Fact]
    public void FailingSave_WarnsOncePerKind_UntilASaveSucceeds()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder });
        var prefs = host.World.Prefs;
        // A folder where the file goes makes every rename fail.
        string blocker = Path.Combine(_folder, PreferenceStore.FileName);
        // Clears a file the host may already have written; File.Delete does not throw when the
        // file is missing.
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        // Recounts the whole log on each call, so the totals add up: 1 after the first run of
        // failures, 2 after the second.
        int Warnings() => host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("could not be saved"));

        prefs.SetInt("Coins", 1);
        // The store stays dirty for two seconds of frames, yet the repeated failures must add only
        // one warning.
        host.RunRealTime(2.0);
        Assert.True(prefs.IsDirty);
        Assert.Equal(1, Warnings());

        Directory.Delete(blocker);
        // No value is set in between, so the store must retry by itself, and within half a second.
        host.RunRealTime(0.5);
        Assert.False(prefs.IsDirty);

        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        // The successful save re-armed the warning, so a new failure of the same kind is reported
        // again.
        prefs.SetInt("Coins", 2);
        host.RunRealTime(2.0);
        Assert.Equal(2, Warnings());
        Directory.Delete(blocker);
    }

    [Fact]
    public void WriterKilledMidSave_LeavesAWholeFile()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        // The attempts share one folder, so each child after the first starts from the file its
        // killed predecessor left.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(_folder);
            using var process = Process.Start(info)!;
            // Waiting for this line keeps the child's start-up time out of the delay below.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
            // Delays of 40, 77, 114 and 151 ms make the kills land at different points of the
            // saving.
            Thread.Sleep(40 + attempt * 37);
            process.Kill();
            // Kill does not wait for the process to end; without this the child could still be
            // writing when the store is opened.
            process.WaitForExit();

            var store = PreferenceStore.Open(_folder);
            int counter = store.GetInt("Counter", -1);
            string payload = store.GetString("Payload", "");
            Assert.True(counter > 0, "a saved state must survive the kill");
            // Letter and length both follow from the counter, so a payload from another save would
            // not match. Counter 5003 gives 5003 % 26 = 11, the letter l, and 20,000 + 3 = 20,003
            // characters.
            Assert.Equal(new string((char)('a' + counter % 26), 20_000 + counter % 5000), payload);
            // The pattern covers both the unreadable and the damaged copies, so it shows that the
            // load found nothing wrong.
            Assert.Empty(Directory.GetFiles(_folder, PreferenceStore.FileName + ".*-*"));
            // A kill between creating the temporary file and the rename leaves one behind, so
            // after such a kill this holds only if opening the store has removed it.
            Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        }
    }
}

/*
 * Checks how the desktop saves and reads the player's own files, in a real temp folder that each
 * test instance creates and removes. One theory records the file system steps through PlayerFile's
 * trace and expects the same sequence for the key bindings and the status report. The other test
 * loads an input.json holding mouse settings and checks which of them reach the game options.
 */
using Rotline.Desktop.Input;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Game.Menu;

namespace Rotline.Desktop.Tests;

/// <summary>The desktop's own files (bindings, the status report) go through the one writer of the player's files.</summary>
public sealed class SavedFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-saved-" + Guid.NewGuid().ToString("N"));

    public SavedFilesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Before, input.json was first written in place (a kill then left it empty) and later renamed without a
    // flush; the status file was written in place.
    [Theory]
    [InlineData("input")]
    [InlineData("status")]
    public void Save_FlushesTheFile_RenamesIt_ThenFlushesTheFolder(string file)
    {
        var log = new Log(new MemoryLogSink());
        var steps = new List<string>();
        string target;
        // The trace covers only this block, so the list holds the steps of the one save made
        // inside it.
        using (PlayerFile.Trace(steps))
        {
            if (file == "input")
            {
                InputBindings.LoadOrCreate(_folder, log);
                target = Path.Combine(_folder, InputBindings.FileName);
            }
            else
            {
                using var host = new HeadlessHost();
                target = Path.Combine(_folder, "status.json");
                Assert.True(StatusReport.Write(target, host.World, new FrameStats(), new StatusReport.RunEnd("quit", 0, 0), log));
            }
        }
        Assert.Equal(3, steps.Count);
        // Only the start of the temporary name is compared, as its ending is not fixed here. It
        // sits beside the target, so the rename stays within one folder.
        Assert.StartsWith($"flush {_folder}/.{Path.GetFileName(target)}.", steps[0]);
        Assert.Equal([$"rename {target}", $"flush folder {_folder}"], steps[1..]);
        Assert.True(new FileInfo(target).Length > 0);
    }

    [Fact]
    public void EarlierLookSpeed_FromInputJson_BecomesTheOneLookSpeed_OnlyWhenNoneIsStored()
    {
        File.WriteAllText(Path.Combine(_folder, InputBindings.FileName), """{ "MouseSensitivity": 0.1, "InvertMouseY": true }""");
        var bindings = InputBindings.LoadOrCreate(_folder, new Log(new MemoryLogSink()));
        using (var host = new HeadlessHost())
        {
            DesktopControls.CarryEarlierLook(host.World, bindings);
            // Both axes take their speed from the one value in the file: 0.1 there is expected as
            // 4 on each.
            Assert.Equal(4f, GameOptions.LookSpeedHorizontal.Read(host.World));
            Assert.Equal(4f, GameOptions.LookSpeedVertical.Read(host.World));
            Assert.True(GameOptions.InvertLook.Read(host.World));
        }
        using (var host = new HeadlessHost())
        {
            // With 3 already stored, the 4 worked out from the file must not replace it.
            GameOptions.LookSpeedHorizontal.Write(host.World, 3f);
            DesktopControls.CarryEarlierLook(host.World, bindings);
            Assert.Equal(3f, GameOptions.LookSpeedHorizontal.Read(host.World));
        }
    }
}

/*
 * Runs the `record-music` command through `GameProcess.RunApart` and judges it by exit code,
 * console text and the files left in a temporary folder.
 */
namespace Rotline.Desktop.Tests.Audio;

/// <summary>`record-music` as a player or a level maker runs it: the WAV and its picture are written, a wrong name or folder is said plainly.</summary>
public sealed class RecordMusicTests
{
    [Fact]
    public void RecordMusic_WritesTheWavAndItsSpectrogram_AndRefusesAnUnknownPlaceOrAnUnwritableFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rotline-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string wav = Path.Combine(folder, "menu.wav");
            var (code, output, _) = GameProcess.RunApart(["record-music", "menu", wav]);
            Assert.Equal(0, code);
            Assert.StartsWith("menu: ", output.Trim());
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // 44 header bytes plus a minute of 16-bit mono samples at 22050 Hz: the file must
            // exceed 2,646,044 bytes.
            Assert.True(bytes.Length > 44 + 2 * 22050 * 60, "under a minute of music");
            // The picture is looked for beside the WAV under the same name, here menu.png.
            var picture = Png.Read(Path.ChangeExtension(wav, ".png"));
            Assert.Equal(240, picture.Height);
            Assert.True(picture.Width > 400);

            var unknown = GameProcess.RunApart(["record-music", "moon", wav]);
            Assert.Equal(2, unknown.ExitCode);
            Assert.Contains("no music 'moon'", unknown.StandardError);
            // The "missing" subfolder is never created, so the place is valid and only the write
            // can fail: exit code 1, against 2 for an unknown place.
            var unwritable = GameProcess.RunApart(["record-music", "menu", Path.Combine(folder, "missing", "x.wav")]);
            Assert.Equal(1, unwritable.ExitCode);
            Assert.Contains("could not write", unwritable.StandardError);
        }
        finally
        {
            // Recursive because the folder still holds the recorded files; runs even when an
            // assertion throws.
            Directory.Delete(folder, recursive: true);
        }
    }
}

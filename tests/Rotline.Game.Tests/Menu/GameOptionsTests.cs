/*
 * Checks that a menu option falls back to its default when the settings file holds an unusable
 * value, and is held within its range when written. The read test boots a headless host from a
 * throwaway JSON file; the write test boots a default one and follows the value into the progress
 * store.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Game.Menu;

namespace Rotline.Game.Tests.Menu;

/// <summary>The menu's options as one typed list: what a stored value reads as, and what a write keeps.</summary>
public sealed class GameOptionsTests
{
    // A value the player's file holds out of bounds, or of another type, costs that option alone.
    [Theory]
    [InlineData("graphics.quality", "9", -1)]
    [InlineData("graphics.quality", "\"2\"", -1)]
    [InlineData("graphics.quality", "2", 2)]
    [InlineData("graphics.textureLimit", "-1", 0)]
    [InlineData("controls.invertLook", "1", 0)]
    [InlineData("controls.invertLook", "true", 1)]
    public void StoredSetting_OutOfBoundsOrOfAnotherType_ReadsItsDefault(string key, string json, int expected)
    {
        string path = Path.Combine(Path.GetTempPath(), "rotline-options-" + Guid.NewGuid().ToString("N") + ".json");
        // The json text goes in unquoted, so a row decides the type as well: "\"2\"" arrives as a
        // JSON string and reads as -1, while 2 arrives as a number.
        File.WriteAllText(path, $"{{\"{key}\":{json}}}");
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { Settings = GameSettings.Load(path) });
            int read = key switch
            {
                "graphics.quality" => GameOptions.Quality.Read(host.World),
                "graphics.textureLimit" => GameOptions.TextureLimit.Read(host.World),
                _ => GameOptions.InvertLook.Read(host.World) ? 1 : 0,
            };
            Assert.Equal(expected, read);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// 50 comes down to 10 and 0 up to 0.2. NaN compares as neither below nor above a limit, so it
    /// needs its own answer, 2.
    /// </summary>
    [Theory]
    [InlineData(50f, 10f)]
    [InlineData(0f, 0.2f)]
    [InlineData(float.NaN, 2f)]
    [InlineData(3.5f, 3.5f)]
    public void LookSpeed_WrittenOutOfBounds_IsBroughtInside_AndStoredUnderTheProgressKey(float written, float kept)
    {
        using var host = new HeadlessHost();
        GameOptions.LookSpeedHorizontal.Write(host.World, written);
        Assert.Equal(kept, GameOptions.LookSpeedHorizontal.Read(host.World));
        Assert.Equal(kept, host.World.Prefs.GetFloat(Rotline.Game.Progress.Constants.CamSensitivityHorizontal, -1f));
        Assert.False(host.World.Application.Settings.Has(Rotline.Game.Progress.Constants.CamSensitivityHorizontal));
    }
}

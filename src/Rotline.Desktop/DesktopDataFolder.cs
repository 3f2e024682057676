using Rotline.Engine.Prefs;

namespace Rotline.Desktop;

/// <summary>Where this executable keeps the player's data: --data-dir, then ROTLINE_DATA_DIR, then the user's data folder.</summary>
internal static class DesktopDataFolder
{
    public const string EnvironmentVariable = "ROTLINE_DATA_DIR";

    /// <summary>The folder to use and where the choice came from (for messages).</summary>
    public static (string Folder, string Source) Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
            return (Path.GetFullPath(option), "--data-dir");
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
            return (Path.GetFullPath(env), EnvironmentVariable);
        return (DataFolder.ForApplication(Rotline.Game.GameInfo.Title), "the user's data folder");
    }
}

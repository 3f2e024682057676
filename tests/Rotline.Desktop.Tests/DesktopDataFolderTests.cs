/*
 * Checks the order in which the data folder is chosen, by changing the process-wide environment
 * variable and putting it back afterwards.
 */
namespace Rotline.Desktop.Tests;

public sealed class DesktopDataFolderTests
{
    [Fact]
    public void DataFolder_OptionWinsOverEnvironment_WhichWinsOverTheUsersFolder()
    {
        string? saved = Environment.GetEnvironmentVariable(DesktopDataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DesktopDataFolder.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal(("/tmp/from-option", "--data-dir"), DesktopDataFolder.Resolve("/tmp/from-option"));
            Assert.Equal("/tmp/from-env", DesktopDataFolder.Resolve(null).Folder);
            Environment.SetEnvironmentVariable(DesktopDataFolder.EnvironmentVariable, null);
            // A blank option counts as none given; with the variable unset too, only the default
            // folder is left.
            Assert.EndsWith("rotline", DesktopDataFolder.Resolve(" ").Folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopDataFolder.EnvironmentVariable, saved);
        }
    }
}

using Rotline.Engine.Prefs;

namespace Rotline.Engine.Tests.Prefs;

public sealed class DataFolderTests
{
    private static string P(params string[] parts) => Path.Combine(parts);

    public static TheoryData<UserSystem, string?, string[], string> Cases => new()
    {
        // Linux: the XDG folder, lower case; a relative XDG_DATA_HOME is ignored as the XDG rules say.
        { UserSystem.Linux, "/xdg", [], P("/xdg", "rotline") },
        { UserSystem.Linux, "relative/xdg", [], P("/home/sam", ".local", "share", "rotline") },
        { UserSystem.Linux, null, [], P("/home/sam", ".local", "share", "rotline") },
        // Windows: the roaming application data; the local folder of earlier builds only while it alone exists.
        { UserSystem.Windows, null, [], P("/roaming", "Rotline") },
        { UserSystem.Windows, null, [P("/local", "Rotline")], P("/local", "Rotline") },
        { UserSystem.Windows, null, [P("/local", "Rotline"), P("/roaming", "Rotline")], P("/roaming", "Rotline") },
        // macOS: Application Support; the XDG-style folder of earlier builds only while it alone exists.
        { UserSystem.MacOS, null, [], P("/home/sam", "Library", "Application Support", "Rotline") },
        { UserSystem.MacOS, "/xdg", [P("/xdg", "rotline")], P("/xdg", "rotline") },
        { UserSystem.MacOS, null, [P("/home/sam", ".local", "share", "rotline"), P("/home/sam", "Library", "Application Support", "Rotline")],
            P("/home/sam", "Library", "Application Support", "Rotline") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ForApplication_PicksThePlatformsFolder_AndKeepsAnEarlierOneInUse(UserSystem system, string? xdg, string[] existing, string expected)
    {
        var folders = new UserFolders(system, "/home/sam", RoamingAppData: "/roaming", LocalAppData: "/local", XdgDataHome: xdg);
        Assert.Equal(expected, DataFolder.ForApplication("Rotline", folders, existing.Contains));
    }

    [Fact]
    public void ForApplication_WindowsWithoutAppData_FallsBackToTheHomeFolder()
    {
        var folders = new UserFolders(UserSystem.Windows, "/home/sam", RoamingAppData: "", LocalAppData: "");
        Assert.Equal(P("/home/sam", "Rotline"), DataFolder.ForApplication("Rotline", folders, _ => false));
    }

    [Fact]
    public void Prepare_RefusesARelativeFolder_ThatWouldLandInTheWorkingFolder()
    {
        // What the default gives when no home folder is known: it must not be created wherever the game was started.
        var why = DataFolder.Prepare(Path.Combine(".local", "share", "rotline-" + Guid.NewGuid().ToString("N")));
        Assert.NotNull(why);
        Assert.Contains("not an absolute path", why);
    }
}

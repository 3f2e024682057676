using Rotline.Engine;

namespace Rotline.Game.Hud;

/// <summary>Links into the app store, built from settings so a build can point at another store.</summary>
public static class StoreLinks
{
    public const string SchemeSetting = "store.scheme";
    public const string HostSetting = "store.host";
    public const string DetailsPathSetting = "store.detailsPath";

    public const string DefaultScheme = "https";
    public const string DefaultHost = "store.rotline.game";
    public const string DefaultDetailsPath = "/details";
    public const string DeveloperPageSetting = "store.developerPage";
    public const string DefaultDeveloperPage = "https://store.rotline.game/developer/rotline";

    /// <summary>The running application's details page: the query key id carries its identifier.</summary>
    public static string DetailsPage(World world)
    {
        var settings = world.Application.Settings;
        string scheme = settings.GetString(SchemeSetting, DefaultScheme);
        string host = settings.GetString(HostSetting, DefaultHost);
        string path = settings.GetString(DetailsPathSetting, DefaultDetailsPath);
        if (path.Length > 0 && path[0] != '/')
            path = "/" + path;
        return $"{scheme}://{host}{path}?id={Uri.EscapeDataString(world.Application.Identifier)}";
    }

    /// <summary>The maker's page in the app store (a setting).</summary>
    public static string DeveloperPage(World world) =>
        world.Application.Settings.GetString(DeveloperPageSetting, DefaultDeveloperPage);
}

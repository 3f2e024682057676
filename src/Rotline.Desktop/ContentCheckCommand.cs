using Rotline.Engine.Assets;
using Rotline.Engine.Content;
using Rotline.Game;

namespace Rotline.Desktop;

/// <summary>`check-content`: loads every scene and template, resolves every reference and binding, prints the errors.</summary>
internal static class ContentCheckCommand
{
    /// <returns>0 when every file loads cleanly, 1 when any error was printed.</returns>
    public static int Run(string contentRoot, TextWriter output)
    {
        var assets = new AssetRegistry();
        GameBoot.RegisterAssets(assets);
        var library = new ContentLibrary(contentRoot, GameBoot.CreateComponentRegistry(), assets);
        var errors = library.CheckAll();
        foreach (var e in errors)
            output.WriteLine($"{Path.Join(contentRoot, e.File)}:{e.Line}:{e.Column}: {e.Message}");
        // A sound file can still make an unsound campaign: a level listed with a rule its file does not follow.
        var campaign = errors.Count == 0 && library.TemplatePaths().Contains(Rotline.Game.Level.Campaign.CatalogPath)
            ? Rotline.Game.Level.Campaign.Check(library)
            : new List<string>();
        foreach (var problem in campaign)
            output.WriteLine($"{Path.Join(contentRoot, ContentLibrary.TemplatesFolder, Rotline.Game.Level.Campaign.CatalogPath + ".yaml")}: {problem}");
        int files = library.SceneNames().Count + library.TemplatePaths().Count;
        output.WriteLine(errors.Count + campaign.Count == 0
            ? $"check-content: {files} file(s), no errors"
            : $"check-content: {files} file(s), {errors.Count + campaign.Count} error(s)");
        return errors.Count + campaign.Count == 0 ? 0 : 1;
    }
}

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
        int files = library.SceneNames().Count + library.TemplatePaths().Count;
        output.WriteLine(errors.Count == 0
            ? $"check-content: {files} file(s), no errors"
            : $"check-content: {files} file(s), {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }
}

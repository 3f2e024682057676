using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Engine.Content;

namespace Rotline.Desktop;

/// <summary>`check-content`: loads every scene and template, resolves every reference and binding, prints the errors.</summary>
internal static class ContentCheckCommand
{
    /// <returns>0 when every file loads cleanly, 1 when any error was printed.</returns>
    public static int Run(string contentRoot, TextWriter output)
    {
        var components = ComponentRegistry.ForEngine();
        components.RegisterAssembly(typeof(Rotline.Game.GameInfo).Assembly);
        var library = new ContentLibrary(contentRoot, components, CheckAssets());
        var errors = library.CheckAll();
        foreach (var e in errors)
            output.WriteLine($"{Path.Join(contentRoot, e.File)}:{e.Line}:{e.Column}: {e.Message}");
        int files = library.SceneNames().Count + library.TemplatePaths().Count;
        output.WriteLine(errors.Count == 0
            ? $"check-content: {files} file(s), no errors"
            : $"check-content: {files} file(s), {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    // The assets a file may name: the same built-in meshes, materials and sounds the game registers at start-up.
    private static AssetRegistry CheckAssets()
    {
        var assets = new AssetRegistry();
        Rotline.Engine.Rendering.BuiltInAssets.Register(assets);
        Rotline.Engine.Audio.SoundBank.Register(assets);
        return assets;
    }
}

/// <summary>Where the game's content lives: ./content when run from the repository, else the copy beside the executable.</summary>
internal static class ContentFolder
{
    public static string Default()
    {
        string local = Path.GetFullPath("content");
        if (Directory.Exists(Path.Combine(local, "scenes")) || Directory.Exists(Path.Combine(local, "templates")))
            return local;
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

using Rotline.Engine.Content;

namespace Rotline.Game.Tests.Content;

/// <summary>The shipped content/ folder loads cleanly with every engine and game component registered.</summary>
public class RepositoryContentTests
{
    [Fact]
    public void CheckAll_RepositoryContent_HasNoErrors()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rotline.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var content = Path.Combine(dir.FullName, "content");
        Assert.True(Directory.Exists(content), $"{content} is missing");

        var registry = ComponentRegistry.ForEngine();
        registry.RegisterAssembly(typeof(GameInfo).Assembly);
        var assets = new Rotline.Engine.Assets.AssetRegistry();
        Rotline.Engine.Rendering.BuiltInAssets.Register(assets);
        Rotline.Engine.Audio.SoundBank.Register(assets);
        var errors = new ContentLibrary(content, registry, assets).CheckAll();

        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

/*
 * Runs two checks over one ContentLibrary built from the repository's content: CheckAll first,
 * then the campaign's own check.
 */
using Rotline.Engine.Content;

namespace Rotline.Game.Tests.Content;

/// <summary>The shipped content/ folder loads cleanly with every engine and game component registered.</summary>
public class RepositoryContentTests
{
    [Fact]
    public void CheckAll_RepositoryContent_HasNoErrors()
    {
        var content = Rotline.Game.Tests.Support.GameContent.Root;
        var assets = new Rotline.Engine.Assets.AssetRegistry();
        GameBoot.RegisterAssets(assets);
        var library = new ContentLibrary(content, GameBoot.CreateComponentRegistry(), assets);
        var errors = library.CheckAll();

        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Reached only when CheckAll found nothing, since the assert above throws; errors are
        // joined so one run shows the whole list.
        var campaign = Rotline.Game.Level.Campaign.Check(library);
        Assert.True(campaign.Count == 0, string.Join("\n", campaign));
    }
}

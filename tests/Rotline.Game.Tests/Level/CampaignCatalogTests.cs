/*
 * Checks the campaign catalog by editing a private copy of the game content and playing or reading
 * it in a headless world. The constructor makes that copy and the host, and each test changes the
 * copy before it boots the game or builds a content library over it, since both read the files
 * from there. One test follows an added level from its menu card to the end of the game, and the
 * other feeds in a wrong and then an unusable catalog. Disposal removes the copy.
 */
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.UI;
using Rotline.Game.Ads;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Menu;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Level;

/// <summary>The campaign catalog as a level maker meets it: a new level is one catalog entry and its level file.</summary>
public sealed class CampaignCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own
    /// folder and no edit reaches another test.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "rotline-campaign-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public CampaignCatalogTests()
    {
        CopyFolder(Support.GameContent.Root, _content);
        var settings = new GameSettings();
        // Advertisements are off so that no full-screen panel holds the time while the tests wait
        // a limited number of frames.
        settings.Set(AdServices.EnabledSetting, false);
        _host = new HeadlessHost(new HeadlessOptions { Settings = settings });
    }

    public void Dispose()
    {
        // The host goes first, so that nothing it may still hold open under the folder gets in the
        // way of the delete.
        _host.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private World W => _host.World;

    private static void CopyFolder(string from, string to)
    {
        // Folders come before files because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // The listing holds only subfolders, so the root is made here; creating a folder that
        // exists already does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    // Level 20: the farm gate's arrival played again in the woods, added as a level maker would.
    private void AddTwentyFirstLevel()
    {
        var levels = Path.Combine(_content, "templates", "levels");
        // The rename matters: the tests recognise the new level by its root object's name,
        // "Level20".
        File.WriteAllText(Path.Combine(levels, "level20.yaml"),
            File.ReadAllText(Path.Combine(levels, "level06.yaml")).Replace("Level06", "Level20"));
        // Levels are numbered from 0 by their place in the list, so this twenty-first entry
        // becomes number 20. The bare append works only while the level list ends campaign.yaml at
        // this indentation.
        File.AppendAllText(Path.Combine(_content, "templates", "campaign.yaml"),
            "        - { template: levels/level20, environment: environments/forest, rule: Arrival, card: \"LEVEL 20\" }\n");
    }

    private LevelController PlayingLevel()
    {
        // The pattern also fails while there is no controller, so First is not null once the wait
        // has succeeded.
        Assert.True(_host.RunUntil(() => W.GetSystem<LevelControllers>().First is { IsPlaying: true }, 60 * 60));
        return W.GetSystem<LevelControllers>().First!;
    }

    [Fact]
    public void ATwentyFirstLevel_GetsItsCard_FollowsTheLastShippedLevel_AndIsTheOneThatEndsTheGame()
    {
        AddTwentyFirstLevel();
        Assert.True(GameBoot.Start(W, _content));
        _host.Step();
        Assert.Equal(20, LevelController.LastLevelNumber);

        // The menu has a card for it, captioned from the catalog, that starts it.
        var menu = W.FindFirst<MainMenuQualityController>()!;
        menu.EnableLevelSelection();
        Assert.Equal(21, menu.levelCards.Length);
        var card = menu.levelCards[20]!;
        Assert.Equal("LEVEL 20", card.Find("Caption")!.GetComponent<Text>()!.text);
        Assert.True(menu.tickImages[20]!.ActiveSelf);
        card.GetComponent<Button>()!.Press();
        Assert.True(_host.RunUntil(() => W.Scenes.ActiveSceneName == SceneNames.GamePlay, 600));
        Assert.Equal(20, P.GetCurrentLevel());
        var level = PlayingLevel();
        Assert.Equal("Level20", level.Owner.Name);
        Assert.Equal("Environment Forest", GameReferences._GamePlayHud!.CurrentEnvironment?.Name);

        // Winning it is winning the game: back to the menu, the story starting over.
        level.FinalPositionArrived();
        // Level 20 is the last entry, so its win leads to the menu and the stored level wraps to
        // 0.
        Assert.True(_host.RunUntil(() => W.Scenes.ActiveSceneName == SceneNames.MainMenu, 60 * 20));
        Assert.Equal(0, P.GetCurrentLevel());

        // The last shipped level now leads on to it instead of ending the game.
        P.SetCurrentLevel(19);
        // The level stored just above is the one the scene builds.
        W.Scenes.LoadNow(SceneNames.GamePlay);
        var last = PlayingLevel();
        Assert.Equal("Level19", last.Owner.Name);
        last.LevelWin();
        // The rating request may come once the win has played out; the player answers "later".
        var hud = GameReferences._GamePlayHud!;
        // Either outcome ends the wait, because an open rating request keeps level 19 from moving
        // on until it is answered.
        Assert.True(_host.RunUntil(() => hud.RatingShown || W.GetSystem<LevelControllers>().First?.Owner.Name == "Level20", 60 * 20));
        if (hud.RatingShown)
            hud.RateLater();
        Assert.True(_host.RunUntil(() => W.GetSystem<LevelControllers>().First?.Owner.Name == "Level20", 60 * 5));
        Assert.Equal(SceneNames.GamePlay, W.Scenes.ActiveSceneName);
        Assert.Equal(20, P.GetCurrentLevel());
    }

    [Fact]
    public void ACatalogEntryThatDisagreesWithItsLevelFile_IsReported_AndABrokenCatalogLeavesAnEmptyCampaign()
    {
        var campaign = Path.Combine(_content, "templates", "campaign.yaml");
        // Only the catalog's rule changes, and the level file keeps Arrival. If the searched text
        // were not in the catalog, Replace would change nothing and the check below would find no
        // problem to report.
        File.WriteAllText(campaign, File.ReadAllText(campaign).Replace("levels/level06, environment: environments/outskirts, rule: Arrival", "levels/level06, environment: environments/outskirts, rule: Kills"));
        var assets = new Rotline.Engine.Assets.AssetRegistry();
        GameBoot.RegisterAssets(assets);
        var library = new Rotline.Engine.Content.ContentLibrary(_content, GameBoot.CreateComponentRegistry(), assets);
        var problems = Campaign.Check(library);
        Assert.Equal(["level 6 (levels/level06) is listed as won by Kills, but its controller is won by Arrival"], problems);

        File.WriteAllText(campaign, "name: Campaign\ncomponents:\n  - type: CampaignCatalog\n    fields:\n      levels:\n        - { template: levels/nowhere }\n");
        // The library has already read the first version of the catalog, so its cache is dropped
        // before the rewritten file is read.
        library.ClearCache();
        var broken = Campaign.Read(library, W.Log);
        Assert.Equal(0, broken.Count);
        // The last number is one less than the count: 20 for 21 levels, and -1 for none.
        Assert.Equal(-1, broken.LastLevelNumber);
        Assert.Contains(_host.LogSink.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.StartsWith("Campaign: no story levels"));
    }
}

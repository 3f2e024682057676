/*
 * Boots the real start scene on a headless host and works its controls as a player would, then
 * checks the progress store, the settings and the engine's systems. Each test owns a temporary
 * data folder; Boot starts a run on it, and Restart saves the progress, disposes the host and
 * boots again, so a value seen afterwards must have come from disk. The World, Menu and Panel
 * helpers look things up in the current host on every use, because objects taken before a Restart
 * belong to a disposed world. One recording video service is shared by the runs of a test.
 */
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Ads;
using Rotline.Game.Menu;
using Rotline.Game.Progress;
using Rotline.Game.Weapons;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Menu;

/// <summary>The shipped "MainMenu" scene: the start, its panels and ads, the level cards, the gun screen, the settings that last.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own folder and starts as a first run.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rotline-menu-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly: Restart and some tests replace it. Whoever disposes it must assign a new host
    /// before using W, Menu or Panel again.
    /// </summary>
    private HeadlessHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this exists by the time Boot hands it
    /// to the ad services.
    /// </summary>
    private readonly RecordingVideo _video = new();

    public MainMenuTests() => _host = Boot();

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private World W => _host.World;
    private MainMenuQualityController Menu => W.FindFirst<MainMenuQualityController>()!;
    /// <summary>
    /// Single throws unless exactly one root is named "Menu", so this works only while the menu
    /// scene is loaded. The name may be a path below that root, such as "Main/Coins/Amount".
    /// </summary>
    private SceneObject Panel(string name) => W.Roots.Single(r => r.Name == "Menu").Find(name)!;

    // A run of the game on the test's data folder: the progress file and settings.json persist across runs.
    // ads: null leaves the switch as the settings file holds it.
    private HeadlessHost Boot(bool? ads = true)
    {
        // Does nothing when the folder is already there, which lets later runs reuse the files of
        // earlier ones.
        Directory.CreateDirectory(_folder);
        var settings = GameSettings.Load(Path.Combine(_folder, "settings.json"));
        // With the default argument each boot, a Restart included, turns ads on again. A test of
        // the stored switch therefore has to call Boot(ads: null) itself.
        if (ads is bool on)
            settings.Set(AdServices.EnabledSetting, on);
        var host = new HeadlessHost(new HeadlessOptions { Settings = settings, DataFolder = _folder });
        // Set before the game starts, so that requests made during the start go to the recorder
        // too.
        AdServices.Of(host.World).Video = _video;
        Assert.True(GameBoot.Start(host.World, Support.GameContent.Root));
        host.Step();
        return host;
    }

    private void Restart()
    {
        // The next run knows the progress only through the data folder, so it is written out
        // before this world is disposed.
        _host.World.Prefs.Save();
        _host.Dispose();
        _host = Boot();
    }

    /// <summary>
    /// Notes each placement the game asks about and reports none of them ready, so a test can check
    /// the request without a video playing.
    /// </summary>
    private sealed class RecordingVideo : IVideoAdService
    {
        public readonly List<string> Asked = new();
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId)
        {
            Asked.Add(placementId);
            return false;
        }
        public IPlacementContent? GetPlacementContent(string placementId) => null;
    }

    /// <summary>
    /// The pattern is anchored only at its start, so a pre-release suffix passes. 0.0.0 is what
    /// ReleaseNumber returns for a missing version, so the second check fails a build that carries
    /// none.
    /// </summary>
    [Fact]
    public void Menu_ShowsTheBuildsVersion()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", GameInfo.Version);
        Assert.NotEqual("0.0.0", GameInfo.Version);
        Assert.Equal($"v{GameInfo.Version}", Panel("Main/Version").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Only the part from the plus sign on is dropped: 1.2.3-beta.1+abc keeps its pre-release label
    /// and becomes 1.2.3-beta.1.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+38a8de5b", "1.0.0")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1")]
    [InlineData("2.0.0", "2.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void ReleaseNumber_DropsTheBuildMetadata(string? informational, string expected) =>
        Assert.Equal(expected, GameInfo.ReleaseNumber(informational));

    /// <summary>
    /// The balance tells whether the bonus was paid: 1000 after the first start, still 1000 rather
    /// than 2000 after the second, 0 straight after the erase, and 1000 again only once the game is
    /// started anew.
    /// </summary>
    [Fact]
    public void Start_IsTheMenu_PaysTheFirstRunBonusOnce_AndAgainAfterTheConfirmedErase()
    {
        Assert.Equal(SceneNames.MainMenu, W.Scenes.ActiveSceneName);
        Assert.Equal(1000, P.GetCoinsCount());
        Assert.Equal("1000", Panel("Main/Coins/Amount").GetComponent<Text>()!.text);
        Assert.Equal(1280, W.Prefs.GetInt(LiteralKeys.ScreenResX, 0));
        Assert.Contains(W.Roots, r => r.Name == "Environment Outskirts");
        Restart();
        Assert.Equal(1000, P.GetCoinsCount());

        // One click on erase only asks; the store is untouched until the confirmation.
        Menu.ClearAllData();
        Assert.True(Panel("Settings/Erase Confirm").ActiveSelf);
        Assert.Equal(1000, P.GetCoinsCount());
        Menu.EraseCancelled();
        Assert.Equal(1000, P.GetCoinsCount());
        // Moves the volume off its full setting, so that the 1 read after the erase shows a reset
        // and not a value that was never changed.
        Menu.volumeSlider!.Value = 0.3f;
        Menu.ClearAllData();
        Menu.EraseConfirmed();
        Assert.Equal(0, P.GetCoinsCount());
        Assert.Equal(1f, W.GetSystem<AudioSystem>().MasterVolume);
        Assert.Equal("0", Panel("Main/Coins/Amount").GetComponent<Text>()!.text);
        Restart();
        Assert.Equal(1000, P.GetCoinsCount());
    }

    /// <summary>
    /// A null placement means that opening the panel must ask for no video at all.
    /// </summary>
    [Theory]
    [InlineData(nameof(MainMenuQualityController.EnableSettingsFromMainMenu), "Main", "Settings", "rewardedVideo")]
    [InlineData(nameof(MainMenuQualityController.EnableLevelSelection), "Main", "Level Selection", "video")]
    [InlineData(nameof(MainMenuQualityController.EnableStoreFromMainMenu), "Main", "Store", null)]
    [InlineData(nameof(MainMenuQualityController.EnableGunSelection), "Main", "Gun Selection", null)]
    public void PanelSwitch_ShowsItsPanel_AndRequestsItsAd(string operation, string from, string to, string? placement)
    {
        var pacing = AdPacing.Of(W);
        pacing.AddPlay(AdPacing.DefaultInterval); // the minutes of play an advertisement waits for
        // The operation comes as a name because attribute arguments must be constants. GetMethod
        // finds public methods only, and an overload of the same name would make the lookup
        // ambiguous and throw.
        typeof(MainMenuQualityController).GetMethod(operation)!.Invoke(Menu, null);
        _host.Step();
        Assert.False(Panel(from).ActiveSelf);
        Assert.True(Panel(to).ActiveSelf);
        if (placement == null)
            Assert.Empty(_video.Asked);
        else
            Assert.Equal(placement, _video.Asked.First());

        // Escape goes back; only leaving the settings shows an interstitial.
        pacing.AddPlay(AdPacing.DefaultInterval);
        // Held for one frame and released for the next, so the menu sees a single press.
        _host.Input.SetButton(InputNames.Cancel, true);
        _host.Step();
        _host.Input.SetButton(InputNames.Cancel, false);
        _host.Step();
        Assert.True(Panel(from).ActiveSelf);
        Assert.False(Panel(to).ActiveSelf);
        bool interstitial = W.FindAll<LocalAdPanel>().Any(p => p.FullScreen);
        Assert.Equal(to == "Settings", interstitial);
    }

    /// <summary>
    /// Level numbers count from zero, so the card at index 4 must start level 4. The card count has
    /// to match the campaign's, which makes this fail when a level is added without a card.
    /// </summary>
    [Fact]
    public void LevelSelection_OpensEveryCard_AndACardStartsItsLevel()
    {
        Menu.EnableLevelSelection();
        Assert.Equal(Rotline.Game.Level.Campaign.Of(W).Count, Menu.levelCards.Length);
        for (int i = 0; i < Menu.levelCards.Length; i++)
        {
            Assert.True(Menu.levelCards[i]!.GetComponent<Button>()!.interactable);
            Assert.True(Menu.tickImages[i]!.ActiveSelf);
        }
        Menu.levelCards[4]!.GetComponent<Button>()!.Press();
        Assert.True(_host.RunUntil(() => W.Scenes.ActiveSceneName == SceneNames.GamePlay, 600));
        Assert.Equal(4, P.GetCurrentLevel());
    }

    [Fact]
    public void LevelCards_OfDifferentLengths_OpenTheShorter_AndAMissingAdManagerIsSkipped()
    {
        // Keeps ticks 0 to 4, so card 4 is the last with a partner and card 5 must stay closed.
        // The mismatch is also expected in the log as a warning.
        Menu.tickImages = Menu.tickImages[..5];
        Menu.EnableLevelSelection();
        Assert.True(Menu.levelCards[4]!.GetComponent<Button>()!.interactable);
        Assert.False(Menu.levelCards[5]!.GetComponent<Button>()!.interactable);
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"{Menu.levelCards.Length} level cards but 5 tick images"));

        // A menu with none of its references set, in a world whose ad manager is destroyed. There
        // is no assertion after the calls: the test passes when neither throws.
        var lone = (MainMenuQualityController)W.CreateObject("Lone Menu").AddComponent(new MainMenuQualityController());
        W.Destroy(W.FindFirst<AdsManager>()!.Owner);
        _host.Step();
        _host.Step();
        lone.EnableSettingsFromMainMenu();
        lone.EnableLevelSelection();
    }

    /// <summary>
    /// Gun 20 lies past the table's last number, 14, and covers the fallback: the gun screen shows
    /// zeros and a full bar.
    /// </summary>
    [Theory]
    [InlineData(0, "35", "5", 0.833f)]
    [InlineData(7, "56", "9", 0.743f)]
    [InlineData(11, "40", "90", 0.882f)]
    [InlineData(20, "0", "0", 1f)]
    public void GunScreen_ShowsTheTablesStatistics_AndTheMenuStatisticsAgree(int gun, string damage, string range, float bar)
    {
        Menu.EnableGunSelection();
        var screen = W.FindFirst<GunSelectionController>()!;
        screen.SetGun(gun);
        Assert.Equal(damage, screen.damageText!.text);
        Assert.Equal(range, screen.rangeText!.text);
        Assert.Equal(bar, screen.rdsText!.value, 3);
        Assert.Equal("0", screen.headShotText!.text);
        // The condition is true for guns up to 14, so exactly one picture shows for a gun in the
        // table and none for gun 20.
        Assert.Equal(Math.Min(gun, 14) == gun ? 1 : 0, screen.gunImages.Count(g => g!.ActiveSelf));

        // The texts start as "x" to reveal whether SetGunStats wrote to them. For a number outside
        // the table it leaves them alone, where the gun screen writes "0".
        var m = new MainMenuQualityController { damage = new Text { text = "x" }, range = new Text { text = "x" } };
        W.CreateObject("Stats").AddComponent(m);
        m.SetGunStats(gun);
        Assert.Equal(gun <= 14 ? damage : "x", m.damage.text);
        Assert.Equal(gun <= 14 ? range : "x", m.range.text);
    }

    [Fact]
    public void GunScreen_PreviewsALockedGun_UnlocksForItsPrice_AndRefusesWhenTheCoinsAreShort()
    {
        Menu.EnableGunSelection();
        var screen = W.FindFirst<GunSelectionController>()!;
        Assert.True(screen.equipedButton!.ActiveSelf);
        Assert.Equal(1, W.Prefs.GetInt("IsGunUnlocked0", 0));

        // The arrows page round the fifteen guns.
        screen.PreviousGun();
        Assert.Equal(14, screen.Shown);
        screen.NextGun();
        screen.NextGun();
        Assert.Equal(1, screen.Shown);

        screen.SetGun(7);
        Assert.True(screen.unlockButton!.ActiveSelf);
        Assert.False(screen.equipedButton.ActiveSelf);
        Assert.Equal("0", screen.goldBarsToUnlock!.text);
        // Looking at gun 7 must not equip it; the stored selection is still gun 0.
        Assert.Equal(0, P.GetGunSelected());

        // The gun's price is 0, so a balance of zero would be enough. Only a negative one can make
        // the coins short.
        P.SetCoinsCount(-5);
        screen.BuyGun();
        Assert.True(screen.notEnoughCoinsWaningPanel!.ActiveSelf);
        Assert.False(P.IsGunUnlocked(7));

        // A free gun, with not a coin left: it is the player's.
        P.SetCoinsCount(0);
        screen.BuyGun();
        Assert.True(P.IsGunUnlocked(7));
        Assert.Equal(0, P.GetCoinsCount());

        // Buying a gun that is already owned leaves it selected and the 1000 coins untouched, and
        // the equipped mark takes the unlock button's place.
        P.SetCoinsCount(1000);
        screen.BuyGun();
        Assert.True(P.IsGunUnlocked(7));
        Assert.Equal(7, P.GetGunSelected());
        Assert.Equal(1000, P.GetCoinsCount());
        Assert.True(screen.equipedButton.ActiveSelf);
        Assert.False(screen.unlockButton.ActiveSelf);
    }

    // Two magazines were bought in the store; they come on top of the three spare ones, or stay for a gun that can be given.
    [Theory]
    [InlineData(13, true, "AK47 II", 46f, 2, 30, 150, 0, 0.101f, 100f)]
    [InlineData(4, true, "SHOTGUN II", 25f, 3, 7, 35, 0, 0.776f, 70f)]
    [InlineData(0, true, "GLOCK", 35f, 1, 12, 72, 0, 0.225f, 50f)]
    [InlineData(1, true, "GLOCK II", 45f, 1, 12, 78, 0, 0.225f, 60f)] // the pistol's 12 loaded stay 12 in a clip of 15
    [InlineData(11, true, "M4 III", 40f, 2, 30, 150, 0, 0.085f, 200f)] // a range past the view's reach is held to it
    [InlineData(9, false, "Pistol", 34f, 1, 12, 48, 2, -1f, -1f)]
    public void EquippedGun_IsInThePlayersHands_WhenTheLevelStarts(int gun, bool unlocked, string name, float damage, int frameworkWeapon, int clip, int ammo, int spareLeft, float interval, float range)
    {
        // The gun is selected whether or not it is unlocked. In the locked row, gun 9, the player
        // must therefore keep the plain Pistol, and the two bought magazines must stay in the
        // store.
        P.CallGunUnlock(gun, unlocked);
        P.SetGunSelected(gun);
        W.Prefs.SetInt(LiteralKeys.StoreSpareClips, 2);
        Menu.SetCurrentLevel(5);
        // The scene becoming active is not enough, as the EquippedGun component must exist too.
        // Sixty more frames then run before the weapon is read.
        Assert.True(_host.RunUntil(() => W.Scenes.ActiveSceneName == SceneNames.GamePlay && W.FindFirst<EquippedGun>() != null, 1200));
        _host.RunFrames(60);
        // Inactive objects are included, so the player is found even while switched off.
        var inHand = W.FindAll<PlayerCharacter>(includeInactive: true).Single().Weapons!.InHand!;
        Assert.Equal(frameworkWeapon, inHand.weaponNumber);
        Assert.Equal(name, inHand.displayName);
        Assert.Equal(damage, inHand.damage);
        // For gun 13 the bought magazines count like this: three spare and two bought make five,
        // and five times 30 rounds is the 150 expected as ammo.
        Assert.Equal((clip, ammo), (inHand.roundsInClip, inHand.ammo));
        // The interval may differ by less than 0.0001 while the range must match exactly. The
        // locked row's -1 values are placeholders and are never compared.
        if (unlocked)
            Assert.Equal((interval, range), (inHand.shotInterval, inHand.range), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && a.Item2 == b.Item2);
        // The fallback of -1 keeps a missing key apart from a stored 0, so the count must be
        // written back as zero and not deleted.
        Assert.Equal(spareLeft, W.Prefs.GetInt(LiteralKeys.StoreSpareClips, -1));
        // Its own finish, so the three guns of a family look apart.
        GunTable.TryGet(gun, out var stats);
        var tint = inHand.Owner.GetComponentInChildren<Rotline.Engine.Rendering.MeshRenderer>(includeInactive: true)!.Tint;
        // A locked gun leaves the weapon's own white tint in place, so the table's tint counts
        // only for an unlocked one.
        Assert.Equal(unlocked ? stats.Tint : Color.White, tint);
    }

    [Fact]
    public void VolumeAndSoundSwitch_ApplyAtOnce_AndAfterARestart()
    {
        Menu.volumeSlider!.Value = 0.4f;
        Assert.Equal(0.4f, W.GetSystem<AudioSystem>().MasterVolume, 4);
        // The preview sound plays at the new volume.
        _host.Step();
        // Single also proves that the preview is the only voice playing, so the gain measured is
        // the preview's.
        Assert.Equal(0.4f, Assert.Single(W.GetSystem<AudioSystem>().Voices).Gain, 3);
        // Created before the switch is flipped, to show that muting reaches sources that already
        // exist.
        var source = W.CreateObject("Radio").AddComponent<AudioSource>();
        Menu.soundToggle!.IsOn = false;
        Assert.True(source.Mute);
        Assert.True(W.GetSystem<AudioSystem>().Muted);

        Restart();
        Assert.Equal(0.4f, W.GetSystem<AudioSystem>().MasterVolume, 4);
        Assert.True(W.GetSystem<AudioSystem>().Muted);
        Assert.False(Menu.soundToggle!.IsOn);
        Assert.Equal(0.4f, Menu.volumeSlider!.value, 4);

        // Switching on again after the restart shows that the restored mute can still be lifted.
        Menu.soundToggle.IsOn = true;
        Assert.False(W.GetSystem<AudioSystem>().Muted);
    }

    [Fact]
    public void QualityAndWindow_ChosenInTheSettings_AreAppliedAndKeptInTheSettingsFile()
    {
        Assert.Equal(DisplaySettings.StartQuality, W.Application.QualityLevel);
        Menu.qualityDropdown!.Value = 1;
        // The entry is found by its text, so the test depends on the dropdown offering exactly
        // "1600 x 900" and not on its position.
        Menu.resolutionDropdown!.Value = Menu.resolutionDropdown.options.IndexOf("1600 x 900");
        Menu.fullScreenToggle!.IsOn = true;
        Assert.Equal(1, W.Application.QualityLevel);
        Assert.Equal((1600, 900, true), (_host.Platform.ScreenWidth, _host.Platform.ScreenHeight, _host.Platform.FullScreen));

        Restart();
        Assert.Equal(1, W.Application.QualityLevel);
        Assert.Equal((1600, 900, true), (_host.Platform.ScreenWidth, _host.Platform.ScreenHeight, _host.Platform.FullScreen));
        // With a quality chosen by the player, the next start must not set up the automatic pick,
        // which could override it.
        Assert.Null(W.FindSystem<QualityAutoPick>());
    }

    // Before, the size was kept twice, in the progress store and in the settings file, and only one was read.
    [Fact]
    public void WindowSize_IsStoredOnce_AndAResizedWindowIsTheOneTheNextStartOpens()
    {
        Menu.resolutionDropdown!.Value = Menu.resolutionDropdown.options.IndexOf("1600 x 900");
        Assert.Equal((1600, 900), (W.Prefs.GetInt(LiteralKeys.ScreenResX, 0), W.Prefs.GetInt(LiteralKeys.ScreenResY, 0)));
        // ReadAllText throws when the file is missing, so this also requires the settings to have
        // been written by now.
        Assert.DoesNotContain("screen.width", File.ReadAllText(Path.Combine(_folder, "settings.json")));

        // A resize followed directly by a restart is lost, and 1600 x 900 opens again. The second
        // resize is followed by loading the menu scene and one frame, and that is what gets 1000 x
        // 700 stored.
        _host.Platform.SetResolution(1000, 700, false); // the player drags the window's edge
        Restart();
        Assert.Equal((1600, 900), (_host.Platform.ScreenWidth, _host.Platform.ScreenHeight));
        _host.Platform.SetResolution(1000, 700, false);
        W.Scenes.LoadNow(SceneNames.MainMenu);
        _host.Step();
        Restart();
        Assert.Equal((1000, 700), (_host.Platform.ScreenWidth, _host.Platform.ScreenHeight));
    }

    /// <summary>
    /// The slider works in percent and the renderer in factors: 150 on the slider is a brightness
    /// of 1.5, and 80 is 0.8.
    /// </summary>
    [Fact]
    public void Brightness_ChosenInTheSettings_AppliesAtOnce_IsKeptForEveryScene_AndAnEditedFileIsBroughtIntoRange()
    {
        var look = W.GetSystem<Rotline.Engine.Rendering.RenderSettings>();
        Assert.Equal(1f, look.Brightness);
        Assert.Equal(GameOptions.Brightness.Default, Menu.brightnessSlider!.value);

        Menu.brightnessSlider.Value = 150;
        Assert.Equal(1.5f, look.Brightness, 3);

        Restart();
        // Fetched again instead of using the earlier variable, which still points at the settings
        // of the disposed world.
        Assert.Equal(1.5f, W.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness, 3);
        Menu.EnableSettingsFromMainMenu();
        Assert.Equal(150f, Menu.brightnessSlider!.value);
        // Into a level: the same picture.
        W.Scenes.LoadNow(Rotline.Game.SceneNames.GamePlay);
        _host.Step();
        Assert.Equal(1.5f, W.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness, 3);
        // The level's own settings panel shows it and changes it the same way.
        var panel = W.FindByName("HUD Canvas")!.Find("Settings")!;
        // The level's settings panel is switched on before its slider is read, since the check is
        // on what the panel shows once opened.
        panel.SetActive(true);
        var inLevel = panel.Find("Panel/Brightness/Slider")!.GetComponent<Slider>()!;
        Assert.Equal(150f, inLevel.value);
        inLevel.Value = 80;
        Assert.Equal(0.8f, W.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness, 3);
        Restart();
        Assert.Equal(0.8f, W.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness, 3);

        // A hand-edited file cannot black the game out or wash it white.
        foreach (var (stored, applied) in new[] { (900, 2f), (0, 0.5f), (-40, 0.5f) })
        {
            // The file is edited between two runs, as by hand. Set stores the raw number, so the
            // limits are applied on reading: 900 is held to a factor of 2, and both 0 and -40 are
            // raised to 0.5.
            _host.Dispose();
            var file = GameSettings.Load(Path.Combine(_folder, "settings.json"));
            file.Set(GameOptions.Brightness.Key, stored);
            file.Save();
            _host = Boot();
            Assert.Equal(applied, W.GetSystem<Rotline.Engine.Rendering.RenderSettings>().Brightness, 3);
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. The expected number beside it
    /// depends on the choice: 1 for muted, the level for a quality, 1 for ads enabled.
    /// </summary>
    public enum Choice { SoundOffThenOn, SoundOff, HighestQuality, LowestQuality, QualityDuringTheFirstRunMeasurement, AdsOff }

    // What the player chose, and what the next start finds: applied, and shown by the control.
    [Theory]
    [InlineData(Choice.SoundOffThenOn, 0)]
    [InlineData(Choice.SoundOff, 1)]
    [InlineData(Choice.HighestQuality, ApplicationServices.MaxQualityLevel)]
    [InlineData(Choice.LowestQuality, 0)]
    [InlineData(Choice.QualityDuringTheFirstRunMeasurement, 2)]
    [InlineData(Choice.AdsOff, 0)]
    public void Setting_ChosenInTheMenu_IsWhatTheNextStartFinds(Choice choice, int expected)
    {
        // The constructor's run forced the ads on. It is replaced by one that leaves the switch to
        // the settings file, as the second run below does too.
        _host.Dispose();
        _host = Boot(ads: null);
        switch (choice)
        {
            case Choice.SoundOffThenOn:
                // Ends where it began, so the later write has to replace the stored "off".
                Menu.soundToggle!.IsOn = false;
                Menu.soundToggle.IsOn = true;
                break;
            case Choice.SoundOff:
                Menu.soundToggle!.IsOn = false;
                break;
            case Choice.HighestQuality:
                Menu.qualityDropdown!.Value = ApplicationServices.MaxQualityLevel;
                Assert.Equal(ApplicationServices.MaxQualityLevel, W.Application.QualityLevel);
                break;
            case Choice.LowestQuality:
                Menu.qualityDropdown!.Value = 0;
                break;
            case Choice.QualityDuringTheFirstRunMeasurement:
                // Slow frames while the first run measures: the player's own choice is kept all the same.
                _host.RunRealTime(QualityAutoPick.SettleSeconds, 0.04f);
                Menu.qualityDropdown!.Value = 2;
                _host.RunRealTime(QualityAutoPick.MeasureSeconds + 1, 0.04f);
                Assert.Equal(2, W.Application.QualityLevel);
                break;
            case Choice.AdsOff:
                // The ads switch used here sits in the level's own settings panel, so the gameplay
                // scene has to be loaded first.
                W.Scenes.LoadNow(SceneNames.GamePlay);
                _host.Step();
                var panel = W.FindByName("HUD Canvas")!.Find("Settings")!;
                panel.SetActive(true);
                panel.Find("Panel/Ads/Toggle")!.GetComponent<Toggle>()!.IsOn = false;
                break;
        }

        // The steps of Restart written out, because Restart would boot with the ads turned on and
        // hide what was stored.
        _host.World.Prefs.Save();
        _host.Dispose();
        _host = Boot(ads: null);
        // Slow frames for longer than settling and measuring take together: an automatic pick that
        // still ran would lower the highest quality and fail that row.
        _host.RunRealTime(QualityAutoPick.SettleSeconds + QualityAutoPick.MeasureSeconds + 1, 0.04f);

        switch (choice)
        {
            case Choice.SoundOffThenOn or Choice.SoundOff:
                Assert.Equal(expected == 1, W.GetSystem<AudioSystem>().Muted);
                Assert.Equal(expected == 0, Menu.soundToggle!.isOn);
                break;
            case Choice.AdsOff:
                Assert.Equal(expected == 1, AdServices.Enabled(W));
                break;
            // Covers the three quality choices: the level must be applied, and the dropdown must
            // show it.
            default:
                Assert.Equal(expected, W.Application.QualityLevel);
                Assert.Equal(expected, Menu.qualityDropdown!.value);
                break;
        }
    }

    /// <summary>
    /// This mapping is not the one of the settings dropdown, whose value is the level itself. Here
    /// the first choice is the best, and the last two both give level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void SetQualityLevel_MapsTheChoice(int choice, int level)
    {
        var dropdown = (Dropdown)W.CreateObject("Q").AddComponent(new Dropdown { options = ["a", "b", "c", "d"], value = choice });
        Menu.SetQualityLevel(dropdown);
        Assert.Equal(level, W.Application.QualityLevel);
    }

    /// <summary>Frame time per quality level (4 down to 0), and where the pick should settle.</summary>
    [Theory]
    [InlineData(new[] { 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f }, 4)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f, 0.04f }, 3)]
    [InlineData(new[] { 0.01f, 0.01f, 0.03f, 0.04f, 0.05f }, 1)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 0)]
    public void QualityAutoPick_StepsDownAsFarAsTheFramesNeed_ThenStays(float[] frameSecondsByLevel, int expected)
    {
        // The array is indexed by the quality level, so its last entry is the frame time at level
        // 4. In the third row, levels 4, 3 and 2 take 0.05, 0.04 and 0.03 s and are left in turn,
        // and level 1 with 0.01 s is kept. The limit of 4000 frames ends the loop if no decision
        // comes, and the next check then fails.
        for (int i = 0; i < 4000 && !W.FindSystem<QualityAutoPick>()!.Decided; i++)
            _host.Step(frameSecondsByLevel[W.Application.QualityLevel]);
        Assert.True(W.FindSystem<QualityAutoPick>()!.Decided);
        Assert.Equal(expected, W.Application.QualityLevel);
        // Decided: later slow frames change nothing.
        _host.RunRealTime(10, 0.1f);
        Assert.Equal(expected, W.Application.QualityLevel);
    }

    /// <summary>
    /// The first purchase takes 220 of the 1000 bonus coins and adds five magazines. The second is
    /// tried with 100 coins, and a refusal must leave both the coins and the magazines as they
    /// were.
    /// </summary>
    [Fact]
    public void MenuStore_PaysThroughTheShop_AndCarriesTheMagazines()
    {
        Menu.EnableStoreFromMainMenu();
        var store = W.FindFirst<MenuStore>()!;
        store.Buy("020500220");
        Assert.Equal(780, P.GetCoinsCount());
        Assert.Equal(5, W.Prefs.GetInt(LiteralKeys.StoreSpareClips, 0));
        Assert.Equal("780", Menu.storeCoinsText!.text);
        Assert.Equal("CARRIED: 5", store.spareClipsText!.text);
        Assert.Equal("780", Menu.coinsText!.text); // the main panel's count, seen on the way back

        P.SetCoinsCount(100);
        store.Buy("021000400");
        Assert.Equal(100, P.GetCoinsCount());
        Assert.Equal(5, W.Prefs.GetInt(LiteralKeys.StoreSpareClips, 0));
    }

    [Fact]
    public void HitSoundSelection_WithNoSounds_ReturnsNone()
    {
        var picker = (HitSoundSelection)W.CreateObject("Hits").AddComponent(new HitSoundSelection());
        Assert.Null(picker.SelectSound());
        var clip = W.Assets.Get<AudioClip>(GameSounds.Names[0]);
        // With a single clip in the list any way of choosing must return it, so the check holds
        // even if the choice is random.
        picker.hitSound = [clip];
        Assert.Same(clip, picker.SelectSound());
    }
}

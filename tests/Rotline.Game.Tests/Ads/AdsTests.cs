/*
 * Checks the ad services inside the booted game: video requests that wait, show or time out,
 * interstitials that hold game time, banners across scene loads, and the setting that turns ads
 * off. The constructor creates a host with ads enabled, and Boot starts the gameplay scene on it
 * and returns its AdsManager. Tests then advance frames or real time and look at the panels, the
 * time scale and the log. FakeVideo stands in for the video network and counts how often it is
 * polled and shown.
 */
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Game.Ads;

namespace Rotline.Game.Tests.Ads;

public sealed class AdsTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AdsTests() : this(ads: true) { }

    /// <summary>
    /// The setting is written before the host is created, so the game boots with it. The private
    /// overload lets a test build a second instance with ads off, while the test runner uses the
    /// public constructor.
    /// </summary>
    private AdsTests(bool ads)
    {
        var settings = new GameSettings();
        settings.Set(AdServices.EnabledSetting, ads);
        _host = new HeadlessHost(new HeadlessOptions { Settings = settings });
    }

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    private AdsManager Boot(IVideoAdService? video = null)
    {
        if (video != null)
            AdServices.Of(W).Video = video;
        Assert.True(GameBoot.Start(W, Support.GameContent.Root, Rotline.Game.SceneNames.GamePlay));
        _host.Step();
        return W.FindFirst<AdsManager>()!;
    }

    /// <summary>
    /// One object plays both the service and its placement content, so GetPlacementContent can
    /// return itself and Shown counts shows for whichever placement is asked for.
    /// </summary>
    private sealed class FakeVideo : IVideoAdService, IPlacementContent
    {
        public int ReadyAfterPolls = int.MaxValue;
        public int Polls;
        public int Shown;
        public List<ShowResult> Results = new();

        public void Initialize(string gameId, bool testMode) { }
        /// <summary>
        /// The count rises before the comparison, so ReadyAfterPolls = 20 answers false for polls 1
        /// to 20 and true from poll 21. With 0 the first poll is ready.
        /// </summary>
        public bool IsReady(string placementId) => ++Polls > ReadyAfterPolls;
        public IPlacementContent? GetPlacementContent(string placementId) => this;
        public bool IsShowAd => true;

        public void Show(Action<ShowResult>? finished = null)
        {
            Shown++;
            // The callback runs before Show returns, so the caller gets its outcome within the
            // same call.
            finished?.Invoke(ShowResult.Finished);
        }
    }

    [Fact]
    public void VideoRequest_NeverReady_TimesOut_AndASecondRequestMeanwhileIsDropped()
    {
        var video = new FakeVideo();
        var manager = Boot(video);
        manager.ShowAd();
        // No frame runs between the two calls, so this request arrives while the first is still
        // waiting.
        manager.ShowrewardedAd();
        Assert.True(manager.Waiting);
        _host.RunRealTime(AdsManager.RequestTimeout + 0.5);
        Assert.False(manager.Waiting);
        int polls = video.Polls;

        // Ready long after: the expired request shows nothing and polls no more.
        video.ReadyAfterPolls = 0;
        _host.RunFrames(30);
        Assert.Equal(0, video.Shown);
        Assert.Equal(polls, video.Polls);
        Assert.Contains(_host.LogSink.Entries, e => e.Message.Contains("was not ready"));
    }

    [Fact]
    public void VideoRequest_ReadyAfterSomeFrames_ShowsOnce_AndTheRewardedOutcomeChangesNothing()
    {
        var video = new FakeVideo { ReadyAfterPolls = 20 };
        var manager = Boot(video);
        int coins = Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount();
        manager.ShowrewardedAd();
        // At one poll per frame the fake is ready on the 21st, which leaves frames over in which a
        // repeated show would raise Shown to 2.
        _host.RunFrames(40);
        Assert.Equal(1, video.Shown);
        Assert.False(manager.Waiting);
        Assert.Equal(coins, Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount());
    }

    [Fact]
    public void Interstitial_OfTheGamesOwnNetwork_HoldsTheGameUntilClosed_WhichIsOfferedAfterFiveSeconds()
    {
        Boot();
        AdMob_Kova.ShowInterstitial();
        _host.Step();
        var panel = Assert.Single(W.FindAll<LocalAdPanel>(), p => p.FullScreen);
        Assert.True(W.Time.TimeScale < 1e-6f);
        // Closing ahead of the countdown has no effect, so the panel is still there after the next
        // frame.
        panel.Close();
        _host.Step();
        Assert.False(panel.IsDestroyed); // not before the countdown
        // Game time is all but stopped while the panel is up, so the countdown is run in real
        // time.
        _host.RunRealTime(LocalAdPanel.CloseAfter + 0.1);
        Assert.True(panel.CanClose);
        panel.Close();
        _host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal(1f, W.Time.TimeScale);
        Assert.True(_host.LogSink.Contains(LogLevel.Info, "HandleInterstitialClosed event received"));
    }

    [Fact]
    public void Services_SceneLoadedAgain_StayOneForTheRun_AndReplacedAdsAreReleased()
    {
        Boot();
        // Reloading the scene three times and then changing to the menu would leave extra managers
        // and banners behind if each load added its own.
        for (int i = 0; i < 3; i++)
        {
            W.Scenes.LoadNow(SceneNames.GamePlay);
            _host.Step();
        }
        W.Scenes.LoadNow(SceneNames.MainMenu);
        _host.Step();
        Assert.Single(W.FindAll<AdsManager>());
        // The filter counts enabled components only, so a disabled copy in a scene does not fail
        // the check.
        Assert.Single(W.FindAll<AdMob_Kova>(), a => a.Enabled);
        Assert.Single(W.FindAll<LocalAdPanel>(), p => !p.FullScreen);

        // A new banner replaces the old one on screen rather than adding to it.
        AdMob_Kova.RequestBanner();
        _host.Step();
        Assert.Single(W.FindAll<LocalAdPanel>(), p => !p.FullScreen);
    }

    [Theory]
    [InlineData(BannerPosition.Bottom, AdPosition.Bottom)]
    [InlineData(BannerPosition.Top, AdPosition.Top)]
    [InlineData(BannerPosition.TopRight, AdPosition.TopRight)]
    [InlineData(BannerPosition.Center, AdPosition.Center)]
    [InlineData((BannerPosition)99, AdPosition.Top)]
    public void BannerPosition_MapsToTheNetworkByName(BannerPosition configured, AdPosition expected)
    {
        var world = W;
        world.MakeCurrent();
        var ads = world.CreateObject("Ads");
        // The object is inactive while its components are added, so the configured position is in
        // place before either of them becomes active.
        ads.SetActive(false);
        ads.AddComponent(new AdsIds_Kova { bannerPosition = configured });
        ads.AddComponent(new AdMob_Kova());
        ads.SetActive(true);
        _host.Step();
        Assert.Equal(expected, AdMob_Kova.adPosition);
    }

    [Fact]
    public void SettingsSwitch_TurnedOff_TakesEveryAdAwayAndKeepsThemAway()
    {
        var manager = Boot();
        AdMob_Kova.ShowInterstitial();
        _host.Step();
        Assert.Contains(W.FindAll<LocalAdPanel>(), p => p.FullScreen);
        // The toggle is searched for among inactive objects too, because the Settings panel is
        // only opened on the next line.
        var toggle = W.FindAll<AdsSettingToggle>(includeInactive: true).Single().GetComponent<Rotline.Engine.UI.Toggle>()!;
        W.Roots.First(r => r.Name == "HUD Canvas").Find("Settings")!.SetActive(true);
        _host.Step();
        toggle.IsOn = false;
        _host.Step();
        Assert.Empty(W.FindAll<LocalAdPanel>());
        Assert.Equal(1f, W.Time.TimeScale);
        // Ads are requested again through three entry points, and two seconds of real time give a
        // delayed one the chance to appear.
        manager.ShowAd();
        AdMob_Kova.ShowInterstitial();
        AdMob_Kova.RequestBanner();
        _host.RunRealTime(2);
        Assert.Empty(W.FindAll<LocalAdPanel>());
        Assert.False(AdServices.Enabled(W));
    }

    [Fact]
    public void AdsOff_EveryCallSiteGoesOnAsIfTheAdHadClosedAtOnce()
    {
        // This second instance has its own host with ads off; the fixture's own host is not booted
        // in this test.
        using var off = new AdsTests(ads: false);
        var manager = off.Boot();
        manager.ShowAd();
        manager.ShowrewardedAd();
        AdMob_Kova.ShowInterstitial();
        off._host.RunRealTime(2);
        Assert.Empty(off.W.FindAll<LocalAdPanel>());
        Assert.False(manager.Waiting);
        Assert.Equal(1f, off.W.Time.TimeScale);
    }
}

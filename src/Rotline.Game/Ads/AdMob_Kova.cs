using Rotline.Engine;

namespace Rotline.Game.Ads;

/// <summary>The banner and interstitial wrapper: at start a banner and an interstitial; <see cref="ShowInterstitial"/> shows one and loads the next.</summary>
/// <remarks>
/// Its operations and state are the class's, serving the world on the calling thread (<see cref="World.Current"/>),
/// each world with its own. One component serves the run: it persists, and a copy from a scene loaded again
/// removes itself. A replaced banner or interstitial is released, so old ads never pile up.
/// </remarks>
public class AdMob_Kova : Component
{
    /// <summary>Settings key of the test device sent with every request.</summary>
    public const string TestDeviceSetting = "ads.testDevice";

    private sealed class State : WorldSystem
    {
        public IBannerView? bannerView;
        public IInterstitialAd? interstitial;
        public string bannerID = "";
        public string interstitialID = "";
        public string appId = "";
        public BannerSize bannerSize = BannerSize.Banner;
        public BannerPosition bannerPosition = BannerPosition.Bottom;
        public AdSize adSize = AdSize.Banner;
        public AdPosition adPosition = AdPosition.Top;
    }

    private static State S => World.Current.GetSystem<State>();

    public static IBannerView? bannerView => S.bannerView;
    public static IInterstitialAd? interstitial => S.interstitial;

    public static string bannerID { get => S.bannerID; set => S.bannerID = value ?? ""; }
    public static string interstitialID { get => S.interstitialID; set => S.interstitialID = value ?? ""; }
    public static string appId { get => S.appId; set => S.appId = value ?? ""; }
    public static BannerSize bannerSize { get => S.bannerSize; set => S.bannerSize = value; }
    public static BannerPosition bannerPosition { get => S.bannerPosition; set => S.bannerPosition = value; }
    public static AdSize adSize => S.adSize;
    public static AdPosition adPosition => S.adPosition;

    protected override void OnCreate()
    {
        foreach (var other in World.FindAll<AdMob_Kova>(includeInactive: true))
        {
            if (other != this && !other.IsDestroyed)
            {
                Enabled = false;
                return;
            }
        }
    }

    protected override void OnStart()
    {
        if (!Enabled)
            return;
        var s = S;
        if (!string.IsNullOrEmpty(s.appId))
            AdServices.Of(World).Banners.Initialize(s.appId);
        World.Persist(Owner);
        // By name: the network numbers top before bottom, the configuration bottom before top.
        if (Enum.IsDefined(s.bannerPosition))
            s.adPosition = Enum.Parse<AdPosition>(s.bannerPosition.ToString());
        if (Enum.IsDefined(s.bannerSize))
            s.adSize = Enum.Parse<AdSize>(s.bannerSize.ToString());
        RequestBanner();
        RequestInterstitial();
    }

    public static void RequestBanner()
    {
        var s = S;
        s.bannerView?.Dispose();
        var banner = AdServices.Of(World.Current).Banners.CreateBanner(s.bannerID, s.adSize, s.adPosition);
        s.bannerView = banner;
        Subscribe(banner, HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed, HandleAdLeftApplication);
        banner.LoadAd(createAdRequest());
    }

    public static void RequestInterstitial()
    {
        var s = S;
        s.interstitial?.Dispose();
        var ad = AdServices.Of(World.Current).Banners.CreateInterstitial(s.interstitialID);
        s.interstitial = ad;
        Subscribe(ad, HandleInterstitialLoaded, HandleInterstitialFailedToLoad, HandleInterstitialOpened, HandleInterstitialClosed, HandleInterstitialLeftApplication);
        ad.LoadAd(createAdRequest());
    }

    private static void Subscribe(IAdEvents ad, Action loaded, Action<string> failed, Action opened, Action closed, Action left)
    {
        ad.Loaded += loaded;
        ad.FailedToLoad += failed;
        ad.Opening += opened;
        ad.Closed += closed;
        ad.LeftApplication += left;
    }

    public static AdRequest createAdRequest() =>
        new AdRequest.Builder().AddTestDevice(World.Current.Application.Settings.GetString(TestDeviceSetting, "000000000000000")).Build();

    public static bool IsInterstitialReady()
    {
        if (S.interstitial?.IsLoaded() == true)
            return true;
        RequestInterstitial();
        return false;
    }

    /// <summary>Shows the current interstitial and loads the next; before the wrapper has started, or with ads off, nothing happens.</summary>
    public static void ShowInterstitial()
    {
        var world = World.Current;
        if (!AdServices.Enabled(world))
            return;
        var s = S;
        if (s.interstitial == null)
            return;
        var shown = s.interstitial;
        // The one on screen stays until closed; the next request must not release it.
        s.interstitial = null;
        shown.Show();
        RequestInterstitial();
    }

    public static void HideBanner() => S.bannerView?.Hide();

    public static void DestroyBanner()
    {
        S.bannerView?.Destroy();
        S.bannerView = null;
    }

    private static void Info(string line) => World.Current.Log.Info(line);

    public static void HandleAdLoaded() => Info("HandleAdLoaded event received.");
    public static void HandleAdFailedToLoad(string message) => Info("HandleFailedToReceiveAd event received with message: " + message);
    public static void HandleAdOpened() => Info("HandleAdOpened event received");
    public static void HandleAdClosed() => Info("HandleAdClosed event received");
    public static void HandleAdLeftApplication() => Info("HandleAdLeftApplication event received");
    public static void HandleInterstitialLoaded() => Info("HandleInterstitialLoaded event received.");
    public static void HandleInterstitialFailedToLoad(string message) => Info("HandleInterstitialFailedToLoad event received with message: " + message);
    public static void HandleInterstitialOpened() => Info("HandleInterstitialOpened event received");

    public static void HandleInterstitialClosed()
    {
        RequestInterstitial();
        Info("HandleInterstitialClosed event received");
    }

    public static void HandleInterstitialLeftApplication() => Info("HandleInterstitialLeftApplication event received");
}

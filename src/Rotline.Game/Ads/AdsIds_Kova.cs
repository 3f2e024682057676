using Rotline.Engine;

namespace Rotline.Game.Ads;

/// <summary>The ad configuration: priorities and the promotion flag from the remote settings, and the banner and interstitial settings handed to <see cref="AdMob_Kova"/>.</summary>
/// <remarks>
/// Runs at creation, before any start step of its scene, so the wrapper starts with these settings. The
/// identifiers are settings ("ads.appId", "ads.bannerUnit", "ads.interstitialUnit"); the fields are their
/// fall-backs. The published values are the class's, per world, like the wrapper's.
/// </remarks>
public class AdsIds_Kova : Component
{
    private sealed class Published : WorldSystem
    {
        public bool CB_Promotion;
        public int AdPriority0;
        public int AdPriority1 = 1;
        public int AdPriority2 = 2;
        public int AdPriority3 = 3;
        public int AdPriority4 = 4;
    }

    private static Published P => World.Current.GetSystem<Published>();

    public static bool CB_Promotion => P.CB_Promotion;
    public static int AdPriority0 => P.AdPriority0;
    public static int AdPriority1 => P.AdPriority1;
    public static int AdPriority2 => P.AdPriority2;
    public static int AdPriority3 => P.AdPriority3;
    public static int AdPriority4 => P.AdPriority4;

    public BannerPosition bannerPosition = BannerPosition.Bottom;
    public BannerSize bannerSize = BannerSize.Banner;
    public string? adAppId;
    public string? adMobBanner;
    public string? adMobInterstitial;

    protected override void OnCreate()
    {
        var app = World.Application;
        var p = World.GetSystem<Published>();
        if (app.NetworkReachable)
        {
            p.AdPriority0 = app.GetRemoteInt("AdPriority0", 0);
            p.AdPriority1 = app.GetRemoteInt("AdPriority1", 1);
            p.AdPriority2 = app.GetRemoteInt("AdPriority2", 2);
            p.AdPriority3 = app.GetRemoteInt("AdPriority3", 3);
            p.AdPriority4 = app.GetRemoteInt("AdPriority4", 4);
            p.CB_Promotion = app.GetRemoteBool("CB_promotion", false);
        }
        else
        {
            (p.AdPriority0, p.AdPriority1, p.AdPriority2, p.AdPriority3, p.AdPriority4, p.CB_Promotion) = (0, 1, 2, 3, 4, false);
        }
        var settings = app.Settings;
        AdMob_Kova.bannerPosition = bannerPosition;
        AdMob_Kova.bannerSize = bannerSize;
        AdMob_Kova.bannerID = settings.GetString("ads.bannerUnit", adMobBanner ?? "");
        AdMob_Kova.interstitialID = settings.GetString("ads.interstitialUnit", adMobInterstitial ?? "");
        AdMob_Kova.appId = settings.GetString("ads.appId", adAppId ?? "");
    }
}

using Rotline.Engine;

namespace Rotline.Game.Ads;

/// <summary>How a shown video ended, as the video service reports it.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Where the banner sits, as the ad configuration stores it (as integers in scene data).</summary>
public enum BannerPosition { Bottom = 0, Top = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>The banner's size, as the ad configuration stores it.</summary>
public enum BannerSize { Banner = 0, SmartBanner = 1, MediumRectangle = 2, IABBanner = 3, Leaderboard = 4 }

/// <summary>The banner network's own positions; they number top before bottom, so they map by name, not number.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>The banner network's own sizes, in its pixels.</summary>
public enum AdSize { Banner, SmartBanner, MediumRectangle, IABBanner, Leaderboard }

/// <summary>Something a video placement can hold; only show-ad content can be shown.</summary>
public interface IPlacementContent
{
    bool IsShowAd { get; }

    void Show(Action<ShowResult>? finished = null);
}

/// <summary>A service of full-screen video ads with named placements ("video", "rewardedVideo").</summary>
public interface IVideoAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    IPlacementContent? GetPlacementContent(string placementId);
}

/// <summary>The events a banner or an interstitial raises while it loads, shows and closes.</summary>
public interface IAdEvents
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeftApplication;
}

/// <summary>A request for an ad; test devices get test ads.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; init; } = [];

    public sealed class Builder
    {
        private readonly List<string> _devices = new();

        public Builder AddTestDevice(string id)
        {
            _devices.Add(id);
            return this;
        }

        public AdRequest Build() => new() { TestDevices = _devices.ToArray() };
    }
}

public interface IBannerView : IAdEvents, IDisposable
{
    void LoadAd(AdRequest request);
    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAdEvents, IDisposable
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>A network of banner and interstitial ads.</summary>
public interface IBannerAdNetwork
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>The ad services a world uses; the game's own stand-ins unless a test or a real service puts others in.</summary>
/// <remarks>Turning ads off ("ads.enabled": false in the settings file) makes every call site go on as if the ad had closed at once.</remarks>
public sealed class AdServices : WorldSystem
{
    public const string EnabledSetting = "ads.enabled";

    private IVideoAdService? _video;
    private IBannerAdNetwork? _banners;

    public static AdServices Of(World world) => world.GetSystem<AdServices>();

    public IVideoAdService Video
    {
        get => _video ??= new LocalVideoAdService(World);
        set => _video = value;
    }

    public IBannerAdNetwork Banners
    {
        get => _banners ??= new LocalBannerAdNetwork(World);
        set => _banners = value;
    }

    public static bool Enabled(World world) => Menu.GameOptions.AdsEnabled.Read(world);

    /// <summary>Turns every ad on or off and keeps the choice in the settings file.</summary>
    public static void SetEnabled(World world, bool enabled)
    {
        Menu.GameOptions.AdsEnabled.Write(world, enabled);
        if (!enabled)
            LocalAdPanel.CloseAll(world);
    }
}

/// <summary>The settings panel's switch for advertisements: shows the setting when opened and keeps each change in the settings file.</summary>
public sealed class AdsSettingToggle : Component
{
    private Rotline.Engine.UI.Toggle? _toggle;

    protected override void OnCreate()
    {
        _toggle = GetComponent<Rotline.Engine.UI.Toggle>();
        _toggle?.onValueChanged.AddListener(value => AdServices.SetEnabled(World, value is true));
    }

    protected override void OnEnable() => _toggle?.SetOnSilently(AdServices.Enabled(World));
}

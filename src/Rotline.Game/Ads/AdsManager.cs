using Rotline.Engine;

namespace Rotline.Game.Ads;

/// <summary>Shows full-screen video ads: a caller asks, the manager waits until the placement is ready, then shows it.</summary>
/// <remarks>
/// One manager serves the whole run: it persists across scene loads, and a second one (a scene that holds
/// it loaded again) removes itself at creation. A request waits at most <see cref="RequestTimeout"/> seconds
/// of real time and only one waits at a time, so an ad asked for long ago never pops up at an unrelated
/// moment. With ads turned off a request does nothing, as if the ad had closed at once. No ad grants anything.
/// </remarks>
public class AdsManager : Component
{
    public const float RequestTimeout = 4f;

    /// <summary>Settings key of the video service's game identifier.</summary>
    public const string GameIdSetting = "ads.gameId";

    public string gameid = "1234567";
    public string placementId_video = "video";
    public string placementI_revardedVideo = "rewardedVideo";
    public bool testmode;

    private Routine? _waiting;

    /// <summary>Whether a request is waiting for its placement.</summary>
    public bool Waiting => _waiting is { IsRunning: true };

    /// <summary>The manager of this run, or null (with a warning) when no scene provided one.</summary>
    public static AdsManager? Find(World world)
    {
        var found = world.FindFirst<AdsManager>();
        if (found == null)
            world.Log.Warning("No AdsManager in the loaded scenes; the advertisement is skipped.");
        return found;
    }

    protected override void OnCreate()
    {
        foreach (var other in World.FindAll<AdsManager>(includeInactive: true))
        {
            if (other != this && !other.IsDestroyed)
            {
                // The run's manager stays; this copy came with a scene loaded again.
                World.Destroy(Owner);
                return;
            }
        }
        World.Persist(Owner);
    }

    protected override void OnStart()
    {
        // The identifier is a setting, never built into the code.
        gameid = World.Application.Settings.GetString(GameIdSetting, gameid);
        AdServices.Of(World).Video.Initialize(gameid, testmode);
    }

    public void ShowAd() => Request(false);

    public void ShowrewardedAd() => Request(true);

    private void Request(bool revard)
    {
        if (!AdServices.Enabled(World))
            return;
        if (Waiting)
        {
            World.Log.Info("An advertisement is already on its way; this request is dropped.");
            return;
        }
        _waiting = StartRoutine(WaitForAd(revard));
    }

    /// <summary>Timed routine: waits, frame by frame and at most <see cref="RequestTimeout"/> s, for the placement, then shows it.</summary>
    public IEnumerator<Wait> WaitForAd(bool revard)
    {
        var service = AdServices.Of(World).Video;
        string placement = revard ? placementI_revardedVideo : placementId_video;
        float giveUpAt = World.Time.UnscaledTime + RequestTimeout;
        while (!service.IsReady(placement))
        {
            if (World.Time.UnscaledTime >= giveUpAt)
            {
                World.Log.Info($"The advertisement '{placement}' was not ready within {RequestTimeout:0} s; it is not shown.");
                yield break;
            }
            yield return Wait.Frame;
        }
        var content = service.GetPlacementContent(placement);
        if (content is not { IsShowAd: true })
            yield break;
        if (revard)
            content.Show(AdFinished);
        else
            content.Show();
    }

    /// <summary>The rewarded placement's finish: the outcome changes nothing.</summary>
    public void AdFinished(ShowResult result) { }
}

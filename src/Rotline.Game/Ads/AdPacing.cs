using Rotline.Engine;

namespace Rotline.Game.Ads;

/// <summary>The moments of the game that may show a full-screen advertisement.</summary>
public enum AdMoment
{
    Pause,
    Resume,
    Death,
    Restart,
    BackToMenu,
    MenuPanel,
}

/// <summary>Caps full-screen advertisements as ad networks cap them: at most one per few minutes of play, whatever asks.</summary>
/// <remarks>
/// One per world, so one per session. Play is counted by the gameplay scene's player flow, in real seconds
/// while the game is not held (a pause, a panel); the menu adds none. A resume never shows one, nor does the
/// first pause of a session; every other moment, deaths included, shares the one cap. A moment that is
/// allowed starts the count again, whether the service then has an ad ready or not.
/// </remarks>
public sealed class AdPacing : WorldSystem
{
    /// <summary>Settings key: seconds of play between two full-screen advertisements.</summary>
    public const string IntervalSetting = "ads.minPlaySeconds";

    public const float DefaultInterval = 180f;

    private bool _pausedBefore;

    /// <summary>Seconds of play since the last full-screen advertisement (or since the session began).</summary>
    public float PlaySinceLast { get; private set; }

    public float Interval
    {
        get
        {
            float s = World.Application.Settings.GetFloat(IntervalSetting, DefaultInterval);
            return float.IsFinite(s) && s >= 0f ? s : DefaultInterval;
        }
    }

    public static AdPacing Of(World world) => world.GetSystem<AdPacing>();

    /// <summary>Counts real seconds of play towards the next advertisement.</summary>
    public void AddPlay(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
            PlaySinceLast += seconds;
    }

    /// <summary>Whether <paramref name="moment"/> may show a full-screen advertisement now (never with ads off); a yes starts the count again.</summary>
    public bool TryTake(AdMoment moment)
    {
        bool firstPause = moment == AdMoment.Pause && !_pausedBefore;
        if (moment == AdMoment.Pause)
            _pausedBefore = true;
        if (!AdServices.Enabled(World) || moment == AdMoment.Resume || firstPause || PlaySinceLast < Interval)
            return false;
        PlaySinceLast = 0f;
        return true;
    }
}

using Rotline.Engine;
using Rotline.Game.Progress;

namespace Rotline.Game.Hud;

/// <summary>When the rating panel may be offered: after a won level from level 5 on, once a session, rarely after LATER, never after RATE.</summary>
/// <remarks>
/// Offered at a win, never at a level start or reload, so it never greets a player about to be attacked.
/// LATER is remembered with the progress: the panel waits for <see cref="WinsAfterLater"/> more won levels,
/// and after <see cref="MaxLaters"/> LATERs it is never offered again.
/// </remarks>
public sealed class RatingRequest : WorldSystem
{
    /// <summary>The first level whose win may bring the panel.</summary>
    public const int FirstLevel = 5;

    public const int WinsAfterLater = 6;
    public const int MaxLaters = 2;

    private bool _offeredThisSession;

    public static RatingRequest Of(World world) => world.GetSystem<RatingRequest>();

    /// <summary>Counts a won level and tells whether the panel may be offered for it; a yes uses up the session's offer.</summary>
    public bool OnLevelWon(int wonLevel)
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(LiteralKeys.RateUs, 0) != 0)
            return false;
        int laters = prefs.GetInt(LiteralKeys.RateLaterCount, 0);
        if (laters > 0)
            prefs.SetInt(LiteralKeys.RateWinsSinceLater, prefs.GetInt(LiteralKeys.RateWinsSinceLater, 0) + 1);
        if (_offeredThisSession || wonLevel < FirstLevel || laters >= MaxLaters)
            return false;
        if (laters > 0 && prefs.GetInt(LiteralKeys.RateWinsSinceLater, 0) < WinsAfterLater)
            return false;
        _offeredThisSession = true;
        return true;
    }

    /// <summary>LATER: the panel waits for several more won levels, and stops after the last allowed LATER.</summary>
    public void Later()
    {
        var prefs = World.Prefs;
        prefs.SetInt(LiteralKeys.RateLaterCount, prefs.GetInt(LiteralKeys.RateLaterCount, 0) + 1);
        prefs.SetInt(LiteralKeys.RateWinsSinceLater, 0);
    }
}

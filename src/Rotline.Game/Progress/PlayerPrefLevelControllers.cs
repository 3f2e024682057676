/*
 * Keeps the player's levels, coins, kills, gun unlocks and experience as separate entries in the
 * current world's preference store. The plain getters supply a default for a key never written, so
 * a new player needs no set-up step. The compound operations read through those getters and write
 * back through the setters, one key at a time. Gained experience takes the longest path: the new
 * total is stored, compared with a threshold, and on reaching it the multiplier, the level and the
 * baseline for the next threshold are all rewritten.
 */
using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.Prefs;

namespace Rotline.Game.Progress;

/// <summary>Typed operations over the stored progress. No cache: every get reads the store, every set writes it.</summary>
public static class PlayerPrefLevelControllers
{
    /// <summary>
    /// Looked up on each access, so the calls follow whichever world is current instead of holding
    /// on to an earlier one's store.
    /// </summary>
    private static PreferenceStore Store => World.Current.Prefs;

    // ----- levels -----

    public static int GetCurrentLevel() => Store.GetInt(Constants.CurrentLevel, 0);
    public static void SetCurrentLevel(int level) => Store.SetInt(Constants.CurrentLevel, level);
    public static int GetLastLevel() => Store.GetInt(Constants.LastLevel, -1);
    public static void SetLastLevel(int level) => Store.SetInt(Constants.LastLevel, level);
    public static int GetMaximumLevelCompleted() => Store.GetInt(Constants.MaximumLevelsCompleted, 1);
    public static void SetMaximumLevelCompleted(int level) => Store.SetInt(Constants.MaximumLevelsCompleted, level);

    /// <summary>Each of the three level keys grows by exactly one, whatever their relation.</summary>
    public static void IncreaseLevel()
    {
        // On an empty store the three read 0, -1 and 1, and become 1, 0 and 2.
        int current = GetCurrentLevel();
        int last = GetLastLevel();
        int maximum = GetMaximumLevelCompleted();
        SetCurrentLevel(current + 1);
        SetLastLevel(last + 1);
        SetMaximumLevelCompleted(maximum + 1);
    }

    // ----- coins -----

    public static int GetCoinsCount() => Store.GetInt(Constants.Coins, 0);
    public static void SetCoinsCount(int coins) => Store.SetInt(Constants.Coins, coins);
    /// <summary>
    /// The sum wraps on overflow instead of throwing.
    /// </summary>
    public static void IncreaseCoinsCount(int coins) => SetCoinsCount(unchecked(GetCoinsCount() + coins));

    /// <summary>Pays <paramref name="coins"/> if the balance allows; an overdraft returns false and writes nothing.</summary>
    public static bool DecreaseCoinsCount(int coins)
    {
        // The last coin may be spent: a balance of 100 pays a price of 100 and leaves 0, while a
        // price of 101 gives -1 and is refused.
        int rest = unchecked(GetCoinsCount() - coins);
        if (rest < 0)
            return false;
        SetCoinsCount(rest);
        return true;
    }

    // ----- kills -----

    public static int GetTotalKills() => Store.GetInt(Constants.TotalKills, 0);
    public static void SetTotalKills(int totalKills) => Store.SetInt(Constants.TotalKills, totalKills);
    /// <summary>
    /// Raises the overall count alone; the story-mode and head-shot counts have their own keys and
    /// stay as they are.
    /// </summary>
    public static void IncreaseTotalKills() => SetTotalKills(unchecked(GetTotalKills() + 1));
    public static int GetHeadShots() => Store.GetInt(Constants.HeadShotKills, 0);
    public static void SetHeadShots(int headShots) => Store.SetInt(Constants.HeadShotKills, headShots);
    public static int GetTotalKillsStoryMode() => Store.GetInt(Constants.TotalKillsInStoryMode, 0);
    public static void SetTotalKillsStoryMode(int totalKills) => Store.SetInt(Constants.TotalKillsInStoryMode, totalKills);
    public static int GetHeadShotsStoryMode() => Store.GetInt(Constants.HeadShotKillsInStoryMode, 0);
    public static void SetHeadShotsStoryMode(int headShots) => Store.SetInt(Constants.HeadShotKillsInStoryMode, headShots);

    // ----- guns -----

    public static int GetGunSelected() => Store.GetInt(Constants.GunSelected, 0);
    public static void SetGunSelected(int gunSelected) => Store.SetInt(Constants.GunSelected, gunSelected);

    /// <summary>Gun 0 is always unlocked (and its key written); any other gun only when its key holds 1.</summary>
    public static bool IsGunUnlocked(int gunNo)
    {
        if (gunNo == 0)
        {
            // Even this query writes, so a stored 0 for gun 0 is put back to 1.
            CallGunUnlock(0, true);
            return true;
        }
        return Store.GetInt(GunKey(gunNo), 0) == 1;
    }

    public static void CallGunUnlock(int gunNo, bool flag) => Store.SetInt(GunKey(gunNo), flag ? 1 : 0);

    /// <summary>
    /// Gun 3 is stored under "IsGunUnlocked3". The invariant culture keeps the key the same on
    /// every machine; a changed format would lose sight of unlocks already stored.
    /// </summary>
    private static string GunKey(int gunNo) => Constants.IsGunUnlocked + gunNo.ToString(CultureInfo.InvariantCulture);

    // ----- experience (32-bit floats where a float takes part) -----

    public static int GetCurrentXp() => Store.GetInt(Constants.CurrentXP, 1);
    /// <summary>
    /// Stores the total without a level check; IncreaseCurrentXp is the call that can also raise
    /// the level.
    /// </summary>
    public static void SetCurrentXp(int xp) => Store.SetInt(Constants.CurrentXP, xp);

    public static void IncreaseCurrentXp(int xp)
    {
        // The total must be stored before the check, which reads it back from the store.
        SetCurrentXp(unchecked(GetCurrentXp() + xp));
        CheckAndIncreaseXPCurrentLevel();
    }

    public static int GetCurrentXpLevel() => Store.GetInt(Constants.CurrentXPLevel, 1);

    /// <summary>Writes the level and copies the current total into "XpLastValue".</summary>
    public static void SetCurrentXpLevel(int xpLevel)
    {
        Store.SetInt(Constants.CurrentXPLevel, xpLevel);
        // Moves the baseline to the present total, so setting a level directly also shifts the
        // next threshold.
        SetXpValueLastTime(GetCurrentXp());
    }

    /// <summary>
    /// Grants the level without looking at the threshold; the caller decides whether it is due.
    /// </summary>
    public static void IncreaseCurrentXpLevel()
    {
        IncreaseXpMultiplyer();
        SetCurrentXpLevel(GetCurrentXpLevel() + 1);
    }

    /// <summary>Levels up once when the total reached multiplier × last level-up total.</summary>
    public static bool CheckAndIncreaseXPCurrentLevel()
    {
        // With the defaults the threshold is 2.0 × 50 = 100. Reaching it at a total of 100 makes
        // the multiplier 2.1 and the baseline 100, so the next is about 210. A jump straight to
        // 500 still gives one level, and the next threshold becomes about 1050.
        float threshold = GetXpMultiplyer() * (float)GetXpValueLastTime();
        if (threshold <= (float)GetCurrentXp())
        {
            IncreaseCurrentXpLevel();
            return true;
        }
        return false;
    }

    public static float GetXpMultiplyer() => Store.GetFloat(Constants.XpLevelMultiplyer, 2.0f);
    public static void SetXpMultiplyer(float xpMultiplyer) => Store.SetFloat(Constants.XpLevelMultiplyer, xpMultiplyer);
    public static void IncreaseXpMultiplyer() => SetXpMultiplyer(GetXpMultiplyer() + 0.1f);
    public static int GetXpValueLastTime() => Store.GetInt(Constants.XpLastValue, 50);
    public static void SetXpValueLastTime(int xpValueLast) => Store.SetInt(Constants.XpLastValue, xpValueLast);

    /// <summary>The fraction of the way to the next experience level.</summary>
    public static float GetXpValueToAssign() => (float)GetCurrentXp() / (GetXpMultiplyer() * (float)GetXpValueLastTime());

    public static int GetXpShortTermCurrentValue() => Store.GetInt(Constants.XpShortTermCurrentValue, 50);
    /// <summary>
    /// The short-term pair takes no part in levelling, and this value is not clamped to the stored
    /// maximum.
    /// </summary>
    public static void SetXpShortTermCurrentValue(int xpShortTermCurrent) => Store.SetInt(Constants.XpShortTermCurrentValue, xpShortTermCurrent);
    public static int GetXpShortTermMaxValue() => Store.GetInt(Constants.XpShortTermMaxValue, 100);
    public static void SetXpShortTermMaxValue(int xpShortTermMax) => Store.SetInt(Constants.XpShortTermMaxValue, xpShortTermMax);
}

/*
 * Pins the defaults of the game's saved progress, its on-disk format and the counting rules on top
 * of it. The static calls on P take no host; they work on the preference store of the current
 * world, so a HeadlessHost must exist before a read or write runs. xUnit builds a new instance of
 * the class per test case, so a case starts with its own host. The on-disk test opens a second
 * host, because its file must be there before the world starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Prefs;
using Rotline.Game.Progress;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Progress;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rows hold delegates because the read must run inside the test, once its host exists.
    /// Expected values are boxed and compared with Equals, so the type counts too: the multiplier
    /// must be the float 2.0f, and an int 2 would fail.
    /// </summary>
    public static TheoryData<string, Func<object>, object> FreshReads => new()
    {
        { "current level", () => P.GetCurrentLevel(), 0 },
        { "last level", () => P.GetLastLevel(), -1 },
        { "maximum level completed", () => P.GetMaximumLevelCompleted(), 1 },
        { "coins", () => P.GetCoinsCount(), 0 },
        { "xp", () => P.GetCurrentXp(), 1 },
        { "xp level", () => P.GetCurrentXpLevel(), 1 },
        { "multiplier", () => P.GetXpMultiplyer(), 2.0f },
        { "last xp value", () => P.GetXpValueLastTime(), 50 },
        { "short-term current", () => P.GetXpShortTermCurrentValue(), 50 },
        { "short-term max", () => P.GetXpShortTermMaxValue(), 100 },
        { "gun selected", () => P.GetGunSelected(), 0 },
        { "total kills", () => P.GetTotalKills(), 0 },
        { "xp progress", () => P.GetXpValueToAssign(), 0.01f },
    };

    [Theory, MemberData(nameof(FreshReads))]
    public void FreshStore_AndErasedStore_ReadTheDefaults(string what, Func<object> read, object expected)
    {
        Assert.Equal(expected, read());
        P.SetCoinsCount(5);
        P.IncreaseLevel();
        P.IncreaseCurrentXp(500);
        P.SetGunSelected(3);
        _host.World.Prefs.DeleteAll();
        Assert.True(expected.Equals(read()), what);
        Assert.Equal(0, _host.World.Prefs.Count); // reads never write a default back
    }

    /// <summary>
    /// Looks up the current world at each use; a cached store would belong to the wrong host in the
    /// on-disk test.
    /// </summary>
    private static PreferenceStore Prefs => World.Current.Prefs;

    // The on-disk format of everything the game stores: key, value kind, a value, the game's read and write of it.
    public static TheoryData<string, string, object, Func<object>, Action<object>> StoredKeys => new()
    {
        { "CurrentLevel", "int", 7, () => P.GetCurrentLevel(), v => P.SetCurrentLevel((int)v) },
        { "LastLevel", "int", 6, () => P.GetLastLevel(), v => P.SetLastLevel((int)v) },
        { "MaximumLevelCompleted", "int", 8, () => P.GetMaximumLevelCompleted(), v => P.SetMaximumLevelCompleted((int)v) },
        { "Coins", "int", 250, () => P.GetCoinsCount(), v => P.SetCoinsCount((int)v) },
        { "TotalKills", "int", 40, () => P.GetTotalKills(), v => P.SetTotalKills((int)v) },
        { "HeadShots", "int", 12, () => P.GetHeadShots(), v => P.SetHeadShots((int)v) },
        { "TotalKillsStoryMode", "int", 30, () => P.GetTotalKillsStoryMode(), v => P.SetTotalKillsStoryMode((int)v) },
        { "HeadShotsStoryMode", "int", 9, () => P.GetHeadShotsStoryMode(), v => P.SetHeadShotsStoryMode((int)v) },
        { "GunSelected", "int", 2, () => P.GetGunSelected(), v => P.SetGunSelected((int)v) },
        { "IsGunUnlocked3", "int", 1, () => P.IsGunUnlocked(3) ? 1 : 0, v => P.CallGunUnlock(3, (int)v == 1) },
        { "XP", "int", 120, () => P.GetCurrentXp(), v => P.SetCurrentXp((int)v) },
        { "XPLevel", "int", 3, () => P.GetCurrentXpLevel(), v => P.SetCurrentXpLevel((int)v) },
        { "XpLevelMultiplyer", "float", 2.3f, () => P.GetXpMultiplyer(), v => P.SetXpMultiplyer((float)v) },
        { "XpLastValue", "int", 100, () => P.GetXpValueLastTime(), v => P.SetXpValueLastTime((int)v) },
        { "XpS_T_C_Value", "int", 70, () => P.GetXpShortTermCurrentValue(), v => P.SetXpShortTermCurrentValue((int)v) },
        { "XpS_T_M_Value", "int", 140, () => P.GetXpShortTermMaxValue(), v => P.SetXpShortTermMaxValue((int)v) },
        { "CamSensitivityHorizontal", "float", 3.5f, () => Prefs.GetFloat(Constants.CamSensitivityHorizontal), v => Prefs.SetFloat(Constants.CamSensitivityHorizontal, (float)v) },
        { "CamSensitivityVertical", "float", 1.5f, () => Prefs.GetFloat(Constants.CamSensitivityVertical), v => Prefs.SetFloat(Constants.CamSensitivityVertical, (float)v) },
        { "isFirstTime", "int", 0, () => Prefs.GetInt(Constants.isFirstTime, 1), v => Prefs.SetInt(Constants.isFirstTime, (int)v) },
        { "rateUs", "int", 1, () => Prefs.GetInt(LiteralKeys.RateUs), v => Prefs.SetInt(LiteralKeys.RateUs, (int)v) },
        { "Game Type", "int", 2, () => Prefs.GetInt(LiteralKeys.GameType), v => Prefs.SetInt(LiteralKeys.GameType, (int)v) },
    };

    /// <summary>
    /// Seeds a preference file by hand, lets a new host load it and reads the value through the
    /// game, then erases, writes, shuts down and inspects the file as plain JSON. Both directions
    /// use the same literal key and kind, so a renamed key or an int turned float fails here.
    /// </summary>
    [Theory, MemberData(nameof(StoredKeys))]
    public void StoredKey_WrittenByAnEarlierRun_IsReadBack_AndWrittenTheSameWay(string key, string kind, object value, Func<object> read, Action<object> write)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rotline-keys-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, PreferenceStore.FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Invariant culture keeps 2.3f as 2.3; a comma locale would give 2,3 and break the
            // JSON.
            string number = Convert.ToString(value, CultureInfo.InvariantCulture)!;
            File.WriteAllText(path, "{\"format\":\"rotline-prefs\",\"version\":1,\"entries\":{\"" + key + "\":{\"" + kind + "\":" + number + "}}}");
            using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
            {
                Assert.Equal(value, read());
                // Without the erase, the seeded entry could satisfy the final check even if write
                // did nothing.
                host.World.Prefs.DeleteAll();
                write(value);
                host.World.Shutdown();
            }
            // A missing key and a value stored under another kind both come out as null.
            var stored = JsonNode.Parse(File.ReadAllText(path))!["entries"]![key]?[kind];
            Assert.NotNull(stored);
            // The cast to object stops the conditional from widening the int to float, which would
            // box 7 as 7f and fail against the expected int.
            Assert.Equal(value, kind == "int" ? (object)stored.GetValue<int>() : stored.GetValue<float>());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes go through P and reads use the bare key text, so a changed key cannot hide by being
    /// changed on both sides.
    /// </summary>
    [Fact]
    public void KeysAreStoredUnderTheirOwnSpelling()
    {
        P.SetMaximumLevelCompleted(4);
        P.SetCurrentXp(7);
        P.SetXpShortTermCurrentValue(9);
        var prefs = _host.World.Prefs;
        Assert.Equal(4, prefs.GetInt("MaximumLevelCompleted"));
        Assert.Equal(7, prefs.GetInt("XP"));
        Assert.Equal(9, prefs.GetInt("XpS_T_C_Value"));
        Assert.Equal("PlayerCurrentHalth", Constants.PlayerCurrentHealth);
        Assert.Equal("com.rotline.game", Constants.appURL);
    }

    [Fact]
    public void IncreaseLevel_RaisesEachCounterByOne()
    {
        // A fresh store holds 0, -1 and 1, so one call gives 1, 0 and 2.
        P.IncreaseLevel();
        Assert.Equal((1, 0, 2), (P.GetCurrentLevel(), P.GetLastLevel(), P.GetMaximumLevelCompleted()));
        P.SetCurrentLevel(0); // replaying an earlier level still counts a completion
        // The last level goes from 0 to 1 by its own count; it is not copied from the current
        // level, which was just set back to 0.
        P.IncreaseLevel();
        Assert.Equal((1, 1, 3), (P.GetCurrentLevel(), P.GetLastLevel(), P.GetMaximumLevelCompleted()));
    }

    /// <summary>
    /// A price equal to the balance is paid; one coin short is refused and leaves the balance
    /// alone. A negative price passes and adds: 10 - (-5) = 15.
    /// </summary>
    [Theory]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)]
    [InlineData(0, 0, true, 0)]
    [InlineData(10, -5, true, 15)]
    [InlineData(150, 100, true, 50)]
    [InlineData(99, 100, false, 99)]
    public void DecreaseCoinsCount_RefusesOnlyAnOverdraft(int balance, int price, bool paid, int left)
    {
        P.SetCoinsCount(balance);
        Assert.Equal(paid, P.DecreaseCoinsCount(price));
        Assert.Equal(left, P.GetCoinsCount());
    }

    [Fact]
    public void GunUnlockKeys_GunZeroAlwaysOpen_OthersOnlyAtOne()
    {
        var prefs = _host.World.Prefs;
        Assert.True(P.IsGunUnlocked(0));
        // Nothing in this test set the key; asking about gun 0 is enough for it to hold 1.
        Assert.Equal(1, prefs.GetInt("IsGunUnlocked0"));
        Assert.False(P.IsGunUnlocked(5));
        P.CallGunUnlock(5, true);
        Assert.Equal(1, prefs.GetInt("IsGunUnlocked5"));
        Assert.True(P.IsGunUnlocked(5));
        // 2 reads as locked: the check is for exactly 1, not for non-zero.
        prefs.SetInt("IsGunUnlocked14", 2);
        Assert.False(P.IsGunUnlocked(14));
        P.CallGunUnlock(5, false);
        Assert.False(P.IsGunUnlocked(5));
    }

    [Fact]
    public void Experience_LevelsUpAtTheThreshold_OneLevelPerCall()
    {
        // A fresh store has 1 XP, multiplier 2.0 and last value 50, so 1 + 99 just meets the
        // threshold 2.0 x 50 = 100. Levelling up then stores 100 as the last value and adds 0.1 to
        // the multiplier.
        P.IncreaseCurrentXp(99);
        Assert.Equal((100, 2, 100), (P.GetCurrentXp(), P.GetCurrentXpLevel(), P.GetXpValueLastTime()));
        Assert.Equal(2.1f, P.GetXpMultiplyer());
        Assert.False(P.CheckAndIncreaseXPCurrentLevel()); // next threshold 2.1 x 100 = 210

        _host.World.Prefs.DeleteAll();
        // 1001 XP lies beyond both 100 and 210, yet one call grants one level.
        P.IncreaseCurrentXp(1000);
        Assert.Equal(2, P.GetCurrentXpLevel());
    }
}

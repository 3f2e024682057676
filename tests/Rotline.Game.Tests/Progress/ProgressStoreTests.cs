using Rotline.Engine.Hosting;
using Rotline.Game.Progress;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Progress;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
        P.IncreaseLevel();
        Assert.Equal((1, 0, 2), (P.GetCurrentLevel(), P.GetLastLevel(), P.GetMaximumLevelCompleted()));
        P.SetCurrentLevel(0); // replaying an earlier level still counts a completion
        P.IncreaseLevel();
        Assert.Equal((1, 1, 3), (P.GetCurrentLevel(), P.GetLastLevel(), P.GetMaximumLevelCompleted()));
    }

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
        Assert.Equal(1, prefs.GetInt("IsGunUnlocked0"));
        Assert.False(P.IsGunUnlocked(5));
        P.CallGunUnlock(5, true);
        Assert.Equal(1, prefs.GetInt("IsGunUnlocked5"));
        Assert.True(P.IsGunUnlocked(5));
        prefs.SetInt("IsGunUnlocked14", 2);
        Assert.False(P.IsGunUnlocked(14));
        P.CallGunUnlock(5, false);
        Assert.False(P.IsGunUnlocked(5));
    }

    [Fact]
    public void Experience_LevelsUpAtTheThreshold_OneLevelPerCall()
    {
        P.IncreaseCurrentXp(99);
        Assert.Equal((100, 2, 100), (P.GetCurrentXp(), P.GetCurrentXpLevel(), P.GetXpValueLastTime()));
        Assert.Equal(2.1f, P.GetXpMultiplyer());
        Assert.False(P.CheckAndIncreaseXPCurrentLevel()); // next threshold 2.1 x 100 = 210

        _host.World.Prefs.DeleteAll();
        P.IncreaseCurrentXp(1000);
        Assert.Equal(2, P.GetCurrentXpLevel());
    }
}

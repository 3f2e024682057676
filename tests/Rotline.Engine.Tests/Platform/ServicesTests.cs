/*
 * Checks the services a game reaches through its world, using a headless host whose platform
 * records requests instead of carrying them out, and checks the seeded random generator on its
 * own. The link and application tests call Application and then read the effect from the recorded
 * platform state, the log or the world. The random test needs no host.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;

namespace Rotline.Engine.Tests.Platform;

public class ServicesTests
{
    /// <summary>
    /// Absolute http and https links pass. Other schemes, quotes, spaces, line breaks, empty text
    /// and plain words are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store?id=com.rotline.game", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\"; rm -rf ~", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nsecond", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    [InlineData("not a link", false)]
    public void OpenUrl_PassesOnlyPlainWebLinks(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.World.Application.OpenUrl(url));
        // The return value alone is not enough: a refused link must also never reach the platform.
        Assert.Equal(opened ? [url] : [], host.Platform.OpenedUrls);
        if (!opened)
            Assert.Contains(host.LogSink.Entries, e => e.Message.StartsWith("Link refused"));
    }

    [Fact]
    public void Application_QualityOutOfRangeChangesNothing_RemoteSettingsFallBack()
    {
        var settings = new GameSettings();
        // Remote values live in the ordinary settings under a "remote." prefix, which the getters
        // add to the name they are given.
        settings.Set("remote.AdPriority0", 3);
        settings.Set("remote.CB_promotion", true);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        var app = host.World.Application;
        // 5 is accepted, while 6 and -1 are ignored rather than clamped; clamping -1 would have
        // left a value other than 5.
        app.QualityLevel = 5;
        app.QualityLevel = 6;
        app.QualityLevel = -1;
        Assert.Equal(5, app.QualityLevel);
        Assert.Equal(3, app.GetRemoteInt("AdPriority0", 9));
        Assert.Equal(9, app.GetRemoteInt("AdPriority1", 9));
        Assert.True(app.GetRemoteBool("CB_promotion", false));
        Assert.False(app.NetworkReachable);
        app.TargetFrameRate = 3000;
        Assert.Equal(3000, host.Platform.TargetFrameRate);
        app.Quit();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void Random_IsRepeatableBySeed_AndHonoursRangeEnds()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 100; i++)
            Assert.Equal(a.NextUInt(), b.NextUInt());

        var r = new GameRandom(1);
        var ints = new HashSet<int>();
        // With 2000 draws from three values, missing one by chance is practically impossible, so
        // the set shows that 0 and 2 occur and 3 does not.
        for (int i = 0; i < 2000; i++)
        {
            ints.Add(r.Range(0, 3));
            float f = r.Range(2f, 4f);
            Assert.InRange(f, 2f, 4f);
            Assert.True(r.InsideUnitCircle.LengthSquared() <= 1f);
        }
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty range returns its lower end instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
    }
}

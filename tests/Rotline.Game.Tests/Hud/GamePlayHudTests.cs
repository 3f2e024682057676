/*
 * Checks the gameplay HUD against a small made-up campaign in a headless world: choosing the level
 * and its surroundings, paying to play on, time scaling, the wasted screen, settings, stored
 * preferences, the store link, fades and button animations. The test framework creates an instance
 * of the class for each test, so every test starts with its own host and empty preferences.
 * CreateHud stores the level first, then adds the campaign, and creates the HUD last, because the
 * HUD reads both as it comes into being.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.UI;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Hud;

public sealed class GamePlayHudTests : IDisposable
{
    private readonly HeadlessHost _host;

    public GamePlayHudTests() : this(null) { }

    /// <summary>
    /// Settings have to be there when the host is built, so a test that needs its own creates a
    /// second instance through this constructor. It is private because the test framework accepts
    /// only one public constructor.
    /// </summary>
    private GamePlayHudTests(GameSettings? settings) => _host = new HeadlessHost(new HeadlessOptions { Settings = settings });

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>A HUD with marker templates; the level templates sit away from the origin and turned.</summary>
    private GamePlayHud CreateHud(int storedLevel, bool withWasted = true)
    {
        // Has to come before the HUD is created, which picks its environment from the stored level
        // at that moment.
        P.SetCurrentLevel(storedLevel);
        // The shipped campaign's shape: levels 0-6, 7-8, 9-11 and 12-16 share four surroundings, 17-19 bring their own.
        var environments = Enumerable.Range(0, 4).Select(i => Marker($"Env{i}", Vector3.Zero)).ToArray();
        // The index is the level and the value its environment, with −1 for none: level 8 gives 1
        // and so Env1, level 17 gives −1 and so null.
        int[] environmentOf = [0, 0, 0, 0, 0, 0, 0, 1, 1, 2, 2, 2, 3, 3, 3, 3, 3, -1, -1, -1];
        World.AddSystem(new Campaign(environmentOf.Select((e, i) => new CampaignLevel
        {
            template = Marker($"Level{i:00}", new Vector3(5, 1, -3)),
            environment = e < 0 ? null : environments[e],
        })));
        var canvas = UiFactory.CreateCanvas(World, "HUD Canvas");
        SceneObject? wasted = null, message = null;
        if (withWasted)
        {
            // The nesting matters: the message sits in the offer and the offer in the wasted
            // screen, and the payment test reaches the offer as the message's parent.
            wasted = UiFactory.Element(canvas, "Wasted", UiFactory.Fill());
            var offer = UiFactory.Element(wasted, "Offer", UiFactory.Fill());
            message = UiFactory.Element(offer, "Message", UiFactory.Fill());
            message.AddComponent(new Text { text = "Pay 100 coins?" });
        }
        var hud = new GamePlayHud
        {
            wasted = wasted,
            wastedText = message,
            sensivityHorizontalSlider = Slider(canvas, "H"),
            sensivityVerticalSlider = Slider(canvas, "V"),
        };
        // The fields are filled in before this, since adding the component to the world already
        // runs its set-up.
        World.CreateObject("Game", hud);
        return hud;
    }

    /// <summary>
    /// Every marker is turned, and the levels are also moved, so a level that shows up at the
    /// origin without rotation proves that the HUD placed it and did not keep the template's own
    /// transform.
    /// </summary>
    private static Template Marker(string name, Vector3 position)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        return Template.FromDetached(root);
    }

    private static Slider Slider(SceneObject canvas, string name)
    {
        // Starts at 5, which differs from the default of 2, so the settings tests can tell whether
        // the panel really wrote to the slider.
        var slider = new Slider { min = 0.2f, max = 10f, value = 5f };
        UiFactory.Element(canvas, name, UiFactory.Fill()).AddComponent(slider);
        return slider;
    }

    /// <summary>
    /// The rows take the first and last level of each shared environment, where a wrong boundary
    /// would show, and one level that has none.
    /// </summary>
    [Theory]
    [InlineData(0, "Env0", "Level00")]
    [InlineData(6, "Env0", "Level06")]
    [InlineData(7, "Env1", "Level07")]
    [InlineData(8, "Env1", "Level08")]
    [InlineData(9, "Env2", "Level09")]
    [InlineData(11, "Env2", "Level11")]
    [InlineData(12, "Env3", "Level12")]
    [InlineData(16, "Env3", "Level16")]
    [InlineData(17, null, "Level17")]
    public void Setup_StoredLevel_ChoosesEnvironmentAndCreatesLevelAtOrigin(int level, string? environment, string content)
    {
        var hud = CreateHud(level);
        Assert.Equal(environment, hud.CurrentEnvironment?.Name); // chosen at creation, before the first frame
        // The environment is there at creation, but the level's content appears only with the
        // first step.
        Assert.Null(hud.CurrentLevelContent);

        _host.Step();
        var created = hud.CurrentLevelContent!;
        Assert.Equal(content, created.Name);
        Assert.Equal(Vector3.Zero, created.Transform.Position);
        Assert.Equal(Quaternion.Identity, created.Transform.Rotation);
        Assert.Equal(environment == null ? 0 : 1, World.Roots.Count(r => r.Name.StartsWith("Env")));
    }

    [Theory]
    [InlineData(-1, 0, "Env0")]
    [InlineData(20, 19, null)]
    [InlineData(35, 19, null)]
    [InlineData(55, 19, null)]
    public void Setup_StoredLevelOutsideLevels_PlaysTheNearestLevelAndStoresIt(int stored, int played, string? environment)
    {
        var hud = CreateHud(stored);
        _host.Step();
        Assert.Equal(environment, hud.CurrentEnvironment?.Name);
        Assert.Equal($"Level{played:00}", hud.CurrentLevelContent?.Name);
        // The corrected number is written back, so the next start finds a level that exists: −1
        // becomes 0, and 20 or more becomes 19.
        Assert.Equal(played, P.GetCurrentLevel());
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"stored level {stored} does not exist"));
    }

    /// <summary>
    /// A balance equal to the price is enough; one coin less leaves both the balance and the offer
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData(150, 50, true)]
    [InlineData(100, 0, true)]
    [InlineData(99, 99, false)]
    public void ResumeFreePlayMode_100_PaysAndClosesOffer_OrSaysCoinsAreShort(int balance, int left, bool closed)
    {
        var hud = CreateHud(0);
        P.SetCoinsCount(balance);
        hud.ResumeFreePlayMode(100);

        Assert.Equal(left, P.GetCoinsCount());
        var offer = hud.wastedText!.Parent!;
        Assert.Equal(!closed, offer.ActiveSelf);
        Assert.Equal(closed ? "Pay 100 coins?" : "You Don't Have enough Coins! Click on 'NO!' ", hud.wastedText.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SetTimeScale_Half_RunsHalfSpeedForOneGameSecond_TwoRealSeconds()
    {
        var hud = CreateHud(0);
        _host.Step(0.1f);
        hud.SetTimeScale(0.5f);
        double gameStart = World.Time.TimeAsDouble, realStart = World.Time.UnscaledTimeAsDouble;

        // The restore waits for one second of game time. At half speed 1.9 real seconds are only
        // 0.95 game seconds, so the scale still holds; the last 0.1 makes it 1.0.
        _host.RunRealTime(1.9, 0.1f);
        Assert.Equal(0.5f, World.Time.TimeScale);
        _host.RunRealTime(0.1, 0.1f);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(1.0, World.Time.TimeAsDouble - gameStart, 3);
        Assert.Equal(2.0, World.Time.UnscaledTimeAsDouble - realStart, 3);
    }

    [Fact]
    public void SetTimeScale_EachCallRestoresOneSecondAfterItself()
    {
        var hud = CreateHud(0);
        _host.Step(0.1f);
        hud.SetTimeScale(0.5f);
        _host.RunGameTime(0.5, 0.05f);
        hud.SetTimeScale(0.25f); // the first call's restore is still pending
        _host.RunGameTime(0.5, 0.05f);
        // The first call's restore falls due one game second after that call and sets the scale to
        // 1, although the second call is only half a second old. A later call does not cancel an
        // earlier restore.
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, 0f)]                  // a pause is a time scale like any other
    [InlineData(float.NaN, 1f)]
    [InlineData(-0.5f, 1f)]
    public void SetTimeScale_TakesZeroOrMore_AndRefusesTheRestWithAWarning(float asked, float applied)
    {
        var hud = CreateHud(0);
        _host.Step();
        hud.SetTimeScale(asked);
        Assert.Equal(applied, World.Time.TimeScale);
        // NaN differs from every number, itself included, so that row expects a warning just as
        // −0.5 does; 0 is applied as asked and must log nothing.
        Assert.Equal(applied != asked, _host.LogSink.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void LevelFailed_HidesWastedScreenTwoGameSecondsLater()
    {
        var hud = CreateHud(0);
        _host.Step();
        hud.WastedSetActive();
        hud.LevelFailed();

        // The delay runs in game time from LevelFailed: the screen is still up at 1.9 s and gone
        // at 2.0 s.
        _host.RunGameTime(1.9, 0.1f);
        Assert.True(hud.wasted!.ActiveSelf);
        _host.RunGameTime(0.1, 0.1f);
        Assert.False(hud.wasted.ActiveSelf);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Message == "WastedNull");
    }

    [Fact]
    public void LevelFailed_NoWastedScreen_LogsWastedNull()
    {
        var hud = CreateHud(0, withWasted: false);
        _host.Step();
        hud.LevelFailed();
        // Runs past the two-second delay, after which there would have been a screen to hide.
        _host.RunGameTime(2.1, 0.1f);
        Assert.True(_host.LogSink.Contains(LogLevel.Error, "WastedNull"));
    }

    [Fact]
    public void SettingsPanel_FreshStoreShowsTwo_MovedSliderIsShownOnReopen()
    {
        var hud = CreateHud(0);
        var h = hud.sensivityHorizontalSlider!;
        var v = hud.sensivityVerticalSlider!;
        hud.SettingsPanelUpdate();
        Assert.Equal((2f, 2f), (h.value, v.value));
        Assert.False(World.Prefs.HasKey(Constants.CamSensitivityHorizontal)); // showing writes nothing

        h.value = 3.5f;
        hud.SetMoveSensitivityHorizontal(h);
        // Moved but not stored, so reopening the panel must bring back the stored 3.5. The
        // vertical slider was never stored and keeps showing the default of 2.
        h.value = 9f;
        hud.SettingsPanelUpdate();
        Assert.Equal((3.5f, 2f), (h.value, v.value));
    }

    [Fact]
    public void ClearPlayPrefs_ThenReads_GiveTheDefaults()
    {
        var hud = CreateHud(0);
        P.SetCoinsCount(500);
        P.IncreaseLevel();
        hud.RateUs();
        hud.sensivityVerticalSlider!.value = 7f;
        hud.SetMoveSensitivityVertical(hud.sensivityVerticalSlider);
        hud.SetFirstTimeCounter();

        hud.ClearPlayPrefs();

        // Cleared keys read as their defaults, which are not all zero: the last level is −1 and
        // the highest completed level is 1.
        Assert.Equal((0, 0, -1, 1), (P.GetCoinsCount(), P.GetCurrentLevel(), P.GetLastLevel(), P.GetMaximumLevelCompleted()));
        Assert.Equal(0, World.Prefs.GetInt(LiteralKeys.RateUs, 0));
        Assert.Equal(0, World.Prefs.GetInt(LiteralKeys.FirstTime, 0));
        hud.SettingsPanelUpdate();
        Assert.Equal(2f, hud.sensivityVerticalSlider.value);
        // Neither the reads above nor opening the panel may write a default back, so the store is
        // still empty.
        Assert.Equal(0, World.Prefs.Count);
    }

    public static TheoryData<string?, string?, string> Links => new()
    {
        { null, null, "https://store.rotline.game/details?id=com.rotline.game" },
        { "http", "apps.example.org", "http://apps.example.org/details?id=com.example.zed" },
    };

    [Theory, MemberData(nameof(Links))]
    public void RateUs_StoresRatedAndOpensDetailsPageOfThisApp(string? scheme, string? host, string expected)
    {
        var settings = new GameSettings();
        if (scheme != null) settings.Set(StoreLinks.SchemeSetting, scheme);
        if (host != null)
        {
            settings.Set(StoreLinks.HostSetting, host);
            settings.Set("app.identifier", "com.example.zed");
        }
        // Uses an instance of its own, built with these settings, in place of the one the test
        // framework made; the using disposes its host.
        using var t = new GamePlayHudTests(settings);
        var hud = t.CreateHud(0);
        hud.RateUs();
        Assert.Equal(1, t.World.Prefs.GetInt(LiteralKeys.RateUs, 0));
        Assert.Equal([expected], t._host.Platform.OpenedUrls);
    }

    [Fact]
    public void FadeInFadeOutFunc_CreatesOverlayCopyEachCall_OrNothingWithoutTemplate()
    {
        var hud = CreateHud(0);
        hud.FadeInFadeOutFunc();
        Assert.DoesNotContain(World.Roots, r => r.GetComponent<FadeOverlay>() != null);

        hud.fadeInFadeOutCanvas = FadeOverlay.CreateTemplate();
        hud.FadeInFadeOutFunc();
        hud.FadeInFadeOutFunc();
        // Each call adds another copy and reuses none. The template itself is not among the
        // world's roots, or the count would be 3.
        Assert.Equal(2, World.Roots.Count(r => r.GetComponent<FadeOverlay>() != null));
    }

    [Fact]
    public void AnimateButtons_SetTheAnimateTriggerOnTheirOwnAnimator()
    {
        var hud = CreateHud(0);
        var animators = Enumerable.Range(0, 6).Select(i => World.CreateObject($"B{i}").AddComponent<Rotline.Engine.Animation.Animator>()).ToArray();
        (hud.UiButtonJump, hud.UiButtonInventory, hud.UiButtonAttackRight, hud.UiButtonAttackLeft, hud.UiButtonBuy, hud.UiButtonDefence) =
            (animators[0], animators[1], animators[2], animators[3], animators[4], animators[5]);
        // Has to list the calls in the same order as the buttons are given their animators above,
        // since the loop pairs them by index.
        Action[] calls = [hud.AnimateJumpButton, hud.AnimateInventoryButton, hud.AnimateAttackRButton, hud.AnimateAttackLButton, hud.AnimateBuyButton, hud.AnimateDefenceButton];
        for (int i = 0; i < calls.Length; i++)
        {
            calls[i]();
            // No frame runs inside the loop, so triggers already set stay set and the count grows
            // by one per call. Together with the next check this shows that no call touches
            // another button's animator.
            Assert.Equal(i + 1, animators.Count(a => a.GetTrigger("animate")));
            Assert.True(animators[i].GetTrigger("animate"));
        }
    }
}

/*
 * Drives the real gameplay scene in a headless host, frame by frame, and checks what the player
 * would see and what the preference store then holds. Most tests go through Boot, which stores a
 * level, starts the game and hands back the scene's HUD; they then press buttons or call HUD
 * methods and step the host until the effect shows. GameReferences is static and is filled by
 * whichever scene started last, so after a reload or a restart the HUD must be read from it again.
 * Values that start-up reads, such as the current level, must be stored before Boot.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Content;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Hud;

/// <summary>The shipped "GamePlay" scene, started the way the game starts it.</summary>
public sealed class GamePlaySceneTests : IDisposable
{
    /// <summary>
    /// The search runs once for the class. With no content folder the initializer throws, so the
    /// tests fail at once with that message rather than later on a missing scene.
    /// </summary>
    private static readonly string ContentRoot = GameBoot.FindContentRoot()
                                                 ?? throw new InvalidOperationException("content/ not found above the test folder");

    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own host and world.
    /// Preferences are persisted because the restart test opens the same data folder with a second
    /// host.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { PersistPrefs = true });

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>
    /// Starts the game at the stored level and returns the HUD after one frame. Any log entry above
    /// or below Info fails the boot, so a test that expects a warning can't start through here.
    /// </summary>
    private GamePlayHud Boot(int storedLevel = 0)
    {
        // Stored before the start because the scene chooses its level from the store while it
        // comes up.
        P.SetCurrentLevel(storedLevel);
        Assert.True(GameBoot.Start(World, ContentRoot, Rotline.Game.SceneNames.GamePlay));
        _host.Step();
        Assert.Equal("GamePlay", World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level != LogLevel.Info);
        return GameReferences._GamePlayHud!;
    }

    /// <summary>Reloads through the HUD's loading-screen path and runs until the new scene's first frame is done.</summary>
    private GamePlayHud ReloadThroughLoadingScreen(GamePlayHud hud)
    {
        // Taken before the request, so that the wait below sees exactly the load this call causes.
        int loads = World.Scenes.LoadCount;
        hud.LoadCurrentSceneAsync();
        Assert.True(_host.RunUntil(() => World.Scenes.LoadCount > loads, maxFrames: 10));
        // The load count rises before the new scene has run a frame; this step gives it one, after
        // which the loading screen must be gone.
        _host.Step();
        Assert.DoesNotContain(World.Roots, r => r.GetComponent<LoadingScreen>() != null);
        return GameReferences._GamePlayHud!;
    }

    [Fact]
    public void Boot_StartsInGamePlay_WithEveryCampaignLevelAndFourEnvironmentsThatAllLoad()
    {
        // With nothing passed, the stored level is 0.
        var hud = Boot();
        Assert.Equal(4, hud.Environments.Length);
        Assert.True(hud.Levels.Length >= 20, $"{hud.Levels.Length} levels");
        Assert.All(hud.Environments.Concat(hud.Levels), t => Assert.NotNull(t));
        Assert.NotNull(GameReferences._MainCamera);
        Assert.Same(World.FindWithTag("Player"), GameReferences._PlayerReferences!.player);
        // Thirst and hunger last far longer than the longest level at a person's pace (8 minutes).
        var body = World.FindWithTag("Player")!.GetComponent<PlayerCharacter>()!;
        // 8 minutes are 480 seconds, so each rate must stay under 30 / 480 = 0.0625 per second.
        Assert.True(body.thirstRate * 8 * 60 < 30f && body.hungerRate * 8 * 60 < 30f, $"thirst {body.thirstRate}/s, hunger {body.hungerRate}/s");

        // Every level, stored and reloaded through the loading screen as the game does it.
        for (int level = 0; level < hud.Levels.Length; level++)
        {
            // Only the store carries the choice across the reload: the new HUD reads it and loads
            // the matching content, for example 7 gives "Level07".
            P.SetCurrentLevel(level);
            var previous = hud;
            hud = ReloadThroughLoadingScreen(hud);
            // A reload must build a new HUD; getting the old one back would make the checks below
            // read the previous level.
            Assert.NotSame(previous, hud);
            Assert.Equal($"Level{level:00}", hud.CurrentLevelContent?.Name);
            Assert.NotNull(hud.CurrentLevelContent!.Find("Start Position"));
            // The objective tracker's words come from the level's own data.
            Assert.False(string.IsNullOrWhiteSpace(hud.CurrentLevelContent.GetComponent<LevelController>()?.objectiveLabel), $"level {level} has no objectiveLabel");
            // For a level without a shared environment both sides are null, which counts as a
            // match.
            Assert.Equal(hud.Campaign.EnvironmentOf(level)?.Root.Name, hud.CurrentEnvironment?.Name);

            // A fair start: no zombie within 12 m of where the player stands, those waiting for a cut scene too.
            var start = hud.CurrentLevelContent.Find("Start Position")!.Transform.Position;
            foreach (var zombie in World.FindAll<NpcController>(includeInactive: true))
                Assert.True(Vector3.Distance(zombie.Transform.Position, start) >= 12f, $"level {level}: {zombie.Name} starts {Vector3.Distance(zombie.Transform.Position, start):F1} m from the player");
        }
        // Boot looked at the log after the first frame only; this covers all the reloads since.
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    // Moving on inside the running scene: into another environment it is swapped under the fade, with its
    // light; within one environment the same objects stay; levels with their own surroundings get none.
    [Theory]
    [InlineData(6, "Environment Forest", false)]
    [InlineData(7, "Environment Forest", true)]
    [InlineData(8, "Environment Industrial", false)]
    [InlineData(11, "Environment Downtown", false)]
    [InlineData(16, null, false)]
    public void NextLevel_InAnotherEnvironment_SwapsTheEnvironmentAndItsLight(int from, string? environment, bool kept)
    {
        var hud = Boot(from);
        World.Prefs.SetInt(LiteralKeys.RateUs, 1); // a player who has rated: no request holds the win
        // Kept to compare by identity later: two environments of the same name would still be
        // different objects.
        var before = hud.CurrentEnvironment;
        var content = hud.CurrentLevelContent!;
        // Content without a controller of its own gets a plain one, so that every row can be won
        // by the same call.
        var level = content.GetComponent<LevelController>() ?? (LevelController)content.AddComponent(new LevelController { isSliderNeeded = false });
        _host.Step();
        level.LevelWin();
        var next = $"Level{from + 1:00}";
        // Both must hold in the same frame: the next level is a root and the old content is
        // destroyed. The 600 frames only bound the wait.
        Assert.True(_host.RunUntil(() => World.Roots.Any(r => r.Name == next) && content.IsDestroyed, maxFrames: 600), $"{next} did not start");
        _host.Step();

        Assert.Equal(environment, hud.CurrentEnvironment?.Name);
        // From 7 to 8 the forest object must be the very same one. In the row from 16 the new
        // environment is null, so expecting false also proves that level 16 had one.
        Assert.Equal(kept, ReferenceEquals(before, hud.CurrentEnvironment));
        Assert.True(before == null || kept || before.IsDestroyed, "the old environment is gone");
        var environments = World.Roots.Where(r => r.Name.StartsWith("Environment ")).Select(r => r.Name).ToList();
        // Looks at the roots themselves, so an old environment left beside the new one fails here
        // even when the HUD points at the right one.
        Assert.Equal(environment == null ? [] : [environment], environments);
        var look = World.GetSystem<EnvironmentLooks>().Current;
        // The new level's own look, if it brings one, shows over its environment's.
        var expected = World.FindAll<EnvironmentLook>().LastOrDefault(l => RootOf(l.Owner) == hud.CurrentEnvironment || RootOf(l.Owner).Name == next);
        // The last match in search order is the one expected. When neither the environment nor the
        // level has a look, both sides are null and the check still passes.
        Assert.Same(expected, look);
    }

    private static SceneObject RootOf(SceneObject o)
    {
        // An object without a parent is its own root and is returned as it is.
        while (o.Parent != null)
            o = o.Parent;
        return o;
    }

    // One count of coins on screen, right after every kind of payment, not only those that refresh it.
    [Fact]
    public void CoinsBar_FollowsTheStore_AfterAPaidResume()
    {
        // A player who has started before: the first-run coins are behind them.
        World.Prefs.SetInt(Rotline.Game.Progress.LiteralKeys.FirstTime, 1);
        P.SetCoinsCount(150);
        var hud = Boot();
        var shown = GameReferences.UIController!.coinText!;
        Assert.Equal("150", shown.text);
        // The price is the argument: 150 - 100 leaves 50, which the text must show one frame
        // later.
        hud.ResumeFreePlayMode(100);
        _host.Step();
        Assert.Equal("50", shown.text);
        Assert.False(hud.UI!.Find("Coins")!.ActiveSelf, "a second coin count is on screen");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void WaveCounters_ShowOnlyForTheWaveGameType(int? gameType, bool shown)
    {
        // The null row leaves the key unset, which must hide the counters just as a stored 0 does.
        if (gameType is int t)
            World.Prefs.SetInt(LiteralKeys.GameType, t);
        Boot();
        var player = World.FindWithTag("Player")!.GetComponent<PlayerCharacter>()!;
        // A missing object passes this loop, so the check after it makes sure that at least the
        // wave text exists.
        foreach (var o in new[] { player.waveText, player.waveTextShadow, player.warmupText, player.warmupTextShadow })
            Assert.True(o == null || o.ActiveSelf == shown, $"{o?.Name} shown: {!shown}");
        Assert.True(player.waveText != null, "the scene's player has its wave counter");
    }

    [Fact]
    public void Boot_UnknownStartScene_FallsBackToMainMenu()
    {
        // Configured but not started: picking the start scene needs no running scene, and the
        // unknown name must be named in a warning.
        GameBoot.Configure(World, ContentRoot);
        Assert.Equal("MainMenu", GameBoot.PickStartScene(World, "NoSuchScene"));
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchScene"));
    }

    [Fact]
    public void SettingsControls_StoreTheSliders_AndTheStoreKeepsThemAcrossARestart()
    {
        var hud = Boot();
        var settings = World.FindByName("HUD Canvas")!.Find("Settings")!;
        var open = World.FindByName("HUD Canvas")!.Find("UI/Settings Button")!.GetComponent<Button>()!;
        open.Press();
        Assert.True(settings.ActiveSelf);
        // The store is new, so this is the default of 2, and the values set below differ from it.
        Assert.Equal(2f, hud.sensivityHorizontalSlider!.value);

        hud.sensivityHorizontalSlider.Value = 3.5f; // as a drag does: the bound operation stores it
        hud.sensivityVerticalSlider!.Value = 6f;
        _host.Step();
        var look = World.FindFirst<FirstPersonView>()!;
        Assert.Equal((3.5f, 6f), (look.sensitivityHorizontal, look.sensitivityVertical)); // the view turns as set
        settings.Find("Panel/Close Button")!.GetComponent<Button>()!.Press();
        Assert.False(settings.ActiveSelf);
        // The first world is shut down before the second opens the same folder, so the values read
        // there can only have come from storage.
        World.Shutdown();

        using var restarted = new HeadlessHost(new HeadlessOptions { DataFolder = _host.DataFolder });
        Assert.True(GameBoot.Start(restarted.World, ContentRoot, Rotline.Game.SceneNames.GamePlay));
        restarted.Step();
        // The static reference now belongs to the restarted world; the earlier HUD is from the
        // world that was shut down.
        var again = GameReferences._GamePlayHud!;
        again.Owner.World!.FindByName("HUD Canvas")!.Find("UI/Settings Button")!.GetComponent<Button>()!.Press();
        Assert.Equal((3.5f, 6f), (again.sensivityHorizontalSlider!.value, again.sensivityVerticalSlider!.value));
        Assert.Equal(3.5f, restarted.World.FindFirst<FirstPersonView>()!.sensitivityHorizontal);
    }

    /// <summary>
    /// The price bound to the button is 100: 150 pays and leaves 50, while 99 is one short, so
    /// nothing is taken and the offer stays.
    /// </summary>
    [Theory]
    [InlineData(150, 50, false)]
    [InlineData(99, 99, true)]
    public void WastedScreen_YesPaysTheBoundPrice(int balance, int left, bool offerStaysOpen)
    {
        var hud = Boot();
        // Set after Boot, so coins given at start-up can't change the balance under test.
        P.SetCoinsCount(balance);
        hud.WastedSetActive();
        var offer = hud.wasted!.Find("Offer")!;
        offer.Find("Yes Button")!.GetComponent<Button>()!.Press();
        Assert.Equal(left, P.GetCoinsCount());
        Assert.Equal(offerStaysOpen, offer.ActiveSelf);
    }

    [Fact]
    public void WastedScreen_NoReloadsTheLevelBehindTheLoadingScreen()
    {
        var hud = Boot(storedLevel: 7);
        hud.WastedSetActive();
        hud.wasted!.Find("Offer/No Button")!.GetComponent<Button>()!.Press();
        Assert.Contains(World.Roots, r => r.GetComponent<LoadingScreen>() != null);
        // Read after the press: the loading screen is already up, but the load itself must come in
        // a later frame.
        int loads = World.Scenes.LoadCount;
        Assert.True(_host.RunUntil(() => World.Scenes.LoadCount > loads, maxFrames: 10));
        _host.Step();
        var reloaded = GameReferences._GamePlayHud!;
        Assert.Equal("Level07", reloaded.CurrentLevelContent!.Name);
        Assert.False(reloaded.wasted!.ActiveSelf);
    }

    [Fact]
    public void LevelFailed_HidesWastedScreenAndReloadsTheSameLevelTwoSecondsLater()
    {
        var hud = Boot(storedLevel: 12);
        // Level 12 is given a controller without a slider, and one frame to take it up, before it
        // fails.
        hud.CurrentLevelContent!.AddComponent(new LevelController { isSliderNeeded = false });
        _host.Step();
        hud.WastedSetActive();
        hud.LevelFailed();
        Assert.Contains(World.Roots, r => r.GetComponent<FadeOverlay>() != null); // the fade starts at once

        // Steps of 0.1 s stop just short of the two seconds, where nothing may have changed yet;
        // the next 0.1 s completes them.
        _host.RunGameTime(1.9, 0.1f);
        Assert.True(hud.wasted!.ActiveSelf);
        Assert.DoesNotContain(World.Roots, r => r.GetComponent<LoadingScreen>() != null);
        _host.RunGameTime(0.1, 0.1f);
        Assert.False(hud.wasted.ActiveSelf);
        Assert.Contains(World.Roots, r => r.GetComponent<LoadingScreen>() != null);

        // The reload is recognised by the static reference moving to another HUD, not by the load
        // count.
        Assert.True(_host.RunUntil(() => GameReferences._GamePlayHud != hud, maxFrames: 10));
        _host.Step();
        var reloaded = GameReferences._GamePlayHud!;
        Assert.Equal("Level12", reloaded.CurrentLevelContent!.Name);
        Assert.Equal("Environment Downtown", reloaded.CurrentEnvironment!.Name);
        // Failing must leave the stored level where it was.
        Assert.Equal(12, P.GetCurrentLevel());
    }

    [Fact]
    public void ActionButtons_PressPulsesTheirAnimator_AndRateAndErase()
    {
        // Set before Boot, so that the scene starts with the on-screen controls in place.
        World.Application.Settings.Set(TouchControls.ModeSetting, "on"); // the action buttons are the on-screen ones
        var hud = Boot();
        var jump = hud.UiButtonJump!;
        // Raises the button's event directly, without a touch. The trigger is set at once, but the
        // animator changes state only in the next frame.
        jump.GetComponent<TouchButton>()!.onPressed.Invoke(jump.GetComponent<TouchButton>());
        Assert.True(jump.GetTrigger("animate"));
        _host.Step();
        Assert.Equal("Pulse", jump.CurrentStateName);

        hud.rateUs!.SetActive(true);
        hud.rateUs.Find("Panel/Rate Button")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, World.Prefs.GetInt(LiteralKeys.RateUs, 0));
        Assert.False(hud.rateUs.ActiveSelf);
        Assert.Single(_host.Platform.OpenedUrls);

        P.SetCoinsCount(40);
        // Written past the slider, so the 5 seen after the panel opens shows that opening reads
        // the store again.
        World.Prefs.SetFloat(Constants.CamSensitivityHorizontal, 5f);
        var canvas = World.FindByName("HUD Canvas")!;
        canvas.Find("UI/Settings Button")!.GetComponent<Button>()!.Press();
        Assert.Equal(5f, hud.sensivityHorizontalSlider!.value);
        // Erasing asks first: KEEP loses nothing, ERASE then deletes the progress.
        var erase = canvas.Find("Settings/Panel/Erase Button")!.GetComponent<Button>()!;
        var confirm = canvas.Find("Settings/Erase Confirm")!;
        erase.Press();
        Assert.True(confirm.ActiveSelf);
        confirm.Find("Box/No Button")!.GetComponent<Button>()!.Press();
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(40, P.GetCoinsCount());
        erase.Press();
        confirm.Find("Box/Yes Button")!.GetComponent<Button>()!.Press();
        Assert.False(confirm.ActiveSelf);
        // No key at all may be left, which covers the coins, the rating and the sensitivity set
        // above.
        Assert.Equal(0, World.Prefs.Count);
        Assert.Equal(2f, hud.sensivityHorizontalSlider.value); // the panel shows the erased defaults
    }
}

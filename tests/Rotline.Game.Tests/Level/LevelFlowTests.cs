/*
 * Plays levels in the code-built gameplay rig and checks what each way of starting, finishing or
 * failing one shows, stores and swaps, and when. A test sets the rig's Configure before Start,
 * because the level templates are built while the scene loads; it then reports kills, tasks,
 * arrivals or wins and lets time pass. Waits are checked from both sides, just before and just
 * after they are due. They count in game time, so the tests that slow or stop the time scale run
 * the host by real time instead.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Engine.UI;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using Rotline.Game.Story;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Level;

public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the world, the level settings and the fade
    /// count start fresh.
    /// </summary>
    private readonly GameplayRig _rig = new();
    private World W => _rig.W;

    public void Dispose() => _rig.Dispose();

    private void Run(double seconds) => _rig.Host.RunGameTime(seconds);

    /// <summary>Runs to just before <paramref name="wait"/> s after now, checks the level is still <paramref name="level"/>, then just past it.</summary>
    private void ExpectNextLevelAfter(double wait, int level)
    {
        // Taken before the wait, so that a swap done by reloading the scene would show as a higher
        // count.
        int loads = W.Scenes.LoadCount;
        // The swap must fall within a tenth of a second: for a wait of 4 the level is still the
        // old one at 3.95 s and the next one at 4.05 s. Level also asserts that a single
        // controller is alive, so the old level has to be gone by then.
        Run(wait - 0.05);
        Assert.Equal($"Level{level:00}", _rig.Level.Name);
        Assert.Equal(level, P.GetCurrentLevel());
        Run(0.1);
        Assert.Equal($"Level{level + 1:00}", _rig.Level.Name);
        Assert.Equal(level + 1, P.GetCurrentLevel());
        Assert.Equal(loads, W.Scenes.LoadCount); // same scene: only the level content was swapped
    }

    public enum Rule { Kills, Pickups, Chats }

    [Theory]
    [InlineData(Rule.Kills, 4.0)]
    [InlineData(Rule.Pickups, 4.0)]
    [InlineData(Rule.Chats, 2.0)]
    public void Completion_ByEachRule_SwapsInTheNextLevelAfterItsWait(Rule rule, double wait)
    {
        // Configure runs for every level template, so the level swapped in follows the same rule.
        // All three counts are 2, so that one report must leave the level playing and the second
        // must complete it.
        _rig.Configure = (n, c, _) =>
        {
            c.dependOnZombiesKill = rule == Rule.Kills;
            c.maxZombies = 2;
            c.dependOnPickups = rule == Rule.Pickups;
            c.itemsToPickCount = 2;
            c.dependOnChat = rule == Rule.Chats;
            c.totalChatCounts = 2;
        };
        var level = _rig.Start(3);
        Assert.Equal(3, P.GetCurrentLevel());

        // Kills and tasks are reported to the level controller itself, while a finished chat is
        // reported through the chat window.
        Action report = rule switch
        {
            Rule.Kills => level.EnemyKilled,
            Rule.Pickups => level.OneTaskCompleted,
            _ => _rig.Chat.CheckLevelCompleteOnFinishChat,
        };
        if (rule == Rule.Kills)
        {
            level.OneTaskCompleted(); // a task on a kill-driven level only re-tests the count
            Assert.Equal(2f, level.CurrentLeftZombie);
        }
        report();
        Assert.Equal(LevelFlow.Playing, level.Flow);
        if (rule == Rule.Pickups)
            level.EnemyKilled(); // on a pickup-driven level a kill counts as a task too
        else
            report();
        Assert.Equal(LevelFlow.Completing, level.Flow);
        Assert.Equal(3, P.GetCurrentLevel()); // nothing is stored until the wait is over
        ExpectNextLevelAfter(wait, 3);
        // This is not the number of the level left: it is 0 here after level 3 and also after
        // level 2 in the test of further reports. It reads -1 in the failure test, where no level
        // was completed.
        Assert.Equal(0, P.GetLastLevel());
        Assert.Equal(2, P.GetMaximumLevelCompleted());
    }

    public enum Report { LastKill, LastTask, Arrival, ArrivalWithWait, ChatComplete, Win }

    // Arrival and a finished chat fade at once, and the swap to the next level fades again.
    [Theory]
    [InlineData(Report.LastKill, 1, 4.0)]
    [InlineData(Report.LastTask, 1, 4.0)]
    [InlineData(Report.Arrival, 2, 4.0)]
    [InlineData(Report.ArrivalWithWait, 2, 1.5)]
    [InlineData(Report.ChatComplete, 2, 4.0)]
    [InlineData(Report.Win, 1, 2.0)]
    public void Completion_ByEachReport_FadesAndSwapsInTheNextLevelAfterItsWait(Report report, int fades, double wait)
    {
        // The rig's levels are won by one kill by default, so this case switches to pickups, with
        // a single item to make the first task the last.
        if (report == Report.LastTask)
            _rig.Configure = (_, c, _) => (c.dependOnZombiesKill, c.dependOnPickups, c.itemsToPickCount) = (false, true, 1);
        var level = _rig.Start(4);
        // Taken after Start because setting up a level plays a fade of its own.
        int before = _rig.FadesPlayed;
        Action act = report switch
        {
            Report.LastKill => level.EnemyKilled,
            Report.LastTask => level.OneTaskCompleted,
            Report.Arrival => level.FinalPositionArrived,
            Report.ArrivalWithWait => () => level.FinalPositionArrived(1.5f),
            Report.ChatComplete => level.ChatLevelComplete,
            _ => level.LevelWin,
        };
        act();
        // No frame has run since the report, so both overlays of an arrival or a finished chat are
        // created within the call itself.
        Assert.Equal(fades, _rig.FadesPlayed - before);
        ExpectNextLevelAfter(wait, 4);
    }

    [Fact]
    public void FurtherCompletionReports_StartNoSecondTransition()
    {
        _rig.Configure = (_, c, _) => c.maxZombies = 1;
        var level = _rig.Start(2);
        level.EnemyKilled();       // the last kill ...
        level.OneTaskCompleted();  // ... and the same enemy's destruction, in one frame
        int fades = _rig.FadesPlayed;
        Run(1);
        level.LevelWin();                // a shorter wait must not cut the first one short
        level.FinalPositionArrived(0.5f);
        level.ChatLevelComplete();
        Assert.Equal(fades, _rig.FadesPlayed);
        // The last kill started a 4 s wait and 1 s has passed, so this reaches 3.9 s with level 2
        // still there, and the next step reaches 4.1 s with level 3. A win's 2 s or the arrival's
        // 0.5 s would have ended sooner.
        Run(2.9);
        Assert.Equal("Level02", _rig.Level.Name);
        Run(0.2);
        Assert.Equal("Level03", _rig.Level.Name);
        // Long enough for any transition the extra reports might have queued to run out; one would
        // have moved the game past level 3.
        Run(5);
        Assert.Equal(3, P.GetCurrentLevel());
        Assert.Equal(0, P.GetLastLevel());
    }

    [Fact]
    public void SetUp_FadesIn_PlacesAndShowsThePlayer_ShowsTheControlsAndTheObjective()
    {
        _rig.Configure = (_, c, root) =>
        {
            var start = new SceneObject("Start Position");
            start.Transform.LocalPosition = new Vector3(3, 0, -4);
            start.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            start.SetParent(root);
            c.playerPosition = start.Transform;
            c.isObjectiveOnStart = true;
            c.objectString = "Kill them.";
        };
        _rig.ControlsShownAtLoad = false; // so the step that shows them is seen
        // Set away from 1 so that the check below shows the set-up restoring normal speed.
        W.Time.TimeScale = 0.5f;
        _rig.Start(0);
        Assert.Equal(1, _rig.FadesPlayed);
        Assert.True(_rig.Player.ActiveSelf);
        Assert.True(_rig.Hud.UI!.ActiveSelf);
        Assert.Equal(1f, W.Time.TimeScale);
        Assert.True(Vector3.Distance(new Vector3(3, 0, -4), _rig.Player.Transform.Position) < 1e-4f);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only
        // for rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), _rig.Player.Transform.Rotation) > 0.9999f);
        Assert.True(_rig.Chat.chatCloseButton!.ActiveSelf);
        // The objective is typed out over time, so the whole text can only be compared after a
        // while.
        Run(1.0);
        Assert.Equal("Kill them.", _rig.Chat.typewritterEffect!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SetUp_WithoutStartPosition_LeavesThePlayerWhereTheSceneHasIt()
    {
        _rig.Start(0);
        // This is where the rig's scene puts the player; no start position is set on the level.
        Assert.Equal(new Vector3(0, 0, 8), _rig.Player.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Slider_ShowsTheFractionLeft_OrGoesWithItsFrame(bool isSliderNeeded)
    {
        _rig.Configure = (_, c, root) =>
        {
            var frame = new SceneObject("Wave Frame");
            frame.SetParent(root);
            var bar = new SceneObject("Wave Slider");
            bar.SetParent(frame);
            // The value starts at 0.25 so that the full bar expected after set-up cannot be left
            // over from the template.
            c.zombieWaveSlider = (Slider)bar.AddComponent(new Slider { value = 0.25f });
            c.isSliderNeeded = isSliderNeeded;
            c.maxZombies = 4;
        };
        var level = _rig.Start(0);
        var frameObj = W.FindByName("Wave Frame");
        if (!isSliderNeeded)
        {
            // The slider's parent frame is gone too, so no empty frame stays on the screen.
            Assert.Null(frameObj);
            level.EnemyKilled(); // a slider that is gone is not touched
            return;
        }
        Assert.Equal(1f, level.zombieWaveSlider!.Value);
        level.EnemyKilled();
        // One of four zombies is dead, which leaves 3 / 4 = 0.75.
        Assert.Equal(0.75f, level.zombieWaveSlider.Value);
    }

    // The rating request never meets a level start; it comes with a win from level 5 on, keeps the level from
    // moving on until answered, once a session, and after LATER only when several more levels were won.
    [Theory]
    [InlineData(4, 0, 0, 0, false)]    // level 5 not won yet
    [InlineData(5, 0, 0, 0, true)]
    [InlineData(12, 1, 0, 0, false)]   // rated
    [InlineData(9, 0, 1, 4, false)]    // one LATER, this the fifth win since
    [InlineData(9, 0, 1, 5, true)]     // one LATER, this the sixth win since
    [InlineData(9, 0, 2, 50, false)]   // two LATERs: never again
    public void RatingRequest_ComesWithAWin_RarelyAfterLater(int level, int rated, int laters, int winsSinceLater, bool offered)
    {
        // The stored answers must be in place before the win, which is when the request is decided
        // on.
        W.Prefs.SetInt(LiteralKeys.RateUs, rated);
        W.Prefs.SetInt(LiteralKeys.RateLaterCount, laters);
        W.Prefs.SetInt(LiteralKeys.RateWinsSinceLater, winsSinceLater);
        var controller = _rig.Start(level);
        var panel = _rig.Hud.rateUs!;
        Assert.False(panel.ActiveSelf);
        controller.LevelWin();
        Run(1.9);
        Assert.False(panel.ActiveSelf); // the win plays out first
        if (!offered)
        {
            // 1.9 s of the win's 2 s have passed, so only 0.1 s is left to wait.
            ExpectNextLevelAfter(0.1, level);
            Assert.False(panel.ActiveSelf);
            return;
        }
        Run(0.2);
        Assert.True(panel.ActiveSelf);
        Run(30);
        Assert.Equal($"Level{level:00}", _rig.Level.Name); // waits for the answer

        _rig.Hud.RateLater();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(laters + 1, W.Prefs.GetInt(LiteralKeys.RateLaterCount, 0));
        // The answer releases the transition at once; the win's wait has already been served and
        // does not start again.
        Run(0.1);
        Assert.Equal($"Level{level + 1:00}", _rig.Level.Name);
        Assert.False(panel.ActiveSelf); // nor at the start it led to

        // However many wins the store counts, one request a session.
        W.Prefs.SetInt(LiteralKeys.RateWinsSinceLater, 50);
        // This second win meets the stored count but still brings no request, so the level moves
        // on after its usual 2 s.
        _rig.Level.LevelWin();
        Run(2.1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal($"Level{level + 2:00}", _rig.Level.Name);
    }

    [Fact]
    public void LastLevel_Completed_SlowsTime_StoresLevelZero_AndLoadsTheMenuAfterOneSecondOfGameTime()
    {
        SceneObject? theme = null;
        _rig.Configure = (n, c, root) =>
        {
            // Configure is called for all twenty templates, and only the last level gets an end
            // theme.
            if (n != 19)
                return;
            theme = new SceneObject("End Theme");
            theme.SetActive(false);
            theme.SetParent(root);
            c.gameEndTheme = theme;
        };
        var level = _rig.Start(19);
        // Read before the kill, since finishing the game must leave both values as they were.
        int last = P.GetLastLevel(), max = P.GetMaximumLevelCompleted();
        level.EnemyKilled();
        Assert.Equal(0.2f, W.Time.TimeScale);
        // Level zero is stored at once here, whereas a move to the next level stores its number
        // only when the wait is over.
        Assert.Equal(0, P.GetCurrentLevel());
        // Read through the playing level, because the local variable holds the template's own
        // object.
        Assert.True(level.gameEndTheme!.ActiveSelf);

        // At a time scale of 0.2, one second of game time takes 5 s of real time. So 4.9 s gives
        // 0.98 s and the menu is not loaded yet, and 0.15 s more gives 1.01 s.
        _rig.Host.RunRealTime(4.9);
        Assert.Equal(SceneNames.GamePlay, W.Scenes.ActiveSceneName);
        Assert.DoesNotContain(W.Roots, r => r.GetComponent<LoadingScreen>() != null);
        _rig.Host.RunRealTime(0.15);
        Assert.Equal(SceneNames.MainMenu, W.Scenes.ActiveSceneName);
        Assert.Equal(0, P.GetCurrentLevel());
        Assert.Equal(last, P.GetLastLevel());
        Assert.Equal(max, P.GetMaximumLevelCompleted());
    }

    [Theory]
    [InlineData(6f, 5.0)]
    [InlineData(0.5f, 0.0)]   // below 1 s the first wait ends at the next frame
    public void CutScene_ShowsForItsTimeLessOne_Fades_ThenSwitchesOneSecondLater(float cutSceneTime, double fadeAt)
    {
        _rig.Configure = (_, c, root) =>
        {
            var cut = new SceneObject("Cut Scene");
            // The cut scene starts hidden and the content after it starts shown, so the checks
            // after Start prove that the set-up turned both round.
            cut.SetActive(false);
            cut.SetParent(root);
            var after = new SceneObject("After Cut Scene");
            after.SetParent(root);
            c.dependOnCutScene = true;
            c.cutSceneTime = cutSceneTime;
            c.cutScene = cut;
            c.afterCutScene = after;
        };
        var level = _rig.Start(2);
        Assert.True(level.cutScene!.ActiveSelf);
        Assert.False(level.afterCutScene!.ActiveSelf);
        Assert.False(_rig.Hud.UI!.ActiveSelf);
        Assert.Equal(0, _rig.FadesPlayed); // a cut-scene level does not fade in at set-up

        // With a time of 6 the fade must come between 4.95 and 5.05 s, and the switch between 5.9
        // and 6 s. With 0.5 there is no moment before the fade to check: it comes within 0.1 s,
        // and the switch between 0.95 and 1.05 s.
        if (fadeAt > 0)
        {
            Run(fadeAt - 0.05);
            Assert.Equal(0, _rig.FadesPlayed);
        }
        Run(0.1);
        Assert.Equal(1, _rig.FadesPlayed);
        Assert.True(level.cutScene.ActiveSelf);
        Run(0.85);
        Assert.True(level.cutScene.ActiveSelf);
        Run(0.1);
        Assert.False(level.cutScene.ActiveSelf);
        Assert.True(level.afterCutScene.ActiveSelf);
        Assert.True(_rig.Hud.UI.ActiveSelf);
        Assert.Equal(2, P.GetCurrentLevel());
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(18, false)]
    public void CutScene_OfTheLastLevel_EndsTheGame_PlaysTheEndThemeAndLoadsTheMenu(int number, bool ends)
    {
        _rig.Configure = (n, c, root) =>
        {
            var theme = new SceneObject("End Theme");
            theme.SetActive(false);
            theme.SetParent(root);
            c.gameEndTheme = theme;
            c.dependOnCutScene = true;
            c.cutSceneTime = 2f;
        };
        var level = _rig.Start(number);
        // A cut scene of 2 s fades after one second and ends after another, so it is just over
        // here.
        Run(2.05);
        Assert.Equal(ends, level.gameEndTheme!.ActiveSelf);
        Assert.Equal(ends ? 0.2f : 1f, W.Time.TimeScale);

        // On the last level this is 5.1 × 0.2 = 1.02 s of game time, just past the second before
        // the menu loads. Level 18 runs at normal speed and stays in the gameplay scene.
        _rig.Host.RunRealTime(5.1);
        Assert.Equal(ends ? SceneNames.MainMenu : SceneNames.GamePlay, W.Scenes.ActiveSceneName);
        Assert.Equal(number, P.GetCurrentLevel()); // this way out does not reset the stored level
    }

    [Fact]
    public void LevelGround_IsBakedIntoTheNavigationMesh_AtSetUpAndAfterEachSwap()
    {
        _rig.Configure = (n, _, root) =>
        {
            var ground = new SceneObject("Ground");
            // Grounds are 40 apart and 12 wide, so a sample on one level's ground cannot find
            // another's. The box is 1 high and centred at -0.5, which puts its top at height 0,
            // just under the sampled point.
            ground.Transform.LocalPosition = new Vector3(n * 40f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(12f, 1f, 12f) });
            ground.SetParent(root);
        };
        var nav = W.GetSystem<NavMeshSystem>();
        bool Walkable(int n) => nav.SamplePosition(new Vector3(n * 40f, 0.1f, 0f), 0.5f, NavAreas.AllAreas, out _);

        // The mesh is baked off the frame and swapped in a moment later.
        void Baked() => Assert.True(_rig.Host.RunUntil(() => !nav.BakeInProgress && !nav.RebakePending, maxFrames: 240));

        var level = _rig.Start(3);
        // Without this wait the sample could still be answered from the mesh that was there before
        // the bake.
        Baked();
        Assert.True(Walkable(3));
        level.EnemyKilled();
        Run(4.1);
        Assert.Equal("Level04", _rig.Level.Name);
        Baked();
        Assert.True(Walkable(4));
        // The old level's ground must leave the mesh along with its content, or enemies could be
        // sent across empty space.
        Assert.False(Walkable(3));
    }

    [Fact]
    public void Failure_FadesAtOnce_AndReloadsGamePlayTwoSecondsLater_WithTheStoredLevelUnchanged()
    {
        var level = _rig.Start(7);
        int fades = _rig.FadesPlayed, loads = W.Scenes.LoadCount;
        _rig.Hud.LevelFailed();
        Assert.Equal(fades + 1, _rig.FadesPlayed);
        // The reload is due at 2 s: there is none at 1.95 s and exactly one at 2.05 s.
        Run(1.95);
        Assert.Equal(loads, W.Scenes.LoadCount);
        Assert.DoesNotContain(W.Roots, r => r.GetComponent<LoadingScreen>() != null);
        Run(0.1);
        Assert.Equal(loads + 1, W.Scenes.LoadCount);
        Assert.Equal(SceneNames.GamePlay, W.Scenes.ActiveSceneName);
        Assert.Equal(7, P.GetCurrentLevel());
        Assert.Equal(-1, P.GetLastLevel());
        Assert.Equal("Level07", _rig.Level.Name);
        // The name is the same, so only the different instance shows that the level was built
        // again.
        Assert.NotSame(level, _rig.Level);
    }

    [Fact]
    public void Pause_HoldsATransition_UntilTheGameResumes()
    {
        var level = _rig.Start(1);
        level.EnemyKilled();
        Run(2);
        // Half of the 4 s wait has been used. The 30 s of real time that follow must add nothing
        // to it, and after resuming just the other 2 s are left.
        W.Time.TimeScale = 0f;
        _rig.Host.RunRealTime(30);
        Assert.Equal("Level01", _rig.Level.Name);
        Assert.Equal(1, P.GetCurrentLevel());
        W.Time.TimeScale = 1f;
        ExpectNextLevelAfter(2, 1);
    }

    [Fact]
    public void NextLevelWithoutContent_IsReported_AndTheLevelStays()
    {
        var level = _rig.Start(4);
        // Only the template is removed and the entry stays in the list, so level 4 still has a
        // next level to move to and does not end the game.
        Campaign.Of(W).Levels[5].template = null;
        level.EnemyKilled();
        Run(4.1);
        // The same instance must still be there: the current level is not given up when the next
        // one cannot be built.
        Assert.Same(level, _rig.Level);
        Assert.Contains(_rig.Host.LogSink.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("no level content for level 5"));
    }
}

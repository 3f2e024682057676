/*
 * Tests the trigger volumes that make story events happen when the player walks in. A StoryStage
 * supplies the world, a walker and helpers: Volume places a reaction, Enter moves a collider into
 * it and RunTo advances the game clock to an absolute time. An accepted entry lowers triggerCount,
 * the reaction runs according to its mode, and a recovery timer raises the count again later.
 * Tests therefore read the count to tell whether a volume has fired, is waiting or is ready.
 * AddServices must run first where a test needs the chat window, the coin flight or the camera.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Diagnostics;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Mode = Rotline.Game.Story.OnTriggerReaction.Mode;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Story;

/// <summary>
/// Volumes are stepped once before the first entry so their set-up has run; times taken from the
/// clock afterwards are relative to that point.
/// </summary>
public sealed class OnTriggerReactionTests : IDisposable
{
    private readonly StoryStage _s = new();
    private World W => _s.W;

    public void Dispose() => _s.Dispose();

    /// <summary>A volume whose reaction is a Trigger on a probe object, so each firing is one counted message.</summary>
    private (OnTriggerReaction Volume, ActivationProbe Probe) Counted()
    {
        // Trigger mode sends a message to its target, so the probe's call count equals the number
        // of firings and no other effect has to be measured.
        var volume = _s.Volume(Mode.Trigger);
        var probe = W.CreateObject("Probe").AddComponent<ActivationProbe>();
        volume.target = probe.Owner;
        return (volume, probe);
    }

    [Theory]
    [InlineData(Mode.Replace)]
    [InlineData(Mode.Activate)]
    [InlineData(Mode.Enable)]
    [InlineData(Mode.Animate)]
    [InlineData(Mode.Deactivate)]
    [InlineData(Mode.AnimatorEnable)]
    [InlineData(Mode.AnimatorDisable)]
    [InlineData(Mode.AnimatorDoorToggle)]
    public void Mode_PlayerEnters_ActsOnItsTarget(Mode mode)
    {
        // One target carries everything the modes act on: an animator with a door trigger, a clip
        // player, a sound and a light. Each case then checks the part its mode should have
        // changed.
        var volume = _s.Volume(mode);
        var level = W.CreateObject("Level");
        var target = W.CreateObject("Target", level);
        target.Transform.Position = new Vector3(3, 0, -4);
        var animator = (Animator)target.AddComponent(new Animator
        {
            parameters = [new AnimatorParameter { name = OnTriggerReaction.DoorTrigger, type = ParameterKind.Trigger }],
            states = [new StateClip { name = "Shut", duration = 0.1f }, new StateClip { name = "Open", duration = 0.1f }],
            defaultState = "Shut",
            transitions = [new StateTransition { from = "Shut", to = "Open" }.When(OnTriggerReaction.DoorTrigger)],
        });
        // Playing on start is off, so a playing clip can only come from the reaction.
        var clip = (ClipPlayer)target.AddComponent(new ClipPlayer { playOnStart = false, clip = new PoseClip { name = "Wave", duration = 5f } });
        // One second of samples at 44100 per second, long enough for the sound still to be playing
        // when it is checked.
        var sound = (AudioSource)target.AddComponent(new AudioSource { Clip = new AudioClip("door", new float[44100], 44100) });
        var light = target.AddComponent<Engine.Rendering.Light>();
        var replacement = Template.FromDetached(new SceneObject("Replacement"));
        volume.source = replacement;
        // Enable works on a component, so it gets the light; the other modes here are given the
        // whole object.
        volume.target = mode == Mode.Enable ? light : target;
        // Modes that switch something on need it off beforehand, or the check would pass without
        // any reaction.
        if (mode == Mode.Enable)
            light.Enabled = false;
        if (mode is Mode.Activate)
            target.SetActive(false);
        if (mode is Mode.AnimatorEnable)
            animator.Enabled = false;
        _s.Step();

        _s.Enter();
        // The extra step lets what the entry started take effect, such as the removal of the
        // replaced target and the animator's move from "Shut" to "Open".
        _s.Step();

        switch (mode)
        {
            case Mode.Replace:
                var placed = W.FindByName("Replacement")!;
                Assert.True(target.IsDestroyed);
                Assert.Equal(new Vector3(3, 0, -4), placed.Transform.Position);
                Assert.Same(level, placed.Parent); // it goes with the level, as the target would have
                break;
            case Mode.Activate:
                Assert.True(target.ActiveSelf);
                break;
            case Mode.Enable:
                Assert.True(light.Enabled);
                break;
            case Mode.Animate:
                Assert.True(clip.IsPlaying);
                break;
            case Mode.Deactivate:
                Assert.False(target.ActiveSelf);
                break;
            case Mode.AnimatorEnable:
                Assert.True(animator.Enabled);
                break;
            case Mode.AnimatorDisable:
                Assert.False(animator.Enabled);
                break;
            case Mode.AnimatorDoorToggle:
                Assert.Equal("Open", animator.CurrentStateName);
                Assert.True(sound.IsPlaying);
                break;
        }
        Assert.Equal(0, volume.triggerCount);
        // The recovery takes 2 s by default, so 2.1 s is just past it and the count is back from 0
        // to 1.
        _s.RunTo(W.Time.TimeAsDouble + 2.1);
        Assert.Equal(1, volume.triggerCount); // re-armed after the recovery
    }

    /// <summary>
    /// Each value leaves out or mistypes one thing a mode depends on: its target, its source
    /// template or a service in the scene.
    /// </summary>
    public enum Broken { EnableOnAnObject, ReplaceWithoutSource, TargetIsATransform, ChatWithoutWindow, GunWithoutAssigner, TaskWithoutLevel, CoinWithoutServices }

    [Theory]
    [InlineData(Broken.EnableOnAnObject, "a target component")]
    [InlineData(Broken.ReplaceWithoutSource, "a source template")]
    [InlineData(Broken.TargetIsATransform, "a target object")]
    [InlineData(Broken.ChatWithoutWindow, "UI_Controller")]
    [InlineData(Broken.GunWithoutAssigner, "WeaponAssigner")]
    [InlineData(Broken.TaskWithoutLevel, "LevelController")]
    [InlineData(Broken.CoinWithoutServices, "MoveUiElemetToCorners")]
    public void Reaction_MissingWhatItNeeds_WarnsOnceAndStaysSilent(Broken how, string named)
    {
        var other = W.CreateObject("Other");
        // Picks the mode that needs the missing piece; the coin case falls to the last arm.
        var volume = _s.Volume(how switch
        {
            Broken.EnableOnAnObject => Mode.Enable,
            Broken.ReplaceWithoutSource => Mode.Replace,
            Broken.TargetIsATransform => Mode.Deactivate,
            Broken.ChatWithoutWindow => Mode.ShowContinuesChat,
            Broken.GunWithoutAssigner => Mode.AssignGun,
            Broken.TaskWithoutLevel => Mode.OneTaskCompleted,
            _ => Mode.IncreaseCoinsCount,
        });
        // A Transform is a component, so it is the wrong kind of target for Deactivate, which
        // needs an object.
        volume.target = how == Broken.TargetIsATransform ? other.Transform : other;
        _s.Step();

        _s.Enter();
        _s.RunTo(W.Time.TimeAsDouble + 2.5);
        // The second entry comes 2.5 s later, past the normal recovery, so a volume that had
        // re-armed would warn again. Running on to 4 s also covers the time at which a coin
        // collects itself.
        _s.Enter();
        _s.RunTo(4);

        var warnings = _s.Host.LogSink.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("OnTriggerReaction")).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains(named, warning.Message);
        Assert.True(other.ActiveSelf);
        Assert.Equal(0, volume.triggerCount); // nothing was scheduled: silent for the rest of the level
    }

    public enum Walk { Once, TwiceInOneSecond, AgainAfterRecovery }

    /// <summary>Entry times (s) and the firings expected after each, for a count and the repeat flag.</summary>
    [Theory]
    [InlineData(1, false, new[] { 0.0, 1.0, 2.5 }, new[] { 1, 1, 2 })]
    [InlineData(3, false, new[] { 0.0, 0.3, 0.6 }, new[] { 0, 0, 1 })]
    [InlineData(2, true, new[] { 0.0, 0.5, 1.0 }, new[] { 1, 2, 2 })]
    public void Entries_CountDownAndRecover(int count, bool repeat, double[] at, int[] fired)
    {
        // With count 1 the entry at 0 s fires, the one at 1 s finds the count at 0, and the one at
        // 2.5 s fires again because recovery came at 2 s. With count 3 and no repeat, only the
        // third entry fires. With count 2 and repeat, entries fire at 2 and at 1, then the third
        // finds 0.
        var (volume, probe) = Counted();
        volume.triggerCount = count;
        volume.repeatTrigger = repeat;
        _s.Step();
        double t0 = W.Time.TimeAsDouble;
        for (int i = 0; i < at.Length; i++)
        {
            _s.RunTo(t0 + at[i]);
            _s.Enter();
            Assert.Equal(fired[i], probe.Calls);
        }
        if (repeat)
        {
            // Each firing raises the count by one 2 s later: 1 at 2 s, 2 again at 2.5 s.
            _s.RunTo(t0 + 2.2);
            Assert.Equal(1, volume.triggerCount);
            _s.RunTo(t0 + 2.7);
            Assert.Equal(2, volume.triggerCount);
        }
    }

    [Fact]
    public void Recovery_CountsScaledTime()
    {
        var (volume, probe) = Counted();
        _s.Step();
        W.Time.TimeScale = 0.5f;
        _s.Enter();
        _s.Host.RunRealTime(3.0, StoryStage.FixedDelta); // 1.5 s of game time: not recovered yet
        Assert.Equal(0, volume.triggerCount);
        // Now 4.2 s of real time have passed, which is 2.1 s of game time at half speed and just
        // beyond the 2 s recovery.
        _s.Host.RunRealTime(1.2, StoryStage.FixedDelta);
        Assert.Equal(1, volume.triggerCount);
        _s.Enter();
        Assert.Equal(2, probe.Calls);
    }

    [Fact]
    public void Entry_ByAColliderWithoutTheTag_ChangesNothing()
    {
        var (volume, probe) = Counted();
        _s.Step();
        _s.Enter(tag: "Enemy");
        Assert.Equal(0, probe.Calls);
        Assert.Equal(1, volume.triggerCount);
        // An entry with the wrong tag must not use up the count. The tag is compared at entry
        // time, so changing it on a running volume works from the next entry on.
        volume.tagToTrigger = "Enemy";
        _s.Enter(tag: "Enemy");
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void TriggerAnimator_ConsumesOneEntryAndNeverReactsAgain()
    {
        var volume = _s.Volume(Mode.TriggerAnimator);
        _s.Step();
        _s.Enter();
        // Well past the 2 s after which other modes re-arm, so a count still at 0 shows that this
        // mode schedules no recovery.
        _s.RunTo(5);
        Assert.Equal(0, volume.triggerCount);
    }

    [Fact]
    public void Chain_OfThreeVolumes_FiresEachOnceFromOneEntry()
    {
        var a = _s.Volume(Mode.Trigger, name: "A");
        // B and C stand 20 and 40 units away, out of the walker's reach, so only A's message can
        // fire B and only B's can fire C.
        var b = _s.Volume(Mode.Trigger, new Vector3(0, 0, -20), "B");
        var c = _s.Volume(Mode.Activate, new Vector3(0, 0, -40), "C");
        var door = W.CreateObject("Door");
        door.SetActive(false);
        a.target = b.Owner;
        b.target = c.Owner;
        c.target = door;
        _s.Step();

        _s.Enter();

        Assert.True(door.ActiveSelf);
        // Each volume spent its single count, and this is checked without running on, so the whole
        // chain has to finish within the one entry.
        Assert.Equal(new[] { 0, 0, 0 }, new[] { a.triggerCount, b.triggerCount, c.triggerCount });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chain_ComingBackToItself_EndsAndReachesEachVolumeOnce(bool repeat)
    {
        // A fires B and its own tree (where B's probe and a reaction pointing back at A live); B fires A again.
        var a = _s.Volume(Mode.Trigger, name: "A");
        a.repeatTrigger = repeat;
        var b = _s.Script(Mode.Trigger, a.Owner, "B");
        b.repeatTrigger = repeat;
        b.target = a.Owner;
        var probe = b.Owner.AddComponent<ActivationProbe>();
        _s.Step();

        // A's message passes the probe once and fires B; B sends a second message through the same
        // tree, which passes the probe again. If either volume answered that echo, the probe would
        // count more than two.
        _s.Enter();

        Assert.Equal(2, probe.Calls); // A's broadcast and B's echo pass it; neither volume ran a second time
        Assert.Equal(0, a.triggerCount);
        Assert.Equal(0, b.triggerCount);
        _s.RunTo(W.Time.TimeAsDouble + 2.1);
        Assert.Equal(1, a.triggerCount); // not left silent by its own echo: it re-arms as usual
    }

    [Fact]
    public void Trigger_ReachesAReactionWithRepeat_WhateverItsCount()
    {
        var a = _s.Volume(Mode.Trigger, name: "A");
        var inner = _s.Script(Mode.Activate, name: "Inner");
        var lamp = W.CreateObject("Lamp");
        inner.target = lamp;
        // With repeat set, a reaction fires on each trigger while its count is above zero. Without
        // it, a count of 5 would swallow the three triggers sent here.
        inner.repeatTrigger = true;
        inner.triggerCount = 5;
        a.target = inner.Owner;
        // Shortened so the 0.3 s run in each round is enough to re-arm A for the next one.
        a.triggerRecoveryTime = 0.1f;
        _s.Step();
        for (int i = 0; i < 3; i++)
        {
            // Switched off again each round, so the check below sees this round's firing and not
            // an earlier one.
            lamp.SetActive(false);
            _s.Enter();
            _s.RunTo(W.Time.TimeAsDouble + 0.3);
            Assert.True(lamp.ActiveSelf);
        }
    }

    [Fact]
    public void ShowContinuesChat_ShowsEachLineForThreeSecondsThenTheCloseControl()
    {
        _s.AddServices();
        var chat = _s.Chat!;
        var typer = chat.typewritterEffect!;
        var close = chat.chatCloseButton!;
        // The close control starts switched on, so finding it off after the entry proves that the
        // sequence took it away.
        close.SetActive(true);
        var volume = _s.Volume(Mode.ShowContinuesChat);
        volume.chatToShow = ["A", "B", "C"];
        _s.Step();

        _s.Enter();
        double t0 = W.Time.TimeAsDouble - 2 * StoryStage.FixedDelta; // the entry came in the first step of Enter
        Assert.False(close.ActiveSelf);

        // Lines start typing at 0.6, 3.7 and 6.8 s, the window hides at 3.1 and 6.2 s. A wait ends in the
        // first frame at or after its time, so each moment is looked at just before and just after it.
        (double At, string Text, ChatWindowState Window)[] expected =
        [
            (0.55, "", ChatWindowState.Shown),
            (0.72, "A", ChatWindowState.Shown),
            (3.05, "A", ChatWindowState.Shown),
            (3.22, "", ChatWindowState.Hidden),
            (3.65, "", ChatWindowState.Shown),
            (3.82, "B", ChatWindowState.Shown),
            (6.15, "B", ChatWindowState.Shown),
            (6.32, "", ChatWindowState.Hidden),
            (6.75, "", ChatWindowState.Shown),
            (6.92, "C", ChatWindowState.Shown),
        ];
        // Each line begins 3.1 s after the previous one: 2.5 s on screen, then 0.6 s from the hide
        // to the next text. At 3.65 s the window is already shown with no text, because a show
        // opens the panel about half a second before the line arrives.
        foreach (var (at, text, window) in expected)
        {
            _s.RunTo(t0 + at);
            Assert.True(text == typer.m_text, $"at {at} s: '{typer.m_text}', expected '{text}'");
            Assert.Equal(window, chat.WindowState);
            Assert.False(close.ActiveSelf);
        }
        // The last line starts at 6.8 s and its 2.5 s end at 9.3 s. No hide follows; the close
        // control returns and the text stays until the player closes it.
        _s.RunTo(t0 + 9.25);
        Assert.False(close.ActiveSelf);
        _s.RunTo(t0 + 9.42);
        Assert.True(close.ActiveSelf);
        Assert.Equal("C", typer.m_text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void CoinPickup_PaysOnce_ByTouchOrAfterThreeSeconds(double? touchAt)
    {
        _s.AddServices();
        P.SetCoinsCount(100);
        // The sound sits on the walker, not on the coin, so it can go on playing after the coin's
        // object is destroyed.
        var sound = (AudioSource)_s.Walker.AddComponent(new AudioSource { Clip = new AudioClip("coin", new float[44100], 44100) });
        var coin = _s.Volume(Mode.IncreaseCoinsCount, new Vector3(0, 1.6f, 0), "Coin");
        coin.coinsCount = 50;
        var body = W.CreateObject("Body", coin.Owner);
        // The visible body is a separate child. It vanishes at the touch, while the coin's own
        // object lives on for another second.
        coin.coinBarMesh = body;
        _s.Step();
        double t0 = W.Time.TimeAsDouble - StoryStage.FixedDelta; // its set-up ran in that step

        // A touch at 2.5 s puts the removal at 3.5 s, so the 3 s self-collection falls due while
        // the object still exists and must not pay a second time. After a touch at 1.0 s the
        // object is gone before that timer ends.
        if (touchAt is { } t)
        {
            _s.RunTo(t0 + t);
            _s.Enter(new Vector3(0, 1.6f, 0));
            Assert.Equal(150, P.GetCoinsCount());
            Assert.False(body.ActiveSelf);
            Assert.True(sound.IsPlaying);
            Assert.False(coin.Owner.IsDestroyed); // its object goes a second later
            _s.RunTo(t0 + t + 1.1);
            Assert.True(coin.Owner.IsDestroyed);
        }
        _s.RunTo(t0 + 3.1);
        Assert.Equal(150, P.GetCoinsCount());
        Assert.True(coin.Owner.IsDestroyed);
        Assert.Equal("150", _s.Chat!.coinText!.text);
        Assert.True(_s.Flight!.goldBarImages!.ActiveSelf);
        if (touchAt == null)
            Assert.False(sound.IsPlaying); // collected by itself, silently

        // One last look at the balance after both timers have passed: 100 plus 50, paid once.
        _s.RunTo(t0 + 4);
        Assert.Equal(150, P.GetCoinsCount());
    }

    [Fact]
    public void CoinPickup_FlightStartsAtTheCoinOnScreenAndEndsOnTheCoinsBar()
    {
        _s.AddServices();
        var coin = _s.Volume(Mode.IncreaseCoinsCount, new Vector3(2, 1.6f, 0), "Coin");
        coin.coinsCount = 5;
        _s.Step();
        var camera = GameReferences._MainCamera!;
        // Projected before the entry, so the expected starting point does not depend on what the
        // pickup does to the coin.
        var onScreen = camera.WorldToScreenPoint(coin.Transform.Position);
        var rect = _s.Flight!.GetComponent<Engine.UI.UiRect>()!;
        var corner = _s.Flight.targetPosition!.ScreenPosition;

        _s.Enter(new Vector3(2, 1.6f, 0));
        var start = rect.ScreenPosition;
        // The allowance of 40 pixels covers the distance the flight has already travelled during
        // the steps that Enter runs.
        Assert.True(Vector2.Distance(start, new Vector2(onScreen.X, onScreen.Y)) < 40f, $"flight starts at {start}, coin at {onScreen}");
        // The flight must have arrived after 0.6 s, and then lie within half a pixel of the coins
        // bar.
        _s.RunTo(W.Time.TimeAsDouble + 0.6);
        Assert.True(Vector2.Distance(rect.ScreenPosition, corner) < 0.5f, $"flight ends at {rect.ScreenPosition}, corner at {corner}");
    }

    [Fact]
    public void ShowChat_ThenHideChat_ShowsTheFirstLineWithItsCloseControlAndPutsItAway()
    {
        _s.AddServices();
        var chat = _s.Chat!;
        var show = _s.Volume(Mode.ShowChat);
        // ShowChat says only the first of its lines; the second is there to show that it is left
        // unsaid.
        show.chatToShow = ["first", "never"];
        var hide = _s.Volume(Mode.HideChat, new Vector3(0, 0, -10), "Hide");
        _s.Step();

        _s.Enter();
        // The line reaches the typewriter half a second after the show, so 0.6 s is just enough to
        // see it.
        _s.RunTo(W.Time.TimeAsDouble + 0.6);
        Assert.Equal("first", chat.typewritterEffect!.m_text);
        Assert.Equal(ChatWindowState.Shown, chat.WindowState);
        Assert.True(chat.chatCloseButton!.ActiveSelf);

        _s.Enter(new Vector3(0, 0, -10));
        Assert.Equal(ChatWindowState.Hidden, chat.WindowState);
        Assert.Equal("", chat.typewritterEffect.m_text);
        Assert.Equal(0, hide.triggerCount);
    }

    // The usual "say it once" volume: a chat reaction beside a Deactivate of its own object. The lines are
    // still said; a sequence whose level is gone says no more.
    [Theory]
    [InlineData(Mode.ShowChat, false, "first")]
    [InlineData(Mode.ShowContinuesChat, false, "first")]
    [InlineData(Mode.ShowContinuesChat, true, "")]
    public void ChatVolume_SwitchingItselfOff_StillSaysItsLine_UnlessItsLevelIsGone(Mode mode, bool destroyed, string said)
    {
        _s.AddServices();
        var chat = _s.Chat!;
        var speak = _s.Volume(mode);
        speak.chatToShow = ["first", "second"];
        // Both reactions sit on one object, so a single entry starts the chat and switches that
        // object off.
        var off = (OnTriggerReaction)speak.Owner.AddComponent(new OnTriggerReaction { action = Mode.Deactivate });
        _s.Step();

        _s.Enter();
        // The object is already inactive while the line is still half a second away, so the chat
        // must not depend on its volume staying active. Destroying the object, as a level change
        // does, has to cancel the line.
        Assert.False(speak.Owner.ActiveSelf);
        if (destroyed)
            W.Destroy(speak.Owner);
        // Past the 0.6 s at which a sequence sets its first line. A text that was never set counts
        // as empty in the comparison below.
        _s.RunTo(W.Time.TimeAsDouble + 0.8);
        Assert.Equal(said, chat.typewritterEffect!.m_text ?? "");
        Assert.Equal(0, off.triggerCount);
    }

    [Fact]
    public void CoinPickup_BehindTheView_FliesInFromTheBottomEdge()
    {
        _s.AddServices();
        var coin = _s.Volume(Mode.IncreaseCoinsCount, new Vector3(3, 1.6f, 12), "Coin"); // behind the camera at z 6
        _s.Step();
        var size = GameReferences._MainCamera!.ScreenSize;
        var rect = _s.Flight!.GetComponent<Engine.UI.UiRect>()!;

        _s.Enter(new Vector3(3, 1.6f, 12));

        // Dividing by a negative depth flips a point behind the camera to the opposite side of the
        // screen, so the plain projection cannot be used here. Screen y grows downwards, which
        // makes size.Y the bottom edge; the 40 pixels again allow for the first steps of the
        // flight.
        var start = rect.ScreenPosition;
        Assert.InRange(start.Y, size.Y - 40f, size.Y + 1f);
        Assert.InRange(start.X, size.X / 2f, size.X); // behind and to the right: from the right, not mirrored to the left
    }

    [Fact]
    public void OneTaskCompleted_LowersThePickupLevelsTaskCount()
    {
        var level = W.CreateObject("Level").AddComponent<LevelController>();
        level.dependOnPickups = true;
        level.itemsToPickCount = 3;
        level.isSliderNeeded = false;
        _s.Volume(Mode.OneTaskCompleted);
        _s.Step();
        // This mode is given no target: it finds the level by itself and lowers the count from 3
        // to 2.
        _s.Enter();
        Assert.Equal(2, level.itemsToPickCount);
    }

    // A volume that spoke, put the chat away or counted a task is ready again after its recovery.
    [Theory]
    [InlineData(Mode.ShowChat)]
    [InlineData(Mode.ShowContinuesChat)]
    [InlineData(Mode.HideChat)]
    [InlineData(Mode.OneTaskCompleted)]
    public void Volume_AfterItsRecovery_ReactsAgainOnTheNextEntry(Mode mode)
    {
        _s.AddServices();
        var level = W.CreateObject("Level").AddComponent<LevelController>();
        (level.dependOnPickups, level.itemsToPickCount, level.isSliderNeeded) = (true, 5, false);
        var volume = _s.Volume(mode);
        volume.chatToShow = ["first"];
        _s.Step();

        _s.Enter();
        Assert.Equal(0, volume.triggerCount);
        // Uses the volume's own recovery time, so the test holds if the default changes. A
        // continued chat with one line is still running at that moment, and the volume must be
        // ready again all the same.
        _s.RunTo(W.Time.TimeAsDouble + volume.triggerRecoveryTime + 0.1);
        Assert.Equal(1, volume.triggerCount);
        _s.Enter();

        // Counts accepted reactions rather than their effects, so one check serves the four modes.
        // For tasks the level confirms it: two entries take the count from 5 to 3.
        Assert.Equal(2, volume.Reactions);
        if (mode == Mode.OneTaskCompleted)
            Assert.Equal(3, level.itemsToPickCount);
    }
}

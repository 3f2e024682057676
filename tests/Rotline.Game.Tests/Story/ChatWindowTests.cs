/*
 * Tests the story chat window twice over: built in code with known timings, then instantiated from
 * the shipped template. ShowChatWindow is a routine that needs a host component to run it; it
 * opens the panel through an animator trigger and hands the line to the typewriter half a game
 * second later. HideChatWindow clears the line and fires the same trigger, and the close control
 * also counts the chat towards the level. The tests drive the clock by stepping the headless host,
 * so the outcome depends on how much game time passes between calls. Each test gets its own host,
 * disposed afterwards.
 */
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Story;

/// <summary>
/// The window here is the one from BuildWindow, which keeps intervals and animator states short and
/// known, so expectations can be counted in frames.
/// </summary>
public sealed class ChatWindowTests : IDisposable
{
    private const string Trigger = "AnimTrigger";
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    /// <summary>A chat window built in code: a panel whose animator takes the trigger, the typed text, three weapon pictures.</summary>
    private (UI_Controller Ui, TypewritterEffectNew Typer, Animator Panel) BuildWindow(float intervalSteps = 1f, bool slowsGame = false)
    {
        var root = W.CreateObject("ChatWindow");
        var panel = new SceneObject("ChatPanel");
        var animator = new Animator();
        // A single trigger serves both directions, so firing it toggles the panel. A surplus
        // trigger would therefore open a hidden window or close a shown one, which several tests
        // below look for.
        animator.AddParameter(Trigger, ParameterKind.Trigger);
        animator.AddState("Closed", 0.1f);
        animator.AddState("Open", 0.1f);
        animator.AddTransition("Closed", "Open").When(Trigger);
        animator.AddTransition("Open", "Closed").When(Trigger);
        panel.AddComponent(animator);
        W.Attach(panel, root);
        var textObj = new SceneObject("ChatText");
        textObj.AddComponent(new Text());
        // The interval is given in whole fixed steps, so tests can count characters by steps: 1
        // types a character each step, 2 a character every second step.
        var typer = new TypewritterEffectNew
        {
            panel = panel,
            m_characterInterval = W.Time.FixedDeltaTime * intervalSteps,
            timeScaleFlag = slowsGame,
        };
        textObj.AddComponent(typer);
        W.Attach(textObj, panel);
        var weaponPanel = W.CreateObject("WeaponPanel", root);
        // The panel and its pictures start switched off, so a test that finds one active knows
        // that the controller did it.
        weaponPanel.SetActive(false);
        var pictures = new Image[3];
        for (int i = 0; i < pictures.Length; i++)
        {
            var pic = W.CreateObject($"Weapon{i}", weaponPanel);
            pictures[i] = pic.AddComponent<Image>();
            pic.SetActive(false);
        }
        // The controller is added once the typewriter and pictures are already in the tree, and
        // one step then runs so the components are set up before a test calls them. Nothing here
        // hands it the typewriter; it has to find that itself.
        var ui = new UI_Controller { weaponPickedPanel = weaponPanel, weaponImages = pictures };
        root.AddComponent(ui);
        _host.Step();
        return (ui, typer, animator);
    }

    private static string Label(TypewritterEffectNew typer) => typer.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(1, false, 1f / 60f)]
    [InlineData(2, false, 1f / 60f)]
    [InlineData(1, true, 0.5f)]   // the typewriter holds the game at 0.02; the line keeps its pace
    [InlineData(2, true, 0.5f)]
    public void ShowChatWindow_TypesOneCharacterPerIntervalOfFixedSteps_AfterHalfASecond(int stepsPerChar, bool slowsGame, float frame)
    {
        // In the slowed cases a 0.5 s frame at scale 0.02 is worth 0.01 s of game time, which is
        // why those rows use such long frames: the half-second wait would otherwise take far more
        // steps.
        var (ui, typer, _) = BuildWindow(stepsPerChar, slowsGame);
        Assert.Equal(slowsGame ? 0.02f : 1f, W.Time.TimeScale);
        const string line = "Run now!";
        var caller = W.CreateObject("Trigger").AddComponent<RoutineHost>();
        // Read from the game clock, not real time, so the same half-second limit holds with and
        // without the slowdown.
        double shownAt = W.Time.TimeAsDouble;
        caller.StartRoutine(ui.ShowChatWindow(line));

        while (typer.m_text != line)
        {
            // Checked before stepping, so the line may arrive in the first frame that reaches 0.5
            // s but no later. The small margin absorbs rounding in the summed time.
            Assert.True(W.Time.TimeAsDouble < shownAt + 0.5 + 1e-6, "the line arrived late");
            _host.Step(frame);
            if (typer.m_text != line)
                Assert.Equal("", Label(typer));
        }
        Assert.True(W.Time.TimeAsDouble >= shownAt + 0.5 - 1e-6, "the line arrived before 0.5 s of game time");

        // "Run now!" has 8 characters, so typing takes 8 frames at one step each and 16 at two.
        // The integer division gives the characters due: with two steps each, frame 5 expects 5 /
        // 2 = 2, "Ru". Completion must come on the last frame and not before.
        for (int frameNo = 1; frameNo <= line.Length * stepsPerChar; frameNo++)
        {
            _host.Step(frame);
            Assert.Equal(line[..(frameNo / stepsPerChar)], Label(typer));
            Assert.Equal(frameNo == line.Length * stepsPerChar, typer.IsComplete);
        }
    }

    [Fact]
    public void ShowChatWindow_OverAnEarlierLine_TypesTheNewLineFromItsStart()
    {
        var (ui, typer, _) = BuildWindow();
        var caller = W.CreateObject("Trigger").AddComponent<RoutineHost>();
        caller.StartRoutine(ui.ShowChatWindow("Find the keys."));
        // One second covers the half-second wait and the 14 characters of the first line at one
        // step each.
        _host.RunGameTime(1.0);
        Assert.Equal("Find the keys.", Label(typer));

        caller.StartRoutine(ui.ShowChatWindow("Go."));
        var seen = new List<string>();
        // The label is recorded after each step, so the old line must be gone from the first step
        // on. A leftover character in front of the new text would fail the prefix check.
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            seen.Add(Label(typer));
        }
        Assert.All(seen, s => Assert.True(s.Length == 0 || "Go.".StartsWith(s, StringComparison.Ordinal), $"garbled: '{s}'"));
        Assert.Equal("Go.", seen[^1]);
    }

    [Theory]
    [InlineData(1.0, 0.3, true, false)]
    [InlineData(1.0, 0.6, true, true)]
    [InlineData(0.3, 0.6, false, true)]   // the first half second of game time takes no hide
    public void HideChatWindow_TwoHides_AtMostOncePerHalfSecond(double firstAt, double gap, bool firstTaken, bool secondTaken)
    {
        // With hides at 1.0 and 1.3 s the second comes 0.3 s after an accepted one and is refused;
        // at 1.0 and 1.6 s both are accepted. A hide at 0.3 s is refused because the clock has not
        // reached 0.5 s, and the one at 0.9 s is accepted.
        var (ui, typer, panel) = BuildWindow();
        W.CreateObject("Trigger").AddComponent<RoutineHost>().StartRoutine(ui.ShowChatWindow("line"));
        _host.Step(); // the state machine takes the show trigger
        // Building the window and the step above have already used some game time; subtracting it
        // puts the first hide at firstAt on the clock itself.
        _host.RunGameTime(firstAt - W.Time.TimeAsDouble);
        Assert.Equal(firstTaken, Hide());
        _host.RunGameTime(gap);
        Assert.Equal(secondTaken, Hide());
        Assert.Equal(ChatWindowState.Hidden, ui.WindowState);
        Assert.Equal("Closed", panel.CurrentStateName);

        // Tells whether a hide was accepted by planting a text first: an accepted hide clears it,
        // a refused one leaves it. The trigger has to be read before the step, because the state
        // machine consumes it there.
        bool Hide()
        {
            typer.m_text = "line";
            bool wasShown = ui.WindowState == ChatWindowState.Shown;
            ui.HideChatWindow();
            bool taken = typer.m_text == "";
            // A taken hide slides a shown window out; a hidden one gets no trigger, which would open it.
            Assert.Equal(taken && wasShown, panel.GetTrigger(Trigger));
            _host.Step(); // the state machine takes the trigger
            return taken;
        }
    }

    [Theory]
    [InlineData("show over shown")]
    [InlineData("hide while hidden")]
    [InlineData("show, hide, show")]
    public void ChatWindow_ShowAndHide_LeaveItOnTheSideAsked(string sequence)
    {
        var (ui, typer, panel) = BuildWindow();
        var caller = W.CreateObject("Trigger").AddComponent<RoutineHost>();
        _host.RunGameTime(1.0); // past the first half second, which takes no hide
        string? expected = null;
        // Only the third case splits into several steps. The other two stay whole, and their first
        // word decides whether the window is shown or hidden.
        foreach (var step in sequence.Split(", "))
        {
            if (step.StartsWith("show", StringComparison.Ordinal))
            {
                expected = $"Line {step.Length}{sequence.Length}.";
                caller.StartRoutine(ui.ShowChatWindow(expected));
            }
            else
            {
                ui.HideChatWindow();
                expected = "";
            }
            // A second show without a hide between. If it fired the trigger again, the open panel
            // would close and the final state check would fail.
            if (step == "show over shown")
            {
                _host.RunGameTime(1.0);
                expected = "Over it.";
                caller.StartRoutine(ui.ShowChatWindow(expected));
            }
            // A full second lets the delayed line arrive, the short animation finish and the
            // half-second limit on hides run out before the next step of the sequence.
            _host.RunGameTime(1.0);
        }
        bool shown = expected != "";
        Assert.Equal(shown ? "Open" : "Closed", panel.CurrentStateName);
        Assert.Equal(shown ? ChatWindowState.Shown : ChatWindowState.Hidden, ui.WindowState);
        Assert.Equal(expected, Label(typer));
    }

    [Fact]
    public void WeaponPictures_ShowHideAndOutOfBound()
    {
        var (ui, _, _) = BuildWindow();
        var panel = ui.weaponPickedPanel!;
        var pictures = ui.weaponImages!;

        // The two nearest invalid indices, one past the end and one below zero. Each call must log
        // its own warning and leave the panel and pictures untouched.
        ui.SetWeaponImage(pictures.Length);
        ui.SetWeaponImage(-1);
        Assert.Equal(2, _host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "ID No. for Image change is Out Of the Bound."));
        Assert.False(panel.ActiveSelf);
        Assert.All(pictures, p => Assert.False(p.Owner.ActiveSelf));

        pictures[0].Owner.SetActive(true);
        panel.SetActive(true);
        ui.HideWeaponWindow(); // before any picture: picture 0 and the panel
        Assert.False(pictures[0].Owner.ActiveSelf);
        Assert.False(panel.ActiveSelf);

        // The controller remembers just the latest index. After 1 and then 2, hiding switches off
        // picture 2 and the panel, while picture 1 keeps its own active flag inside the inactive
        // panel.
        ui.SetWeaponImage(1);
        ui.SetWeaponImage(2);
        Assert.True(panel.ActiveSelf);
        Assert.True(pictures[1].Owner.ActiveSelf); // earlier pictures stay
        ui.HideWeaponWindow();
        Assert.False(pictures[2].Owner.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.True(pictures[1].Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 2, new[] { false, true, false }, -1)]
    [InlineData(false, 1, new[] { false }, 0)]
    public void CheckLevelCompleteOnFinishChat_WinsOnTheLastExpectedChatOfAChatLevel(bool dependOnChat, int chats, bool[] winsOnEach, int countAtEnd)
    {
        // For the chat level the count runs 2, 1, 0, -1: the second call wins, and the third
        // lowers the count but completes nothing new. On the level that does not depend on chats
        // the count still falls from 1 to 0, without a win.
        var (ui, _, _) = BuildWindow();
        var level = W.CreateObject("Level").AddComponent<LevelController>();
        level.dependOnChat = dependOnChat;
        level.totalChatCounts = chats;
        level.isSliderNeeded = false;
        _host.Step();

        foreach (bool wins in winsOnEach)
        {
            // Only the change to Completing counts as a win, so a call made while the level is
            // already completing expects false.
            bool before = level.Flow == LevelFlow.Completing;
            ui.CheckLevelCompleteOnFinishChat();
            Assert.Equal(wins, !before && level.Flow == LevelFlow.Completing);
        }
        Assert.Equal(countAtEnd, level.totalChatCounts);
    }

    [Fact]
    public void Chat_LeftOpenAcrossALevelChange_IsNotCountedOnTheNextLevel()
    {
        var (ui, _, _) = BuildWindow();
        var first = W.CreateObject("Level 3").AddComponent<LevelController>();
        first.isSliderNeeded = false;
        _host.Step();
        // The controller hosts the routine itself, so neither the routine nor the open window goes
        // when the first level is destroyed.
        ui.StartRoutine(ui.ShowChatWindow("Left open."));
        _host.RunGameTime(1.0);

        W.Destroy(first.Owner);
        var next = W.CreateObject("Level 4").AddComponent<LevelController>();
        (next.dependOnChat, next.totalChatCounts, next.isSliderNeeded) = (true, 1, false);
        // The new level needs this step to be set up before the close arrives. Its count of 1
        // would drop to 0 and win at once if the old chat were counted against it.
        _host.Step();
        ui.CheckLevelCompleteOnFinishChat(); // the old line closed on the new level

        Assert.Equal(1, next.totalChatCounts);
        Assert.NotEqual(LevelFlow.Completing, next.Flow);
    }

    [Fact]
    public void TypewriterEnabledWithItsFlag_SlowsTheGame_DisablingRestoresAndClears()
    {
        var (_, typer, _) = BuildWindow(slowsGame: true);
        Assert.Equal(0.02f, W.Time.TimeScale);
        // The text is set directly, without ShowChatWindow, so no half-second wait applies and
        // three characters fit in five frames.
        typer.m_text = "abc";
        _host.RunFrames(5);
        Assert.Equal("abc", Label(typer));
        // Disabling must give the time scale back, or the whole game would stay at 0.02 after the
        // window closes.
        typer.Enabled = false;
        Assert.Equal(1f, W.Time.TimeScale);
        Assert.Equal("", typer.m_text);
        Assert.Equal("", typer.PartialText);
    }
}

/// <summary>The shipped chat window template: its bindings and its state machine.</summary>
public sealed class ChatWindowTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ChatWindowTemplate_ShowsAndHidesOnOneTrigger_CloseCountsTheChat_CoinsShowTheBalance()
    {
        // The balance is saved before the window is created, because the coin text is expected to
        // show it after the first step.
        PlayerPrefLevelControllers.SetCoinsCount(170);
        var library = GameContent.AttachTo(W);
        var level = W.CreateObject("Level").AddComponent<LevelController>();
        level.dependOnChat = true;
        level.totalChatCounts = 1;
        level.isSliderNeeded = false;
        var window = W.Instantiate(library.GetTemplate("ui/chat_window"));
        var ui = window.GetComponent<UI_Controller>()!;
        _host.Step();

        Assert.Equal("170", ui.coinText!.text);
        Assert.NotNull(ui.typewritterEffect);
        Assert.Equal(4, ui.weaponImages!.Length);
        var panel = ui.typewritterEffect!.panel!.GetComponent<Animator>()!;
        Assert.Equal("Closed", panel.CurrentStateName);

        var caller = W.CreateObject("Trigger").AddComponent<RoutineHost>();
        caller.StartRoutine(ui.ShowChatWindow("Clear the yard."));
        // Long enough for the half-second wait, the opening animation and the typing of the whole
        // line.
        _host.RunGameTime(1.5);
        Assert.Equal("Open", panel.CurrentStateName);
        Assert.Equal("Clear the yard.", ui.typewritterEffect.GetComponent<Engine.UI.Text>()!.text);

        ui.chatCloseButton!.SetActive(true);
        // Pressing the button goes through the template's own binding, so this checks that it both
        // hides the window and counts the chat. The count goes from 1 to 0, which completes the
        // level.
        ui.chatCloseButton.GetComponent<Button>()!.Press();
        _host.RunGameTime(1.0);
        Assert.Equal("Closed", panel.CurrentStateName);
        Assert.Equal("", ui.typewritterEffect.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal(0, level.totalChatCounts);
        Assert.Equal(LevelFlow.Completing, level.Flow);

        ui.SetWeaponImage(3);
        // The button is looked up by its path in the template, so renaming either object there
        // breaks this test.
        window.Find("WeaponPanel/CloseButton")!.GetComponent<Button>()!.Press();
        Assert.False(ui.weaponPickedPanel!.ActiveSelf);
        Assert.False(ui.weaponImages[3].Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void CloseControl_PressedAgainAndAgain_CountsEachShownChatOnce(int presses)
    {
        var library = GameContent.AttachTo(W);
        var level = W.CreateObject("Level").AddComponent<LevelController>();
        level.dependOnChat = true;
        // Two chats are expected and one is shown, so a single count leaves 1. If a second press
        // counted as well, the total would reach 0 and the level would complete early.
        level.totalChatCounts = 2;
        level.isSliderNeeded = false;
        var window = W.Instantiate(library.GetTemplate("ui/chat_window"));
        var ui = window.GetComponent<UI_Controller>()!;
        var caller = W.CreateObject("Trigger").AddComponent<RoutineHost>();
        ui.chatCloseButton!.SetActive(true);
        _host.RunGameTime(1.0);
        caller.StartRoutine(ui.ShowChatWindow("Get to the mast."));
        _host.RunGameTime(1.5);

        // The player's own clicks, a few frames apart: the window slides out under the pointer.
        var at = ui.chatCloseButton.GetComponent<UiRect>()!.ScreenRect;
        for (int i = 0; i < presses; i++)
        {
            // Held for one step and released for three frames, so each round is a separate click.
            // The position was read once before the loop, so later clicks land where the control
            // used to be as the panel moves.
            _host.Input.SetPointerPosition(at.Center);
            _host.Input.SetPointerButton(0, true);
            _host.Step();
            _host.Input.SetPointerButton(0, false);
            _host.RunFrames(3);
        }

        Assert.Equal(1, level.totalChatCounts);
        Assert.NotEqual(LevelFlow.Completing, level.Flow);
    }
}

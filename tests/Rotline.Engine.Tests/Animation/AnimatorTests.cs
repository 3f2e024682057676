/*
 * Tests the Animator state machine and the simpler ClipPlayer by building them in code, running a
 * HeadlessHost for a set time and reading back poses, state names and event counts. Parameters are
 * set between runs and take effect when the host steps, so a check on the current state follows a
 * step. The state lengths and run times are chosen together: a changed length usually means that
 * the times and expected values after it must be worked out again. EventProbe receives the
 * animation events, both by method name and by direct binding.
 */
using System.Numerics;
using Rotline.Engine.Animation;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;

namespace Rotline.Engine.Tests.Animation;

/// <summary>Counts animation events sent as messages.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Raised only through the two methods below, which the animator finds by name; renaming them
    /// is safe for the tests because they use nameof.
    /// </summary>
    public int Steps;
    public int Ends;

    public void Footstep() => Steps++;
    public void ReactionOver() => Ends++;
}

public class AnimatorTests
{
    /// <summary>
    /// Selects the scene built by the toggle test: two rotate a child part, while ChatWindow slides
    /// a UI panel.
    /// </summary>
    public enum Toggled
    {
        DoorOnHinge,
        BoxLid,
        ChatWindow,
    }

    /// <summary>Closed -> Opening -> Open -> Closing -> Closed, each move taken on one pull of the trigger.</summary>
    private static Animator TwoWay(SceneObject obj, string trigger, PoseProperty property, string path, Vector3 closed, Vector3 open)
    {
        // The path names the child to move, and an empty one means the object that carries the
        // animator. Closed and Open have a single key and so hold still; just the two moving
        // states change the pose.
        var a = new Animator();
        a.AddParameter(trigger, ParameterKind.Trigger);
        a.AddState("Closed", 0.5f).Track(property, path).Key(0, closed);
        a.AddState("Opening", 1f).Track(property, path).Key(0, closed).Key(1, open);
        a.AddState("Open", 0.5f).Track(property, path).Key(0, open);
        a.AddState("Closing", 1f).Track(property, path).Key(0, open).Key(1, closed);
        a.AddTransition("Closed", "Opening").When(trigger);
        // No trigger here: After lets the state go once its own length has run, 1 s for the two
        // moves.
        a.AddTransition("Opening", "Open").After();
        a.AddTransition("Open", "Closing").When(trigger);
        a.AddTransition("Closing", "Closed").After();
        obj.AddComponent(a);
        return a;
    }

    [Theory]
    [InlineData(Toggled.DoorOnHinge, "DoorAction")]
    [InlineData(Toggled.BoxLid, "ToggleBox")]
    [InlineData(Toggled.ChatWindow, "AnimTrigger")]
    public void Animator_TriggerPulled_TogglesPoseOncePerPull(Toggled what, string trigger)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Func<Vector3> read;
        Animator animator;
        Vector3 closed, open;
        if (what == Toggled.ChatWindow)
        {
            var canvas = UiFactory.CreateCanvas(world);
            var panel = UiFactory.Element(canvas, "ChatPanel", UiFactory.At(new Vector2(0.5f, 1f), new Vector2(600, 200)));
            closed = new Vector3(0, 250, 0);
            open = new Vector3(0, -20, 0);
            animator = TwoWay(panel, trigger, PoseProperty.Offset, "", closed, open);
            var rect = panel.GetComponent<UiRect>()!;
            // Read through a delegate, so that the checks below are the same for a UI offset and
            // for Euler angles in degrees.
            read = () => new Vector3(rect.offset, 0);
        }
        else
        {
            var root = world.CreateObject(what.ToString());
            var part = world.CreateObject(what == Toggled.DoorOnHinge ? "Hinge" : "Lid", root);
            closed = Vector3.Zero;
            open = what == Toggled.DoorOnHinge ? new Vector3(0, 90, 0) : new Vector3(-80, 0, 0);
            animator = TwoWay(root, trigger, PoseProperty.LocalRotation, part.Name, closed, open);
            read = () => part.Transform.LocalEulerAngles;
        }

        // Longer than the 0.5 s of Closed, which shows that the state does not leave by itself
        // without a pull.
        host.RunGameTime(1);
        AssertNear(closed, read());

        animator.SetTrigger(trigger);
        animator.SetTrigger(trigger);   // pulled twice before it ran: still one pull
        // Half of the 1 s move, hence about 0.5 of the way from closed to open.
        host.RunGameTime(0.5);
        Assert.Equal("Opening", animator.CurrentStateName);
        // Half-way, give or take the frame in which the trigger was seen.
        float along = Vector3.Distance(closed, read()) / Vector3.Distance(closed, open);
        Assert.InRange(along, 0.45f, 0.55f);
        // Enough to finish opening and stay open for over a second. Had the second pull been kept,
        // the animator would have gone on to Closing by now.
        host.RunGameTime(2);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.False(animator.GetTrigger(trigger));
        AssertNear(open, read());

        animator.SetTrigger(trigger);
        host.RunGameTime(2);
        Assert.Equal("Closed", animator.CurrentStateName);
        AssertNear(closed, read());
    }

    [Fact]
    public void Animator_HitReactionAndBrokenLeg_FollowIntAndBoolParameters()
    {
        using var host = new HeadlessHost();
        var zombie = host.World.CreateObject("Zombie");
        var a = new Animator();
        a.AddParameter("AnimState", ParameterKind.Int).AddParameter("LegBreaked", ParameterKind.Bool);
        a.AddState("Walk", 1f, loop: true);
        a.AddState("LimpWalk", 1f, loop: true);
        a.AddState("HitRight", 0.6f);
        a.AddState("HitLeft", 0.6f);
        // The star stands for whatever state is current, so a hit can interrupt walking as well as
        // another hit.
        a.AddTransition("*", "HitRight").When("AnimState", ConditionTest.EqualTo, 5);
        a.AddTransition("*", "HitLeft").When("AnimState", ConditionTest.EqualTo, 6);
        foreach (var hit in new[] { "HitRight", "HitLeft" })
        {
            // With a broken leg both ways out hold once AnimState is back at 0, because the Walk
            // one does not look at the leg. This one is added before it, so keep that order when
            // adding more.
            a.AddTransition(hit, "LimpWalk").After().When("AnimState", ConditionTest.EqualTo, 0).When("LegBreaked");
            a.AddTransition(hit, "Walk").After().When("AnimState", ConditionTest.EqualTo, 0);
        }
        // Covers a leg that breaks while walking, with no hit to pass through.
        a.AddTransition("Walk", "LimpWalk").When("LegBreaked");
        zombie.AddComponent(a);
        // No default state is set, so the first one added is expected to be the start.
        host.Step();
        Assert.Equal("Walk", a.CurrentStateName);

        a.SetInteger("AnimState", 5);
        host.Step();
        Assert.Equal("HitRight", a.CurrentStateName);
        // The 0.6 s reaction is long over, but its exits also wait for AnimState 0. Starting it
        // again on each frame would keep NormalizedTime near zero and fail the last check.
        host.RunGameTime(2);
        Assert.Equal("HitRight", a.CurrentStateName);   // held while the state stays 5, not re-entered
        Assert.True(a.NormalizedTime >= 1f);

        a.SetInteger("AnimState", 0);
        host.Step();
        Assert.Equal("Walk", a.CurrentStateName);

        // Set in the same step, so from Walk both HitLeft and LimpWalk are possible; the hit has
        // to win.
        a.SetInteger("AnimState", 6);
        a.SetBool("LegBreaked", true);
        host.Step();
        Assert.Equal("HitLeft", a.CurrentStateName);
        // Leaves time for the rest of the 0.6 s reaction, since the exit needs both the zero and
        // the end of the state.
        a.SetInteger("AnimState", 0);
        host.RunGameTime(1);
        Assert.Equal("LimpWalk", a.CurrentStateName);
        Assert.Equal(0, a.GetInteger("AnimState"));
        Assert.True(a.GetBool("LegBreaked"));
    }

    [Fact]
    public void Animator_Events_FireOncePerPass_ByMessageAndBinding()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("Walker");
        var probe = obj.AddComponent<EventProbe>();
        var a = new Animator();
        var walk = a.AddState("Walk", 1f, loop: true);
        walk.Event(0.5f, nameof(EventProbe.Footstep));
        var once = a.AddState("Reaction", 0.5f);
        // Binds to a method on a given component, unlike the Walk event above, which is sent to
        // the object by name.
        once.Event(1f).calls.Add(probe, nameof(EventProbe.ReactionOver));
        a.AddParameter("hit", ParameterKind.Trigger);
        a.AddTransition("Walk", "Reaction").When("hit");
        obj.AddComponent(a);

        // The loop passes its half-way mark at 0.5, 1.5 and 2.5 s; the fourth, at 3.5 s, is not
        // reached.
        host.RunGameTime(3.2, delta: 0.1f);
        Assert.Equal(3, probe.Steps);

        a.SetTrigger("hit");
        // Four times the length of Reaction, yet it does not loop and so reports its end once.
        // Steps stays at 3 because Walk was left before its next mark.
        host.RunGameTime(2, delta: 0.1f);
        Assert.Equal("Reaction", a.CurrentStateName);
        Assert.Equal(1, probe.Ends);
        Assert.Equal(3, probe.Steps);

        // A step longer than several loops fires the event once per loop it crossed.
        a.Play("Walk");
        // Play starts Walk from the beginning, so one step of 2.6 s crosses 0.5, 1.5 and 2.5 and
        // adds three to the earlier three.
        host.Step(2.6f);
        Assert.Equal(6, probe.Steps);
    }

    [Fact]
    public void Animator_PulseWhileEnabled_PutsPoseBackWhenDisabled_AndIgnoresScaledTimeWhenUnscaled()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas(host.World);
        var button = UiFactory.Element(canvas, "PauseButton", UiFactory.At(new Vector2(1, 0), new Vector2(80, 80)));
        var a = new Animator { unscaledTime = true, restorePoseOnDisable = true };
        a.AddState("Pulse", 1f, loop: true).Track(PoseProperty.LocalScale)
            .Key(0, Vector3.One).Key(0.5f, new Vector3(1.2f, 1.2f, 1f)).Key(1, Vector3.One);
        // Switched off before it is added, so the first second must leave the scale alone.
        a.Enabled = false;
        button.AddComponent(a);
        host.World.Time.TimeScale = 1e-13f;   // paused game: the highlight still pulses
        host.RunRealTime(1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        a.Enabled = true;
        // Half-way to the key at 0.5 s, so the scale is 1 + 0.2 / 2 = 1.1 and the 80 wide button
        // measures 88 on screen.
        host.RunRealTime(0.25);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 2);
        var rect = button.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(88f, rect.Width, 1);

        // The scale is checked with no step in between: disabling must put the pose back at once,
        // not on the next frame.
        a.Enabled = false;
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        host.RunRealTime(0.5);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Animator_FromTemplate_EventBindingsPointIntoTheCopy_AndBadNamesAreReported()
    {
        using var host = new HeadlessHost();
        // Built outside the world, so this object serves only as the source of the template and is
        // never run itself.
        var stored = new SceneObject("Door");
        var probe = stored.AddComponent<EventProbe>();
        // Both bad names are deliberate. They must give a warning and not stop the animator, which
        // still plays Swing when asked by name.
        var a = new Animator { defaultState = "Missing" };
        a.AddState("Swing", 0.5f).Event(0.5f).calls.Add(probe, nameof(EventProbe.ReactionOver));
        a.AddTransition("Swing", "Nowhere");
        stored.AddComponent(a);
        var template = Template.FromDetached(stored);

        var copy = host.World.Instantiate(template);
        copy.GetComponent<Animator>()!.Play("Swing");
        host.RunGameTime(1);

        // The binding was made to the stored probe; instantiating has to point it at the copy's
        // own, or the count would land on the stored one.
        Assert.Equal(1, copy.GetComponent<EventProbe>()!.Ends);
        Assert.Equal(0, probe.Ends);
        Assert.True(host.LogSink.Contains(Diagnostics.LogLevel.Warning, "Animator on 'Door': default state 'Missing' does not exist."));
        Assert.True(host.LogSink.Contains(Diagnostics.LogLevel.Warning, "Animator on 'Door': a transition goes to unknown state 'Nowhere'."));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.25f)]
    public void ClipAnimation_PlaysDefaultClipOnStart_OnceOrLooping(bool loop, float endX)
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("Sign");
        var clip = new PoseClip { name = "Slide", duration = 1f, loop = loop };
        clip.Track(PoseProperty.LocalPosition).Key(0, Vector3.Zero).Key(1, Vector3.UnitX);
        // Play is never called: having a clip is enough to start it. X runs from 0 to 1 in one
        // second, so it equals the time within the pass.
        var player = new ClipPlayer { clip = clip };
        obj.AddComponent(player);

        host.RunGameTime(0.5, delta: 0.05f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 2);
        host.RunGameTime(1.75, delta: 0.05f);   // 2.25 s in: held at the end, or a quarter into the third pass

        Assert.Equal(endX, obj.Transform.LocalPosition.X, 2);
        Assert.Equal(loop, player.IsPlaying);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
    {
        // One distance for degrees and UI units alike, loose enough for float error in the angle
        // conversion.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

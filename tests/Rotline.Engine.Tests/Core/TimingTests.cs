/*
 * Checks when timed work happens, counted in frames: routine waits, named delayed calls, fixed
 * steps and the clock that feeds them. Each test builds its own HeadlessHost, starts work on a
 * Probe and steps frames of a chosen length, so the expected counts follow from simple sums.
 * StartRoutine runs the body up to its first wait inside the call, so routine counts include one
 * step taken before the first frame; delayed calls have no such step. Where work must begin in the
 * middle of a frame, a Recorder's OnStep hook starts it. Clock settings such as scale, fixed step
 * and budget are made before the frame they should affect.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Core;

/// <summary>Routines, delayed calls and fixed steps all count scaled game time.</summary>
public class TimingTests
{
    /// <summary>
    /// Game seconds per frame at scale 1, so ten frames make one second.
    /// </summary>
    private const float Delta = 0.1f;

    // scale, frames a 1 s wait takes (-1: it never ends within 200 frames)
    public static TheoryData<float, int> Scales => new()
    {
        { 1f, 10 },
        { 0.5f, 20 },
        { 2f, 5 },
        { 0f, -1 },
        { 1e-13f, -1 },
    };

    /// <summary>
    /// A 1 s wait needs 1 / (0.1 * scale) frames: at scale 0.5 a frame counts 0.05 s, which gives
    /// 20. At 1e-13 the 200 frames add up to about 2e-12 s, so the wait must stay pending just as
    /// it does at scale 0.
    /// </summary>
    [Theory, MemberData(nameof(Scales))]
    public void RoutineWait_CountsScaledTime(float scale, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        host.World.Time.TimeScale = scale;
        bool done = false;
        probe.StartRoutine(probe.Once(1f, () => done = true));
        int frames = Run(host, () => done);
        Assert.Equal(expectedFrames, frames);
    }

    /// <summary>
    /// Shares the table with the routine test, so both schedulers must agree on the frame in which
    /// one second has passed.
    /// </summary>
    [Theory, MemberData(nameof(Scales))]
    public void DelayedCall_CountsScaledTime(float scale, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        host.World.Time.TimeScale = scale;
        probe.Invoke(nameof(Probe.Ping), 1f);
        int frames = Run(host, () => probe.Calls > 0);
        Assert.Equal(expectedFrames, frames);
        // A single delayed call must not repeat; in the rows that expect -1 the count is 0.
        Assert.True(probe.Calls <= 1);
    }

    /// <summary>
    /// Steps until the condition holds and returns the number of that frame, counted from 1. The
    /// condition is tested after the step, so work finished during frame 10 gives 10; -1 means 200
    /// frames were not enough.
    /// </summary>
    private static int Run(HeadlessHost host, Func<bool> done)
    {
        for (int frame = 1; frame <= 200; frame++)
        {
            host.Step(Delta);
            if (done())
                return frame;
        }
        return -1;
    }

    [Fact]
    public void Routine_FirstStepRunsAtOnce_FrameWaitResumesNextFrame_NestedWaitsForChild()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        var trace = new List<string>();

        // Starts in frame 1 at 0.1 s, so its wait is over at 0.35 s. The first frame to reach that
        // is frame 4 at 0.4 s, which is where the parent's final 4 comes from.
        IEnumerator<Wait> Child()
        {
            trace.Add("child start");
            yield return Wait.Seconds(0.25f);
            trace.Add("child end");
        }

        IEnumerator<Wait> Parent()
        {
            trace.Add($"parent start {host.World.Time.FrameCount}");
            yield return Wait.Frame;
            trace.Add($"parent frame {host.World.Time.FrameCount}");
            yield return Wait.For(Child());
            trace.Add($"parent end {host.World.Time.FrameCount}");
        }

        probe.StartRoutine(Parent());
        // No frame has been stepped yet: the entry was written inside StartRoutine, while the
        // frame count was still 0.
        Assert.Equal(["parent start 0"], trace);
        host.RunFrames(10, Delta);
        // The parent resumes in the frame its child ends.
        Assert.Equal(["parent start 0", "parent frame 1", "child start", "child end", "parent end 4"], trace);
    }

    [Fact]
    public void StopAllRoutines_FromInsideARoutine_EndsItAndItsSiblings()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        var times = new List<double>();
        var ticker = probe.StartRoutine(probe.Ticker(0.1f, times));
        bool after = false;

        IEnumerator<Wait> Stopper()
        {
            yield return Wait.Seconds(0.35f);
            // Stopping does not cut off the code that is running. The body goes on to its next
            // yield and is then not resumed, so the flag after that yield stays false.
            probe.StopAllRoutines();
            yield return Wait.Frame;
            after = true;
        }

        var stopper = probe.StartRoutine(Stopper());
        host.RunFrames(20, Delta);
        Assert.False(ticker.IsRunning);
        Assert.False(stopper.IsRunning);
        Assert.False(after);
        Assert.Equal(5, times.Count); // 0 to 0.4: in the frame of the stop the ticker, started first, stepped first
    }

    // stopped in the same frame (the handle is still in the scheduler's list) or frames earlier (it has left it)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestartRoutine_OnAFinishedHandle_RunsTheNewBodyOnce_AndIsCountedOnce(bool framesLater)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        var routines = host.World.Routines;
        var first = new List<double>();
        var again = new List<double>();
        var routine = probe.StartRoutine(probe.Ticker(0.1f, first));
        host.RunFrames(3, Delta);
        // A handle can only be reused once its routine has ended; restarting a running one throws
        // and leaves it ticking.
        Assert.Throws<InvalidOperationException>(() => probe.RestartRoutine(routine, probe.Ticker(0.1f, again)));
        routine.Stop();
        if (framesLater)
            host.RunFrames(2, Delta);
        int firstSteps = first.Count;

        Assert.Same(routine, probe.RestartRoutine(routine, probe.Ticker(0.1f, again)));
        Assert.True(routine.IsRunning);
        // In the case without extra frames the stopped handle is still listed, so a restart that
        // simply added it again would count it twice and step it twice a frame.
        Assert.Equal(1, routines.RunningCount);
        host.RunFrames(5, Delta);
        // The old body must stay dead: the handle is running again, but only the new ticker may
        // write times.
        Assert.Equal(firstSteps, first.Count);
        Assert.Equal(6, again.Count); // its first step at once, then one a frame, never two in a frame
        routine.Stop();
        host.RunFrames(1, Delta);
        Assert.Equal(0, routines.RunningCount);
        var other = host.World.CreateObject("q").AddComponent<Probe>();
        // The handle has finished, so its state is no obstacle here. The call fails because the
        // routine belongs to another component.
        Assert.Throws<InvalidOperationException>(() => other.RestartRoutine(routine, other.Ticker(0.1f, again)));
    }

    [Fact]
    public void RepeatingCall_FiresAtEachInterval_UntilCancelled()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        probe.InvokeRepeating(nameof(Probe.Ping), 0.5f, 0.2f);
        host.RunFrames(10, Delta);   // t = 1.0: fires at 0.5, 0.7, 0.9
        Assert.Equal(3, probe.Calls);
        // A repeating call stays pending after it has fired, until it is cancelled.
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        probe.CancelInvoke(nameof(Probe.Ping));
        host.RunFrames(10, Delta);
        Assert.Equal(3, probe.Calls);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void DelayedCalls_SurviveDeactivation_AndAreDroppedOnDestroy()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a").AddComponent<Probe>();
        var b = host.World.CreateObject("b").AddComponent<Probe>();
        a.Invoke(nameof(Probe.Ping), 0.2f);
        b.Invoke(nameof(Probe.Ping), 0.2f);
        // Deactivating a's object leaves its pending call in place, unlike destroying b's object,
        // which drops it. Both calls were due at 0.2 s, well inside the five frames.
        a.Owner.SetActive(false);
        host.World.Destroy(b.Owner);
        host.RunFrames(5, Delta);
        Assert.Equal(1, a.Calls);
        Assert.Equal(0, b.Calls);
    }

    [Fact]
    public void CancelInvoke_ByName_EndsOnlyThatComponentsCallsOfThatName()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a").AddComponent<Probe>();
        var b = host.World.CreateObject("b").AddComponent<Probe>();
        a.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f);
        a.Invoke(nameof(Probe.Pong), 0.1f);
        b.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f);

        // Leaves two calls that a careless match would also remove: one of the same component
        // under another name, and one of the same name on another component.
        a.CancelInvoke(nameof(Probe.Ping));
        Assert.False(a.IsInvoking(nameof(Probe.Ping)));
        Assert.True(a.IsInvoking(nameof(Probe.Pong)));
        Assert.True(b.IsInvoking(nameof(Probe.Ping)));
        // Three frames reach 0.3 s: b fires at 0.1, 0.2 and 0.3, while a's remaining Pong fires
        // once at 0.1.
        host.RunFrames(3, Delta);
        Assert.Equal((0, 1), (a.Calls, a.Pongs));
        Assert.Equal(3, b.Calls);
    }

    [Fact]
    public void RepeatingCall_AfterALongFrame_CatchesUpAtMostEightTimes()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        probe.InvokeRepeating(nameof(Probe.Ping), 0f, 0.01f);
        host.Step(1f); // a hundred intervals in one frame
        Assert.Equal(DelayedCallScheduler.MaxCatchUp, probe.Calls);
    }

    [Fact]
    public void DelayedCall_ScheduledDuringAFrame_FiresNoEarlierThanTheNext()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        var rec = new Recorder();
        // The call is made from inside frame 2 with no delay, so by time alone it would be due in
        // that same frame. It must still wait for frame 3, or a call that schedules itself with
        // zero delay could keep a frame from ending.
        rec.OnStep = (_, step) =>
        {
            if (step == "frame" && host.World.Time.FrameCount == 2)
                probe.Invoke(nameof(Probe.Ping), 0f);
        };
        host.World.CreateObject("r").AddComponent(rec);
        host.RunFrames(2, Delta);
        Assert.Equal(0, probe.Calls);
        host.Step(Delta);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void StopAllRoutines_EndsOnlyTheCallersRoutines()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("a").AddComponent<Probe>();
        var b = host.World.CreateObject("b").AddComponent<Probe>();
        List<double> aTimes = new(), bTimes = new();
        var aTicker = a.StartRoutine(a.Ticker(0.1f, aTimes));
        var bTicker = b.StartRoutine(b.Ticker(0.1f, bTimes));

        a.StopAllRoutines();
        host.RunFrames(3, Delta);
        Assert.False(aTicker.IsRunning);
        Assert.True(bTicker.IsRunning);
        // Each ticker wrote one time inside StartRoutine. That is all a has when it stops, while b
        // adds one in each of the three frames and reaches 4.
        Assert.Equal((1, 4), (aTimes.Count, bTimes.Count));
    }

    [Fact]
    public void Routine_RunsWhileItWaits_AndReportsFinishedWhenItsBodyEnds()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        bool done = false;
        var routine = probe.StartRoutine(probe.Once(0.25f, () => done = true));
        // After two frames, 0.2 s of the 0.25 s wait has passed, so the routine still counts as
        // running; the next two frames carry it past the end.
        host.RunFrames(2, Delta);
        Assert.True(routine.IsRunning);
        Assert.Equal(1, host.World.Routines.RunningCount);
        host.RunFrames(2, Delta);
        Assert.True(done);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Three waits that could already be over in the frame in which they begin, and so could tempt
    /// the scheduler to step the routine twice in one frame.
    /// </summary>
    public enum FirstWait { Frame, ZeroSeconds, RoutineEndingThisFrame }

    [Theory]
    [InlineData(FirstWait.Frame)]
    [InlineData(FirstWait.ZeroSeconds)]
    [InlineData(FirstWait.RoutineEndingThisFrame)]
    public void Routine_StartedInAFrameStep_TakesItsNextStepInTheNextFrame(FirstWait first)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        var frames = new List<long>();

        IEnumerator<Wait> OneFrame()
        {
            yield return Wait.Frame;
        }

        IEnumerator<Wait> Body(Wait wait)
        {
            frames.Add(host.World.Time.FrameCount);
            yield return wait;
            frames.Add(host.World.Time.FrameCount);
        }

        // Started in frame 1 with a single frame to wait, so it ends in frame 2, the same frame in
        // which Body begins to wait for it.
        Routine? endsInFrameTwo = null;
        var rec = new Recorder();
        rec.OnStep = (_, step) =>
        {
            long frame = host.World.Time.FrameCount;
            if (step != "frame")
                return;
            if (frame == 1)
                endsInFrameTwo = probe.StartRoutine(OneFrame());
            if (frame == 2)
                probe.StartRoutine(Body(first switch
                {
                    FirstWait.Frame => Wait.Frame,
                    FirstWait.ZeroSeconds => Wait.Seconds(0f),
                    _ => Wait.For(endsInFrameTwo!),
                }));
        };
        host.World.CreateObject("r").AddComponent(rec);
        host.RunFrames(4, Delta);
        // Body writes 2 at once when it is started and 3 when it resumes. A second 2 would mean
        // that the wait had ended within its own frame.
        Assert.Equal([2, 3], frames);
    }

    /// <summary>
    /// Reasons why a routine must not start: its own object is off, a parent is off, or the
    /// component is gone although its object is still active.
    /// </summary>
    public enum Unstartable { ObjectInactive, ParentInactive, ComponentDestroyed }

    [Theory]
    [InlineData(Unstartable.ObjectInactive)]
    [InlineData(Unstartable.ParentInactive)]
    [InlineData(Unstartable.ComponentDestroyed)]
    public void Routine_OnAnInactiveObjectOrDestroyedComponent_NeverRuns(Unstartable why)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        var obj = host.World.CreateObject("p", parent);
        var probe = obj.AddComponent<Probe>();
        switch (why)
        {
            case Unstartable.ObjectInactive: obj.SetActive(false); break;
            case Unstartable.ParentInactive: parent.SetActive(false); break;
            default: host.World.Destroy(probe); break;
        }
        var times = new List<double>();

        // Starting does not throw here; it returns a handle that is already finished. Even the
        // first step, which otherwise runs inside this call, is left out, so the list stays empty.
        var routine = probe.StartRoutine(probe.Ticker(0.1f, times));
        host.RunFrames(3, Delta);
        Assert.False(routine.IsRunning);
        Assert.Empty(times);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.NegativeInfinity)]
    public void Clock_ABrokenFrameDuration_PassesNoTime_AndWaitsStillEnd(float broken)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        bool done = false;
        probe.StartRoutine(probe.Once(0.25f, () => done = true));
        host.Step(Delta);

        // Had the broken value been added, NaN would have stuck to the clock and no later
        // comparison could have ended the wait, and a negative one would have turned time back.
        // The frame counts as zero seconds instead, and two more frames bring the clock to 0.3 s,
        // past the 0.25 s wait.
        host.Step(broken);
        var clock = host.World.Time;
        Assert.Equal(0.1, clock.TimeAsDouble, 6);
        Assert.Equal(0.1, clock.UnscaledTimeAsDouble, 6);
        Assert.Equal((0f, 0f), (clock.DeltaTime, clock.UnscaledDeltaTime));
        host.RunFrames(2, Delta);
        Assert.True(done);
    }

    [Fact]
    public void DelayedCall_ToMissingOperation_FailsAtOnceWithItsName()
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateObject("p").AddComponent<Probe>();
        // The name is checked when the call is scheduled, not a second later when it would fall
        // due, so the error appears at the caller.
        var e = Assert.Throws<ArgumentException>(() => probe.Invoke("NoSuchOperation", 1f));
        Assert.Contains("NoSuchOperation", e.Message);
    }

    /// <summary>
    /// The expected count is frame * scale / fixedStep: 0.1 / 0.02 = 5, and 0.1 * 0.5 / 0.01 = 5 as
    /// well. The one-second frame would owe 50 steps but gets 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 0.1f, 5)]
    [InlineData(0.5f, 0.01f, 0.1f, 5)]   // a slow-motion zone scales the fixed step with time
    [InlineData(1f, 0.02f, 1f, 8)]       // a one-second frame is capped, not spiralled
    [InlineData(0f, 0.02f, 0.1f, 0)]
    public void FixedSteps_FollowScaledTime_WithACapPerFrame(float scale, float fixedStep, float frame, int expected)
    {
        using var host = new HeadlessHost();
        var clock = host.World.Time;
        clock.TimeScale = scale;
        clock.FixedDeltaTime = fixedStep;
        var log = new List<string>();
        var rec = new Recorder { Sink = log };
        float seenDelta = 0;
        // During a fixed step DeltaTime reads as the fixed step length, not the frame's, so the
        // same property serves both kinds of step.
        rec.OnStep = (r, s) => { if (s == "fixed") seenDelta = r.World.Time.DeltaTime; };
        host.World.CreateObject("r").AddComponent(rec);
        host.Step(frame);
        Assert.Equal(expected, log.Count(s => s == "r.fixed"));
        if (expected > 0)
            Assert.Equal(fixedStep, seenDelta);
    }

    /// <summary>
    /// With 4 ms steps the work clock reads 4 ms after the first and 8 ms after the second; the 8
    /// ms budget is then spent and the other three due steps are not run.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.004, 0.008, 2)]  // 5 due, each step 4 ms of an 8 ms budget
    [InlineData(0.1f, 0.001, 0.008, 5)]  // cheap steps: all due steps run
    [InlineData(0.1f, 0.020, 0.008, 1)]  // one step dearer than the budget: still one step, progress is kept
    [InlineData(1f, 0.0005, 1.0, 8)]     // a huge budget: the count cap holds
    [InlineData(0.01f, 0.020, 0.008, 0)] // nothing due yet
    public void FixedSteps_BoundedByTheWorkBudget_DropTheBacklogAndNeverPassTheCap(float frame, double stepCost, double budget, int expected)
    {
        using var host = new HeadlessHost();
        var clock = host.World.Time;
        double now = 0;
        // A hand-driven work clock that moves only when a fixed step adds its cost, so the budget
        // is tested without depending on the machine's speed.
        clock.WorkClock = () => now;
        clock.FixedStepBudget = budget;
        var rec = new Recorder { Sink = new List<string>() };
        int steps = 0;
        rec.OnStep = (r, s) => { if (s == "fixed") { steps++; now += stepCost; } };
        host.World.CreateObject("r").AddComponent(rec);
        host.Step(frame);
        Assert.Equal(expected, steps);
        Assert.Equal(expected, clock.FixedStepsThisFrame);
        // The backlog went with the frame: a short next frame runs at most one step.
        steps = 0;
        // One default fixed step of time. In the first case three steps were left over; had they
        // been carried along, this frame would owe four.
        host.Step(0.02f);
        Assert.InRange(steps, 0, 1);
    }

    [Fact]
    public void Clock_KeepsScaledAndUnscaledTimeApart()
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = 0.5f;
        // Ten frames make 1.0 s of unscaled time and, at scale 0.5, half of that in scaled time,
        // or 0.05 s a frame.
        host.RunFrames(10, Delta);
        Assert.Equal(0.5, host.World.Time.TimeAsDouble, 6);
        Assert.Equal(1.0, host.World.Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(0.05f, host.World.Time.DeltaTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Time.TimeScale = -1f);
    }

    // Several askers at once: the slowest request is in effect, each owner ends only its own, a destroyed owner's
    // request lapses, a hold outranks them all, the fixed step follows only the requests that ask it to, and a
    // scene switch starts again at full speed.
    [Fact]
    public void TimeScaleRequests_SlowestWins_EachOwnerEndsItsOwn_AndTheFixedStepFollowsOnlyThoseThatAsk()
    {
        using var host = new HeadlessHost();
        var clock = host.World.Time;
        var zone = host.World.CreateObject("zone").AddComponent<Probe>();
        var chat = host.World.CreateObject("chat").AddComponent<Probe>();
        var pause = host.World.CreateObject("pause").AddComponent<Probe>();

        clock.RequestTimeScale(zone, 0.5f, scalesFixedStep: true);
        clock.RequestTimeScale(chat, 0.02f);
        // The two values come from different requests. The time scale is chat's 0.02, the slowest,
        // but chat does not ask for the fixed step to follow, so that takes only zone's factor:
        // 0.02 * 0.5 = 0.01.
        Assert.Equal((0.02f, 0.01f), (clock.TimeScale, clock.FixedDeltaTime));
        clock.RequestTimeScale(zone, 0.25f, scalesFixedStep: true); // asking again replaces the owner's request
        Assert.Equal((0.02f, 0.005f), (clock.TimeScale, clock.FixedDeltaTime));

        clock.Hold(pause);
        // Requests can change while the hold covers them: chat's goes now, so the release below
        // brings out zone's 0.25 and not 0.02.
        clock.WithdrawTimeScale(chat);
        Assert.Equal(GameClock.HeldTimeScale, clock.TimeScale);
        clock.Release(pause);
        Assert.Equal(0.25f, clock.TimeScale);

        clock.TimeScale = 1f; // the base scale cannot cut the zone's request short
        Assert.Equal(0.25f, clock.TimeScale);
        host.World.Destroy(zone.Owner);
        host.Step(Delta);
        // With zone's owner gone no request is left, so the base scale of 1 set above takes effect
        // and the fixed step returns to its default.
        Assert.Equal((1f, GameClock.DefaultFixedDeltaTime), (clock.TimeScale, clock.FixedDeltaTime));
        Assert.Null(clock.TimeScaleRequestedBy(zone));

        // Puts a live request in place whose owner is not destroyed by the test itself, so the
        // return to full speed comes from the scene switch.
        clock.RequestTimeScale(chat, 0.1f);
        host.World.Scenes.Register(new CodeScene("Next", _ => { }));
        host.World.Scenes.LoadNow("Next");
        Assert.Equal(1f, clock.TimeScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.RequestTimeScale(chat, float.NaN));
    }

    /// <summary>
    /// Counts fixed steps and frame ends in one number, so the test can tell that the system was
    /// reached without caring in which phase.
    /// </summary>
    private sealed class CountingSystem : WorldSystem
    {
        public int Steps;
        protected internal override void FixedStep(float deltaTime) => Steps++;
        protected internal override void FrameEnd() => Steps++;
    }

    /// <summary>
    /// Asks for a system nobody has added, which makes GetSystem create it while the world is going
    /// through its systems. Later calls find the existing one.
    /// </summary>
    private sealed class SystemMaker : WorldSystem
    {
        // The first sound played from a trigger handler adds the mixer this way, inside the fixed step.
        protected internal override void FixedStep(float deltaTime) => World.GetSystem<CountingSystem>();
    }

    [Fact]
    public void WorldSystem_AddedDuringAFixedStep_IsSteppedWithoutBreakingTheLoop()
    {
        using var host = new HeadlessHost();
        host.World.AddSystem(new SystemMaker());
        // At the default fixed step of 0.02 s this frame holds two fixed steps. The new system,
        // added in the first, gets at least the second and the frame's end, hence 2 or more; the
        // bound leaves open whether it also joins the step that added it.
        host.Step(0.05f);
        Assert.True(host.World.FindSystem<CountingSystem>()!.Steps >= 2);
    }
}

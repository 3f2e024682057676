/*
 * Pins down when components get their steps: create, enable, start, frame, fixed, late, disable
 * and destroy. Recorder components write "label.step" into a shared list, and the tests drive a
 * HeadlessHost step by step and compare the list. Some effects come at once, such as enable when a
 * component is added, while others wait for the next Step, such as start and the steps of
 * destruction. Further tests cover routines, component lookup, exceptions and a system that is
 * added in the middle of a frame.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Tests.Support;

namespace Rotline.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty. Recorders
    /// in one test share it, which shows their steps in one order.
    /// </summary>
    private readonly List<string> _log = new();

    private Recorder Rec(string label) => new() { Sink = _log, Label = label };

    // Fixed steps depend on the accumulator; tests about frame order leave them out.
    private List<string> FrameSteps => _log.Where(s => !s.EndsWith(".fixed")).ToList();

    [Fact]
    public void Lifecycle_FirstFrameAndDestruction_RunInDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("a");
        obj.AddComponent(Rec("a"));
        // Adding a component to an active object in the world creates and enables it at once,
        // before any Step.
        Assert.Equal(["a.create", "a.enable"], _log);

        // With 0.02 s one fixed step falls into this frame, between frame and late.
        host.Step(0.02f);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.fixed", "a.late"], _log);

        _log.Clear();
        host.World.Destroy(obj);
        // The object counts as dead at once, although its component has yet to hear of it.
        Assert.False(obj.IsAlive);
        Assert.Empty(_log); // destroy steps wait for the sweep
        host.Step(0.02f);
        Assert.Equal(["a.disable", "a.destroy"], _log);
    }

    [Fact]
    public void ComponentCreatedDuringFrame_StartsBeforeItsFirstStep()
    {
        using var host = new HeadlessHost();
        var spawner = Rec("p");
        // The child is made inside the second frame's step, while the world is already going
        // through its components.
        spawner.OnStep = (r, step) =>
        {
            if (step == "frame" && r.World.Time.FrameCount == 2)
                r.World.CreateObject("child").AddComponent(Rec("c"));
        };
        host.World.CreateObject("p").AddComponent(spawner);
        host.Step(0.01f);
        _log.Clear();
        host.Step(0.01f);
        var child = FrameSteps.Where(s => s.StartsWith("c.")).ToList();
        // The child is started in the frame that made it and gets the late step, but its first
        // frame step comes with the next Step. Start must come before any of them.
        Assert.Equal(["c.create", "c.enable", "c.start", "c.late"], child);
        _log.Clear();
        host.Step(0.01f);
        Assert.Contains("c.frame", _log);
        Assert.DoesNotContain("c.start", _log);
    }

    [Fact]
    public void DisabledComponent_IsCreatedButStartsOnlyWhenEnabled()
    {
        using var host = new HeadlessHost();
        var rec = Rec("a");
        rec.Enabled = false;
        var obj = host.World.CreateObject("a");
        obj.AddComponent(rec);
        host.RunFrames(2);
        // Two frames pass with nothing but create, so a disabled component exists without being
        // enabled or started.
        Assert.Equal(["a.create"], _log);

        rec.Enabled = true;
        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late"], FrameSteps);
    }

    [Fact]
    public void InactiveObject_GetsNoStepsUntilActivated_ThenEachActivationEnablesAgain()
    {
        using var host = new HeadlessHost();
        // The object is switched off before it joins the world, so even create waits for its first
        // activation.
        var obj = new SceneObject("a");
        obj.SetActive(false);
        obj.AddComponent(Rec("a"));
        host.World.Attach(obj);
        host.Step();
        Assert.Empty(_log);

        obj.SetActive(true);
        host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // The second activation enables again but does not repeat create or start, which run once.
        // disable and enable are logged at once, as no Step follows them.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late", "a.disable", "a.enable"], FrameSteps);
    }

    [Fact]
    public void ParentDeactivation_DisablesChildren_AndKeepsTheirOwnFlags()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("p");
        var child = host.World.CreateObject("c", parent);
        child.AddComponent(Rec("c"));
        _log.Clear();

        parent.SetActive(false);
        // ActiveSelf is the child's own flag, and ActiveInHierarchy also takes its parents into
        // account. Because the flag is kept, switching the parent back on brings the child back
        // without further work.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.disable"], _log);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["c.disable", "c.enable"], _log);
    }

    [Fact]
    public void DisablingComponent_KeepsRoutines_DeactivatingObjectEndsThem()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("a");
        var probe = obj.AddComponent<Probe>();
        var times = new List<double>();
        var routine = probe.StartRoutine(probe.Ticker(0.1f, times));

        probe.Enabled = false;
        // 0.35 s is seven steps of 0.05 s. The routine goes on adding times through them although
        // its component is disabled.
        host.RunGameTime(0.35, 0.05f);
        Assert.True(routine.IsRunning);
        Assert.Equal(4, times.Count);

        obj.SetActive(false);
        Assert.False(routine.IsRunning);
        obj.SetActive(true);
        host.RunGameTime(0.5, 0.05f);
        // Ten more steps add nothing, so the routine was ended by the deactivation and not paused.
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void ExceptionInStep_IsLoggedAndFrameContinues_WhenNotRethrowing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = false });
        var bad = Rec("bad");
        // Only the frame step throws, so both components are created and started as usual.
        bad.OnStep = (_, step) => { if (step == "frame") throw new InvalidOperationException("boom"); };
        host.World.CreateObject("bad").AddComponent(bad);
        host.World.CreateObject("good").AddComponent(Rec("good"));
        host.Step();
        Assert.Contains("good.frame", _log);
        Assert.Contains(host.LogSink.Entries, e => e.Level == Diagnostics.LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Components_AreFoundOnObjectChildrenAndParents_HonouringInactive()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var mid = host.World.CreateObject("mid", root);
        var leaf = host.World.CreateObject("leaf", mid);
        var p1 = mid.AddComponent<Probe>();
        var p2 = leaf.AddComponent<Probe>();

        // root has no Probe of its own, so the search has to go down to mid.
        Assert.Same(p1, root.GetComponentInChildren<Probe>());
        Assert.Equal([p1, p2], root.GetComponentsInChildren<Probe>());
        Assert.Same(p1, leaf.GetComponentInParent<Probe>() == p2 ? p1 : null);
        // The upward search begins with the object itself: leaf finds its own p2 before it reaches
        // p1 on mid.
        Assert.Same(p2, leaf.GetComponentInParent<Probe>());

        mid.SetActive(false);
        // Switching off mid hides p2 on leaf as well, since the search goes by the state in the
        // hierarchy. includeInactive brings both back in the same order.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Equal([p1, p2], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(p1, leaf.GetComponentInParent<Probe>(includeInactive: true) == p2 ? p1 : null);
        // Find goes by name alone and still passes through the inactive mid.
        Assert.Same(leaf, root.Find("mid/leaf"));
    }
}

public sealed class WorldSystemHookTests
{
    /// <summary>
    /// Counts the ends of frames it takes part in, which shows from which frame on it was included.
    /// </summary>
    private sealed class Late : WorldSystem
    {
        public int Frames;
        protected internal override void FrameEnd() => Frames++;
    }

    // Each hook, on its first call, asks for a system the world does not have yet.
    private sealed class Greedy : WorldSystem
    {
        /// <summary>
        /// GetSystem makes the system if the world has none and returns the existing one after
        /// that. So the first of the three hooks to run adds Late while the world is going through
        /// its systems, and the others find it there.
        /// </summary>
        protected internal override void FrameStart() => World.GetSystem<Late>();
        protected internal override void FixedStep(float deltaTime) => World.GetSystem<Late>();
        protected internal override void LateFrame() => World.GetSystem<Late>();
    }

    [Fact]
    public void SystemHook_MakingASystemOnFirstUse_JoinsWithoutBreakingTheFrame()
    {
        using var host = new Rotline.Engine.Hosting.HeadlessHost();
        host.World.AddSystem(new Greedy());
        host.RunFrames(3, 0.05f);
        // Three frames give a count of 3, so Late already gets the end of the frame in which it
        // was made. Joining one frame later would give 2.
        Assert.Equal(3, host.World.GetSystem<Late>().Frames);
    }
}

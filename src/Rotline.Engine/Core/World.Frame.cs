namespace Rotline.Engine;

public sealed partial class World
{
    private bool _inStep;
    // Set from a signal handler's thread, read by the host's loop.
    private volatile bool _quitRequested;

    /// <summary>True while <see cref="Step"/> runs: work started now lands in the middle of a frame.</summary>
    public bool IsInStep => _inStep;

    /// <summary>True once <see cref="Platform.ApplicationServices.Quit"/> was called; the host ends its loop.</summary>
    public bool QuitRequested => _quitRequested;

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    /// <remarks>
    /// Order: clock; input (the host fed it before the call); systems' frame start (the UI's pointer pass); start steps; frame steps; timed routines;
    /// delayed calls and timed destructions; fixed steps (each: start steps, component fixed steps, world
    /// systems) as many as the accumulator of scaled time allows, at most
    /// <see cref="GameClock.MaxFixedStepsPerFrame"/>; start steps; late steps; systems' late frame;
    /// destruction sweep; scene switch; systems' frame end; preference save. The host draws afterwards.
    /// </remarks>
    public void Step(float realDeltaSeconds)
    {
        if (_inStep)
            throw new InvalidOperationException("World.Step was called from inside a frame.");
        _inStep = true;
        _current = this;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            // Systems by index: one made on first use inside a hook (a click that plays a sound) joins safely.
            for (int si = 0; si < _systems.Count; si++)
                _systems[si].FrameStart();

            RunPendingStarts();
            RunFrameSteps();
            Routines.RunFrame();
            DelayedCalls.RunFrame();
            RunTimedDestroys();
            RunFixedSteps();
            RunPendingStarts();
            RunLateSteps();
            for (int si = 0; si < _systems.Count; si++)
                _systems[si].LateFrame();

            SweepDestroyed();
            Scenes.ProcessPending();
            for (int si = 0; si < _systems.Count; si++)
                _systems[si].FrameEnd();
            Input.EndFrame();
            Prefs.SaveIfDue(Time.UnscaledTimeAsDouble);
        }
        finally
        {
            _inStep = false;
        }
    }

    private void RunFrameSteps() => RunSteps<FrameStep>(_frameList, "frame step");

    private void RunLateSteps() => RunSteps<LateStep>(_lateList, "late step");

    // The struct type argument makes each loop a direct virtual call with no delegate in between.
    // The try region stays outside the loop: an exception resumes at the next component.
    private void RunSteps<TStep>(StepList list, string stepName) where TStep : struct, IStep
    {
        int count = list.Count;
        var items = list.BeginIteration();
        int i = 0;
        try
        {
            while (i < count)
            {
                try
                {
                    // A span of exactly the live part: the loop then runs without bounds checks.
                    var live = new ReadOnlySpan<Component?>(items, 0, count);
                    for (; i < live.Length; i++)
                    {
                        var c = live[i];
                        if (c != null)
                            default(TStep).Run(c);
                    }
                }
                catch (Exception e) when (!RethrowExceptions)
                {
                    ReportException(items[i]!, stepName, e);
                    i++;
                }
            }
        }
        finally
        {
            list.EndIteration();
        }
    }

    private interface IStep
    {
        void Run(Component c);
    }

    private readonly struct FrameStep : IStep
    {
        public void Run(Component c) => c.OnFrame();
    }

    private readonly struct FixedStep : IStep
    {
        public void Run(Component c) => c.OnFixedStep();
    }

    private readonly struct LateStep : IStep
    {
        public void Run(Component c) => c.OnLateFrame();
    }

    private void RunFixedSteps()
    {
        Time.AccumulateFixedTime();
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                RunPendingStarts();
                RunSteps<FixedStep>(_fixedList, "fixed step");
                float dt = Time.FixedDeltaTime;
                for (int si = 0; si < _systems.Count; si++)
                    _systems[si].FixedStep(dt);
                Time.FixedStepDone();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    /// <summary>Ends the game cleanly: every object's destroy steps run and the preference store is saved.</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray())
            Destroy(root);
        SweepDestroyed();
        Prefs.Save();
    }
}

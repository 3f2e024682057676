namespace Rotline.Engine;

public sealed partial class World
{
    private bool _inStep;
    private bool _quitRequested;

    /// <summary>True once <see cref="Platform.ApplicationServices.Quit"/> was called; the host ends its loop.</summary>
    public bool QuitRequested => _quitRequested;

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    /// <remarks>
    /// Order: clock; input (the host fed it before the call); start steps; frame steps; timed routines;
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

            RunPendingStarts();
            RunFrameSteps();
            Routines.RunFrame();
            DelayedCalls.RunFrame();
            RunTimedDestroys();
            RunFixedSteps();
            RunPendingStarts();
            RunLateSteps();
            foreach (var s in _systems)
                s.LateFrame();

            SweepDestroyed();
            Scenes.ProcessPending();
            foreach (var s in _systems)
                s.FrameEnd();
            Input.EndFrame();
            Prefs.SaveIfDue(Time.UnscaledTimeAsDouble);
        }
        finally
        {
            _inStep = false;
        }
    }

    // The hot loops keep their try region outside the loop: an exception resumes at the next component.
    private void RunFrameSteps()
    {
        var list = _frameList;
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list.Items[i];
                    if (c != null)
                        c.OnFrame();
                }
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportException(list.Items[i]!, "frame step", e);
                i++;
            }
        }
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
                var list = _fixedList;
                int count = list.Count;
                int i = 0;
                while (i < count)
                {
                    try
                    {
                        for (; i < count; i++)
                        {
                            var c = list.Items[i];
                            if (c != null)
                                c.OnFixedStep();
                        }
                    }
                    catch (Exception e) when (!RethrowExceptions)
                    {
                        ReportException(list.Items[i]!, "fixed step", e);
                        i++;
                    }
                }
                float dt = Time.FixedDeltaTime;
                foreach (var system in _systems)
                    system.FixedStep(dt);
                Time.FixedStepDone();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunLateSteps()
    {
        var list = _lateList;
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list.Items[i];
                    if (c != null)
                        c.OnLateFrame();
                }
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportException(list.Items[i]!, "late step", e);
                i++;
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

namespace Rotline.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
/// <remarks>A struct yielded through <c>IEnumerator&lt;Wait&gt;</c>, so waiting allocates nothing.</remarks>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly Routine? Nested;
    internal readonly IEnumerator<Wait>? NestedBody;

    private Wait(WaitKind kind, double seconds, Routine? nested, IEnumerator<Wait>? body)
    {
        Kind = kind;
        Duration = seconds;
        Nested = nested;
        NestedBody = body;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume once this many seconds of scaled game time have passed (never before the next frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null, null);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume when a running routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine, null);

    /// <summary>Start <paramref name="body"/> as a routine of the same owner and resume when it has finished.</summary>
    public static Wait For(IEnumerator<Wait> body) => new(WaitKind.Body, 0, null, body);
}

internal enum WaitKind
{
    Frame,
    ScaledSeconds,
    RealSeconds,
    Routine,
    Body,
}

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait> Body;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal Routine? WaitingOn;
    internal long LastStepFrame;
    internal bool Finished;
    internal RoutineScheduler? Scheduler;
    internal Routine? Waiter;
    // Still in the scheduler's list (a finished routine stays there until the end of the routine phase).
    internal bool Listed;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsRunning => !Finished;

    /// <summary>Ends the routine; it takes no further step.</summary>
    public void Stop() => MarkFinished();

    internal void MarkFinished()
    {
        if (Finished)
            return;
        Finished = true;
        if (Listed && Scheduler != null)
            Scheduler.FinishedCount++;
    }
}

/// <summary>Runs the timed routines of one world.</summary>
/// <remarks>
/// A routine belongs to the component that started it. Its first step runs inside
/// <see cref="Component.StartRoutine"/>; later steps run in the routine phase of a later frame, after the
/// frame steps. It ends when its body ends, when it is stopped, when its owner's object is deactivated
/// or destroyed, or when its owner is destroyed. Disabling only the owner component leaves it running.
/// </remarks>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new(64);
    internal int FinishedCount;

    internal RoutineScheduler(World world) => _world = world;

    public int RunningCount => _running.Count - FinishedCount;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Run(new Routine(owner, body));
    }

    internal Routine Restart(Routine routine, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!routine.Finished)
            throw new InvalidOperationException("Only a finished routine can be started again; stop it first or wait for its end.");
        if (routine.Scheduler != null && routine.Scheduler != this)
            throw new InvalidOperationException("The routine belongs to another world.");
        // Still listed: it stays where it is and no longer counts as finished.
        if (routine.Listed)
            FinishedCount--;
        routine.Body = body;
        routine.Waiting = WaitKind.Frame;
        routine.ResumeAt = 0;
        routine.WaitingOn = null;
        routine.Waiter = null;
        routine.LastStepFrame = 0;
        routine.Finished = false;
        return Run(routine);
    }

    private Routine Run(Routine routine)
    {
        var owner = routine.Owner;
        var obj = owner.OwnerRef;
        if (obj == null || !obj.ActiveInHierarchyFlag || owner.DestroyedFlag)
        {
            _world.Log.Warning($"Routine not started: '{obj?.Name}' is inactive or destroyed ({owner.GetType().Name}).");
            routine.MarkFinished();
            return routine;
        }
        routine.Scheduler = this;
        if (!routine.Listed)
        {
            routine.Listed = true;
            _running.Add(routine);
        }
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        var list = _running;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Finished && r.Owner == owner)
                r.MarkFinished();
        }
    }

    /// <summary>The routine phase of a frame: resumes every routine whose wait is over.</summary>
    internal void RunFrame()
    {
        var list = _running;
        int count = list.Count;
        long frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = list[i];
            if (r.Finished || r.LastStepFrame >= frame || !IsDue(r))
                continue;
            Advance(r);
        }
        Compact();
    }

    private bool IsDue(Routine r) => r.Waiting switch
    {
        WaitKind.Frame => true,
        WaitKind.ScaledSeconds => _world.Time.TimeAsDouble >= r.ResumeAt,
        WaitKind.RealSeconds => _world.Time.UnscaledTimeAsDouble >= r.ResumeAt,
        WaitKind.Routine or WaitKind.Body => r.WaitingOn == null || r.WaitingOn.Finished,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (true)
        {
            r.LastStepFrame = _world.Time.FrameCount;
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                _world.ReportException(r.Owner, "timed routine", e);
                more = false;
            }
            if (r.Finished)
                return; // stopped from inside its own step
            if (!more)
            {
                Finish(r);
                return;
            }
            var wait = r.Body.Current;
            r.Waiting = wait.Kind;
            r.WaitingOn = null;
            switch (wait.Kind)
            {
                case WaitKind.ScaledSeconds:
                    r.ResumeAt = _world.Time.TimeAsDouble + wait.Duration;
                    return;
                case WaitKind.RealSeconds:
                    r.ResumeAt = _world.Time.UnscaledTimeAsDouble + wait.Duration;
                    return;
                case WaitKind.Routine:
                    r.WaitingOn = wait.Nested;
                    if (wait.Nested == null || wait.Nested.Finished)
                        continue; // nothing to wait for
                    wait.Nested.Waiter = r;
                    return;
                case WaitKind.Body:
                    var nested = Start(r.Owner, wait.NestedBody!);
                    r.WaitingOn = nested;
                    if (nested.Finished)
                        continue;
                    nested.Waiter = r;
                    return;
                default:
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.MarkFinished();
        // The routine waiting on this one goes on in the same frame rather than one frame late.
        var waiter = r.Waiter;
        if (waiter != null && !waiter.Finished && waiter.WaitingOn == r && waiter.LastStepFrame < _world.Time.FrameCount)
            Advance(waiter);
    }

    private void Compact()
    {
        if (FinishedCount == 0)
            return;
        _running.RemoveAll(static r =>
        {
            if (!r.Finished)
                return false;
            r.Listed = false;
            return true;
        });
        FinishedCount = 0;
    }
}

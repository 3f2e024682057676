namespace Rotline.Engine;

/// <summary>The world's clock: scaled game time, unscaled time, the time scale and the fixed step.</summary>
/// <remarks>
/// The host advances it once per frame with the real duration of the frame; nothing reads a system clock,
/// so a test decides exactly how time passes. Scaled time is kept in double precision.
/// </remarks>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _accumulator;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _stepInterval = DefaultFixedDeltaTime;
    private int _fixedStepsThisFrame;

    /// <summary>Scaled game time since the world started, in seconds.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Scaled duration of this frame; inside a fixed step, the fixed step interval.</summary>
    public float DeltaTime => InFixedStep ? _stepInterval : _deltaTime;

    /// <summary>Real time since the world started.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Game time of the fixed steps run so far.</summary>
    public float FixedTime => (float)_fixedTime;

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>The time scale while something holds the game (a pause panel, a full-screen advertisement).</summary>
    public const float HeldTimeScale = 1e-13f;

    private readonly List<Component> _holds = new(2);

    /// <summary>The global time scale in effect: 0 holds game time, 1 is normal, values above 1 speed it up.</summary>
    /// <remarks>
    /// Derived, never overwritten by an asker: while a hold is on it is <see cref="HeldTimeScale"/>; otherwise it is
    /// <see cref="RequestedTimeScale"/>, the slowest of the owned requests (<see cref="RequestTimeScale"/>) and of the
    /// base scale set here. Setting it sets the base scale only (tests, tools; the scene switch puts it back to 1), so
    /// a slow-motion end, a panel's restore or a typewriter switched off cannot cut short what another asked for.
    /// </remarks>
    public float TimeScale
    {
        get => IsHeld ? HeldTimeScale : RequestedTimeScale;
        set
        {
            CheckScale(value);
            _timeScale = value;
        }
    }

    /// <summary>The scale in effect when no hold is on: the slowest request, or the base scale when slower.</summary>
    public float RequestedTimeScale
    {
        get
        {
            float scale = _timeScale;
            for (int i = _scaleRequests.Count - 1; i >= 0; i--)
            {
                // A request goes with its owner: a zone or a panel destroyed with its level asks no more.
                if (_scaleRequests[i].Owner is Component { IsDestroyed: true })
                    _scaleRequests.RemoveAt(i);
                else
                    scale = MathF.Min(scale, _scaleRequests[i].Scale);
            }
            return scale;
        }
    }

    private readonly List<(object Owner, float Scale, bool ScalesFixedStep)> _scaleRequests = new(4);

    /// <summary>Asks for game time to run at <paramref name="scale"/> until <see cref="WithdrawTimeScale"/> with the same owner.</summary>
    /// <remarks>
    /// An owner has one request: asking again replaces it. A component owner's request ends with the component.
    /// With <paramref name="scalesFixedStep"/> the fixed step shrinks with it (see <see cref="FixedDeltaTime"/>).
    /// </remarks>
    public void RequestTimeScale(object owner, float scale, bool scalesFixedStep = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        CheckScale(scale);
        for (int i = 0; i < _scaleRequests.Count; i++)
        {
            if (ReferenceEquals(_scaleRequests[i].Owner, owner))
            {
                _scaleRequests[i] = (owner, scale, scalesFixedStep);
                return;
            }
        }
        _scaleRequests.Add((owner, scale, scalesFixedStep));
    }

    /// <summary>Ends the request of <paramref name="owner"/>, if it has one; the others stay in effect.</summary>
    public void WithdrawTimeScale(object owner)
    {
        for (int i = 0; i < _scaleRequests.Count; i++)
        {
            if (ReferenceEquals(_scaleRequests[i].Owner, owner))
            {
                _scaleRequests.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The scale <paramref name="owner"/> asked for, or null when it asks for none.</summary>
    public float? TimeScaleRequestedBy(object owner)
    {
        foreach (var request in _scaleRequests)
            if (ReferenceEquals(request.Owner, owner))
                return request.Scale;
        return null;
    }

    /// <summary>At a scene switch: every request ends and the base scale goes back to 1 (a reload during slow motion starts at full speed).</summary>
    internal void ResetTimeScale()
    {
        _scaleRequests.Clear();
        _timeScale = 1f;
    }

    private static void CheckScale(float value)
    {
        if (float.IsNaN(value) || value < 0f)
            throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
    }

    /// <summary>Whether something holds the game still now.</summary>
    public bool IsHeld
    {
        get
        {
            // A holder that went with its object (a scene switch) lets go by itself.
            for (int i = _holds.Count - 1; i >= 0; i--)
                if (_holds[i].IsDestroyed)
                    _holds.RemoveAt(i);
            return _holds.Count > 0;
        }
    }

    /// <summary>Holds game time until <see cref="Release"/> with the same holder, or until the holder is destroyed.</summary>
    public void Hold(Component holder)
    {
        if (!_holds.Contains(holder))
            _holds.Add(holder);
    }

    /// <summary>Lets go of a hold; the requested time scale applies when no other hold remains.</summary>
    public void Release(Component holder) => _holds.Remove(holder);

    public bool IsHeldBy(Component holder) => _holds.Contains(holder);

    /// <summary>Interval of the fixed physics step in scaled seconds (default 0.02).</summary>
    /// <remarks>
    /// The base interval set here, shortened by the slowest request made with <c>scalesFixedStep</c> (a slow-motion
    /// zone, bullet time), so slowed bodies still move smoothly and the interval comes back when that request ends.
    /// </remarks>
    public float FixedDeltaTime
    {
        get
        {
            float factor = 1f;
            foreach (var request in _scaleRequests)
                if (request.ScalesFixedStep && request.Owner is not Component { IsDestroyed: true })
                    factor = MathF.Min(factor, request.Scale);
            return factor < 1f ? Math.Max(_fixedDeltaTime * factor, 1e-6f) : _fixedDeltaTime;
        }
        set
        {
            if (float.IsNaN(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step interval is above 0.");
            // Tiny intervals (a slow-motion zone at scale 1e-13) are clamped so a frame stays bounded.
            _fixedDeltaTime = Math.Max(value, 1e-6f);
        }
    }

    /// <summary>At most this many fixed steps run in one frame, so a slow frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Real seconds of fixed steps one frame may spend; once spent, the frame's backlog is dropped.</summary>
    /// <remarks>
    /// Under load the count cap alone lets each slow frame run more, dearer steps, so frames slow further. With a
    /// budget the frame still runs one due step, and the simulation falls behind real time (slows) instead.
    /// Only read when <see cref="WorkClock"/> is set.
    /// </remarks>
    public double FixedStepBudget { get; set; } = 0.008;

    /// <summary>The host's real-time clock in seconds, for <see cref="FixedStepBudget"/>; null (tests) counts steps only, so runs repeat exactly.</summary>
    public Func<double>? WorkClock { get; set; }

    /// <summary>Fixed steps run in the current (or last) frame.</summary>
    public int FixedStepsThisFrame => _fixedStepsThisFrame;

    /// <summary>Frames whose backlog of fixed steps was dropped by the count cap or the time budget.</summary>
    public long FramesBehind { get; private set; }

    private double _fixedStartedAt;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
            realDelta = 0f;
        FrameCount++;
        _unscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        float scale = TimeScale;
        _deltaTime = realDelta * scale;
        _time += (double)realDelta * scale;
        _fixedStepsThisFrame = 0;
    }

    internal void AccumulateFixedTime()
    {
        _accumulator += _deltaTime;
        if (WorkClock != null)
            _fixedStartedAt = WorkClock();
    }

    internal bool TryTakeFixedStep()
    {
        // The interval in effect now: a zone entered in the last step shortens the next one.
        _stepInterval = FixedDeltaTime;
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step to rounding.
        if (_accumulator + 1e-9 < _stepInterval)
            return false;
        if (_fixedStepsThisFrame >= MaxFixedStepsPerFrame
            || (_fixedStepsThisFrame > 0 && WorkClock != null && WorkClock() - _fixedStartedAt >= FixedStepBudget))
        {
            // Behind by more than the cap or the budget allows: drop the backlog instead of spiralling.
            _accumulator = 0;
            FramesBehind++;
            return false;
        }
        _fixedStepsThisFrame++;
        _accumulator -= _stepInterval;
        if (_accumulator < 0)
            _accumulator = 0;
        return true;
    }

    internal void FixedStepDone() => _fixedTime += _stepInterval;
}

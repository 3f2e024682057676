namespace Rotline.Engine;

/// <summary>A behaviour attached to a <see cref="SceneObject"/>.</summary>
/// <remarks>
/// Lifecycle, in the order the world runs it:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, the first time the object is active in a live world (at once on
///   instantiation or when added to an active object), whether or not the component is enabled.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object; right after
///   <see cref="OnCreate"/> the first time.</item>
/// <item><see cref="OnStart"/>: once, before the component's first frame, fixed or late step; also for
///   components created during a frame. A disabled component starts when it is first enabled.</item>
/// <item><see cref="OnFrame"/>, <see cref="OnFixedStep"/>, <see cref="OnLateFrame"/>: while enabled on an
///   active object (see docs/architecture.md for their place in the frame).</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object deactivated, or it is destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, at the destruction sweep, only if <see cref="OnCreate"/> ran.</item>
/// </list>
/// Disabling the component alone stops its steps but leaves its timed routines and delayed calls running;
/// deactivating its object ends its routines. Destroying it ends routines and drops delayed calls.
/// </remarks>
public abstract class Component
{
    internal SceneObject? OwnerRef;
    internal bool EnabledSelf = true;
    internal bool Created;
    internal bool EnabledState;
    internal bool Started;
    /// <summary>Enabled and started: while set the component sits in the step lists of the hooks it overrides.</summary>
    internal bool StepReady;
    internal int FrameSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal bool DestroyedFlag;
    internal bool PendingDisable;
    internal bool DestroyStepDone;
    internal int Id;
    internal HookSet Hooks;

    public SceneObject Owner
    {
        get => OwnerRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => OwnerRef = value;
    }

    public Transform Transform => Owner.Transform;

    /// <summary>The world this component lives in; throws for components of detached objects.</summary>
    public World World => OwnerRef?.WorldRef ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{OwnerRef?.Name}' is not in a live world (a template or detached object).");

    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    /// <summary>Own enabled flag; enable and disable steps run at once when the object is active.</summary>
    public bool Enabled
    {
        get => EnabledSelf;
        set
        {
            if (EnabledSelf == value)
                return;
            EnabledSelf = value;
            OwnerRef?.WorldRef?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object in a live world, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    public bool IsDestroyed => DestroyedFlag || (OwnerRef?.DestroyedFlag ?? false);

    /// <summary>Liveness test that also accepts null.</summary>
    public static bool IsLive(Component? c) => c != null && !c.IsDestroyed && c.OwnerRef?.WorldRef != null;

    // ----- lifecycle hooks -----

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ----- component access -----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);

    // ----- timed routines -----

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    /// <returns>The routine's handle, or a finished handle if the object is inactive (a warning is logged).</returns>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    /// <summary>Starts <paramref name="body"/> on the handle of a finished routine of this component, so a routine run again and again makes no new handle.</summary>
    /// <remarks>Behaves as <see cref="StartRoutine"/> otherwise; a routine still running, or another component's, is refused.</remarks>
    public Routine RestartRoutine(Routine routine, IEnumerator<Wait> body)
    {
        if (routine.Owner != this)
            throw new InvalidOperationException($"The routine belongs to {routine.Owner.GetType().Name}, not to this {GetType().Name}.");
        return World.Routines.Restart(routine, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    /// <summary>Ends every routine this component owns, including the one calling it.</summary>
    public void StopAllRoutines() => OwnerRef?.WorldRef?.Routines.StopAll(this);

    // ----- delayed calls -----

    /// <summary>Calls this component's parameterless operation <paramref name="operation"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string operation, float delay) => World.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float interval) =>
        World.DelayedCalls.Schedule(this, operation, delay, Math.Max(interval, 0f));

    public void CancelInvoke() => OwnerRef?.WorldRef?.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string operation) => OwnerRef?.WorldRef?.DelayedCalls.Cancel(this, operation);
    public bool IsInvoking(string operation) => OwnerRef?.WorldRef?.DelayedCalls.IsPending(this, operation) ?? false;
    public bool IsInvoking() => OwnerRef?.WorldRef?.DelayedCalls.IsPending(this, null) ?? false;

    // ----- messages -----

    public void SendMessage(string operation, object? argument = null) => Owner.SendMessage(operation, argument);
    public void BroadcastMessage(string operation, object? argument = null) => Owner.BroadcastMessage(operation, argument);

    public override string ToString() => $"{GetType().Name} on {OwnerRef?.Name ?? "(detached)"}";
}

/*
 * Takes scene objects and components through activation, start and destruction. A change of
 * activity walks the tree, runs creation, enable or disable steps on the spot and queues newly
 * enabled components, which RunPendingStarts later starts and enters in the frame, fixed and late
 * lists. Destroy only flags and queues; SweepDestroyed then runs the disable and destroy steps and
 * unlinks what died. Hooks may call back into this code, so flags are set before a hook runs, and
 * the queues are copied or walked by index. HookSetCache decides by reflection which step lists a
 * component type needs.
 */
namespace Rotline.Engine;

public sealed partial class World
{
    private readonly StepList _frameList = new(StepKind.Frame);
    private readonly StepList _fixedList = new(StepKind.Fixed);
    private readonly StepList _lateList = new(StepKind.Late);
    /// <summary>
    /// A component enabled, disabled and enabled again before its start is in here twice;
    /// RunPendingStarts skips the second entry because Started is set by then.
    /// </summary>
    private readonly List<Component> _pendingStarts = new(64);
    /// <summary>
    /// Holds the objects passed to Destroy. Children flagged along with them are not queued; the
    /// sweep reaches them through the tree.
    /// </summary>
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(8);
    private readonly List<(SceneObject Obj, double Due)> _timedDestroys = new();
    /// <summary>
    /// Counts components marked destroyed, not objects, and is used as a yes or no: nonzero makes
    /// the sweep filter _objects.
    /// </summary>
    private int _deadInLists;

    internal void RefreshActivity(SceneObject obj)
    {
        if (obj.WorldRef != this)
            return;
        // A root has no parent to ask, so it counts as being under an active one.
        bool parentActive = obj.ParentObject?.ActiveInHierarchyFlag ?? true;
        SetHierarchyActive(obj, parentActive);
    }

    /// <summary>Recomputes effective activity for a subtree; creation, enable and disable steps run as it changes.</summary>
    private void SetHierarchyActive(SceneObject obj, bool parentActive)
    {
        // Children depend on this object only through its flag, so an unchanged result ends the
        // walk. Switching an object on under an inactive parent gives false again, and its subtree
        // is left alone.
        bool now = parentActive && obj.ActiveSelfFlag && !obj.DestroyedFlag;
        if (now == obj.ActiveInHierarchyFlag)
            return;
        obj.ActiveInHierarchyFlag = now;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (now)
            {
                // A component that a hook adds during this loop was already created by
                // OnComponentAdded, since the object's flag is set above; both calls then do
                // nothing for it.
                if (!c.Created && !c.DestroyedFlag)
                    Create(c);
                RefreshComponent(c);
            }
            else
            {
                RefreshComponent(c);
                // RefreshComponent does not stop routines, so deactivation does it here, after the
                // disable step has run.
                Routines.StopAll(c);
            }
            // A step above may have flipped the object again; the deeper call handled it.
            if (obj.ActiveInHierarchyFlag != now)
                return;
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            SetHierarchyActive(children[i], now);
    }

    private void Create(Component c)
    {
        // Set before OnCreate, so a hook that changes activity cannot cause a second creation.
        // Hooks must also be known before SetStepReady first reads them.
        c.Created = true;
        c.Hooks = HookSetCache.Get(c.GetType());
        try { c.OnCreate(); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(c, "creation step", e); }
    }

    /// <summary>Runs the enable or disable step when a component's effective enabled state changes.</summary>
    internal void RefreshComponent(Component c)
    {
        var owner = c.OwnerRef;
        bool desired = c.Created && c.EnabledSelf && !c.DestroyedFlag && owner != null &&
                       owner.ActiveInHierarchyFlag && !owner.DestroyedFlag;
        if (desired == c.EnabledState)
            return;
        c.EnabledState = desired;
        // On the first enable Started is still false, so the component stays out of the step lists
        // until RunPendingStarts. On a later enable it goes straight back in.
        SetStepReady(c, desired && c.Started);
        if (desired)
        {
            if (!c.Started)
                _pendingStarts.Add(c);
            try { c.OnEnable(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(c, "enable step", e); }
        }
        else
        {
            try { c.OnDisable(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(c, "disable step", e); }
        }
    }

    private void SetStepReady(Component c, bool ready)
    {
        // This guard keeps a component from entering a list twice or being removed when it is not
        // there.
        if (c.StepReady == ready)
            return;
        c.StepReady = ready;
        var hooks = c.Hooks;
        if (ready)
        {
            if ((hooks & HookSet.Frame) != 0) _frameList.Add(c);
            if ((hooks & HookSet.Fixed) != 0) _fixedList.Add(c);
            if ((hooks & HookSet.Late) != 0) _lateList.Add(c);
        }
        else
        {
            if ((hooks & HookSet.Frame) != 0) _frameList.Remove(c);
            if ((hooks & HookSet.Fixed) != 0) _fixedList.Remove(c);
            if ((hooks & HookSet.Late) != 0) _lateList.Remove(c);
        }
    }

    /// <summary>
    /// Under an inactive owner only the id is assigned; SetHierarchyActive creates the component
    /// when the object first becomes active.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        c.Id = _nextId++;
        if (c.OwnerRef!.ActiveInHierarchyFlag)
        {
            Create(c);
            RefreshComponent(c);
        }
    }

    /// <summary>Runs start steps for components enabled since the last call; new ones started meanwhile run too.</summary>
    private void RunPendingStarts()
    {
        // Count is read again on each pass, so components enabled by a start step are appended and
        // started in this same call. Clearing waits until the loop is over.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c.Started || !c.EnabledState)
                continue; // disabled before it started: it is queued again when enabled
            c.Started = true;
            SetStepReady(c, c.EnabledState);
            try { c.OnStart(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(c, "start step", e); }
        }
        _pendingStarts.Clear();
    }

    // ----- destruction -----

    /// <summary>Destroys an object and its children at the end of the frame; it is dead to every query at once.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.DestroyedFlag || obj.WorldRef != this)
            return;
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="delay"/> seconds of scaled game time.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.DestroyedFlag || obj.WorldRef != this)
            return;
        // With a delay of 0.5 at game time 10, the entry is due at 10.5 and goes in the first
        // RunTimedDestroys that sees that time or later.
        if (delay <= 0f)
            Destroy(obj);
        else
            _timedDestroys.Add((obj, Time.TimeAsDouble + delay));
    }

    /// <summary>Destroys one component at the end of the frame. The transform cannot be destroyed.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.DestroyedFlag || component.OwnerRef?.WorldRef != this)
            return;
        if (component is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed; destroy its object instead.");
        MarkComponentDestroyed(component);
        _componentDestroyQueue.Add(component);
    }

    /// <summary>
    /// Clears the activity flag directly instead of through SetHierarchyActive, so no disable step
    /// runs now; that is left to the sweep.
    /// </summary>
    private void MarkDestroyed(SceneObject obj)
    {
        obj.DestroyedFlag = true;
        obj.ActiveInHierarchyFlag = false;
        foreach (var c in obj.ComponentList)
            MarkComponentDestroyed(c);
        foreach (var child in obj.ChildList)
            if (!child.DestroyedFlag)
                MarkDestroyed(child);
    }

    private void MarkComponentDestroyed(Component c)
    {
        c.DestroyedFlag = true;
        // Must be read before EnabledState is cleared on the next line, because RunDisableStep
        // uses it to tell whether a disable step is owed.
        c.PendingDisable = c.EnabledState;
        c.EnabledState = false;
        SetStepReady(c, false);
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        _deadInLists++;
    }

    /// <summary>The sweep: disable and destroy steps for everything flagged this frame, then removal.</summary>
    private void SweepDestroyed()
    {
        _frameList.Compact();
        _fixedList.Compact();
        _lateList.Compact();
        // Destroy steps may destroy more; loop until the queues stay empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                // Copying and clearing first lets a destroy step queue more work without
                // disturbing this loop; the outer loop picks it up on its next pass.
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps)
                {
                    RunDestroySteps(c);
                    c.OwnerRef?.ComponentList.Remove(c);
                }
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs)
                {
                    RunDestroySteps(o);
                    Detach(o);
                }
            }
        }
        if (_deadInLists > 0)
        {
            _deadInLists = 0;
            _objects.RemoveAll(static o => o.DestroyedFlag);
        }
    }

    // Disable steps for the whole tree first, then destroy steps, parents before children.
    private void RunDestroySteps(SceneObject obj)
    {
        RunDisableSteps(obj);
        RunDestroyStepsOnly(obj);
    }

    private void RunDisableSteps(SceneObject obj)
    {
        // Iterates over copies, since a hook may add or remove components and children.
        foreach (var c in obj.ComponentList.ToArray())
            RunDisableStep(c);
        foreach (var child in obj.ChildList.ToArray())
            RunDisableSteps(child);
    }

    private void RunDestroyStepsOnly(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
            RunDestroyStep(c);
        foreach (var child in obj.ChildList.ToArray())
            RunDestroyStepsOnly(child);
    }

    private void RunDestroySteps(Component c)
    {
        RunDisableStep(c);
        RunDestroyStep(c);
    }

    private void RunDisableStep(Component c)
    {
        if (!c.PendingDisable)
            return;
        c.PendingDisable = false;
        try { c.OnDisable(); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(c, "disable step", e); }
    }

    private void RunDestroyStep(Component c)
    {
        // A component that was never created gets no destroy step. The done flag matters when a
        // child and then its parent are destroyed in one frame: the child is visited from its own
        // queue entry and again through the parent.
        if (!c.Created || c.DestroyStepDone)
            return;
        c.DestroyStepDone = true;
        try { c.OnDestroy(); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(c, "destroy step", e); }
    }

    private void Detach(SceneObject obj)
    {
        if (obj.ParentObject != null)
        {
            // A destroyed parent keeps its child list, as it is leaving the world itself.
            if (!obj.ParentObject.DestroyedFlag)
                obj.ParentObject.ChildList.Remove(obj);
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
            return;
        double now = Time.TimeAsDouble;
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Objects due
        // in the same frame are therefore queued latest request first.
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedDestroys[i];
            if (obj.DestroyedFlag)
                _timedDestroys.RemoveAt(i);
            else if (now >= due)
            {
                _timedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    /// <summary>Destroys every root that does not persist, with its destroy steps, at once (scene replacement).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.PersistentFlag)
                Destroy(root);
        // Empties the queues completely, so objects destroyed earlier go too, even those under
        // persistent roots.
        SweepDestroyed();
    }

    internal void ReportException(Component c, string step, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.OwnerRef?.Name}' failed in its {step}: {e}");
}

/// <summary>Which per-frame hooks a component type overrides; types without one are never iterated.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    Fixed = 2,
    Late = 4,
    /// <summary>
    /// Get sets this for each type, so its result differs from None even when no step is
    /// overridden. Overriding OnFrame and OnLateFrame gives 8 + 1 + 4 = 13.
    /// </summary>
    Known = 8,
}

internal static class HookSetCache
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    /// <summary>
    /// The cache is static while the current world is kept per thread, so worlds on different
    /// threads can reach it together.
    /// </summary>
    private static readonly object Gate = new();

    public static HookSet Get(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var h))
                return h;
            h = HookSet.Known;
            if (Overrides(type, nameof(Component.OnFrame))) h |= HookSet.Frame;
            if (Overrides(type, nameof(Component.OnFixedStep))) h |= HookSet.Fixed;
            if (Overrides(type, nameof(Component.OnLateFrame))) h |= HookSet.Late;
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                     System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must come from Component, which rules out a method that merely hides
        // the hook with the same name. The declaring type must be another class, so an override
        // inherited from an intermediate base counts too.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

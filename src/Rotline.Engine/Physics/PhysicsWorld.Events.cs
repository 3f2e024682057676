/*
 * Turns overlaps and contacts found by the physics library into enter, stay and leave calls on
 * scene components. UpdateTriggers and UpdateContacts compare this step's findings with the pairs
 * remembered from earlier steps, stamp the pairs still present with the step number, and drop the
 * rest. Both only queue events; nothing reaches a handler until Dispatch runs. A pair's Delivered
 * flag is set by Dispatch, and a leave or end is queued only for pairs that have it, so handlers
 * are not told of the end of something they were never told about. IgnoreCollision and EndPairsOf
 * end pairs early through the same queue.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerLeave,
        ContactBegin,
        ContactStay,
        ContactEnd,
    }

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Other;
        /// <summary>
        /// The last step in which the overlap was seen; a pair whose stamp is behind the current
        /// step has ended.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Set by Dispatch just before the handlers run, not when the event is queued.
        /// </summary>
        public bool Delivered;
    }

    private struct ContactPair
    {
        /// <summary>
        /// A and B keep the order of the arbiter that created the pair. Later arbiters may name the
        /// two colliders the other way round, which ReadArbiter evens out with a sign.
        /// </summary>
        public Collider A;
        public Collider B;
        public int Stamp;
        public int BeganStep;
        public bool Delivered;
        public ContactPoints Points;
        public int PointCount;
        public Vector3 Normal; // from B towards A
        public float Impulse;
    }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public long Key;
        public ContactPoints Points;
        public int PointCount;
        public Vector3 Normal;
        public float Impulse;
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(64);
    private readonly Dictionary<long, ContactPair> _contactPairs = new(256);
    /// <summary>
    /// Mirrors the IgnoredWith lists of the colliders; IgnoreCollision changes both together, and
    /// so must any other code that edits one of them.
    /// </summary>
    private readonly HashSet<long> _ignored = new();
    private readonly List<PhysicsEvent> _events = new(128);
    /// <summary>
    /// Scratch list shared by the methods that end pairs. Each clears it before filling it and is
    /// done with it before another one starts.
    /// </summary>
    private readonly List<long> _keyBuffer = new(64);
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<ITriggerHandler> _triggerHandlers = new(8);
    private readonly List<IContactHandler> _contactHandlers = new(8);
    /// <summary>
    /// True while handlers run. Events they cause are then appended to the running pass instead of
    /// starting a nested one.
    /// </summary>
    private bool _dispatching;

    // ----- collision ignoring -----

    /// <summary>Stops (or restores) collisions and trigger reports between two colliders; a contact they have ends now.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
            return;
        long key = PairKey(a, b);
        if (!ignore)
        {
            // Restoring only lifts the ban and queues no event; a pair that still touches is found
            // again by a later step.
            if (_ignored.Remove(key))
            {
                a.IgnoredWith?.Remove(b);
                b.IgnoredWith?.Remove(a);
            }
            return;
        }
        // Ignoring the same pair twice stops here, so the IgnoredWith lists get no duplicates.
        if (!_ignored.Add(key))
            return;
        (a.IgnoredWith ??= new List<Collider>(2)).Add(b);
        (b.IgnoredWith ??= new List<Collider>(2)).Add(a);
        foreach (var sa in a.Shapes)
        foreach (var sb in b.Shapes)
        {
            // Arbiters are stored under an ordered pair of shape ids, so both orders are tried.
            // ReadArbiter does not look at the ignored set, so an arbiter left alive here would
            // start the contact again in the next UpdateContacts.
            if (_jitter.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb) || _jitter.GetArbiter(sb.ShapeId, sa.ShapeId, out arb))
                _jitter.Remove(arb);
        }
        // A pair whose begin was queued but not yet delivered goes silently; Dispatch then finds
        // no pair for the queued begin and skips it.
        if (_contactPairs.Remove(key, out var cp) && cp.Delivered)
            QueueContact(EventKind.ContactEnd, key, cp);
        if (_triggerPairs.Remove(key, out var tp) && tp.Delivered)
            Queue(EventKind.TriggerLeave, tp.Trigger, tp.Other, key);
        if (!_dispatching)
            Dispatch();
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains(PairKey(a, b));

    // ----- triggers -----

    private void UpdateTriggers()
    {
        int step = _step;
        var tree = _jitter.DynamicTree;
        var sink = new ProxySink(_proxies);
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            // A collider can own several shapes, and each gets its own tree query. The tree
            // compares bounding boxes only, so its results are candidates that Overlaps must
            // confirm.
            for (int si = 0; si < trig.Shapes.Count; si++)
            {
                var ts = trig.Shapes[si];
                var box = ts.WorldBoundingBox;
                _proxies.Clear();
                tree.Query(ref sink, in box);
                for (int pi = 0; pi < _proxies.Count; pi++)
                {
                    if (_proxies[pi] is not RigidBodyShape os || os is not IColliderShape ocs)
                        continue;
                    var other = ocs.Collider;
                    // Triggers do not report each other, nor shapes on their own rigid body. A
                    // pair that fails this or a later filter gets no stamp, so an existing overlap
                    // ends below, for instance after a layer change.
                    if (other == trig || other.IsTrigger || other.Physics != this || os.RigidBody == ts.RigidBody)
                        continue;
                    if (!trig.IsMover && !other.IsMover)
                        continue; // level geometry inside a volume is not news
                    if (other.IsDestroyed || !_layers.Collides(trig.Owner.Layer, other.Owner.Layer))
                        continue;
                    long key = PairKey(trig, other);
                    if (_ignored.Count > 0 && _ignored.Contains(key))
                        continue;
                    ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
                    bool exists = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
                    // Another shape of the same two colliders has already confirmed the overlap in
                    // this step, so the pair yields one event per step and the costly exact test
                    // is spared.
                    if (exists && pair.Stamp == step)
                        continue;
                    if (!Overlaps(ts, os))
                        continue;
                    if (exists)
                    {
                        pair.Stamp = step;
                        Queue(EventKind.TriggerStay, trig, other, key);
                    }
                    else
                    {
                        // Stamped at once, so a second overlapping shape in this step neither
                        // enters again nor counts as a stay.
                        _triggerPairs[key] = new TriggerPair { Trigger = trig, Other = other, Stamp = step };
                        Queue(EventKind.TriggerEnter, trig, other, key);
                    }
                }
            }
        }
        // Drops the references to shapes, which the list would otherwise hold until the next
        // query.
        _proxies.Clear();
        _keyBuffer.Clear();
        // Pairs not seen this step are over: at step 42, a pair stamped 41 gets its leave.
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Stamp != step)
                _keyBuffer.Add(key);
        foreach (long key in _keyBuffer)
        {
            _triggerPairs.Remove(key, out var pair);
            if (pair.Delivered)
                Queue(EventKind.TriggerLeave, pair.Trigger, pair.Other, key);
        }
    }

    /// <summary>
    /// Exact shape test at the current poses. Both shapes must be attached to a body, since
    /// position and orientation are read from it.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    // ----- contacts -----

    private void UpdateContacts()
    {
        int step = _step;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].JBody!;
            // Only dynamic bodies are walked. Their contacts with static or kinematic bodies are
            // found from this side, while a touching pair without a dynamic body produces no
            // contact events.
            if (jb.MotionType != MotionType.Dynamic)
                continue;
            foreach (var arb in jb.Contacts)
            {
                // Each arbiter is read once: from its first body when that one is dynamic, else from here.
                if (arb.Body1 != jb && arb.Body1.MotionType == MotionType.Dynamic)
                    continue;
                ReadArbiter(arb, step);
            }
        }
        // Ends are queued before begins and stays, so handlers hear of lost contacts first.
        _keyBuffer.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.Stamp != step)
                _keyBuffer.Add(key);
        foreach (long key in _keyBuffer)
        {
            _contactPairs.Remove(key, out var pair);
            if (pair.Delivered)
                QueueContact(EventKind.ContactEnd, key, pair);
        }
        foreach (var (key, pair) in _contactPairs)
            QueueContact(pair.BeganStep == step ? EventKind.ContactBegin : EventKind.ContactStay, key, pair);
    }

    /// <summary>
    /// Merges one arbiter into the pair of its two colliders. Colliders with several shapes, such
    /// as a mesh with one shape per triangle, can have many arbiters per step that all add to the
    /// same pair.
    /// </summary>
    private void ReadArbiter(Arbiter arb, int step)
    {
        ref var cd = ref arb.Handle.Data;
        // An arbiter may exist without a contact point in use. Skipping it leaves the pair
        // unstamped, so the contact ends unless another arbiter renews it.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            return;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
            return;
        long key = PairKey(c1, c2);
        // This reference points into the dictionary's storage, so nothing may be added to
        // _contactPairs while it is in use.
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool existed);
        if (!existed)
        {
            pair.A = c1;
            pair.B = c2;
            pair.BeganStep = step;
            // One step behind on purpose, so the block below treats this as the first arbiter of
            // the step and sets the real stamp.
            pair.Stamp = step - 1;
        }
        // The first arbiter of a step clears last step's data; later ones in the same step add to
        // it.
        if (pair.Stamp != step)
        {
            pair.Stamp = step;
            pair.PointCount = 0;
            pair.Impulse = 0;
            pair.Normal = default;
        }
        // Measured: the stored normal runs from the first shape of the key towards the second; the pair keeps it from B towards A.
        float sign = pair.A == c1 ? -1f : 1f;
        // Contact positions are stored relative to the first body, so its position is added to get
        // world space.
        var p1 = Conv.N(arb.Body1.Position);
        AddPoint(ref pair, ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, p1, sign);
        AddPoint(ref pair, ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, p1, sign);
        AddPoint(ref pair, ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, p1, sign);
        AddPoint(ref pair, ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, p1, sign);
        // Opposing normals can cancel out; dividing by that near-zero length would give NaN, so
        // such a sum stays as it is.
        if (pair.Normal.LengthSquared() > 1e-12f)
            pair.Normal = Vector3.Normalize(pair.Normal);
    }

    private static void AddPoint(ref ContactPair pair, ref ContactData.Contact c, uint used, Vector3 body1Position, float sign)
    {
        if (used == 0)
            return;
        // Impulse and normal count for every contact in use, while points stop at the four the
        // buffer holds. Two arbiters with 4 and 2 contacts give the sum of 6 impulses but only 4
        // points.
        pair.Impulse += c.Impulse;
        pair.Normal += Conv.N(c.Normal) * sign;
        if (pair.PointCount < 4)
            pair.Points[pair.PointCount++] = body1Position + Conv.N(c.RelativePosition1);
    }

    // ----- ending pairs when a collider leaves -----

    private void EndPairsOf(Collider c)
    {
        // Runs first because it uses _keyBuffer as well. Events are only queued here; the caller
        // has to see that Dispatch follows.
        EndContactsOf(c);
        if (_triggerPairs.Count == 0)
            return;
        _keyBuffer.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Trigger == c || pair.Other == c)
                _keyBuffer.Add(key);
        foreach (long key in _keyBuffer)
        {
            _triggerPairs.Remove(key, out var pair);
            if (pair.Delivered)
                Queue(EventKind.TriggerLeave, pair.Trigger, pair.Other, key);
        }
    }

    private void EndContactsOf(Collider c)
    {
        if (_contactPairs.Count == 0)
            return;
        _keyBuffer.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.A == c || pair.B == c)
                _keyBuffer.Add(key);
        foreach (long key in _keyBuffer)
        {
            _contactPairs.Remove(key, out var pair);
            if (pair.Delivered)
                QueueContact(EventKind.ContactEnd, key, pair);
        }
    }

    // ----- delivery -----

    private void Queue(EventKind kind, Collider a, Collider b, long key) =>
        _events.Add(new PhysicsEvent { Kind = kind, A = a, B = b, Key = key });

    /// <summary>
    /// Copies the contact data into the event, so an end can still report the last known points
    /// after its pair has left the dictionary.
    /// </summary>
    private void QueueContact(EventKind kind, long key, in ContactPair pair) =>
        _events.Add(new PhysicsEvent
        {
            Kind = kind, A = pair.A, B = pair.B, Key = key,
            Points = pair.Points, PointCount = pair.PointCount, Normal = pair.Normal, Impulse = pair.Impulse,
        });

    /// <summary>Delivers queued events in order; events queued by handlers (a leave after a deactivation) follow in the same pass.</summary>
    private void Dispatch()
    {
        if (_dispatching || _events.Count == 0)
            return;
        _dispatching = true;
        try
        {
            // The count is read again on each turn, so events appended by handlers are reached
            // too. The event is copied out because the list may grow while handlers run.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                    {
                        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, e.Key);
                        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair) || e.A.IsDestroyed || e.B.IsDestroyed)
                            continue; // one side left or was destroyed during this pass; its leave comes with its removal
                        // Set before the handlers run: one that disables a collider during its own
                        // enter must still cause a leave. The reference is not touched afterwards,
                        // since handlers can change the dictionary.
                        pair.Delivered = true;
                        DeliverTrigger(e.Kind, e.A, e.B);
                        break;
                    }
                    // Needs no lookup: the pair was removed when this was queued, and only if an
                    // earlier event had been delivered.
                    case EventKind.TriggerLeave:
                        DeliverTrigger(e.Kind, e.A, e.B);
                        break;
                    case EventKind.ContactBegin:
                    case EventKind.ContactStay:
                    {
                        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, e.Key);
                        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair))
                            continue;
                        // A begin can be lost when an exception ends a pass early. If that happens
                        // at step 10, the stay of step 11 finds the pair undelivered and goes out
                        // as the begin.
                        if (e.Kind == EventKind.ContactStay && !pair.Delivered)
                            e.Kind = EventKind.ContactBegin;
                        pair.Delivered = true;
                        DeliverContact(e);
                        break;
                    }
                    default:
                        DeliverContact(e);
                        break;
                }
            }
        }
        finally
        {
            // Also runs when a handler's exception gets through; the undelivered rest of the queue
            // is then discarded.
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>
    /// The second side's handlers are collected only after the first side's have run, so an object
    /// deactivated by the first gets no call.
    /// </summary>
    private void DeliverTrigger(EventKind kind, Collider trigger, Collider other)
    {
        DeliverTriggerTo(kind, trigger, other);
        DeliverTriggerTo(kind, other, trigger);
    }

    private void DeliverTriggerTo(EventKind kind, Collider self, Collider other)
    {
        // Works on the slice it appends to the shared list and removes just that slice again,
        // which relies on GetComponents appending rather than clearing.
        int start = _triggerHandlers.Count;
        CollectHandlers(self, _triggerHandlers);
        int end = _triggerHandlers.Count;
        for (int i = start; i < end; i++)
        {
            var h = _triggerHandlers[i];
            // Checked right before each call, because an earlier handler in the slice may have
            // disabled this one.
            if (h is Component comp && !comp.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: h.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerLeave(other); break;
                }
            }
            catch (Exception ex) when (!World.RethrowExceptions && h is Component c)
            {
                // The exception is reported against the component and the remaining handlers still
                // run. With RethrowExceptions set, the filter lets it escape and the pass ends.
                World.ReportException(c, "trigger handler", ex);
            }
        }
        _triggerHandlers.RemoveRange(start, end - start);
    }

    private void DeliverContact(in PhysicsEvent e)
    {
        // The stored normal runs from B towards A, and each side expects one pointing at itself.
        // For a ball A on a floor B, the ball gets (0, 1, 0) and the floor (0, -1, 0).
        DeliverContactTo(e, e.A, e.B, 1f);
        DeliverContactTo(e, e.B, e.A, -1f);
    }

    private void DeliverContactTo(in PhysicsEvent e, Collider self, Collider other, float sign)
    {
        int start = _contactHandlers.Count;
        CollectHandlers(self, _contactHandlers);
        int end = _contactHandlers.Count;
        if (end == start)
            return;
        var contact = new Contact(self, other, e.Points, e.PointCount, e.Normal * sign, e.Impulse);
        for (int i = start; i < end; i++)
        {
            var h = _contactHandlers[i];
            if (h is Component comp && !comp.IsActiveAndEnabled)
                continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.ContactBegin: h.OnContactBegin(contact); break;
                    case EventKind.ContactStay: h.OnContactStay(contact); break;
                    default: h.OnContactEnd(contact); break;
                }
            }
            catch (Exception ex) when (!World.RethrowExceptions && h is Component c)
            {
                World.ReportException(c, "contact handler", ex);
            }
        }
        _contactHandlers.RemoveRange(start, end - start);
    }

    /// <summary>Handlers on the collider's own object, and on its rigid body's object when that is another one.</summary>
    private static void CollectHandlers<T>(Collider c, List<T> into) where T : class
    {
        var obj = c.OwnerRef;
        if (obj != null && obj.ActiveInHierarchy)
            obj.GetComponents(into);
        var bodyObj = c.Body?.OwnerRef;
        // Lets a script on the body's object hear events of colliders on child objects. The
        // comparison with obj prevents a second call when both are the same object.
        if (bodyObj != null && bodyObj != obj && bodyObj.ActiveInHierarchy)
            bodyObj.GetComponents(into);
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rotline.Engine.Physics;

/// <summary>The world's physics: colliders, rigid bodies, the fixed step, triggers, contacts and queries.</summary>
/// <remarks>
/// Get it with <c>world.GetSystem&lt;PhysicsWorld&gt;()</c>; colliders and bodies register themselves when enabled.
/// Each fixed step (after the components' fixed steps, at <see cref="GameClock.FixedDeltaTime"/>) runs:
/// removal of destroyed colliders and bodies; transform changes copied to the bodies; the simulation
/// (one thread, so a run repeats exactly); dynamic bodies copied back to their transforms; then trigger
/// and contact events, delivered after the simulation so handlers may create, move, disable or destroy freely.
/// </remarks>
public sealed partial class PhysicsWorld : WorldSystem
{
    public const int AllLayers = ~0;

    private readonly JWorld _jitter;
    private readonly List<Collider> _colliders = new(256);
    private readonly List<RigidBody> _bodies = new(64);
    private readonly List<Collider> _triggers = new(32);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(512);
    private readonly List<RigidBodyShape> _shapeBuffer = new(8);
    private LayerCollisionMatrix _layers = new();
    private int _step;
    private int _addedSinceOptimize;
    private const int OptimizeAfterAdded = 256;

    public PhysicsWorld()
    {
        _jitter = new JWorld();
        _jitter.Gravity = new JVector(0, -9.81f, 0);
        _jitter.BroadPhaseFilter = new PairFilter(this);
        // Pairs with no dynamic body never make a contact we read, yet each would be checked every step: a crowd's
        // animated (kinematic) body parts overlap each other and the ground in the thousands. Keep them out of the
        // pair set; a body turned dynamic has its pairs found again (see BodyTurnedDynamic).
        var treeFilter = _jitter.DynamicTree.Filter;
        _jitter.DynamicTree.Filter = (a, b) => treeFilter(a, b) && (IsDynamic(a) || IsDynamic(b));
        _rayPre = RayPreFilter;
        _sweepPre = SweepPreFilter;
        _sweepPost = SweepPostFilter;
    }

    protected internal override void OnAttach() => World.GetSystem<PointerEvents>();

    /// <summary>Gravity in units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => Conv.N(_jitter.Gravity);
        set => _jitter.Gravity = Conv.J(value);
    }

    /// <summary>Which layers collide with which; triggers follow it too, ray casts use their own mask.</summary>
    public LayerCollisionMatrix Layers
    {
        get => _layers;
        set => _layers = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads the layer settings file (see docs/physics.md); a missing or broken file is logged and leaves every layer colliding.</summary>
    public void LoadLayerSettings(string path) => _layers = LayerCollisionMatrix.Load(path, World.Log);

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _step;

    public int ColliderCount => _colliders.Count;

    // ----- stepping -----

    protected internal override void FixedStep(float deltaTime) => Step(deltaTime);

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds (the world does this each fixed step).</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0))
            return;
        _step++;
        PurgeDestroyed();
        if (_addedSinceOptimize >= Math.Max(OptimizeAfterAdded, _jitter.DynamicTree.Proxies.Count / 4))
        {
            // A level's worth of geometry inserted one by one leaves a poor tree; one rebuild pass makes queries cheaper.
            // Zombies coming in do not count (a rebuild under a crowd held a frame for milliseconds), and the bar
            // grows with the tree.
            _addedSinceOptimize = 0;
            _jitter.DynamicTree.Optimize(1, 1f, false);
        }
        SyncTransforms(teleportKinematic: false);
        ApplyMoves(deltaTime);
        _jitter.Step(deltaTime, false);
        WriteBack();
        UpdateTriggers();
        UpdateContacts();
        Dispatch();
    }

    /// <summary>Copies hand-made transform changes to the simulation now instead of at the next step.</summary>
    /// <remarks>
    /// Queries see bodies where the last step left them; call this after moving objects by hand if a query in
    /// the same frame must see the new places. Here kinematic bodies are teleported too, so they push nothing
    /// on their way during the next step.
    /// </remarks>
    public void SyncTransforms() => SyncTransforms(teleportKinematic: true);

    private void SyncTransforms(bool teleportKinematic)
    {
        PosesChanged(); // every step passes here before the simulation moves anything
        var cols = _colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.OwnBody != null && c.Transform.Version != c.SyncedVersion)
                SyncOwnBody(c);
        }
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.JBody!;
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion)
                continue;
            rb.SyncedVersion = t.Version;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!teleportKinematic && rb.IsKinematic && !rb.HasMove && !rb.HasTurn &&
                Vector3.DistanceSquared(position, Conv.N(jb.Position)) < FollowLimit * FollowLimit)
            {
                // An animated kinematic part travels to its new place during the step, pushing what it meets;
                // moving a body's pose directly costs far more and discards its contacts.
                rb.HasMove = rb.HasTurn = rb.FollowsTransform = true;
                rb.MoveTarget = position;
                rb.TurnTarget = rotation;
                continue;
            }
            jb.Position = Conv.J(position);
            jb.Orientation = Conv.J(rotation);
            jb.SetActivationState(true);
        }
    }

    /// <summary>Kinematic hand moves longer than this (in units, per step) are teleports.</summary>
    private const float FollowLimit = 2f;

    private void SyncOwnBody(Collider c)
    {
        var t = c.Transform;
        c.SyncedVersion = t.Version;
        var scale = c is CharacterController ? Vector3.One : t.LossyScale;
        if (scale != c.SyncedScale)
        {
            RebuildCollider(c);
            return;
        }
        c.HandMoved = true;
        IndexHandMoved(c);
        PlaceOwnBody(c, c.OwnBody!);
    }

    private static void PlaceOwnBody(Collider c, JBody body)
    {
        var t = c.Transform;
        if (c is CharacterController cc)
        {
            body.Position = Conv.J(cc.CapsuleCenter);
            return;
        }
        // The centre offset goes into the body's place, not into the shape: plain shapes have exact ray tests.
        var rotation = t.Rotation;
        var offset = c is MeshCollider ? Vector3.Zero : Vector3.Transform(c.Center * c.SyncedScale, rotation);
        body.Position = Conv.J(t.Position + offset);
        body.Orientation = Conv.J(rotation);
    }

    private void ApplyMoves(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasMove && !rb.HasTurn)
                continue;
            var jb = rb.JBody!;
            if (!jb.IsActive)
                jb.SetActivationState(true);
            ref var data = ref jb.Data;
            rb.VelocityBeforeMove = Conv.N(data.Velocity);
            rb.AngularBeforeMove = Conv.N(data.AngularVelocity);
            if (rb.HasMove)
                data.Velocity = Conv.J((rb.MoveTarget - Conv.N(data.Position)) / dt);
            if (rb.HasTurn)
            {
                var delta = rb.TurnTarget * Quaternion.Inverse(Conv.N(data.Orientation));
                if (delta.W < 0)
                    delta = -delta;
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                float sin = axis.Length();
                data.AngularVelocity = sin > 1e-7f ? Conv.J(axis / sin * (2f * MathF.Atan2(sin, delta.W) / dt)) : default;
            }
        }
    }

    private void WriteBack()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.JBody!;
            bool moved = rb.HasMove || rb.HasTurn;
            if (moved)
            {
                // A physics move lasts one step; the body keeps the velocity it had before it.
                ref var data = ref jb.Data;
                if (rb.HasMove) data.Velocity = rb.IsKinematic ? default : Conv.J(rb.VelocityBeforeMove);
                if (rb.HasTurn) data.AngularVelocity = rb.IsKinematic ? default : Conv.J(rb.AngularBeforeMove);
                rb.HasMove = rb.HasTurn = false;
                if (rb.FollowsTransform)
                {
                    rb.FollowsTransform = false;
                    continue; // the transform is where the body went
                }
            }
            if (!moved && (!jb.IsActive || (rb.IsKinematic && jb.Velocity == JVector.Zero && jb.AngularVelocity == JVector.Zero)))
                continue;
            var t = rb.Transform;
            t.Position = Conv.N(jb.Position);
            t.Rotation = Conv.N(jb.Orientation);
            rb.SyncedVersion = t.Version;
        }
    }

    // ----- registration -----

    internal void AddCollider(Collider c)
    {
        if (c.Physics != null)
            return;
        c.Physics = this;
        _colliders.Add(c);
        if (c.IsTrigger)
            _triggers.Add(c);
        c.Body = FindBodyFor(c);
        AttachShapes(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Physics != this)
            return;
        EndPairsOf(c);
        DetachShapes(c);
        if (!_purging)
            _colliders.Remove(c);
        if (c.IsTrigger)
            _triggers.Remove(c);
        c.Body = null;
        c.Physics = null;
        if (c.IsDestroyed && c.IgnoredWith != null)
        {
            foreach (var other in c.IgnoredWith)
            {
                _ignored.Remove(PairKey(c, other));
                other.IgnoredWith?.Remove(c);
            }
            c.IgnoredWith = null;
        }
        if (!_dispatching && !_purging)
            Dispatch();
    }

    /// <summary>Rebuilds a collider's shapes after a change of size, scale, centre or trigger flag.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.Physics != this)
            return;
        bool wasTrigger = _triggers.Contains(c);
        if (wasTrigger != c.IsTrigger)
        {
            // A collider that turns into a trigger (or back) ends what it had and starts afresh.
            EndPairsOf(c);
            if (c.IsTrigger) _triggers.Add(c); else _triggers.Remove(c);
        }
        DetachShapes(c);
        AttachShapes(c);
        if (!_dispatching)
            Dispatch();
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Physics != null)
            return;
        rb.Physics = this;
        var jb = _jitter.CreateRigidBody();
        jb.Tag = rb;
        var t = rb.Transform;
        jb.Position = Conv.J(t.Position);
        jb.Orientation = Conv.J(t.Rotation);
        rb.SyncedVersion = t.Version;
        rb.JBody = jb;
        _bodies.Add(rb);
        // Colliders below that were static (or belonged to an outer body) now move with this one.
        var below = rb.Owner.GetComponentsInChildren<Collider>();
        foreach (var c in below)
            if (c.Physics == this && c.Body != rb && FindBodyFor(c) == rb)
                Rehome(c, rb);
        rb.ApplySettings(jb);
        RefreshMass(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Physics != this)
            return;
        var jb = rb.JBody!;
        var cols = rb.Colliders.ToArray();
        if (!_purging)
            _bodies.Remove(rb);
        foreach (var c in cols)
        {
            EndContactsOf(c);
            DetachShapes(c);
            c.Body = null;
        }
        rb.Colliders.Clear();
        rb.Physics = null;
        rb.JBody = null;
        _jitter.Remove(jb);
        // Its colliders stay: they join an outer body, or become static.
        foreach (var c in cols)
        {
            if (c.Physics != this)
                continue;
            c.Body = FindBodyFor(c);
            AttachShapes(c);
        }
        if (!_dispatching && !_purging)
            Dispatch();
    }

    internal void RefreshMass(RigidBody rb)
    {
        var jb = rb.JBody;
        if (jb == null)
            return;
        if (jb.Shapes.Count > 0)
            jb.SetMassInertia(rb.MassValue);
        else
            jb.SetMassInertia(JSymmetricMatrix.Identity, rb.MassValue, false);
    }

    private static RigidBody? FindBodyFor(Collider c)
    {
        if (c is CharacterController)
            return null;
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb != null && rb.JBody != null && rb.IsActiveAndEnabled)
                return rb;
        }
        return null;
    }

    private void Rehome(Collider c, RigidBody? body)
    {
        EndContactsOf(c);
        DetachShapes(c);
        c.Body = body;
        AttachShapes(c);
    }

    private void AttachShapes(Collider c)
    {
        var t = c.Transform;
        _shapeBuffer.Clear();
        if (c.Body is { } rb)
        {
            var bt = rb.Transform;
            var scale = t.LossyScale;
            Vector3 translation;
            Quaternion rotation;
            if (rb.Owner == c.Owner)
            {
                translation = c.Center * scale;
                rotation = Quaternion.Identity;
            }
            else
            {
                var inv = Quaternion.Inverse(bt.Rotation);
                var worldCenter = t.Position + Vector3.Transform(c.Center * scale, t.Rotation);
                translation = Vector3.Transform(worldCenter - bt.Position, inv);
                rotation = Quaternion.Normalize(inv * t.Rotation);
            }
            c.CreateShapes(scale, translation, rotation, _shapeBuffer);
            var jb = rb.JBody!;
            foreach (var s in _shapeBuffer)
                AddShapeTo(c, jb, s);
            rb.Colliders.Add(c);
            if (_shapeBuffer.Count > 0)
                RefreshMass(rb);
            jb.SetActivationState(true);
        }
        else
        {
            var jb = _jitter.CreateRigidBody();
            jb.Tag = c;
            bool controller = c is CharacterController;
            var scale = controller ? Vector3.One : t.LossyScale;
            c.SyncedScale = scale;
            c.SyncedVersion = t.Version;
            jb.MotionType = controller ? MotionType.Kinematic : MotionType.Static;
            if (controller)
                c.CreateShapes(scale, Vector3.Zero, Quaternion.Identity, _shapeBuffer);
            else
                c.CreateShapes(scale, Vector3.Zero, Quaternion.Identity, _shapeBuffer);
            c.OwnBody = jb;
            foreach (var s in _shapeBuffer)
                AddShapeTo(c, jb, s);
            if (controller)
            {
                jb.AffectedByGravity = false;
                jb.AllowedMotion = MotionAxes.Linear;
            }
            PlaceOwnBody(c, jb);
        }
        _shapeBuffer.Clear();
    }

    private void AddShapeTo(Collider c, JBody jb, RigidBodyShape s)
    {
        jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        // Only level geometry stays where it was first put; moving shapes are put back in the tree as they go.
        if (jb.MotionType == MotionType.Static)
            _addedSinceOptimize++;
        c.Shapes.Add(s);
        IndexAdd(c, s);
        _shapeOwners[s.ShapeId] = c;
    }

    private void DetachShapes(Collider c)
    {
        foreach (var s in c.Shapes)
            IndexRemove(s);
        if (c.OwnBody != null)
        {
            foreach (var s in c.Shapes)
                _shapeOwners.Remove(s.ShapeId);
            _jitter.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Body is { JBody: { } jb } rb)
        {
            foreach (var s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            rb.Colliders.Remove(c);
            RefreshMass(rb);
            jb.SetActivationState(true);
        }
        c.Shapes.Clear();
    }

    /// <summary>Objects destroyed this frame are dead to physics at once, before their disable step at the sweep.</summary>
    /// <remarks>
    /// Removed ones leave holes that one pass closes at the end, and their events wait until then: a crowd
    /// destroyed at once took each of its thousands of parts out of the lists one search at a time.
    /// </remarks>
    private void PurgeDestroyed()
    {
        bool any = false;
        _purging = true;
        try
        {
            for (int i = _colliders.Count - 1; i >= 0; i--)
            {
                var c = _colliders[i];
                if (c.IsDestroyed && c.Physics == this)
                {
                    RemoveCollider(c);
                    any = true;
                }
            }
            for (int i = _bodies.Count - 1; i >= 0; i--)
            {
                var rb = _bodies[i];
                if (rb.IsDestroyed && rb.Physics == this)
                {
                    RemoveBody(rb);
                    any = true;
                }
            }
        }
        finally
        {
            _purging = false;
            if (any)
            {
                Compact(_colliders, static (c, physics) => c.Physics == physics, this);
                Compact(_bodies, static (rb, physics) => rb.Physics == physics, this);
            }
        }
        if (!_dispatching)
            Dispatch();
    }

    private bool _purging;

    /// <summary>Keeps, in order, the items still in this simulation.</summary>
    private static void Compact<T>(List<T> list, Func<T, PhysicsWorld, bool> kept, PhysicsWorld physics)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (kept(item, physics))
                list[n++] = item;
        }
        list.RemoveRange(n, list.Count - n);
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Jitter2 asks this before testing a shape pair: triggers, ignored pairs and the layer matrix say no.</summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
                return false;
            return physics.CanCollide(a.Collider, b.Collider);
        }
    }

    private static bool IsDynamic(IDynamicTreeProxy proxy) => proxy is not RigidBodyShape shape || shape.RigidBody.MotionType == MotionType.Dynamic;

    /// <summary>A kinematic body became dynamic (a ragdoll): look its shapes' overlaps up again, since they were left out while it was kinematic.</summary>
    internal void BodyTurnedDynamic(Jitter2.Dynamics.RigidBody body)
    {
        foreach (var shape in body.Shapes)
            _jitter.DynamicTree.Update(shape);
    }

    internal bool CanCollide(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && _layers.Collides(a.Owner.Layer, b.Owner.Layer) &&
        (_ignored.Count == 0 || !_ignored.Contains(PairKey(a, b)));
}

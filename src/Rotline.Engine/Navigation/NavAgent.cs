using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>Walks its object over the navigation mesh to a destination, keeping clear of other agents.</summary>
/// <remarks>
/// Each frame step (scaled time) the agent computes a pending path, steers at its corners with the given
/// speed, acceleration and turn rate, brakes to stop at <see cref="StoppingDistance"/>, pushes apart from
/// agents it overlaps, and moves its transform along the walkable surface (it slides along the mesh's edge
/// instead of leaving it). A path is computed at the agent's next frame step after
/// <see cref="SetDestination"/>, so calling it every frame with the same or a nearby point is cheap.
/// </remarks>
public sealed class NavAgent : Component
{
    /// <summary>A destination moved less than this keeps the current path.</summary>
    private const float RepathTolerance = 0.1f;

    /// <summary>An agent with a path to walk repaths for a moved destination at most this often (seconds of game time).</summary>
    private const float RepathInterval = 0.25f;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the agent gains and loses speed, in metres per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops once the remaining walk is this short.</summary>
    public float StoppingDistance;

    /// <summary>Slow down before the destination instead of stopping at full speed.</summary>
    public bool AutoBraking = true;

    /// <summary>Size used to keep agents apart.</summary>
    public float Radius = 0.4f;

    /// <summary>Push apart from other agents that overlap this one.</summary>
    public bool AvoidanceEnabled = true;

    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>Areas the agent may walk on.</summary>
    public int AreaMask = NavAreas.AllAreas;

    private readonly NavPath _path = new();
    private NavMeshSystem? _system;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _repathWanted;
    private double _lastPathTime = double.NegativeInfinity;
    private bool _arrived;
    private bool _isStopped;
    private bool _onMesh;
    private int _corner;
    private int _meshVersion = -1;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;

    /// <summary>The crowd grid this agent was put in (see <see cref="NavMeshSystem.CrowdStamp"/>).</summary>
    internal int CrowdStamp = -1;

    public Vector3 Destination => _destination;

    /// <summary>While set the agent stands where it is, keeping its path; clearing it walks on.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
                _velocity = Vector3.Zero;
        }
    }

    /// <summary>A destination was given and no path to walk is computed yet.</summary>
    public bool PathPending => _repathWanted && _path.Status == NavPathStatus.Invalid;

    /// <summary>The agent holds a path (complete or partial) to walk; after a new destination it keeps the old one until the new path is ready.</summary>
    public bool HasPath => _path.Status != NavPathStatus.Invalid;

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The current path; read it, do not change it.</summary>
    public NavPath Path => _path;

    /// <summary>Walk left along the path; infinite while the path is pending, 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
                return PathPending ? float.PositiveInfinity : 0f;
            var corners = _path.CornerList;
            int c = Math.Min(_corner, corners.Count - 1);
            float sum = Vector3.Distance(Transform.Position, corners[c]);
            for (int i = c + 1; i < corners.Count; i++)
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>True once the agent is within its stopping distance of the path's end (or crowded out next to it).</summary>
    public bool HasArrived => HasPath && _arrived;

    /// <summary>Actual velocity over the last frame step; an animator picks walk or run from its length.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The velocity the agent steers towards.</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.CornerList[Math.Min(_corner, _path.CornerCount - 1)] : Transform.Position;

    /// <summary>False while the agent stands farther than the search distance from any walkable surface; it does not move then.</summary>
    public bool IsOnNavMesh => _onMesh;

    /// <summary>Sends the agent to <paramref name="target"/>; the path is computed at its next frame step.</summary>
    /// <remarks>
    /// Called every frame with a moving target (a chased player), the agent repaths at most every quarter
    /// second and walks its last path in between, so a crowd does not search a hundred paths a frame.
    /// </remarks>
    /// <returns>False when the agent is not active and enabled.</returns>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
            return false;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            World.Log.Warning($"NavAgent on '{Name}': destination {target} is not a finite point; ignored.");
            return false;
        }
        if (_hasDestination && Vector3.DistanceSquared(target, _destination) < RepathTolerance * RepathTolerance)
            return true;
        _destination = target;
        _hasDestination = true;
        _repathWanted = true;
        _arrived = false;
        return true;
    }

    /// <summary>Drops the destination and the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _repathWanted = false;
        _arrived = false;
        _path.Clear();
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var system = System;
        if (!system.SamplePosition(position, system.Settings.EndpointSearchDistance, AreaMask, out var hit))
            return false;
        Transform.Position = hit.Position;
        _velocity = Vector3.Zero;
        _onMesh = true;
        bool had = _hasDestination;
        var destination = _destination;
        ResetPath();
        if (had)
            SetDestination(destination);
        return true;
    }

    private NavMeshSystem System => _system ??= World.GetSystem<NavMeshSystem>();

    protected internal override void OnEnable()
    {
        System.AgentList.Add(this);
        System.JoinedCrowd.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_system != null)
        {
            _system.AgentList.Remove(this);
        }
        _velocity = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        var system = System;
        var mesh = system.Mesh;
        float dt = World.Time.DeltaTime;
        bool meshChanged = _meshVersion != system.Version;
        if (meshChanged)
        {
            // A new bake: the old path may cross what changed.
            _meshVersion = system.Version;
            if (_hasDestination)
            {
                _repathWanted = true;
                _arrived = false;
            }
        }

        var pos = Transform.Position;
        int cell = mesh.CellAt(pos, mesh.StepHeight + 0.05f);
        if (cell < 0)
        {
            // Off the surface (spawned beside it, or the mesh changed under it): step onto the nearest point.
            if (!mesh.Nearest(pos, system.Settings.EndpointSearchDistance, out var snapped, out cell))
            {
                _onMesh = false;
                _velocity = Vector3.Zero;
                return;
            }
            pos = snapped;
        }
        _onMesh = true;

        double now = World.Time.TimeAsDouble;
        if (_repathWanted && (meshChanged || !HasPath || now - _lastPathTime >= RepathInterval))
        {
            _repathWanted = false;
            _lastPathTime = now;
            if (!system.CalculatePath(pos, _destination, _path, AreaMask))
                _path.Clear();
            _corner = 1;
        }

        Steer(dt, pos, out float travelLimit);
        var move = _velocity * dt;
        if (move.LengthSquared() > travelLimit * travelLimit)
            move = Vector3.Normalize(move) * travelLimit;
        if (AvoidanceEnabled && !_isStopped)
            move += Separation(pos, dt);

        var next = MoveOnMesh(mesh, pos, move, ref cell);
        if (dt > 0f)
            _velocity = new Vector3(next.X - pos.X, 0f, next.Z - pos.Z) / dt;
        if (next != Transform.Position)
            Transform.Position = next;
        if (UpdateRotation && dt > 0f)
            Turn(dt);
    }

    private void Steer(float dt, Vector3 pos, out float travelLimit)
    {
        travelLimit = float.MaxValue;
        _desiredVelocity = Vector3.Zero;
        if (_isStopped)
        {
            _velocity = Vector3.Zero;
            travelLimit = 0f;
            return;
        }
        if (HasPath && !_arrived)
        {
            var corners = _path.CornerList;
            int last = corners.Count - 1;
            float reach = MathF.Max(0.02f, _velocity.Length() * dt);
            while (_corner < last && FlatDistance(pos, corners[_corner]) <= reach)
                _corner++;
            _corner = Math.Min(_corner, last);
            float remaining = RemainingFrom(pos);
            float toGo = remaining - MathF.Max(StoppingDistance, 0f);
            if (toGo <= 1e-3f)
            {
                _arrived = true;
            }
            else
            {
                var to = corners[_corner] - pos;
                to.Y = 0f;
                float len = to.Length();
                float speed = MathF.Max(Speed, 0f);
                if (AutoBraking)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * toGo));
                _desiredVelocity = len > 1e-6f ? to / len * speed : Vector3.Zero;
                travelLimit = toGo;
            }
        }
        float accel = MathF.Max(Acceleration, 0f);
        if (_arrived || !HasPath)
        {
            // Arrived: stand (only pushes from others move it). Path dropped: coast to a halt.
            _velocity = _arrived ? Vector3.Zero : MathUtil.MoveTowards(_velocity, Vector3.Zero, accel * dt);
            if (_arrived)
                travelLimit = 0f;
            return;
        }
        _velocity = MathUtil.MoveTowards(_velocity, _desiredVelocity, accel * dt);
    }

    private float RemainingFrom(Vector3 pos)
    {
        var corners = _path.CornerList;
        float sum = Vector3.Distance(pos, corners[_corner]);
        for (int i = _corner + 1; i < corners.Count; i++)
            sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    /// <summary>Push out of overlapping agents; also ends the walk when an agent already standing at the same goal blocks it.</summary>
    /// <remarks>
    /// Neighbours come from the crowd grid taken at the frame's start (the 3 x 3 squares around this agent); their
    /// positions are read now. At most <see cref="MaxNeighbours"/> are looked at, so agents piled on one spot (a
    /// spawn) cost no more each than a packed crowd.
    /// </remarks>
    private Vector3 Separation(Vector3 pos, float dt)
    {
        var push = Vector3.Zero;
        var system = System;
        float myGoalDistance = _hasDestination ? FlatDistance(pos, _destination) : float.MaxValue;
        // Agents enabled since the grid was taken are not in it yet; there are few (a spawn's budget).
        var joined = system.JoinedCrowd;
        for (int i = 0; i < joined.Count; i++)
            if (joined[i].CrowdStamp != system.CrowdStamp)
                push += PushFrom(joined[i], pos, myGoalDistance);
        float cell = system.CrowdCell;
        int cx = (int)MathF.Floor(pos.X / cell), cz = (int)MathF.Floor(pos.Z / cell);
        // Agents that stood farther than a square's width away when the grid was taken cannot touch this one now:
        // skipped on the grid's copy of their place, without reading the agent.
        float reach2 = cell * cell;
        var here = new Vector2(pos.X, pos.Z);
        Span<int> seen = stackalloc int[9];
        int seenCount = 0, looked = 0;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int bucket = NavMeshSystem.Bucket(cx + dx, cz + dz);
                if (seen[..seenCount].Contains(bucket))
                    continue;
                seen[seenCount++] = bucket;
                for (int i = system.FirstInBucket(bucket); i >= 0 && looked < MaxNeighbours; i = system.NextInBucket(i), looked++)
                    if (Vector2.DistanceSquared(system.CrowdAt(i), here) <= reach2)
                        push += PushFrom(system.CrowdAgent(i), pos, myGoalDistance);
            }
        }
        return push * MathF.Min(1f, dt * 10f);
    }

    /// <summary>Most agents one agent looks at to keep apart in a frame; a packed crowd puts about 20 in reach of the squares looked at.</summary>
    internal const int MaxNeighbours = 48;

    private Vector3 PushFrom(NavAgent other, Vector3 pos, float myGoalDistance)
    {
        if (other == this || !other.AvoidanceEnabled || !other.IsActiveAndEnabled)
            return Vector3.Zero;
        var op = other.Transform.Position;
        if (MathF.Abs(op.Y - pos.Y) > 2f)
            return Vector3.Zero;
        float dx = pos.X - op.X, dz = pos.Z - op.Z;
        float d2 = dx * dx + dz * dz;
        float minD = Radius + other.Radius;
        if (d2 >= minD * minD)
        {
            if (d2 < (minD + 0.1f) * (minD + 0.1f))
                CheckCrowdedArrival(other, op, myGoalDistance);
            return Vector3.Zero;
        }
        float d = MathF.Sqrt(d2);
        Vector3 away;
        if (d > 1e-4f)
        {
            away = new Vector3(dx / d, 0f, dz / d);
        }
        else
        {
            // Exactly on top of each other: split along a direction both agree on.
            float angle = (Math.Min(Id, other.Id) * 2.399963f) % (2f * MathF.PI);
            away = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (Id < other.Id ? 1f : -1f);
        }
        CheckCrowdedArrival(other, op, myGoalDistance);
        return away * ((minD - d) * 0.5f);
    }

    private void CheckCrowdedArrival(NavAgent other, Vector3 otherPos, float myGoalDistance)
    {
        if (_arrived || !HasPath || !other.HasArrived)
            return;
        float sameGoal = Radius + other.Radius;
        if (Vector3.DistanceSquared(other._destination, _destination) > sameGoal * sameGoal)
            return;
        if (FlatDistance(otherPos, _destination) < myGoalDistance)
            _arrived = true;
    }

    /// <summary>Moves across the walkable cells in short steps, sliding along the edge where the full step would leave them.</summary>
    private static Vector3 MoveOnMesh(NavMesh mesh, Vector3 pos, Vector3 move, ref int cell)
    {
        move.Y = 0f;
        float len = move.Length();
        var p = pos;
        p.Y = mesh.CellY[cell];
        if (len < 1e-7f)
            return p;
        int steps = (int)MathF.Ceiling(len / (mesh.CellSize * 0.5f));
        var step = move / steps;
        float maxDy = mesh.StepHeight + 0.05f;
        for (int i = 0; i < steps; i++)
        {
            float y = mesh.CellY[cell];
            int next = mesh.CellAt(new Vector3(p.X + step.X, y, p.Z + step.Z), maxDy);
            if (next >= 0)
            {
                p.X += step.X;
                p.Z += step.Z;
            }
            else if ((next = mesh.CellAt(new Vector3(p.X + step.X, y, p.Z), maxDy)) >= 0)
            {
                p.X += step.X;
            }
            else if ((next = mesh.CellAt(new Vector3(p.X, y, p.Z + step.Z), maxDy)) >= 0)
            {
                p.Z += step.Z;
            }
            else
            {
                break;
            }
            cell = next;
        }
        p.Y = mesh.CellY[cell];
        return p;
    }

    private void Turn(float dt)
    {
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (flat.LengthSquared() < 0.01f)
            return;
        var current = Transform.Rotation;
        var target = MathUtil.LookRotation(flat, Vector3.UnitY);
        float angle = MathUtil.Angle(Transform.Forward, flat);
        if (angle < 0.01f)
            return;
        float t = MathUtil.Clamp01(MathF.Max(AngularSpeed, 0f) * dt / angle);
        Transform.Rotation = Quaternion.Slerp(current, target, t);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

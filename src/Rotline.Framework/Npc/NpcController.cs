using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>What an NPC is doing now.</summary>
public enum NpcState
{
    Idle,
    Wander,
    Chase,
    Attack,
    Dead,
}

/// <summary>A zombie's brain: stands, wanders, notices the player, chases over the navigation mesh and hits in reach.</summary>
/// <remarks>
/// Runs on the frame step beside a <see cref="NavAgent"/> and an <see cref="NpcDamage"/> on the NPC's root.
/// It notices the player by sight (within <see cref="noticeRange"/>, inside <see cref="viewAngle"/>, with
/// nothing solid between its eyes and the player's head), by a shot heard within the shot's loudness, when
/// hurt, or when the player comes within <see cref="senseRange"/>; it gives a chase up after
/// <see cref="forgetTime"/> s without sensing the player. Senses are checked a few times a second.
/// The player is reached through <see cref="playerInventory"/>, the player's weapon inventory, found by type
/// at start when the data leaves it unset. While <see cref="reactionActive"/> is set (a hit reaction holds
/// the NPC still) the controller starts no walk and no attack, and a speed request below 0.1 is ignored.
/// </remarks>
public class NpcController : Component
{
    public float walkSpeed = 1.1f;
    public float runSpeed = 3.2f;

    /// <summary>The player is seen within this distance (and always noticed once the NPC is hurt).</summary>
    public float noticeRange = 18f;

    /// <summary>Width of the view, in degrees, about the way the NPC faces.</summary>
    public float viewAngle = 150f;

    /// <summary>The player is noticed this near, seen or not.</summary>
    public float senseRange = 2.5f;

    /// <summary>Seconds a chase goes on without seeing or hearing the player.</summary>
    public float forgetTime = 10f;

    /// <summary>Share of its speed a zombie keeps on a broken leg.</summary>
    public float limpSpeedFactor = 0.45f;

    /// <summary>A chase is given up beyond this distance (and never inside the notice range).</summary>
    public float loseRange = 40f;

    public float attackRange = 1.6f;
    public float attackDamage = 12f;

    /// <summary>Seconds from one attack to the next.</summary>
    public float attackInterval = 1.4f;

    /// <summary>Seconds from the start of a swing to the moment it lands.</summary>
    public float attackHitDelay = 0.45f;

    public float wanderRadius = 8f;
    public float idleTimeMin = 2f;
    public float idleTimeMax = 5f;

    /// <summary>The object whose animator shows the movement; the NPC's own object when unset.</summary>
    public SceneObject? animatedModel;

    public NavAgent? agent;

    /// <summary>The player's weapon inventory; through it the controller reaches the player.</summary>
    public WeaponInventory? playerInventory;

    public AudioClip[] groanSounds = [];
    public AudioClip? attackSound;

    /// <summary>The speed the controller's own steps want; hit reactions zero it and put it back with <see cref="SetSpeed"/>.</summary>
    [RuntimeOnly] public float currentSpeed;

    /// <summary>Held by a hit reaction: no walk, no attack, no slow-down request.</summary>
    [RuntimeOnly] public bool reactionActive;

    /// <summary>Animator int a hit reaction sets (5, 6); the controller puts it back to 0 when the reaction is over.</summary>
    public const string HitReactionParameter = "AnimState";

    private NpcState _state = NpcState.Idle;
    private float _stateUntil;
    private float _nextAttack;
    private float _nextRepath;
    private float _nextGroan;
    private bool _alerted;
    private float _nextPlayerSearch;
    private float _nextSense;
    private float _lastSensed = float.NegativeInfinity;
    private bool _sees;
    private int _heardNoises;
    private Routine? _attackRoutine;
    private SwingSteps? _swing;
    private Animator? _animator;

    public NpcState State => _state;

    /// <summary>The framework player this NPC hunts, or null.</summary>
    public PlayerCharacter? Player => playerInventory != null && Component.IsLive(playerInventory) ? playerInventory.player : null;

    public NpcDamage? Damage => GetComponent<NpcDamage>();

    public Animator? ModelAnimator
    {
        get
        {
            if (_animator == null || !Component.IsLive(_animator))
                _animator = (animatedModel ?? Owner).GetComponentInChildren<Animator>();
            return _animator;
        }
    }

    protected override void OnStart()
    {
        agent ??= GetComponent<NavAgent>();
        playerInventory ??= World.FindFirst<WeaponInventory>();
        _stateUntil = World.Time.Time + World.Random.Range(idleTimeMin, idleTimeMax);
        _nextGroan = World.Time.Time + World.Random.Range(2f, 8f);
        _nextSense = World.Time.Time + World.Random.Range(0f, SenseInterval); // spread the rays over frames
        _heardNoises = World.GetSystem<NpcHearing>().Count;
        currentSpeed = 0f;
        SetSpeed(0f);
    }

    /// <summary>Moves at <paramref name="speed"/> and shows the matching movement animation.</summary>
    public void SetSpeed(float speed)
    {
        if (reactionActive && speed < 0.1f)
            return;
        if (!float.IsFinite(speed) || speed < 0f)
            speed = 0f;
        var animator = ModelAnimator;
        float moving = animator != null && animator.GetBool(FrameworkTags.LegBrokenParameter) ? speed * MathUtil.Clamp01(limpSpeedFactor) : speed;
        if (agent != null)
            agent.Speed = moving;
        if (animator != null)
        {
            animator.SetFloat(FrameworkTags.SpeedParameter, moving);
            animator.SetBool(FrameworkTags.MovingParameter, speed >= 0.1f);
        }
    }

    /// <summary>Hurt or shot at: turn on whoever did it.</summary>
    public void Alert(Vector3 attackerPos)
    {
        _alerted = true;
        _lastSensed = World.Time.Time;
        if (_state is NpcState.Idle or NpcState.Wander)
            Enter(NpcState.Chase);
    }

    internal void OnDying()
    {
        _state = NpcState.Dead;
        StopRoutine(_attackRoutine);
        if (agent != null && agent.IsActiveAndEnabled)
            agent.IsStopped = true;
    }

    protected override void OnDisable()
    {
        if (agent != null && Component.IsLive(agent) && agent.IsActiveAndEnabled)
            agent.IsStopped = true;
    }

    protected override void OnFrame()
    {
        if (_state == NpcState.Dead)
            return;
        float now = World.Time.Time;
        Groan(now);
        if (reactionActive)
            return;
        // A hit reaction leaves its pose number behind; once it is over the movement states take back the model.
        if (ModelAnimator is { } model && model.GetInteger(HitReactionParameter) != 0)
            model.SetInteger(HitReactionParameter, 0);
        // A hit reaction zeroes the speed it found; the state's own pace comes back once it is over.
        float pace = _state switch { NpcState.Chase => runSpeed, NpcState.Wander => walkSpeed, _ => 0f };
        if (currentSpeed != pace)
        {
            currentSpeed = pace;
            SetSpeed(currentSpeed);
        }
        if (playerInventory == null && now >= _nextPlayerSearch)
        {
            // Spawned before the player (or the player was replaced): look again now and then.
            _nextPlayerSearch = now + 1f;
            playerInventory = World.FindFirst<WeaponInventory>();
        }
        var player = Player;
        bool playerAlive = player != null && !player.IsDead;
        float distance = playerAlive ? FlatDistance(Transform.Position, player!.Transform.Position) : float.MaxValue;
        if (playerAlive && distance <= senseRange)
        {
            _lastSensed = now;
        }
        else if (playerAlive && now >= _nextSense)
        {
            _nextSense = now + SenseInterval;
            if (Sense(player!, distance))
                _lastSensed = now;
        }
        bool sensed = playerAlive && now - _lastSensed < SenseInterval * 1.5f;

        switch (_state)
        {
            case NpcState.Idle:
            case NpcState.Wander:
                if (playerAlive && (sensed || _alerted))
                {
                    Enter(NpcState.Chase);
                    break;
                }
                if (_state == NpcState.Idle && now >= _stateUntil)
                    StartWander();
                else if (_state == NpcState.Wander && (now >= _stateUntil || (agent != null && agent.HasArrived)))
                    Enter(NpcState.Idle);
                break;
            case NpcState.Chase:
                if (!playerAlive || distance > MathF.Max(loseRange, noticeRange + 5f) || now - _lastSensed > forgetTime)
                {
                    _alerted = false;
                    Enter(NpcState.Idle);
                    break;
                }
                if (distance <= attackRange)
                {
                    Enter(NpcState.Attack);
                    break;
                }
                if (now >= _nextRepath)
                {
                    // A far chaser's path barely changes as the player moves, and costs more to search: it asks less often.
                    _nextRepath = now + MathF.Max(0.25f, distance * RepathSecondsPerMetre);
                    MoveTo(player!.Transform.Position);
                }
                break;
            case NpcState.Attack:
                if (!playerAlive)
                {
                    Enter(NpcState.Idle);
                    break;
                }
                Face(player!.Transform.Position);
                bool swinging = _attackRoutine is { IsRunning: true };
                if (!swinging && distance > attackRange * 1.25f)
                {
                    Enter(NpcState.Chase);
                    break;
                }
                // The player may let only so many attack at once (and none just after a fresh start): the others wait their turn.
                if (!swinging && now >= _nextAttack && player!.TryBeginAttack(this, attackInterval))
                {
                    _nextAttack = now + attackInterval;
                    _swing ??= new SwingSteps(this);
                    _attackRoutine = _attackRoutine == null ? StartRoutine(_swing.Against(player)) : RestartRoutine(_attackRoutine, _swing.Against(player));
                }
                break;
        }
    }

    private const float SenseInterval = 0.2f;

    /// <summary>Seconds between new paths per metre to the player, beyond the quarter second of a near chaser.</summary>
    private const float RepathSecondsPerMetre = 0.03f;

    // Only what hides the player hides it: other NPCs, the player's capsule and loot do not block the view.
    private const int SightMask = PhysicsWorld.AllLayers & ~((1 << FrameworkLayers.Npc) | (1 << FrameworkLayers.Player) | (1 << FrameworkLayers.Pickup));

    /// <summary>Sees or hears the player now.</summary>
    private bool Sense(PlayerCharacter player, float distance)
    {
        var hearing = World.GetSystem<NpcHearing>();
        if (hearing.Count != _heardNoises)
        {
            _heardNoises = hearing.Count;
            if (FlatDistance(hearing.LastPosition, Transform.Position) <= hearing.LastRange)
                return true;
        }
        if (distance > noticeRange)
            return false;
        var eye = Transform.Position + Vector3.UnitY * 1.6f * Transform.LossyScale.Y;
        var head = player.Transform.Position + Vector3.UnitY * 1.6f;
        var to = head - eye;
        float length = to.Length();
        if (length < 1e-3f)
            return true;
        var flat = new Vector3(to.X, 0f, to.Z);
        var forward = Transform.Forward with { Y = 0f };
        if (flat.LengthSquared() > 1e-6f && forward.LengthSquared() > 1e-6f
            && Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(forward)) < MathF.Cos(viewAngle * 0.5f * MathUtil.Deg2Rad))
            return false;
        return !World.GetSystem<PhysicsWorld>().RayCast(new Ray(eye, to / length), out _, length, SightMask);
    }

    private void Enter(NpcState state)
    {
        _state = state;
        float now = World.Time.Time;
        switch (state)
        {
            case NpcState.Idle:
                Stop();
                _stateUntil = now + World.Random.Range(idleTimeMin, idleTimeMax);
                break;
            case NpcState.Chase:
                _nextRepath = 0f;
                currentSpeed = runSpeed;
                SetSpeed(currentSpeed);
                break;
            case NpcState.Attack:
                Stop();
                // The first swing comes a moment after arriving, not on the same frame.
                _nextAttack = MathF.Max(_nextAttack, now + 0.2f);
                break;
        }
    }

    private void StartWander()
    {
        var offset = World.Random.InsideUnitCircle * wanderRadius;
        var target = Transform.Position + new Vector3(offset.X, 0f, offset.Y);
        var nav = World.GetSystem<NavMeshSystem>();
        if (nav.SamplePosition(target, 4f, NavAreas.AllAreas, out var hit))
            target = hit.Position;
        _state = NpcState.Wander;
        _stateUntil = World.Time.Time + 12f;
        currentSpeed = walkSpeed;
        SetSpeed(currentSpeed);
        MoveTo(target);
    }

    private void MoveTo(Vector3 target)
    {
        if (agent == null || !agent.IsActiveAndEnabled || reactionActive)
            return;
        agent.StoppingDistance = _state == NpcState.Chase ? attackRange * 0.8f : 0.2f;
        agent.IsStopped = false;
        agent.SetDestination(target);
    }

    private void Stop()
    {
        currentSpeed = 0f;
        SetSpeed(0f);
        if (agent != null && agent.IsActiveAndEnabled)
            agent.IsStopped = true;
    }

    // A swing: the blow starts, lands after the hit delay if the player is still in reach, then a short recovery.
    private void StartSwing()
    {
        ModelAnimator?.SetTrigger(FrameworkTags.AttackParameter);
        if (attackSound != null)
            FrameworkAudio.PlayClipAtPosition(World, attackSound, Transform.Position + Vector3.UnitY * 1.5f, 0.8f);
        if (GetComponentInChildren<LimbSwing>() is { } swing)
            swing.Strike(attackHitDelay);
    }

    /// <summary>False when the swing is cut short (dead, hit, or the player gone).</summary>
    private bool LandSwing(PlayerCharacter player)
    {
        if (_state == NpcState.Dead || reactionActive || !Component.IsLive(player) || player.IsDead)
            return false;
        // The swing lands only if the player is still in reach (a step back dodges it), on the same level
        // and with nothing solid between them: no blows through a wall, a crate or a floor.
        if (FlatDistance(Transform.Position, player.Transform.Position) <= attackRange * 1.3f
            && MathF.Abs(Transform.Position.Y - player.Transform.Position.Y) <= MaxBlowHeight
            && CanReach(player))
            player.ApplyDamage(attackDamage, Transform.Position);
        return true;
    }

    /// <summary>Height between the NPC's feet and the player's beyond which a swing cannot land.</summary>
    private const float MaxBlowHeight = 1.2f;

    private bool CanReach(PlayerCharacter player)
    {
        var from = Transform.Position + Vector3.UnitY * 1.3f * Transform.LossyScale.Y;
        var to = player.Transform.Position + Vector3.UnitY * 1.3f;
        var line = to - from;
        float length = line.Length();
        return length < 1e-3f || !World.GetSystem<PhysicsWorld>().RayCast(new Ray(from, line / length), out _, length, SightMask);
    }

    /// <summary>The swing's steps as a routine body that is kept and rewound, so attacking makes no garbage.</summary>
    private sealed class SwingSteps(NpcController npc) : IEnumerator<Wait>
    {
        private PlayerCharacter? _player;
        private int _step;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public SwingSteps Against(PlayerCharacter player)
        {
            _player = player;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    npc.StartSwing();
                    Current = Wait.Seconds(npc.attackHitDelay);
                    return true;
                case 1:
                    if (!npc.LandSwing(_player!))
                        return Finish();
                    Current = Wait.Seconds(0.3f);
                    return true;
                default:
                    return Finish();
            }
        }

        private bool Finish()
        {
            _step = int.MaxValue;
            _player = null;
            return false;
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
        }
    }

    private void Face(Vector3 target)
    {
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-4f)
            return;
        var wanted = MathUtil.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, MathUtil.Clamp01(World.Time.DeltaTime * 8f));
    }

    private void Groan(float now)
    {
        if (groanSounds.Length == 0 || now < _nextGroan)
            return;
        _nextGroan = now + World.Random.Range(4f, 10f);
        var clip = groanSounds[World.Random.Range(0, groanSounds.Length)];
        if (clip != null)
            FrameworkAudio.PlayClipAtPosition(World, clip, Transform.Position + Vector3.UnitY * 1.6f, 0.7f, 1f, World.Random.Range(0.85f, 1.1f), 2f, 40f);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>
/// A scripted player that knows only what a person at the screen is shown: what lies in a 90-degree view
/// in its line of sight within the drawn distance (remembered for a while), the chat line as typed so far,
/// the HUD, the hit marker, the off-screen pointers and the objective tracker with its marker. It reacts
/// after 0.3 s, turns at most 180 degrees a second and aims with an error that shrinks as it holds its aim.
/// Where it knows of nothing to do, it explores ground it has not been to, looking round as it goes.
/// </summary>
internal sealed class PersonBot(PlaySession game, int level) : StoryBot(game, level)
{
    private const float HalfViewDegrees = 45f;
    private const int ReactionFrames = 18;
    private const int ForgetFrames = 360;
    private const float NoticeRange = 30f;
    private const float ExploreStep = 6f;
    private const int SpinFrames = (int)(360f / (LookRoundPixels * 0.25f));

    private sealed class Sighting
    {
        public Vector3 At;
        public int First;
        public int Last;
    }

    private readonly Dictionary<SceneObject, Sighting> _zombies = new();
    private readonly Dictionary<SceneObject, Pickup> _loot = new();
    private readonly Dictionary<OnTriggerReaction, Vector3> _tasks = new();
    private readonly HashSet<SceneObject> _been = new();
    private readonly Dictionary<SceneObject, int> _noticedAt = new();
    private readonly Random _random = new(1000 + level);
    private Vector3? _goalSeenAt;
    private Vector3? _approaching;
    private Vector3 _approachBy;
    private readonly NavPath _route = new();
    private OnTriggerReaction? _task;
    private int _taskChosenAt = -100_000;
    private Vector3? _markerReachedAt;
    private int _pointerFrames;
    private int _pointersIgnoredUntil;

    // The aim's error: a direction round the target and when the aim settled on it.
    private SceneObject? _aimTarget;
    private int _aimSince;
    private float _aimAngle;

    // The chat line as it shows, and since when it has stayed the same.
    private string _chatShown = "";
    private int _chatSteadySince;

    // Turning towards a hit from out of view; looking round when that showed nothing.
    private Vector3 _hitFrom;
    private int _turnToHitUntil = -1;
    private int _lookRoundUntil;

    // Open ground: points on the navigation mesh, whether each has been seen or found out of reach.
    private List<Vector3>? _ground;
    private bool[] _explored = [];
    private int _groundVersion = -1;
    private int _frontier = -1;
    private int _frontierChosenAt;
    private int _nextSpinAt;
    private int _spinUntil = SpinFrames;

    protected override float MaxTurnPixels => 12f;

    // It takes on what comes within 25 m and shoots from where it stands; farther ones it remembers and, on a
    // kill level, goes looking for.
    private const float EngageRange = 25f;

    // Within this a zombie in view is fought even while a hit from elsewhere is being turned to.
    private const float CloseRange = 5f;

    protected override float FiringRange => EngageRange + 1f;

    protected override float BackOffRange => 2.5f;

    /// <summary>How far the view reaches: the quality's drawn distance, or nearer where fog ends first.</summary>
    private float DrawDistance
    {
        get
        {
            float drawn = RenderQuality.For(World.Application.QualityLevel).DrawDistance;
            var look = World.GetSystem<RenderSettings>();
            return look.FogEnabled ? MathF.Min(drawn, look.FogEnd) : drawn;
        }
    }

    protected override void Tick()
    {
        var player = PlayingPlayer(out var character, out bool blow);
        if (player == null)
            return;
        var at = player.Transform.Position;
        Look(at);

        if (PressingEnter())
            return;
        if (ReadChat())
            return;
        if (ClearTheView())
            return;

        var inventory = character?.Weapons;
        var gun = inventory?.InHand;
        bool dry = gun is { IsMelee: false } && Rounds(gun) == 0;
        var sighted = ZombieToActOn();

        if (ArmForTheFight(inventory, gun, sighted, at))
            return;
        // Bitten by something out of view while shooting at one far off: the bite comes first.
        if (blow)
            TurnToTheHit();
        bool close = sighted != null && Flat(sighted.Transform.Position - at) < CloseRange;
        if (!dry && sighted != null && (close || Frames >= _turnToHitUntil))
        {
            _turnToHitUntil = -1;
            Fight(sighted, gun);
            return;
        }
        if (Frames < _turnToHitUntil)
        {
            Goal = "turning to where the hit came from";
            TurnTowards(_hitFrom);
            if (Frames + 1 >= _turnToHitUntil && sighted == null)
                _lookRoundUntil = Frames + SpinFrames;
            return;
        }
        if (!dry && JustLost() is { } lost)
        {
            Goal = "turning to where a zombie went out of view";
            TurnTowards(lost.At + new Vector3(0, ChestHeight, 0));
            return;
        }
        if (dry && NearestPickup(at, PickupKind.Ammo, 1000f) is { } ammo)
        {
            Goal = "fetching ammunition it saw: out of rounds";
            WalkTo(ammo);
            return;
        }
        if (character != null && Supplies(character, gun, at))
            return;
        if (TopUp(gun))
            return;
        if (Frames < _lookRoundUntil)
        {
            Goal = "looking round: hurt by something unseen";
            LookRound();
            return;
        }

        if (NearestTask(at) is { } task)
        {
            Goal = $"walking to a task it saw at {Where(task)}";
            WalkTo(Approach(task, at));
            return;
        }
        if (World.FindFirst<ObjectiveTracker>()?.Marker is { } marker)
        {
            // Once there, it looks round until the marker goes or moves on (to the next zombie, the next task).
            if (_markerReachedAt is { } reached && Flat(reached - marker) > 2f)
                _markerReachedAt = null;
            if (Flat(marker - at) > 0.5f && _markerReachedAt == null)
            {
                Goal = $"walking to the objective's marker at {Where(marker)}";
                WalkTo(Approach(marker, at));
            }
            else
            {
                _markerReachedAt ??= marker;
                Goal = "looking round at the objective's marker";
                LookRound();
            }
            return;
        }
        _markerReachedAt = null;
        bool kills = World.FindFirst<LevelController>() is { dependOnZombiesKill: true };
        if (kills && Hunt(at))
            return;
        if (_goalSeenAt is { } goal && World.FindFirst<FinalPointAndOtherConditions>() is { Fired: false } final && Reacted(final.Owner))
        {
            if (WaitingForCompanion(at))
                return;
            Goal = $"walking to the goal it saw at {Where(goal)}";
            WalkTo(goal);
            return;
        }
        Explore(at);
    }

    protected override IEnumerable<Pickup> KnownPickups() => _loot.Values.Where(p => Component.IsLive(p) && Reacted(p.Owner));

    /// <summary>A thing seen long enough ago (a person's reaction time) to be acted on.</summary>
    private bool Reacted(SceneObject thing) => _noticedAt.TryGetValue(thing, out int at) && Frames - at >= ReactionFrames;

    protected override bool Visited(SceneObject volume) => _been.Contains(volume);

    /// <summary>Aims a little off the chest, the error shrinking from about four degrees to a quarter while the aim stays on one target.</summary>
    protected override Vector3 AimPoint(SceneObject target)
    {
        var chest = base.AimPoint(target);
        if (target != _aimTarget)
            (_aimTarget, _aimSince) = (target, Frames);
        if ((Frames - _aimSince) % 24 == 0)
            _aimAngle = (float)(_random.NextDouble() * MathF.Tau);
        float held = (Frames - _aimSince) / 60f;
        float degrees = 0.25f + 3.5f * MathF.Exp(-held / 0.4f);
        var eye = _pilot.EyePosition;
        var to = chest - eye;
        float range = to.Length();
        if (range < 0.1f)
            return chest;
        var right = Vector3.Normalize(Vector3.Cross(to, Vector3.UnitY));
        var up = Vector3.Normalize(Vector3.Cross(right, to));
        float off = MathF.Tan(degrees * MathF.PI / 180f) * range;
        return chest + (right * MathF.Cos(_aimAngle) + up * MathF.Sin(_aimAngle)) * off;
    }

    // ----- what it sees -----

    /// <summary>In the view's cone, within <paramref name="range"/>, and no wall between the eye and the point.</summary>
    private bool InView(Vector3 point, float range, SceneObject thing)
    {
        var eye = _pilot.EyePosition;
        var to = point - eye;
        float d = to.Length();
        if (d > range)
            return false;
        if (d > 0.3f && Vector3.Dot(to / d, _pilot.EyeForward) < MathF.Cos(HalfViewDegrees * MathF.PI / 180f))
            return false;
        return InSight(eye, point, thing, slack: 0.3f);
    }

    /// <summary>Whether a point would be seen now, as zombies and things are: for checking the bot's own eyes.</summary>
    internal bool Sees(Vector3 point, SceneObject thing) => InView(point, DrawDistance, thing);

    /// <summary>Takes in what is in view this frame and forgets zombies out of sight for a while.</summary>
    private void Look(Vector3 at)
    {
        float range = DrawDistance;
        foreach (var z in LivingZombies())
        {
            var p = z.Transform.Position;
            if (!InView(p + new Vector3(0, ChestHeight, 0), range, z) && !InView(p + new Vector3(0, 1.7f, 0), range, z))
                continue;
            if (!_zombies.TryGetValue(z, out var seen))
                _zombies[z] = seen = new Sighting { First = Frames };
            else if (Frames - seen.Last > 30)
                seen.First = Frames;
            (seen.At, seen.Last) = (p, Frames);
        }
        foreach (var gone in _zombies.Where(kv => !kv.Key.IsAlive || !kv.Key.ActiveInHierarchy || kv.Key.GetComponent<NpcDamage>() is not { IsDead: false }
                                                  || Frames - kv.Value.Last > ForgetFrames).Select(kv => kv.Key).ToList())
            _zombies.Remove(gone);

        foreach (var r in World.FindAll<OnTriggerReaction>())
            if (IsPlayerVolume(r) && Inside(r, at))
                _been.Add(r.Owner);
        if (Frames % 6 != 0)
            return;
        float notice = MathF.Min(range, NoticeRange);
        foreach (var p in World.FindAll<Pickup>())
            if (p.walkOver && !_loot.ContainsKey(p.Owner) && InView(p.Transform.Position + new Vector3(0, 0.3f, 0), notice, p.Owner))
                (_loot[p.Owner], _noticedAt[p.Owner]) = (p, Frames);
        foreach (var gone in _loot.Where(kv => !Component.IsLive(kv.Value) || !kv.Key.ActiveInHierarchy).Select(kv => kv.Key).ToList())
            _loot.Remove(gone);
        // A task is a thing to see (a fuel can, a switch): a story volume with something drawn in it.
        foreach (var r in World.FindAll<OnTriggerReaction>())
        {
            if (!IsPlayerVolume(r) || _been.Contains(r.Owner) || _tasks.ContainsKey(r))
                continue;
            if (r.Owner.GetComponentInChildren<MeshRenderer>() is { } drawn && drawn.Owner.ActiveInHierarchy
                && InView(drawn.Transform.Position, notice, r.Owner))
                (_tasks[r], _noticedAt[r.Owner]) = (drawn.Transform.Position, Frames);
        }
        if (World.FindFirst<FinalPointAndOtherConditions>() is { Fired: false } goal && goal.Owner.ActiveInHierarchy
            && InView(goal.Transform.Position + Vector3.UnitY, range, goal.Owner))
        {
            if (_goalSeenAt == null)
                _noticedAt[goal.Owner] = Frames;
            _goalSeenAt = goal.Transform.Position;
        }
        if (Frames % 12 == 0)
            MarkGroundSeen(at);
    }

    /// <summary>The nearest zombie in view that has been in view for a person's reaction time.</summary>
    private SceneObject? ZombieToActOn()
    {
        var eye = _pilot.EyePosition;
        return _zombies.Where(kv => kv.Value.Last == Frames && Frames - kv.Value.First >= ReactionFrames && Vector3.Distance(kv.Value.At, eye) < EngageRange)
            .OrderBy(kv => Vector3.Distance(kv.Value.At, eye)).Select(kv => kv.Key).FirstOrDefault();
    }

    /// <summary>A zombie that went out of view in the last second and a half, where it was last seen.</summary>
    private Sighting? JustLost() =>
        _zombies.Values.Where(s => s.Last < Frames && Frames - s.Last < 90 && Vector3.Distance(s.At, _pilot.EyePosition) < EngageRange).OrderBy(s => Frames - s.Last).FirstOrDefault();

    /// <summary>The hit marker's place on screen, read as a person reads it: up is ahead, right is to the right.</summary>
    private void TurnToTheHit()
    {
        if (World.FindFirst<HitIndicator>() is not { directionMarker: { } marker } || marker.GetComponent<Image>() is not { } image
            || image.color.A <= 0.01f || !marker.Owner.ActiveInHierarchy)
        {
            _lookRoundUntil = Frames + SpinFrames;
            return;
        }
        var centre = marker.Owner.Parent?.GetComponent<UiRect>()?.ScreenRect.Center ?? new Vector2(640, 360);
        var offset = marker.ScreenRect.Center - centre;
        if (offset.LengthSquared() < 1f)
            return;
        float bearing = MathF.Atan2(offset.X, -offset.Y);
        var forward = Vector3.Normalize(Flatten(_pilot.EyeForward));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var direction = forward * MathF.Cos(bearing) + right * MathF.Sin(bearing);
        _hitFrom = _pilot.EyePosition + direction * 5f;
        _turnToHitUntil = Frames + 40;
        Goal = $"hit: the marker points {bearing * 180f / MathF.PI:0} degrees round";
    }

    /// <summary>The nearest task it saw and has not been to, as a walk target.</summary>
    private Vector3? NearestTask(Vector3 at)
    {
        if (Frames < _taskChosenAt + ReplanFrames && (_task == null || _tasks.ContainsKey(_task)))
            return _task is { } known && _tasks.TryGetValue(known, out var where) ? where : null;
        _taskChosenAt = Frames;
        _task = null;
        foreach (var spent in _tasks.Keys.Where(r => !Component.IsLive(r) || !IsPlayerVolume(r) || _been.Contains(r.Owner)).ToList())
            _tasks.Remove(spent);
        Vector3? best = null;
        float bestLength = float.MaxValue;
        foreach (var (volume, thing) in _tasks)
        {
            if (!Reacted(volume.Owner))
                continue;
            float length = WalkLength(at, thing, end => Inside(volume, end));
            if (float.IsPositiveInfinity(length))
                length = 1000f + Flat(thing - at);
            if (length < bestLength)
                (best, bestLength, _task) = (thing, length, volume);
        }
        return best;
    }

    /// <summary>
    /// Where to walk to reach a thing: the thing itself when the walk gets there; else (a table, a bench or a
    /// wall in the way) the nearest spot beside it, by walk, from which it can be seen across nothing.
    /// </summary>
    private Vector3 Approach(Vector3 thing, Vector3 at)
    {
        if (_approaching is { } was && Flat(was - thing) < 0.5f)
            return _approachBy;
        _approaching = thing;
        _approachBy = thing;
        var nav = World.GetSystem<NavMeshSystem>();
        if (nav.CalculatePath(at, thing, _route) && _route.CornerCount > 0 && Flat(_route.Corners[^1] - thing) < 0.6f)
            return thing;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.PI / 6f;
            var side = thing + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.2f;
            if (!nav.SamplePosition(side, 1f, NavAreas.AllAreas, out var hit))
                continue;
            float length = WalkLength(at, hit.Position);
            if (length < best && InSight(hit.Position + new Vector3(0, 1.2f, 0), thing, _game.Player, slack: 0.3f))
                (best, _approachBy) = (length, hit.Position);
        }
        return _approachBy;
    }

    // ----- finding the dead -----

    /// <summary>On a kill level: where a zombie was last seen, else the way an off-screen pointer points.</summary>
    private bool Hunt(Vector3 at)
    {
        if (_zombies.Values.OrderBy(s => Flat(s.At - at)).FirstOrDefault() is { } remembered && Flat(remembered.At - at) > 1.5f)
        {
            Goal = $"walking to where a zombie was seen at {Where(remembered.At)}";
            WalkTo(remembered.At);
            return true;
        }
        // An arrow followed for 15 s without a zombie coming into view leads nowhere (it may point at the fallen): left alone for a minute.
        if (_zombies.Count > 0)
            _pointerFrames = 0;
        if (Frames < _pointersIgnoredUntil)
            return false;
        if (_pointerFrames > 900)
        {
            (_pointerFrames, _pointersIgnoredUntil) = (0, Frames + 3600);
            return false;
        }
        var pointers = World.FindAll<OffScreenEnemyPointer>()
            .Where(p => p.Owner.ActiveInHierarchy && p.Owner.GetComponentInChildren<MeshRenderer>() is { } r && r.Owner.ActiveInHierarchy).ToList();
        if (pointers.Count == 0)
            return false;
        var forward = Flatten(_pilot.EyeForward);
        var way = pointers.Select(p => Flatten(p.Transform.Forward)).Where(d => d.LengthSquared() > 1e-4f)
            .OrderByDescending(d => Vector3.Dot(Vector3.Normalize(d), Vector3.Normalize(forward))).FirstOrDefault();
        if (way == default)
            return false;
        way = Vector3.Normalize(way);
        _pointerFrames++;
        Goal = "following an off-screen pointer";
        var ahead = at + way * 8f;
        if (World.GetSystem<NavMeshSystem>().SamplePosition(ahead, 4f, NavAreas.AllAreas, out var hit))
            ahead = hit.Position;
        WalkTo(ahead);
        return true;
    }

    // ----- exploring -----

    private List<Vector3> Ground(Vector3 at)
    {
        var nav = World.GetSystem<NavMeshSystem>();
        if (_ground != null && _groundVersion == nav.Version)
            return _ground;
        // Made again after each bake: the first may be of the scene before the level was in it.
        _groundVersion = nav.Version;
        _frontier = -1;
        var points = new List<Vector3>();
        if (!nav.IsBaked)
            return points;
        for (float x = -120; x <= 120; x += ExploreStep)
        for (float z = -120; z <= 120; z += ExploreStep)
        {
            var p = new Vector3(at.X + x, at.Y, at.Z + z);
            if (nav.SamplePosition(p, ExploreStep / 2, NavAreas.AllAreas, out var hit) && Flat(hit.Position - p) < ExploreStep / 2)
                points.Add(hit.Position);
        }
        _explored = new bool[points.Count];
        return _ground = points;
    }

    /// <summary>Ground near by, or in view within 15 m, counts as seen.</summary>
    private void MarkGroundSeen(Vector3 at)
    {
        var ground = Ground(at);
        for (int i = 0; i < ground.Count; i++)
        {
            if (_explored[i])
                continue;
            float d = Flat(ground[i] - at);
            if (d < 5f || (d < 15f && InView(ground[i] + Vector3.UnitY, 15f, _game.Player)))
                _explored[i] = true;
        }
    }

    /// <summary>Walks towards the nearest ground not yet seen, turning a full circle every 15 s.</summary>
    private void Explore(Vector3 at)
    {
        if (Frames < _spinUntil)
        {
            Goal = "looking round";
            LookRound();
            return;
        }
        var ground = Ground(at);
        if (_frontier >= 0 && (_explored[_frontier] || Frames - _frontierChosenAt > 900))
        {
            _explored[_frontier] = true;
            _frontier = -1;
        }
        if (_frontier < 0)
        {
            _frontierChosenAt = Frames;
            var near = Enumerable.Range(0, ground.Count).Where(i => !_explored[i]).OrderBy(i => Flat(ground[i] - at)).Take(8).ToList();
            float best = float.MaxValue;
            foreach (int i in near)
            {
                float length = WalkLength(at, ground[i]);
                if (float.IsPositiveInfinity(length))
                    _explored[i] = true;
                else if (length < best)
                    (_frontier, best) = (i, length);
            }
        }
        if (_frontier < 0)
        {
            Goal = "looking round: nowhere left to explore";
            LookRound();
            return;
        }
        if (Frames >= _nextSpinAt)
        {
            _nextSpinAt = Frames + 900;
            _spinUntil = Frames + SpinFrames;
        }
        Goal = $"exploring towards {Where(ground[_frontier])}";
        WalkTo(ground[_frontier]);
    }

    // ----- the chat line -----

    /// <summary>
    /// Presses Enter once the chat line has stopped growing for half a second (it is read as typed, never
    /// ahead); closes a window that stays empty for 1.5 s and notes it. True when that took the frame.
    /// </summary>
    private bool ReadChat()
    {
        var chat = GameReferences.UIController;
        var typer = chat?.typewritterEffect;
        bool open = chat != null && typer != null && chat.WindowState == ChatWindowState.Shown
                    && chat.chatCloseButton is { ActiveInHierarchy: true } && _game.ChatState == "Open";
        var shown = open ? typer!.GetComponent<Text>()?.text ?? "" : "";
        if (!open || shown != _chatShown)
        {
            (_chatShown, _chatSteadySince) = (shown, Frames);
            return false;
        }
        if (ChatJustClosed)
            return false;
        if (shown.Length > 0 ? Frames - _chatSteadySince < 30 : Frames - _chatSteadySince < 90)
            return false;
        if (shown.Length == 0)
            _blankChats.Add($"at {Frames / 60f:0} s");
        CloseChat(shown.Length > 0 ? "closing the chat line" : "closing an empty chat window");
        return true;
    }
}

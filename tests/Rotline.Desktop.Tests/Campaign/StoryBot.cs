using System.Globalization;
using System.Numerics;
using System.Text;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>
/// What the campaign's scripted players share: walking by the navigation mesh's corners and stepping aside
/// when stuck, fighting with a gun or the knife, the shop, reloading, closing panels and keeping supplied.
/// Each bot decides per frame what to do from what it knows; all of it reaches the game through the
/// <see cref="Pilot"/>'s keys and mouse.
/// </summary>
internal abstract class StoryBot
{
    protected const float ChestHeight = 1.3f;
    private const float KnifeReach = 2.0f;
    private const float CompanionLead = 6f;
    private const int StuckFrames = 120;
    protected const int ReplanFrames = 30;
    protected const float LookRoundPixels = 8f;

    protected readonly PlaySession _game;
    protected readonly Pilot _pilot;
    protected readonly int _level;
    private readonly NavPath _path = new();

    // The route being walked: where it ends, its corners, when it is planned again.
    private Vector3? _routeEnd;
    private readonly List<Vector3> _corners = new();
    private int _replanAt;
    private Vector3 _stuckFrom;
    private int _stuckCheckAt;
    private int _sidestepUntil;
    private Key _sidestep = Key.A;

    protected int _shopTriedAt = -100_000;
    private int _reloadAt = -100_000;
    protected int _switchAt = -100_000;
    private int _companionWaitUntil;
    private float _lastHealth = float.NaN;
    private readonly HashSet<SceneObject> _leftLying = new();
    private SceneObject? _standingOn;
    private int _standingSince;
    protected readonly List<string> _blankChats = new();
    private int _enterFrames;
    private int _chatWaitUntil;

    protected StoryBot(PlaySession game, int level)
    {
        _game = game;
        _pilot = new Pilot(game);
        _level = level;
    }

    /// <summary>What the bot is doing now, in words.</summary>
    public string Goal { get; protected set; } = "starting";

    /// <summary>Chat windows that came up empty and were closed, each named by where or when it came up.</summary>
    public IReadOnlyList<string> BlankChats => _blankChats;

    /// <summary>How often the player died, and the least health it had alive: how hard the level played.</summary>
    public int Deaths { get; private set; }

    public float LowestHealth { get; private set; } = float.MaxValue;

    /// <summary>How often a walk stalled for 2 s (something on the way the navigation mesh does not know of).</summary>
    public int StuckCount { get; private set; }

    /// <summary>Frames the bot has played.</summary>
    public int Frames => _pilot.FrameCount;

    protected World World => _game.World;

    /// <summary>The next level's content has started; after the last level, the main menu is back.</summary>
    public bool Won => _level >= LevelController.LastLevelNumber
        ? World.Scenes.ActiveSceneName == SceneNames.MainMenu
        : World.Roots.Any(r => r.IsAlive && r.Name == LevelName(_level + 1));

    public static string LevelName(int level) => "Level" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Plays until the level is won or <paramref name="maxFrames"/> frames have passed.</summary>
    public bool Play(int maxFrames)
    {
        while (!Won && Frames < maxFrames)
            Tick();
        return Won;
    }

    /// <summary>One decision, played over one frame (a panel closed with the mouse takes a few).</summary>
    protected abstract void Tick();

    /// <summary>A story volume this bot has been through (for the failure message).</summary>
    protected abstract bool Visited(SceneObject volume);

    /// <summary>A story volume this bot found no walk to (for the failure message).</summary>
    protected virtual bool Unreachable(SceneObject volume) => false;

    /// <summary>Beyond this range it closes in on a zombie before shooting (far off most shots miss).</summary>
    protected virtual float FiringRange => 18f;

    /// <summary>Inside this range it steps back while it shoots, keeping a zombie off; 0 stands its ground.</summary>
    protected virtual float BackOffRange => 0f;

    /// <summary>The most the view turns in one frame, in mouse pixels.</summary>
    protected virtual float MaxTurnPixels => 20f;

    /// <summary>Where the bot aims to hit <paramref name="target"/>: its chest, unless a bot aims less well.</summary>
    protected virtual Vector3 AimPoint(SceneObject target) => target.Transform.Position + new Vector3(0, ChestHeight, 0);

    /// <summary>Loot the bot knows of, lying and not yet taken.</summary>
    protected abstract IEnumerable<Pickup> KnownPickups();

    /// <summary>One frame of input, the turn held to what this bot's hand does in a frame.</summary>
    protected void Step(Vector2 mouseDelta, bool walk, bool fire, params Key[] keys)
    {
        if (mouseDelta.Length() > MaxTurnPixels)
            mouseDelta = Vector2.Normalize(mouseDelta) * MaxTurnPixels;
        _pilot.Step(mouseDelta, walk, fire, keys);
    }

    /// <summary>
    /// The player and its body while it plays; null (a frame waited) through cut scenes, loading and death.
    /// <paramref name="blow"/> is set when health fell by more than 2 at once since the last frame: a hit,
    /// not the steady drain of hunger or thirst (a health point a second).
    /// </summary>
    protected SceneObject? PlayingPlayer(out PlayerCharacter? character, out bool blow)
    {
        blow = false;
        var player = World.FindWithTag(FrameworkTags.Player);
        character = player?.GetComponent<PlayerCharacter>();
        if (player == null || !player.ActiveInHierarchy || World.Scenes.ActiveSceneName != SceneNames.GamePlay)
        {
            Goal = "waiting: cut scene or loading";
            Idle();
            return null;
        }
        if (character is { IsDead: true })
        {
            if (!Goal.StartsWith("waiting: dead", StringComparison.Ordinal))
                Deaths++;
            Goal = "waiting: dead";
            Idle();
            return null;
        }
        if (character != null)
        {
            blow = character.health < _lastHealth - 2f;
            _lastHealth = character.health;
            LowestHealth = MathF.Min(LowestHealth, character.health);
        }
        return player;
    }

    // ----- what a person sees -----

    /// <summary>Enter held down for the frames a chat line's close takes; true while that takes the frame.</summary>
    protected bool PressingEnter()
    {
        if (_enterFrames <= 0)
            return false;
        _enterFrames--;
        Step(Vector2.Zero, false, false, Key.Enter);
        return true;
    }

    /// <summary>A chat line was closed a moment ago: the next one is not pressed for until the window has gone.</summary>
    protected bool ChatJustClosed => Frames < _chatWaitUntil;

    /// <summary>Closes the chat window with Enter (held over the next two frames).</summary>
    protected void CloseChat(string why)
    {
        Goal = why;
        _enterFrames = 2;
        _chatWaitUntil = Frames + 40;
        Idle();
    }

    /// <summary>A panel over the view that a person closes before playing on, with the control that closes it.</summary>
    protected (string Name, SceneObject Close)? BlockingPanel()
    {
        if (GameReferences._GamePlayHud?.rateUs is { } rate && rate.ActiveInHierarchy && rate.Find("Panel/Later Button") is { } later)
            return ("rating panel", later);
        foreach (var (path, close) in new[] { ("HUD Canvas/Shop Panel", "Box/Close Button"), ("HUD Canvas/Settings", "Panel/Close Button") })
        {
            var panel = World.Roots.FirstOrDefault(r => r.Name == "HUD Canvas") is { } canvas ? canvas.Find(path["HUD Canvas/".Length..]) : null;
            if (panel is { ActiveInHierarchy: true } && panel.Find(close) is { } button)
                return (panel.Name, button);
        }
        return null;
    }

    /// <summary>Closes a blocking panel or the pause panel when one is up; true when that took the frame.</summary>
    protected bool ClearTheView()
    {
        if (BlockingPanel() is var (panel, close))
        {
            Goal = $"closing the {panel}";
            CloseWithMouse(close);
            return true;
        }
        if (_game.PausePanel.ActiveSelf)
        {
            Goal = "resuming from the pause panel";
            Resume();
            return true;
        }
        return false;
    }

    /// <summary>
    /// A ray from <paramref name="eye"/> reaches <paramref name="point"/> (or within <paramref name="slack"/> of it:
    /// a thing lying on a table), or first hits <paramref name="thing"/> or something under it.
    /// </summary>
    protected bool InSight(Vector3 eye, Vector3 point, SceneObject thing, float slack = 0f)
    {
        var to = point - eye;
        float d = to.Length();
        if (d < 1e-3f)
            return true;
        var physics = World.GetSystem<PhysicsWorld>();
        if (!physics.RayCast(new Ray(eye, to / d), out var hit, d, FrameworkLayers.ShotMask) || hit.Distance >= d - slack)
            return true;
        for (var o = hit.Object; o != null; o = o.Parent)
            if (o == thing)
                return true;
        return false;
    }

    protected IEnumerable<SceneObject> LivingZombies() =>
        World.FindAll<NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);

    /// <summary>Loot of a kind that a person walks over to take.</summary>
    protected static bool IsWalkOverLoot(Pickup p, PickupKind kind) => p.kind == kind && p.walkOver && p.Owner.ActiveInHierarchy;

    /// <summary>The nearest known loot of a kind lying within <paramref name="walk"/> metres' walk, skipping loot stood on that stayed.</summary>
    protected Vector3? NearestPickup(Vector3 at, PickupKind kind, float walk)
    {
        var pickups = KnownPickups().Where(p => IsWalkOverLoot(p, kind) && !_leftLying.Contains(p.Owner));
        var nearest = NearestByWalk(at, pickups, p => p.Transform.Position);
        if (nearest == null || WalkLength(at, nearest.Transform.Position) > walk)
            return null;
        // Stood on for two seconds and still there: it cannot be taken now (full, or for another gun).
        if (Flat(nearest.Transform.Position - at) < nearest.walkOverRadius * 0.8f)
        {
            if (_standingOn != nearest.Owner)
                (_standingOn, _standingSince) = (nearest.Owner, Frames);
            else if (Frames - _standingSince > 120)
                _leftLying.Add(nearest.Owner);
        }
        return nearest.Transform.Position;
    }

    protected T? NearestByWalk<T>(Vector3 at, IEnumerable<T> things, Func<T, Vector3> where) where T : class
    {
        T? best = null;
        float bestLength = float.MaxValue;
        foreach (var t in things)
        {
            float length = WalkLength(at, where(t));
            if (length < bestLength)
                (best, bestLength) = (t, length);
        }
        return best;
    }

    /// <summary>The walking distance on the navigation mesh; infinite when the walk ends short of the place.</summary>
    /// <remarks>A walk that ends where <paramref name="arrived"/> holds (inside a volume round an obstacle) counts as reaching it.</remarks>
    protected float WalkLength(Vector3 from, Vector3 to, Func<Vector3, bool>? arrived = null)
    {
        var nav = World.GetSystem<NavMeshSystem>();
        if (!nav.CalculatePath(from, to, _path) || _path.CornerCount == 0)
            return float.PositiveInfinity;
        var end = _path.Corners[^1];
        if (Flat(end - to) > 1.5f && !(arrived?.Invoke(end) ?? false))
            return float.PositiveInfinity;
        return _path.Length;
    }

    // ----- the story's volumes -----

    protected static bool IsPlayerVolume(OnTriggerReaction r) =>
        r.IsActiveAndEnabled && r.triggerCount > 0 && r.tagToTrigger == FrameworkTags.Player
        && r.Owner.GetComponent<Collider>() is { IsTrigger: true, IsActiveAndEnabled: true };

    protected static bool Inside(OnTriggerReaction volume, Vector3 at)
    {
        var collider = volume.Owner.GetComponent<Collider>()!;
        var local = collider.Transform.InverseTransformPoint(at + new Vector3(0, 0.9f, 0)) - collider.Center;
        if (collider is BoxCollider box)
        {
            var half = box.Size / 2;
            return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y + 0.9f && MathF.Abs(local.Z) <= half.Z;
        }
        return Flat(collider.Transform.TransformPoint(collider.Center) - at) < 0.5f;
    }

    // ----- doing -----

    /// <summary>Presses R, at most once a second (a reload that does not start is not pressed for again and again).</summary>
    protected bool Reload()
    {
        if (Frames - _reloadAt < 60)
            return false;
        _reloadAt = Frames;
        Step(Vector2.Zero, false, false, Key.R);
        return true;
    }

    /// <summary>Fills the clip when the gun in hand is not full, it is quiet and rounds are left; true when R was pressed.</summary>
    protected bool TopUp(HandWeapon? gun) =>
        gun is { IsMelee: false, IsReloading: false } && gun.roundsInClip < gun.clipSize && gun.ammo > 0 && Reload();

    protected static int Rounds(HandWeapon w) => w.roundsInClip + w.ammo;

    private static IEnumerable<HandWeapon> Owned(WeaponInventory inventory) =>
        new[] { FrameworkContent.KnifeNumber, FrameworkContent.PistolNumber, FrameworkContent.RifleNumber, FrameworkContent.ShotgunNumber }
            .Select(inventory.FindByNumber).Where(w => w is { owned: true }).Select(w => w!);

    /// <summary>
    /// Takes the right weapon (Q goes round them) or buys magazines for an empty gun; true when that took the frame.
    /// </summary>
    /// <remarks>
    /// A gun with rounds beats the knife and an empty gun; with none, the knife when a zombie in sight is near, and
    /// an empty gun back when it is quiet (dropped ammunition only fills the gun in hand).
    /// </remarks>
    protected bool ArmForTheFight(WeaponInventory? inventory, HandWeapon? gun, SceneObject? sighted, Vector3 at)
    {
        if (inventory != null && WeaponWanted(inventory, gun, sighted, at) is { } why && Frames - _switchAt > 45)
        {
            Goal = $"changing weapons: {why}";
            _switchAt = Frames;
            Step(Vector2.Zero, false, false, Key.Q);
            return true;
        }
        if (gun is { IsMelee: false } && Rounds(gun) == 0 && CanAfford(MagazineButton(gun)) && Frames - _shopTriedAt > 120)
        {
            Goal = "buying magazines: out of rounds";
            _shopTriedAt = Frames;
            Buy(MagazineButton(gun));
            return true;
        }
        return false;
    }

    private string? WeaponWanted(WeaponInventory inventory, HandWeapon? gun, SceneObject? sighted, Vector3 at)
    {
        var owned = Owned(inventory).ToList();
        if (gun is { IsMelee: false } && Rounds(gun) > 0)
            return null;
        if (owned.Any(w => !w.IsMelee && w != gun && Rounds(w) > 0))
            return "a gun with rounds";
        bool near = sighted != null && Flat(sighted.Transform.Position - at) < 8f;
        bool canRefill = gun is { IsMelee: false } && CanAfford(MagazineButton(gun));
        if (gun is { IsMelee: false } && near && !canRefill && owned.Any(w => w.IsMelee))
            return "the knife, out of rounds with a zombie near";
        if (gun is { IsMelee: true } && !near && owned.Any(w => !w.IsMelee)
            && (NearestPickup(at, PickupKind.Ammo, 1000f) != null || owned.Any(w => !w.IsMelee && CanAfford(MagazineButton(w)))))
            return "an empty gun to fill";
        return null;
    }

    private static string MagazineButton(HandWeapon gun) => gun.weaponNumber switch
    {
        FrameworkContent.RifleNumber => "Rifle Ammo Button",
        FrameworkContent.ShotgunNumber => "Shotgun Ammo Button",
        _ => "Pistol Ammo Button",
    };

    /// <summary>The price on a shop button's caption ("MEDKIT    150"), as a person reads it; -1 when none shows.</summary>
    private int Price(string button)
    {
        var caption = World.Roots.FirstOrDefault(r => r.Name == "HUD Canvas")?.Find("Shop Panel/Box/" + button + "/Caption")?.GetComponent<Text>()?.text;
        var last = caption?.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        return int.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out int price) ? price : -1;
    }

    /// <summary>The coins on screen cover the button's price.</summary>
    private bool CanAfford(string button)
    {
        int price = Price(button);
        return price >= 0 && Rotline.Game.Progress.PlayerPrefLevelControllers.GetCoinsCount() >= price;
    }

    /// <summary>
    /// While nothing is in sight: rounds bought while coins allow and before they run out, and health, food
    /// and drink from known loot or the shop before they run low.
    /// </summary>
    protected bool Supplies(PlayerCharacter character, HandWeapon? gun, Vector3 at)
    {
        if (gun is { IsMelee: false } && gun.ammo + 2 * gun.clipSize <= gun.maxAmmo && Rounds(gun) <= 2 * gun.clipSize
            && CanAfford(MagazineButton(gun)) && Frames - _shopTriedAt > 300)
        {
            Goal = "buying magazines: rounds running low";
            _shopTriedAt = Frames;
            Buy(MagazineButton(gun));
            return true;
        }
        foreach (var (kind, level, max, button) in new[]
                 {
                     (PickupKind.Health, character.health, character.maxHealth, "Medkit Button"),
                     (PickupKind.Drink, character.thirstEnabled ? character.thirst : float.MaxValue, character.maxThirst, "Water Button"),
                     (PickupKind.Food, character.hungerEnabled ? character.hunger : float.MaxValue, character.maxHunger, "Food Button"),
                 })
        {
            if (level > max * 0.5f)
                continue;
            if (NearestPickup(at, kind, 25f) is { } supply)
            {
                Goal = $"fetching {kind.ToString().ToLowerInvariant()}: {level:0} of {max:0}";
                WalkTo(supply);
                return true;
            }
            if (level <= max * 0.35f && CanAfford(button) && Frames - _shopTriedAt > 300)
            {
                Goal = $"buying {kind.ToString().ToLowerInvariant()}: {level:0} of {max:0}";
                _shopTriedAt = Frames;
                Buy(button);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// On the way to the goal with a companion, waits while it trails more than 6 m behind (and, once waiting,
    /// until it is close or ten seconds have passed); true when it waited this frame.
    /// </summary>
    protected bool WaitingForCompanion(Vector3 at)
    {
        if (World.FindFirst<FollowPlayerLion>() is not { } companion)
            return false;
        float trail = Flat(companion.Transform.Position - at);
        if (trail > CompanionLead || (Frames < _companionWaitUntil && trail > CompanionLead - 1.5f))
        {
            if (trail > CompanionLead && Frames >= _companionWaitUntil)
                _companionWaitUntil = Frames + 600;
            Goal = $"waiting for the companion, {trail:0.0} m behind";
            Idle();
            return true;
        }
        _companionWaitUntil = 0;
        return false;
    }

    protected void Idle() => Step(Vector2.Zero, false, false);

    protected void LookRound()
    {
        _routeEnd = null;
        var (level, _) = _pilot.AimDelta(_pilot.EyePosition + Flatten(_pilot.EyeForward));
        Step(new Vector2(LookRoundPixels, level.Y), false, false);
    }

    /// <summary>Turns the view towards a point without walking.</summary>
    protected void TurnTowards(Vector3 point)
    {
        _routeEnd = null;
        var (delta, _) = _pilot.AimDelta(point);
        Step(delta, false, false);
    }

    protected void Fight(SceneObject target, HandWeapon? gun)
    {
        var eye = _pilot.EyePosition;
        var chest = target.Transform.Position + new Vector3(0, ChestHeight, 0);
        float range = Vector3.Distance(chest, eye);
        Goal = $"fighting '{target.Name}' at {range:0.0} m";
        _routeEnd = null;
        if (gun is { IsMelee: false, roundsInClip: 0, ammo: > 0, IsReloading: false } && Reload())
            return;
        var (delta, error) = _pilot.AimDelta(AimPoint(target));
        bool onTarget = error < MathF.Min(3f, 8f / MathF.Max(range, 1f));
        if (gun is { IsMelee: true })
        {
            // The knife reaches about two metres and a zombie strikes from a little less: close to the edge of
            // the reach, swing as it comes on (the blade lands a moment after the click), and step back inside it.
            bool close = range > KnifeReach;
            bool back = range < KnifeReach - 0.4f;
            Goal += back ? ", backing off while swinging" : "";
            Step(delta, walk: close && error < 30f, fire: range < KnifeReach + 0.5f && error < 12f && Frames % 12 < 6, back ? [Key.S] : []);
            return;
        }
        // Reloading with a zombie on top: step back until the gun is ready.
        if (gun is { IsReloading: true } && range < 4f)
        {
            Goal += ", backing off while reloading";
            Step(delta, false, false, Key.S);
            return;
        }
        // Far off most shots miss: it closes in, aiming all the while, and shoots from nearer.
        bool advance = range > FiringRange;
        bool away = range < BackOffRange;
        Goal += away ? ", stepping back while shooting" : "";
        // A click is a tenth of a second down, then as long up: a pistol fires once a click.
        Step(delta, walk: advance && error < 30f, fire: !advance && onTarget && Frames % 12 < 6, away ? [Key.S] : []);
    }

    /// <summary>Walks the shortest way on the navigation mesh to <paramref name="place"/>, stepping aside when stuck.</summary>
    protected void WalkTo(Vector3 place)
    {
        var at = _game.Player.Transform.Position;
        if (_routeEnd is not { } end || Flat(end - place) > 1f || Frames >= _replanAt)
        {
            Plan(at, place);
            if (_routeEnd is not { } was || Flat(was - place) > 1f)
                (_stuckFrom, _stuckCheckAt) = (at, Frames + StuckFrames);
            _routeEnd = place;
        }
        while (_corners.Count > 1 && Flat(_corners[0] - at) < 0.35f)
            _corners.RemoveAt(0);
        var corner = _corners.Count > 0 ? _corners[0] : place;

        if (Frames >= _stuckCheckAt)
        {
            if (Flat(at - _stuckFrom) < 0.5f && Flat(place - at) > 0.5f)
            {
                StuckCount++;
                _sidestep = _sidestep == Key.A ? Key.D : Key.A;
                _sidestepUntil = Frames + 30;
                _replanAt = _sidestepUntil;
            }
            (_stuckFrom, _stuckCheckAt) = (at, Frames + StuckFrames);
        }
        var eye = _pilot.EyePosition;
        var (delta, error) = _pilot.AimDelta(new Vector3(corner.X, eye.Y, corner.Z));
        if (Frames < _sidestepUntil)
            Step(delta, walk: true, fire: false, _sidestep);
        else
            Step(delta, walk: error < 30f && Flat(place - at) > 0.25f, fire: false);
    }

    private void Plan(Vector3 at, Vector3 place)
    {
        _replanAt = Frames + ReplanFrames;
        _corners.Clear();
        var nav = World.GetSystem<NavMeshSystem>();
        if (nav.CalculatePath(at, place, _path) && _path.CornerCount > 1)
            for (int i = 1; i < _path.CornerCount; i++)
                _corners.Add(_path.Corners[i]);
        // Off the mesh or past its end: straight on, as a person would.
        if (_corners.Count == 0 || Flat(_corners[^1] - place) > 0.5f)
            _corners.Add(place);
    }

    /// <summary>The shop from the HUD, one button, close, resume: as a person does it.</summary>
    /// <remarks>Without a shop button in view (hidden HUD, a level without the shop) nothing is bought.</remarks>
    private void Buy(string button)
    {
        var canvas = World.Roots.FirstOrDefault(r => r.Name == "HUD Canvas");
        if (canvas?.Find("UI/Buy Button") is not { ActiveInHierarchy: true })
        {
            Idle();
            return;
        }
        FreeCursor();
        foreach (var path in new[] { "UI/Buy Button", "Shop Panel/Box/" + button, "Shop Panel/Box/Close Button" })
        {
            if (canvas.Find(path)?.GetComponent<Button>() is { } control)
                _pilot.Click(PlaySession.CentreOf(control));
            Idle();
        }
        Resume();
    }

    private void CloseWithMouse(SceneObject control)
    {
        FreeCursor();
        if (control.GetComponent<Button>() is { } button)
            _pilot.Click(PlaySession.CentreOf(button));
        Idle();
        Resume();
    }

    private void FreeCursor()
    {
        if (!_game.CursorLocked)
            return;
        Step(Vector2.Zero, false, false, Key.Escape);
        Step(Vector2.Zero, false, false, Key.Escape);
        Idle();
    }

    private void Resume()
    {
        if (!_game.PausePanel.ActiveSelf)
            return;
        Step(Vector2.Zero, false, false, Key.Escape);
        Step(Vector2.Zero, false, false, Key.Escape);
        Idle();
    }

    /// <summary>The middle of a volume at its floor, where the navigation mesh is.</summary>
    protected static Vector3 VolumeFloor(SceneObject volume)
    {
        var collider = volume.GetComponent<Collider>()!;
        var centre = collider.Transform.TransformPoint(collider.Center);
        float bottom = collider is BoxCollider box ? collider.Transform.TransformPoint(collider.Center - new Vector3(0, box.Size.Y / 2, 0)).Y : centre.Y;
        return new Vector3(centre.X, MathF.Max(bottom, volume.Transform.Position.Y), centre.Z);
    }

    protected static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    protected static Vector3 Flatten(Vector3 v) => v with { Y = 0 };

    protected static string Where(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");

    // ----- the failure message -----

    /// <summary>The level, what the bot was doing, where the player stands and what is left.</summary>
    public string Report()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"level {_level} not won after {Frames} frames ({Frames / 60f:0} s); the bot was {Goal}.");
        var player = World.FindWithTag(FrameworkTags.Player);
        if (player != null)
        {
            var p = player.Transform.Position;
            var c = player.GetComponent<PlayerCharacter>();
            s.Append(CultureInfo.InvariantCulture, $" Player at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), health {c?.health ?? 0:0}");
            if (c?.Weapons?.InHand is { } gun)
                s.Append(CultureInfo.InvariantCulture, $", {gun.displayName} {gun.roundsInClip}+{gun.ammo}");
            s.Append('.');
        }
        else
        {
            s.Append(" No active player.");
        }
        s.Append(CultureInfo.InvariantCulture, $" Scene {World.Scenes.ActiveSceneName}, level content {string.Join(",", World.Roots.Where(r => r.Name.StartsWith("Level", StringComparison.Ordinal)).Select(r => r.Name))}.");
        var zombies = LivingZombies().ToList();
        s.Append(CultureInfo.InvariantCulture, $" Zombies alive: {zombies.Count}");
        if (zombies.Count > 0)
            s.Append(" (").Append(string.Join(", ", zombies.Take(6).Select(z => $"{z.Name} at {Where(z.Transform.Position)}"))).Append(')');
        var groups = World.FindAll<AIGroup>().Where(g => g.maxObjectsToInstantiate > 0).ToList();
        if (groups.Count > 0)
            s.Append("; groups still to spawn: ").Append(string.Join(", ", groups.Select(g => $"{g.Name} ({g.maxObjectsToInstantiate})")));
        var open = World.FindAll<OnTriggerReaction>().Where(r => IsPlayerVolume(r) && !Visited(r.Owner)).Select(r => r.Owner).Distinct().ToList();
        s.Append(CultureInfo.InvariantCulture, $". Volumes not visited: {open.Count}");
        if (open.Count > 0)
            s.Append(" (").Append(string.Join(", ", open.Select(v => v.Name + (Unreachable(v) ? " unreachable" : "") + " at " + Where(VolumeFloor(v))))).Append(')');
        if (World.FindFirst<LevelController>() is { } lc)
        {
            s.Append(CultureInfo.InvariantCulture, $". Chats to finish: {lc.totalChatCounts}");
            if (lc.dependOnPickups)
                s.Append(CultureInfo.InvariantCulture, $"; tasks to do: {lc.itemsToPickCount}");
            if (World.FindFirst<FinalPointAndOtherConditions>() is { } goal)
                s.Append(CultureInfo.InvariantCulture, $"; goal '{goal.Name}' at {Where(goal.Transform.Position)} {(goal.Fired ? "reached" : "not reached")}");
            if (World.FindFirst<FollowPlayerLion>() is { } companion)
                s.Append(CultureInfo.InvariantCulture, $"; companion at {Where(companion.Transform.Position)}");
        }
        else
        {
            s.Append(". No level controller");
        }
        var chatState = GameReferences.UIController?.typewritterEffect?.panel?.GetComponent<Rotline.Engine.Animation.Animator>()?.CurrentStateName ?? "none";
        s.Append(CultureInfo.InvariantCulture, $". Chat: {chatState}, stuck {StuckCount} times, died {Deaths} times.");
        if (_blankChats.Count > 0)
            s.Append(" Empty chat windows closed: ").Append(string.Join(", ", _blankChats)).Append('.');
        return s.ToString();
    }

}

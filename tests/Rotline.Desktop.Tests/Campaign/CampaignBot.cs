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
/// A scripted player that plays a story level to its end through the game's own input, deciding each frame
/// from what a person sees: the chat line, panels over the view, zombies in sight, the story's trigger
/// volumes, the goal and the companion. It reads positions from the world and changes nothing but through
/// the keys and the mouse.
/// </summary>
internal sealed class CampaignBot
{
    public const float SightRange = 30f;
    private const float ChestHeight = 1.3f;
    private const float FiringRange = 18f;
    private const float KnifeReach = 2.0f;
    private const float CompanionLead = 6f;
    private const int StuckFrames = 120;
    private const int ReplanFrames = 30;
    private const float LookRoundPixels = 8f;

    private readonly PlaySession _game;
    private readonly Pilot _pilot;
    private readonly int _level;
    private readonly HashSet<SceneObject> _visited = new();
    private readonly HashSet<SceneObject> _unreachable = new();
    private readonly NavPath _path = new();
    private readonly List<RayHit> _hits = new();

    // The route being walked: where it ends, its corners, when it is planned again.
    private Vector3? _routeEnd;
    private readonly List<Vector3> _corners = new();
    private int _replanAt;
    private Vector3 _stuckFrom;
    private int _stuckCheckAt;
    private int _sidestepUntil;
    private Key _sidestep = Key.A;

    private OnTriggerReaction? _volume;
    private int _volumeChosenAt = -100_000;
    private int _enterFrames;
    private int _chatWaitUntil;
    private float _lastHealth = float.NaN;
    private int _lookRoundUntil;
    private int _shopTriedAt = -100_000;
    private int _reloadAt = -100_000;
    private int _companionWaitUntil;
    private int _switchAt = -100_000;
    private int _blankSince = -1;
    private readonly HashSet<SceneObject> _leftLying = new();
    private SceneObject? _standingOn;
    private int _standingSince;
    private string? _lastVolumeEntered;
    private string? _blankAfter;
    private readonly List<string> _blankChats = new();

    public CampaignBot(PlaySession game, int level)
    {
        _game = game;
        _pilot = new Pilot(game);
        _level = level;
    }

    /// <summary>What the bot is doing now, in words.</summary>
    public string Goal { get; private set; } = "starting";

    /// <summary>Chat windows that came up empty and were closed, each named by the volume that opened it.</summary>
    public IReadOnlyList<string> BlankChats => _blankChats;

    /// <summary>How often the player died, and the least health it had alive: how hard the level played.</summary>
    public int Deaths { get; private set; }

    public float LowestHealth { get; private set; } = float.MaxValue;

    /// <summary>How often a walk stalled for 2 s (something on the way the navigation mesh does not know of).</summary>
    public int StuckCount { get; private set; }

    /// <summary>Frames the bot has played.</summary>
    public int Frames => _pilot.FrameCount;

    private World World => _game.World;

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
    private void Tick()
    {
        var player = World.FindWithTag(FrameworkTags.Player);
        if (player == null || !player.ActiveInHierarchy || World.Scenes.ActiveSceneName != SceneNames.GamePlay)
        {
            Goal = "waiting: cut scene or loading";
            Idle();
            return;
        }
        var character = player.GetComponent<PlayerCharacter>();
        if (character is { IsDead: true })
        {
            if (!Goal.StartsWith("waiting: dead", StringComparison.Ordinal))
                Deaths++;
            Goal = "waiting: dead";
            Idle();
            return;
        }
        if (character != null)
        {
            // A blow, not the steady drain of hunger or thirst (a health point a second), sets it looking round.
            if (character.health < _lastHealth - 2f)
                _lookRoundUntil = Frames + (int)(360f / (LookRoundPixels * 0.25f));
            _lastHealth = character.health;
            LowestHealth = MathF.Min(LowestHealth, character.health);
        }

        NoteVolumesEntered(player.Transform.Position);

        if (_enterFrames > 0)
        {
            _enterFrames--;
            _pilot.Step(Vector2.Zero, false, false, Key.Enter);
            return;
        }
        if (BlankChatWindow() is { } blank && Frames >= _chatWaitUntil)
        {
            // A person closes a window that stays empty; the line it should have shown is a fault of the level.
            Goal = "closing an empty chat window";
            _blankChats.Add(blank);
            _enterFrames = 2;
            _chatWaitUntil = Frames + 40;
            Idle();
            return;
        }
        if (ChatLineShown() && Frames >= _chatWaitUntil)
        {
            Goal = "closing the chat line";
            _enterFrames = 2;
            _chatWaitUntil = Frames + 40;
            Idle();
            return;
        }
        if (BlockingPanel() is var (panel, close))
        {
            Goal = $"closing the {panel}";
            CloseWithMouse(close);
            return;
        }
        if (_game.PausePanel.ActiveSelf)
        {
            Goal = "resuming from the pause panel";
            Resume();
            return;
        }

        var at = player.Transform.Position;
        var inventory = character?.Weapons;
        var gun = inventory?.InHand;
        bool ranged = gun is { IsMelee: false };
        bool dry = ranged && Rounds(gun!) == 0;
        var sighted = ZombieInSight();

        // The right weapon first: a gun with rounds, else the knife when something is close.
        if (inventory != null && WeaponWanted(inventory, gun, sighted, at) is { } why && Frames - _switchAt > 45)
        {
            Goal = $"changing weapons: {why}";
            _switchAt = Frames;
            _pilot.Step(Vector2.Zero, false, false, Key.Q);
            return;
        }
        if (dry && CanAfford(MagazineButton(gun!)) && Frames - _shopTriedAt > 120)
        {
            Goal = "buying magazines: out of rounds";
            _shopTriedAt = Frames;
            Buy(MagazineButton(gun!));
            return;
        }
        var target = dry ? null : sighted;
        if (target != null)
        {
            Fight(target, gun);
            return;
        }
        if (dry && NearestPickup(at, PickupKind.Ammo, 1000f) is { } ammo)
        {
            Goal = "fetching dropped ammunition: out of rounds";
            WalkTo(ammo);
            return;
        }
        if (character != null && Supplies(character, gun, at))
            return;
        // Nothing to shoot: fill the clip while it is quiet, and look round when something hurts from behind.
        if (ranged && !gun!.IsReloading && gun.roundsInClip < gun.clipSize && gun.ammo > 0 && Reload())
            return;
        if (Frames < _lookRoundUntil)
        {
            Goal = "looking round: hurt by something unseen";
            LookRound();
            return;
        }

        if (NextVolume(at) is { } volume)
        {
            Goal = $"visiting the volume '{volume.Name}'";
            WalkTo(VolumeFloor(volume));
            return;
        }

        var controller = World.FindFirst<LevelController>();
        if (controller is { dependOnZombiesKill: true })
        {
            if (NearestZombie(at) is { } zombie)
            {
                Goal = $"hunting '{zombie.Name}'";
                WalkTo(zombie.Transform.Position);
                return;
            }
            if (NearestGroup(at) is { } group)
            {
                // Members never appear near the player: it waits a fair way off, looking round.
                var g = group.Transform.Position;
                var away = Flat(at - g) > 0.1f ? Vector3.Normalize((at - g) with { Y = 0f }) : Vector3.UnitX;
                if (Flat(g - at) > AIGroup.FairSpawnDistance + 10f)
                {
                    Goal = $"walking towards the group '{group.Name}'";
                    WalkTo(g + away * (AIGroup.FairSpawnDistance + 6f));
                }
                else if (Flat(g - at) < AIGroup.FairSpawnDistance + 2f)
                {
                    Goal = $"stepping back from the group '{group.Name}'";
                    WalkTo(g + away * (AIGroup.FairSpawnDistance + 6f));
                }
                else
                {
                    Goal = $"looking round for the group '{group.Name}'";
                    LookRound();
                }
                return;
            }
        }

        if (World.FindFirst<FinalPointAndOtherConditions>() is { Fired: false } goal && goal.Owner.ActiveInHierarchy)
        {
            if (World.FindFirst<FollowPlayerLion>() is { } companion)
            {
                // Once waiting, it waits until the companion is close (or a while has passed), not just back under the mark.
                float trail = Flat(companion.Transform.Position - at);
                if (trail > CompanionLead || (Frames < _companionWaitUntil && trail > CompanionLead - 1.5f))
                {
                    if (trail > CompanionLead && Frames >= _companionWaitUntil)
                        _companionWaitUntil = Frames + 600;
                    Goal = $"waiting for the companion, {trail:0.0} m behind";
                    Idle();
                    return;
                }
                _companionWaitUntil = 0;
            }
            Goal = $"walking to the goal '{goal.Name}'";
            WalkTo(goal.Transform.Position);
            return;
        }

        Goal = "looking round: nothing left to do";
        LookRound();
    }

    // ----- what a person sees -----

    /// <summary>
    /// The chat window in view with its close control for over a second and a half with no line being typed
    /// (the line never reached the typewriter). Named by the volume the bot had just gone through.
    /// </summary>
    private string? BlankChatWindow()
    {
        var chat = GameReferences.UIController;
        var typer = chat?.typewritterEffect;
        bool blank = chat != null && typer != null && chat.WindowState == ChatWindowState.Shown
                     && chat.chatCloseButton is { ActiveInHierarchy: true } && string.IsNullOrEmpty(typer.m_text);
        if (!blank)
        {
            _blankSince = -1;
            return null;
        }
        if (_blankSince < 0)
            (_blankSince, _blankAfter) = (Frames, _lastVolumeEntered);
        return Frames - _blankSince > 90 ? $"after '{_blankAfter ?? "the level's start"}'" : null;
    }

    private bool ChatLineShown()
    {
        var chat = GameReferences.UIController;
        var typer = chat?.typewritterEffect;
        if (chat == null || typer == null || chat.WindowState != ChatWindowState.Shown)
            return false;
        if (chat.chatCloseButton is not { } close || !close.ActiveInHierarchy)
            return false;
        var line = typer.m_text;
        var shown = typer.GetComponent<Text>()?.text;
        return !string.IsNullOrEmpty(line) && shown == line && _game.ChatState == "Open";
    }

    /// <summary>A panel over the view that a person closes before playing on, with the control that closes it.</summary>
    private (string Name, SceneObject Close)? BlockingPanel()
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

    private SceneObject? ZombieInSight()
    {
        var eye = _pilot.EyePosition;
        SceneObject? best = null;
        float bestDistance = SightRange;
        foreach (var z in LivingZombies())
        {
            var chest = z.Transform.Position + new Vector3(0, ChestHeight, 0);
            float d = Vector3.Distance(chest, eye);
            if (d < bestDistance && InSight(eye, chest, z))
                (best, bestDistance) = (z, d);
        }
        return best;
    }

    private bool InSight(Vector3 eye, Vector3 point, SceneObject zombie)
    {
        var to = point - eye;
        float d = to.Length();
        if (d < 1e-3f)
            return true;
        var physics = World.GetSystem<PhysicsWorld>();
        if (!physics.RayCast(new Ray(eye, to / d), out var hit, d, FrameworkLayers.ShotMask))
            return true;
        for (var o = hit.Object; o != null; o = o.Parent)
            if (o == zombie)
                return true;
        return false;
    }

    private IEnumerable<SceneObject> LivingZombies() =>
        World.FindAll<NpcDamage>().Where(z => !z.IsDead && z.Owner.ActiveInHierarchy).Select(z => z.Owner);

    /// <summary>The nearest living zombie by walk; with no walk to any, the nearest as the crow flies (it goes as near as it can and shoots from there).</summary>
    private SceneObject? NearestZombie(Vector3 at) =>
        NearestByWalk(at, LivingZombies(), z => z.Transform.Position)
        ?? LivingZombies().OrderBy(z => Flat(z.Transform.Position - at)).FirstOrDefault();

    private AIGroup? NearestGroup(Vector3 at) =>
        World.FindAll<AIGroup>().Where(g => g.Owner.ActiveInHierarchy && g.maxObjectsToInstantiate > 0)
            .OrderBy(g => Flat(g.Transform.Position - at)).FirstOrDefault();

    /// <summary>The nearest loot of a kind lying within <paramref name="walk"/> metres' walk, skipping loot stood on that stayed.</summary>
    private Vector3? NearestPickup(Vector3 at, PickupKind kind, float walk)
    {
        var pickups = World.FindAll<Pickup>().Where(p => p.kind == kind && p.walkOver && p.Owner.ActiveInHierarchy && !_leftLying.Contains(p.Owner));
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

    private T? NearestByWalk<T>(Vector3 at, IEnumerable<T> things, Func<T, Vector3> where) where T : class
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
    private float WalkLength(Vector3 from, Vector3 to, Func<Vector3, bool>? arrived = null)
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

    private static bool IsPlayerVolume(OnTriggerReaction r) =>
        r.IsActiveAndEnabled && r.triggerCount > 0 && r.tagToTrigger == FrameworkTags.Player
        && r.Owner.GetComponent<Collider>() is { IsTrigger: true, IsActiveAndEnabled: true };

    /// <summary>Marks the volumes the player stands in, and the one walked to once it has gone or fired, as been through.</summary>
    private void NoteVolumesEntered(Vector3 at)
    {
        if (_volume != null && (!Component.IsLive(_volume) || !IsPlayerVolume(_volume) || Inside(_volume, at)))
        {
            if (Component.IsLive(_volume) && _visited.Add(_volume.Owner))
                _lastVolumeEntered = _volume.Owner.Name;
            _volume = null;
        }
        foreach (var r in World.FindAll<OnTriggerReaction>())
            if (IsPlayerVolume(r) && Inside(r, at) && _visited.Add(r.Owner))
                _lastVolumeEntered = r.Owner.Name;
    }

    /// <summary>The nearest volume by walking distance not yet been through; chosen again twice a second.</summary>
    private SceneObject? NextVolume(Vector3 at)
    {
        if (_volume != null && Frames - _volumeChosenAt < ReplanFrames)
            return _volume.Owner;
        _volumeChosenAt = Frames;
        var open = World.FindAll<OnTriggerReaction>().Where(r => IsPlayerVolume(r) && !_visited.Contains(r.Owner)).ToList();
        OnTriggerReaction? best = null;
        float bestLength = float.MaxValue;
        foreach (var r in open)
        {
            float length = WalkLength(at, VolumeFloor(r.Owner), end => Inside(r, end));
            if (float.IsPositiveInfinity(length))
                _unreachable.Add(r.Owner);
            else
                _unreachable.Remove(r.Owner);
            if (length < bestLength)
                (best, bestLength) = (r, length);
        }
        _volume = best;
        return best?.Owner;
    }

    private IEnumerable<SceneObject> OpenVolumes() =>
        World.FindAll<OnTriggerReaction>().Where(r => IsPlayerVolume(r) && !_visited.Contains(r.Owner)).Select(r => r.Owner).Distinct();

    private static bool Inside(OnTriggerReaction volume, Vector3 at)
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

    /// <summary>The middle of a volume at its floor, where the navigation mesh is.</summary>
    private static Vector3 VolumeFloor(SceneObject volume)
    {
        var collider = volume.GetComponent<Collider>()!;
        var centre = collider.Transform.TransformPoint(collider.Center);
        float bottom = collider is BoxCollider box ? collider.Transform.TransformPoint(collider.Center - new Vector3(0, box.Size.Y / 2, 0)).Y : centre.Y;
        return new Vector3(centre.X, MathF.Max(bottom, volume.Transform.Position.Y), centre.Z);
    }

    // ----- doing -----

    /// <summary>Presses R, at most once a second (a reload that does not start is not pressed for again and again).</summary>
    private bool Reload()
    {
        if (Frames - _reloadAt < 60)
            return false;
        _reloadAt = Frames;
        _pilot.Step(Vector2.Zero, false, false, Key.R);
        return true;
    }

    private static int Rounds(HandWeapon w) => w.roundsInClip + w.ammo;

    private static IEnumerable<HandWeapon> Owned(WeaponInventory inventory) =>
        new[] { FrameworkContent.KnifeNumber, FrameworkContent.PistolNumber, FrameworkContent.RifleNumber, FrameworkContent.ShotgunNumber }
            .Select(inventory.FindByNumber).Where(w => w is { owned: true }).Select(w => w!);

    /// <summary>Why another weapon than the one in hand is wanted (Q goes round them), or null.</summary>
    /// <remarks>
    /// A gun with rounds beats the knife and an empty gun; with none, the knife when a zombie is near, and
    /// an empty gun back when it is quiet (dropped ammunition only fills the gun in hand).
    /// </remarks>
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
    /// While nothing is in sight: a full clip, rounds bought while coins allow and before they run out, and
    /// health, food and drink from the ground or the shop before they run low.
    /// </summary>
    private bool Supplies(PlayerCharacter character, HandWeapon? gun, Vector3 at)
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

    private void Idle() => _pilot.Step(Vector2.Zero, false, false);

    private void LookRound()
    {
        _routeEnd = null;
        var (level, _) = _pilot.AimDelta(_pilot.EyePosition + Flatten(_pilot.EyeForward));
        _pilot.Step(new Vector2(LookRoundPixels, level.Y), false, false);
    }

    private void Fight(SceneObject target, HandWeapon? gun)
    {
        var eye = _pilot.EyePosition;
        var chest = target.Transform.Position + new Vector3(0, ChestHeight, 0);
        float range = Vector3.Distance(chest, eye);
        Goal = $"fighting '{target.Name}' at {range:0.0} m";
        _routeEnd = null;
        if (gun is { IsMelee: false, roundsInClip: 0, ammo: > 0, IsReloading: false } && Reload())
            return;
        var (delta, error) = _pilot.AimDelta(chest);
        bool onTarget = error < MathF.Min(3f, 8f / MathF.Max(range, 1f));
        if (gun is { IsMelee: true })
        {
            // The knife reaches about two metres and a zombie strikes from a little less: close to the edge of
            // the reach, swing as it comes on (the blade lands a moment after the click), and step back inside it.
            bool close = range > KnifeReach;
            bool back = range < KnifeReach - 0.4f;
            Goal += back ? ", backing off while swinging" : "";
            _pilot.Step(delta, walk: close && error < 30f, fire: range < KnifeReach + 0.5f && error < 12f && _pilot.FrameCount % 12 < 6, back ? [Key.S] : []);
            return;
        }
        // Reloading with a zombie on top: step back until the gun is ready.
        if (gun is { IsReloading: true } && range < 4f)
        {
            Goal += ", backing off while reloading";
            _pilot.Step(delta, false, false, Key.S);
            return;
        }
        // Far off most shots miss: it closes in, aiming all the while, and shoots from nearer.
        bool advance = range > FiringRange;
        // A click is a tenth of a second down, then as long up: a pistol fires once a click.
        _pilot.Step(delta, walk: advance && error < 30f, fire: !advance && onTarget && _pilot.FrameCount % 12 < 6);
    }

    /// <summary>Walks the shortest way on the navigation mesh to <paramref name="place"/>, stepping aside when stuck.</summary>
    private void WalkTo(Vector3 place)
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
            _pilot.Step(delta, walk: true, fire: false, _sidestep);
        else
            _pilot.Step(delta, walk: error < 30f && Flat(place - at) > 0.25f, fire: false);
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
            _pilot.Step(Vector2.Zero, false, false);
        }
        Resume();
    }

    private void CloseWithMouse(SceneObject control)
    {
        FreeCursor();
        if (control.GetComponent<Button>() is { } button)
            _pilot.Click(PlaySession.CentreOf(button));
        _pilot.Step(Vector2.Zero, false, false);
        Resume();
    }

    private void FreeCursor()
    {
        if (!_game.CursorLocked)
            return;
        _pilot.Step(Vector2.Zero, false, false, Key.Escape);
        _pilot.Step(Vector2.Zero, false, false, Key.Escape);
        _pilot.Step(Vector2.Zero, false, false);
    }

    private void Resume()
    {
        if (!_game.PausePanel.ActiveSelf)
            return;
        _pilot.Step(Vector2.Zero, false, false, Key.Escape);
        _pilot.Step(Vector2.Zero, false, false, Key.Escape);
        _pilot.Step(Vector2.Zero, false, false);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static Vector3 Flatten(Vector3 v) => v with { Y = 0 };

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
        var open = OpenVolumes().ToList();
        s.Append(CultureInfo.InvariantCulture, $". Volumes not visited: {open.Count}");
        if (open.Count > 0)
            s.Append(" (").Append(string.Join(", ", open.Select(v => v.Name + (_unreachable.Contains(v) ? " unreachable" : "") + " at " + Where(VolumeFloor(v))))).Append(')');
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

    private static string Where(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");
}

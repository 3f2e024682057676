using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>
/// A scripted player that plays a story level to its end through the game's own input, deciding each frame
/// from where things are: the chat line, panels over the view, zombies within 30 m whatever its facing, the
/// story's trigger volumes, the groups, the goal and the companion. It proves a level can be won; it changes
/// nothing but through the keys and the mouse.
/// </summary>
internal sealed class CampaignBot(PlaySession game, int level) : StoryBot(game, level)
{
    public const float SightRange = 30f;

    private readonly HashSet<SceneObject> _visited = new();
    private readonly HashSet<SceneObject> _unreachable = new();

    private OnTriggerReaction? _volume;
    private int _volumeChosenAt = -100_000;
    private int _lookRoundUntil;
    private int _blankSince = -1;
    private string? _lastVolumeEntered;
    private string? _blankAfter;

    protected override void Tick()
    {
        var player = PlayingPlayer(out var character, out bool blow);
        if (player == null)
            return;
        if (blow)
            _lookRoundUntil = Frames + (int)(360f / (LookRoundPixels * 0.25f));

        NoteVolumesEntered(player.Transform.Position);

        if (PressingEnter())
            return;
        if (BlankChatWindow() is { } blank && !ChatJustClosed)
        {
            // A person closes a window that stays empty; the line it should have shown is a fault of the level.
            _blankChats.Add(blank);
            CloseChat("closing an empty chat window");
            return;
        }
        if (ChatLineShown() && !ChatJustClosed)
        {
            CloseChat("closing the chat line");
            return;
        }
        if (ClearTheView())
            return;

        var at = player.Transform.Position;
        var inventory = character?.Weapons;
        var gun = inventory?.InHand;
        bool dry = gun is { IsMelee: false } && Rounds(gun) == 0;
        var sighted = ZombieInSight();

        if (ArmForTheFight(inventory, gun, sighted, at))
            return;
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
        if (TopUp(gun))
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
            if (WaitingForCompanion(at))
                return;
            Goal = $"walking to the goal '{goal.Name}'";
            WalkTo(goal.Transform.Position);
            return;
        }

        Goal = "looking round: nothing left to do";
        LookRound();
    }

    protected override IEnumerable<Pickup> KnownPickups() => World.FindAll<Pickup>();

    protected override bool Visited(SceneObject volume) => _visited.Contains(volume);

    protected override bool Unreachable(SceneObject volume) => _unreachable.Contains(volume);

    // ----- what it reads -----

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

    /// <summary>The nearest living zombie by walk; with no walk to any, the nearest as the crow flies (it goes as near as it can and shoots from there).</summary>
    private SceneObject? NearestZombie(Vector3 at) =>
        NearestByWalk(at, LivingZombies(), z => z.Transform.Position)
        ?? LivingZombies().OrderBy(z => Flat(z.Transform.Position - at)).FirstOrDefault();

    private AIGroup? NearestGroup(Vector3 at) =>
        World.FindAll<AIGroup>().Where(g => g.Owner.ActiveInHierarchy && g.maxObjectsToInstantiate > 0)
            .OrderBy(g => Flat(g.Transform.Position - at)).FirstOrDefault();

    // ----- the story's volumes -----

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
}

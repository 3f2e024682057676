using System.Numerics;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Engine.Navigation;
using Rotline.Framework;

namespace Rotline.Desktop.Tests.Input;

/// <summary>
/// Plays as a person at the keyboard and mouse would: turns the view with mouse movements towards what it
/// can see, walks with W, clicks to shoot, presses Enter on a chat line. It reads where things are; it
/// changes nothing in the world but through the replayed input.
/// </summary>
internal sealed class Pilot(PlaySession game)
{
    // The view turns 0.25 degrees per pixel at the default sensitivity; a frame's turn is capped at 20 px.
    private const float DegreesPerPixel = 0.25f;
    private const float MaxPixelsPerFrame = 20f;

    private Vector2 _mouse = new(640, 360);
    private Key? _held;
    private int _frame;
    private readonly List<Key> _down = new();

    private Transform Eye => Camera.FindMain(game.World)!.Transform;

    /// <summary>Where the view looks from.</summary>
    public Vector3 EyePosition => Eye.Position;

    /// <summary>The view's direction.</summary>
    public Vector3 EyeForward => Eye.Forward;

    /// <summary>Frames stepped so far; a click is six frames down, six up.</summary>
    public int FrameCount => _frame;

    /// <summary>A key kept down through every step (E to carry something while walking), or none.</summary>
    public Key? Holding { get; set; }

    /// <summary>Mouse movement that turns the view towards <paramref name="target"/>; the angle left, in degrees.</summary>
    public (Vector2 Delta, float Error) AimDelta(Vector3 target)
    {
        var eye = Eye;
        var to = target - eye.Position;
        var f = eye.Forward;
        var flatF = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var flatTo = new Vector3(to.X, 0, to.Z);
        if (flatTo.LengthSquared() < 1e-6f)
            return (Vector2.Zero, 0f);
        flatTo = Vector3.Normalize(flatTo);
        float yaw = MathF.Atan2(Vector3.Cross(flatF, flatTo).Y, Vector3.Dot(flatF, flatTo)) * 180f / MathF.PI;
        float pitch = (MathF.Asin(Math.Clamp(Vector3.Normalize(to).Y, -1, 1)) - MathF.Asin(Math.Clamp(f.Y, -1, 1))) * 180f / MathF.PI;
        var delta = new Vector2(-yaw, -pitch) / DegreesPerPixel;
        if (delta.Length() > MaxPixelsPerFrame)
            delta = Vector2.Normalize(delta) * MaxPixelsPerFrame;
        return (delta, MathF.Sqrt(yaw * yaw + pitch * pitch));
    }

    /// <summary>
    /// One frame: the mouse moved by <paramref name="mouseDelta"/>, W and the left button down or up, and
    /// <paramref name="keys"/> down for this frame only (a key kept in the list from frame to frame is held).
    /// </summary>
    public void Step(Vector2 mouseDelta, bool walk, bool fire, params Key[] keys)
    {
        _mouse += mouseDelta;
        _frame++;
        var m = _mouse;
        Key? hold = Holding, let = _held;
        var released = _down.Where(k => Array.IndexOf(keys, k) < 0 && k != hold).ToArray();
        game.Frame(r =>
        {
            r.MouseTo(m.X, m.Y);
            if (walk) r.Press(Key.W); else r.Release(Key.W);
            if (fire) r.MouseDown(); else r.MouseUp();
            foreach (var k in released)
                r.Release(k);
            foreach (var k in keys)
                r.Press(k);
            if (hold is { } held) r.Press(held);
            else if (let is { } go && Array.IndexOf(keys, go) < 0) r.Release(go);
        });
        _down.Clear();
        _down.AddRange(keys);
        _held = Holding;
    }

    /// <summary>Moves the pointer to <paramref name="at"/> on screen and clicks there, as a person clicks a control.</summary>
    public void Click(Vector2 at)
    {
        Step(Vector2.Zero, false, false);
        _mouse = at;
        game.Replay.Click(at.X, at.Y);
        game.Play();
    }

    /// <summary>Turns to <paramref name="target"/> and walks until within <paramref name="reach"/> metres (flat), or until <paramref name="done"/>.</summary>
    public bool WalkTo(Vector3 target, float reach, Func<bool>? done = null, int maxFrames = 1800)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var p = game.Player.Transform.Position;
            if ((done?.Invoke() ?? false) || new Vector2(p.X - target.X, p.Z - target.Z).Length() <= reach)
            {
                Step(Vector2.Zero, walk: false, fire: false);
                return true;
            }
            var (delta, error) = AimDelta(new Vector3(target.X, Eye.Position.Y, target.Z));
            Step(delta, walk: error < 30f, fire: false);
        }
        return false;
    }

    /// <summary>
    /// Aims at each target's chest (or <paramref name="aimHeight"/>) and clicks when on it and within
    /// <paramref name="maxRange"/>, until <paramref name="done"/>. With nothing in sight
    /// it looks round (zombies come from behind); out of rounds, it walks over the nearest dropped ammunition.
    /// </summary>
    public bool Fight(Func<IEnumerable<SceneObject>> targets, Func<bool> done, int maxFrames = 3600, float aimHeight = 1.3f, float maxRange = float.MaxValue)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            var eye = Eye.Position;
            if (OutOfRounds() && NextCornerToAmmo() is { } corner)
            {
                var (toAmmo, off) = AimDelta(new Vector3(corner.X, eye.Y, corner.Z));
                Step(toAmmo, walk: off < 30f, fire: false);
                continue;
            }
            var target = targets().OrderBy(t => Vector3.Distance(t.Transform.Position, eye)).FirstOrDefault();
            if (target == null)
            {
                Step(new Vector2(MaxPixelsPerFrame * 0.4f, 0f), false, false);
                continue;
            }
            var aimAt = target.Transform.Position + new Vector3(0, aimHeight, 0);
            var (delta, error) = AimDelta(aimAt);
            // A click is about a tenth of a second down, then as long up: the pistol fires once a click.
            // A small mark (a head) far off needs a steadier aim than a chest.
            float range = Vector3.Distance(aimAt, eye);
            bool onTarget = range <= maxRange && error < MathF.Min(3f, 8f / MathF.Max(range, 1f));
            Step(delta, walk: false, fire: onTarget && _frame % 12 < 6);
        }
        Step(Vector2.Zero, false, false);
        return done();
    }

    private bool OutOfRounds() =>
        game.Player.GetComponent<PlayerCharacter>()?.Weapons?.InHand is { IsMelee: false } gun && gun.roundsInClip + gun.ammo == 0;

    // Walks round what stands in the way, as a person does: the first corner of the shortest walk to any dropped ammunition.
    private Vector3? NextCornerToAmmo()
    {
        var at = game.Player.Transform.Position;
        var nav = game.World.GetSystem<NavMeshSystem>();
        var path = new NavPath();
        Vector3? corner = null;
        float best = float.MaxValue;
        foreach (var pickup in game.World.FindAll<Pickup>())
        {
            if (pickup.kind != PickupKind.Ammo || !nav.CalculatePath(at, pickup.Transform.Position, path) || path.CornerCount < 2 || path.Length >= best)
                continue;
            best = path.Length;
            corner = path.Corners[1];
        }
        return corner;
    }

    /// <summary>Turns the view onto <paramref name="target"/> without walking; false if it never got within a degree.</summary>
    public bool AimAt(Vector3 target, int maxFrames = 240)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var (delta, error) = AimDelta(target);
            if (error < 1f)
                return true;
            Step(delta, walk: false, fire: false);
        }
        return false;
    }

    /// <summary>Waits up to <paramref name="maxFrames"/> for level <paramref name="level"/>, answering LATER to a rating request on the way, as a person would.</summary>
    public bool WaitForLevel(int level, int maxFrames)
    {
        for (int i = 0; i < maxFrames && Rotline.Game.Progress.PlayerPrefLevelControllers.GetCurrentLevel() != level; i++)
        {
            if (Rotline.Game.Level.GameReferences._GamePlayHud?.rateUs is { ActiveInHierarchy: true } rate
                && rate.Find("Panel/Later Button")?.GetComponent<Rotline.Engine.UI.Button>() is { } later)
                Click(PlaySession.CentreOf(later));
            else
                Step(Vector2.Zero, false, false);
        }
        return Rotline.Game.Progress.PlayerPrefLevelControllers.GetCurrentLevel() == level;
    }

    public void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(Vector2.Zero, false, false);
    }

    public void Tap(Key key)
    {
        game.Replay.Tap(key);
        game.Play();
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Game.Enemies;
using Rotline.Game.Level;
using Rotline.Game.WorldBehaviours;

namespace Rotline.Desktop.Tests.Input;

/// <summary>Level 8 played with keyboard and mouse: the walk with the horse to the barn, the arrows to the zombies, carrying a crate, and falling off the edge.</summary>
public sealed class GoalsPlayTests
{
    private const int Level = 8;

    private static PlaySession Start(out Pilot pilot)
    {
        var game = new PlaySession(level: Level);
        pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter); // the objective read
        return game;
    }

    [Fact]
    public void Level8_WalkedToTheBarn_IsWonWhenTheHorseArrives_ThroughTheSlowFog()
    {
        using var game = Start(out var pilot);
        var horse = game.World.FindFirst<FollowPlayerLion>()!.Owner;
        var yard = game.World.FindWithTag(DistanceIdentifier.DestinationTag)!.Transform.Position;
        var distance = game.World.FindByName("Level08")!.Find("Goal HUD/Distance")!.GetComponent<Rotline.Engine.UI.Text>()!;
        Assert.Equal("56 m", distance.text);

        float slowest = 1f;
        bool Watch()
        {
            slowest = MathF.Min(slowest, game.World.Time.TimeScale);
            return false;
        }
        // Round the wall's open end, as a person would, then into the barn's yard.
        Assert.True(pilot.WalkTo(new Vector3(7, 0, 8), 1f, Watch), "could not reach the gap");
        Assert.Equal(0.5f, slowest); // the fog on the way slowed the game
        Assert.True(pilot.WalkTo(new Vector3(7, 0, -8), 1f), "could not pass the gap");
        Assert.True(pilot.WalkTo(yard, 0.5f), "could not reach the yard");
        Assert.Equal(1f, game.World.Time.TimeScale);

        // The player alone does not win it: the horse, following round the wall, does.
        var goal = game.World.FindFirst<FinalPointAndOtherConditions>()!;
        Assert.True(!goal.Fired || Vector3.Distance(horse.Transform.Position, yard) < 5f);
        for (int i = 0; i < 900 && !goal.Fired; i++)
            pilot.Wait(1);
        Assert.True(goal.Fired, $"the horse did not arrive; it is at {horse.Transform.Position}");
        Assert.True(Vector3.Distance(horse.Transform.Position, yard) < 5f, $"horse at {horse.Transform.Position}");
        Assert.True(pilot.WaitForLevel(Level + 1, 6 * 60));
    }

    // Wherever the player looks, up and down too, the arrows to the zombies behind stay low in the view, level with the ground.
    [Fact]
    public void Level8_EnemyArrows_StayInFrontAndBelowTheView_AsThePlayerTurnsAndLooksUp()
    {
        using var game = Start(out var pilot);
        var holder = game.World.FindFirst<PointerHolder>()!.Transform;
        var camera = GameReferences._MainCamera!;
        var arrow = holder.Owner.Find("Pointer A/Arrow")!;
        foreach (var (x, y) in new[] { (300, 0), (-200, -150), (0, 120) })
        {
            // Checked in the frame of the turn itself.
            game.Replay.MouseTo(640, 360).Frames(2).MouseTo(640 + x, 360 + y).Frames(1);
            game.Play();
            var view = camera.Transform;
            var ahead = Vector3.Normalize(view.Forward with { Y = 0 });
            var expected = view.Position + ahead * 1.6f - new Vector3(0, 0.4f, 0);
            Assert.True(Vector3.Distance(expected, holder.Position) < 1e-3f, $"turned ({x}, {y}): the arrows are at {holder.Position}, not {expected}");
            Assert.Equal(Quaternion.Identity, holder.Rotation);
            var onScreen = camera.WorldToScreenPoint(arrow.Transform.Position);
            var size = camera.ScreenSize;
            Assert.True(onScreen.Z > 0 && onScreen.X >= 0 && onScreen.X <= size.X && onScreen.Y > size.Y / 2 && onScreen.Y <= size.Y,
                $"turned ({x}, {y}): the arrow is drawn at {onScreen} of {size}");
        }
    }

    [Fact]
    public void Level8_CrateCarriedWithE_FollowsThePlayer_AndDropsWhenLetGo()
    {
        using var game = Start(out var pilot);
        var crate = game.World.FindByName("Level08")!.Find("Loose Crate 0")!;
        var carrier = game.World.FindFirst<DragRigidbodyNonTarn>()!;
        var was = crate.Transform.Position;
        Assert.True(pilot.WalkTo(was, 2f));
        Assert.True(pilot.AimAt(crate.Transform.Position));
        pilot.Holding = Key.E;
        pilot.Wait(10);
        Assert.Same(crate, carrier.Held);

        Assert.True(pilot.WalkTo(was + new Vector3(6, 0, -6), 1f));
        Assert.True(Vector3.Distance(crate.Transform.Position, was) > 4f, "the crate stayed behind");
        pilot.Holding = null;
        pilot.Wait(120);
        Assert.Null(carrier.Held);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f); // on the ground again
    }

    [Fact]
    public void Level8_WalkingStraightOffTheField_IsStoppedByTheWoods_AndAFallOffTheEdgeFailsOnceAndReloadsTheSameLevel()
    {
        using var game = Start(out var pilot);
        int loads = game.World.Scenes.LoadCount;
        // Straight back towards the field's far edge: the trees and rocks round it hold the player on the ground.
        Assert.False(pilot.WalkTo(new Vector3(0, 0, 90), 1f, () => game.Player.Transform.Position.Y < -1f, maxFrames: 900));
        var held = game.Player.Transform.Position;
        Assert.True(held.Z < 39f && held.Y > -0.5f, $"the player got out to {held}");

        // Past the edge all the same, the fall fails the level once.
        game.Player.Transform.Position = new Vector3(0, 0.5f, 46);
        for (int i = 0; i < 600 && game.World.Scenes.LoadCount == loads; i++)
            pilot.Wait(1);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        pilot.Wait(300);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount); // once
        Assert.Equal(Level, game.CurrentLevel);
        Assert.True(game.Player.Transform.Position.Y > -1f); // back at the start
    }
}

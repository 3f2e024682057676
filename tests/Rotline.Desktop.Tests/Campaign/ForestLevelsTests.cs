using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;
using Rotline.Game.WorldBehaviours;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>The woods of levels 7 and 8 where a scripted run never goes: the edge of the world and the climb off the trail.</summary>
public sealed class ForestLevelsTests
{
    // Just beyond the treeline, rays outwards at foot, chest and head height must all meet rock: a gap
    // anywhere in the ring would let a person walk off the ground into the kill zone.
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void RockRing_LeavesNoGap_AllRoundThePlayArea(int level)
    {
        using var game = new PlaySession(level: level);
        new Pilot(game).Wait(30);
        var physics = game.World.GetSystem<PhysicsWorld>();
        const float Half = 38f;
        var gaps = new List<string>();
        foreach (var (along, outward) in new[] { (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitX, -Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitX) })
        {
            for (float t = -Half; t <= Half; t += 0.25f)
            {
                foreach (float height in new[] { 0.2f, 1.0f, 2.5f })
                {
                    var from = along * t + outward * Half + new Vector3(0, height, 0);
                    if (!physics.RayCast(new Ray(from, outward), out _, 4f))
                        gaps.Add($"{from}");
                }
            }
        }
        Assert.True(gaps.Count == 0, $"level {level}: open to the outside at {gaps.Count} points, first {string.Join(", ", gaps.Take(5))}");
    }

    [Fact]
    public void Level7_LogOnTheLookoutRock_TakesWeightOnceSomeoneComesToItsFoot_AndLeadsOntoTheRock()
    {
        using var game = new PlaySession(level: 7);
        var pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        foreach (var zombie in game.World.FindAll<NpcController>())
            zombie.Owner.SetActive(false); // the climb alone, with nobody pulling at the player
        var rock = game.World.FindByName("Level07")!.Find("Lookout Rock")!;
        var ramp = rock.Find("Log Ramp")!.GetComponent<BoxCollider>()!;
        Assert.False(ramp.Enabled);

        game.Player.Transform.Position = rock.Transform.TransformPoint(new Vector3(-0.6f, 0.1f, -8.5f));
        pilot.Wait(10);
        Assert.False(ramp.Enabled); // still short of its foot
        var top = rock.Transform.TransformPoint(new Vector3(-0.5f, 0, 0.2f));
        Assert.True(pilot.WalkTo(top, 0.5f, maxFrames: 900), $"could not get onto the rock; the player is at {game.Player.Transform.Position}");
        Assert.True(ramp.Enabled);
        Assert.True(game.Player.Transform.Position.Y > 1.8f, $"the player stands at {game.Player.Transform.Position}, not on the rock");
    }
}

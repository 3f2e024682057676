using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Framework;
using Rotline.Game;
using Rotline.Game.Enemies;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>What every story level must hold for a person to play it as it is meant: read from the templates, or from the level just started.</summary>
public sealed class CampaignContentTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, LevelController.LastLevelNumber + 1).Select(l => new object[] { l });

    // A person who stands still at a level's start, looking ahead, must not be struck by what they cannot
    // see: not at the start, not after the death that reloads the level, not when its cut scene ends.
    [Theory]
    [MemberData(nameof(Levels))]
    public void StandingStill_NothingStrikesFromOutOfViewInTheOpeningSeconds_AtTheStartOrAfterADeath(int level)
    {
        using var game = new PlaySession(level);
        var pilot = new Pilot(game);
        var unseen = new List<string>();
        for (int opening = 0; opening < 2; opening++)
        {
            for (int i = 0; i < 60 * 60 && game.World.FindFirst<LevelController>() is not { IsPlaying: true }; i++)
                pilot.Wait(1);
            Assert.True(game.World.FindFirst<LevelController>() is { IsPlaying: true }, $"level {level}: play never began");
            var body = game.Player.GetComponent<PlayerCharacter>()!;
            float last = body.health;
            while (game.Level.PlayTime < LevelController.OpeningCalm)
            {
                pilot.Wait(1);
                if (body.health < last)
                    unseen.AddRange(OutOfViewAttackers(game.World, body).Select(a => $"{a} at {game.Level.PlayTime:0.0} s of play ({(opening == 0 ? "start" : "after a death")})"));
                last = body.health;
            }
            if (opening == 1)
                break;
            var old = game.Level;
            body.Die();
            for (int i = 0; i < 60 * 10 && Component.IsLive(old); i++)
                pilot.Wait(1);
        }
        Assert.True(unseen.Count == 0, $"level {level}: struck from out of view: {string.Join("; ", unseen)}");
    }

    /// <summary>Zombies in reach of the player and outside a 90-degree view about where the camera looks.</summary>
    private static IEnumerable<string> OutOfViewAttackers(World world, PlayerCharacter body)
    {
        var view = body.firstPersonView!.Transform;
        var ahead = Vector3.Normalize(view.Forward with { Y = 0f });
        foreach (var zombie in world.FindAll<NpcController>())
        {
            var to = (zombie.Transform.Position - body.Transform.Position) with { Y = 0f };
            if (!zombie.Enabled || to.Length() > zombie.attackRange * 1.3f + 0.1f)
                continue;
            if (Vector3.Dot(Vector3.Normalize(to), ahead) < MathF.Cos(45f * MathF.PI / 180f))
                yield return zombie.Name;
        }
    }

    // A zombie group spawns its members at points it picks on the navigation mesh round its centre; a point
    // with no walk to the player (a wall top, the far side of the enclosure) holds a zombie that never comes,
    // or one that strikes from where no knife reaches.
    [Theory]
    [MemberData(nameof(Levels))]
    public void GroupSpawnPoints_HaveAWalkToThePlayer(int level)
    {
        using var game = new PlaySession(level);
        var pilot = new Pilot(game);
        var nav = game.World.GetSystem<NavMeshSystem>();
        for (int i = 0; i < 300 && (nav.BakeInProgress || nav.RebakePending || i < 30); i++)
            pilot.Wait(1);
        // Where the level puts the player (it may be away in a cut scene now).
        var player = game.Level.playerPosition?.Position ?? game.World.FindWithTag(FrameworkTags.Player)!.Transform.Position;
        var path = new NavPath();
        var cut = new List<string>();
        foreach (var group in game.World.FindAll<AIGroup>())
            foreach (var point in group.SpawnPoints)
                if (!nav.CalculatePath(player, point, path) || path.CornerCount == 0 || Vector3.Distance(path.Corners[^1], point) > 1.5f)
                    cut.Add($"{group.Name} at {point}");
        Assert.True(cut.Count == 0, $"level {level}: spawn points with no walk to the player's start: {string.Join(", ", cut)}");
    }
}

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

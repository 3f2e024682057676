using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>The town's levels with the town round them: nowhere a player can walk has a way out of the world.</summary>
public sealed class DowntownLevelsTests
{
    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void Level_FromEveryPlaceThePlayerCanWalkTo_IsClosedInAtWaistAndHeadHeight(int level)
    {
        using var game = new PlaySession(level);
        new Pilot(game).Wait(30);
        var world = game.World;
        var nav = world.GetSystem<NavMeshSystem>();
        nav.FinishBake();
        var physics = world.FindSystem<PhysicsWorld>()!;
        var start = world.FindFirst<Rotline.Game.Level.LevelController>()!.playerPosition!.Position;
        var path = new NavPath();
        var escapes = new List<string>();
        int places = 0;
        // Every 3 m across the ground, where the walkable mesh is and the start leads there.
        for (float x = -39f; x <= 39f; x += 3f)
        {
            for (float z = -39f; z <= 39f; z += 3f)
            {
                if (!nav.SamplePosition(new Vector3(x, 0, z), 1f, NavAreas.AllAreas, out var hit)
                    || !nav.CalculatePath(start, hit.Position, path) || path.Status != NavPathStatus.Complete)
                    continue;
                places++;
                // A wall lower than a person, or a gap, lets a ray through at one of these heights.
                foreach (float height in new[] { 0.4f, 2.4f })
                {
                    for (int d = 0; d < 180; d++)
                    {
                        float a = d * MathF.PI / 90f;
                        var ray = new Ray(hit.Position + new Vector3(0, height, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
                        if (!physics.RayCast(ray, out _, 150f, FrameworkLayers.GroundMask))
                            escapes.Add($"from {hit.Position:F1} at {height} m towards {d * 2} degrees");
                    }
                }
            }
        }
        Assert.True(places > 50, $"only {places} walkable places found");
        Assert.True(escapes.Count == 0, $"{escapes.Count} open ways out, e.g. {string.Join("; ", escapes.Take(5))}");
    }
}

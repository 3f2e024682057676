using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Tests.Support;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Level;

/// <summary>The navigation mesh across level swaps and reloads: built off the frame, swapped in whole, never twice for one level.</summary>
public sealed class LevelNavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    private NavMeshSystem Nav => W.FindSystem<NavMeshSystem>()!;

    private List<NpcDamage> Zombies() => W.FindAll<NpcDamage>().Where(z => !z.IsDead).ToList();

    private void KillAll()
    {
        foreach (var zombie in W.FindAll<NpcDamage>())
            zombie.ApplyDamage(1e4f, -Vector3.UnitZ, Vector3.Zero, null, true, false);
    }

    private static (int, int, int, int, int) Shape(NavBakeReport r) => (r.Sources, r.Triangles, r.Cells, r.Regions, r.Portals);

    [Fact]
    public void LevelSwap_BakesInTheBackground_SwapsInTheNewLevelsMesh_AndTheZombiesChaseOnIt()
    {
        P.SetCurrentLevel(2);
        Assert.True(GameBoot.Start(W, GameContent.Root, SceneNames.GamePlay));
        _host.RunGameTime(0.5);
        Nav.FinishBake();
        int bakes = Nav.BakeCount;
        var level2 = Nav.LastBake;

        // Straight to the next level, as a win does: the new content in, the old one gone.
        W.FindFirst<LevelController>()!.StartRoutine(W.FindFirst<LevelController>()!.LoadNextLevel(0f));
        Assert.True(_host.RunUntil(() => Nav.BakeInProgress, maxFrames: 10), "the swap starts a bake at a frame's end");
        Assert.Equal(level2, Nav.LastBake); // the old mesh serves until the swap
        Assert.True(_host.RunUntil(() => !Nav.BakeInProgress && !Nav.RebakePending, maxFrames: 120));
        Assert.InRange(Nav.BakeCount - bakes, 1, 2); // the level's opening may move its geometry once more
        var swapped = Nav.LastBake;
        Assert.NotEqual(Shape(level2), Shape(swapped));
        int version = Nav.Version;
        Nav.Bake(); // at once, from the geometry in the world now: the same mesh
        Assert.Equal(Shape(swapped), Shape(Nav.LastBake));
        bakes = Nav.BakeCount;

        // After the cut scene the zombies stand on that mesh and find the player over it.
        _host.RunGameTime(6.5);
        var zombies = Zombies();
        Assert.InRange(zombies.Count, 2, 6); // the two in front, and any of the group behind come already
        _host.RunGameTime(1.0);
        foreach (var z in zombies)
        {
            var agent = z.GetComponent<NavAgent>()!;
            Assert.True(agent.IsOnNavMesh);
            var path = new NavPath();
            Assert.True(Nav.CalculatePath(z.Transform.Position, W.FindWithTag("Player")!.Transform.Position, path), $"{z.Name} finds the player");
            Assert.Equal(NavPathStatus.Complete, path.Status);
        }
        Assert.Equal(bakes, Nav.BakeCount); // spawning and chasing bake nothing
    }

    // The swap frame is fixed by the clock, never by the worker's speed: the same play gives the same end.
    [Fact]
    public void LevelSwapWithABackgroundBake_PlayedTwice_EndsTheSame()
    {
        Assert.Equal(Play(), Play());

        static string Play()
        {
            using var host = new HeadlessHost();
            P.SetCurrentLevel(2);
            Assert.True(GameBoot.Start(host.World, GameContent.Root, SceneNames.GamePlay));
            host.RunGameTime(0.5);
            var controller = host.World.FindFirst<LevelController>()!;
            controller.StartRoutine(controller.LoadNextLevel(0f));
            host.RunGameTime(9.0); // the cut scene, then zombies after the player
            var nav = host.World.FindSystem<NavMeshSystem>()!;
            var zombies = host.World.FindAll<NpcDamage>();
            Assert.InRange(zombies.Count, 2, 6);
            return string.Join(";", zombies.Select(z => z.Transform.Position.ToString("F5", System.Globalization.CultureInfo.InvariantCulture)))
                   + $";version {nav.Version};bakes {nav.BakeCount};frames {host.World.Time.FrameCount}";
        }
    }

    [Fact]
    public void DeathReload_OfTheSameLevel_BakesNothing_AndTheZombiesStillPath()
    {
        P.SetCurrentLevel(0);
        Assert.True(GameBoot.Start(W, GameContent.Root, SceneNames.GamePlay));
        _host.RunGameTime(0.5);
        Nav.FinishBake();
        int bakes = Nav.BakeCount;
        int version = Nav.Version;

        GameReferences._GamePlayHud!.LevelFailed();
        int loads = W.Scenes.LoadCount;
        Assert.True(_host.RunUntil(() => W.Scenes.LoadCount > loads, maxFrames: 600));
        _host.RunGameTime(2.0);

        Assert.Equal(bakes, Nav.BakeCount);
        Assert.Equal(version, Nav.Version);
        Assert.False(Nav.BakeInProgress);
        Assert.Equal(3, Zombies().Count);
        foreach (var z in Zombies())
            Assert.True(z.GetComponent<NavAgent>()!.IsOnNavMesh, $"{z.Name} stands on the kept mesh");
    }
}

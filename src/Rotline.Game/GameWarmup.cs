using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Game;

/// <summary>Runs the game once, unseen, on a background thread at start-up, so code used for the first time (a kill, a
/// ragdoll, a spawn, a chat, a level swap) is compiled before the player meets it.</summary>
/// <remarks>
/// Preparing every method ahead (<see cref="CodeWarmup"/>) leaves out generic code, which is compiled per type
/// argument on first use: the physics library's contact solving after the first ragdoll lands, for one. So a
/// private world (its own log, in-memory preferences, no window) plays the yard and the first story level for a
/// few seconds of game time: a few zombies spawn, chase and die, the level is won and the next one swapped in.
/// Worlds share no state, so the game in the window is not touched. Any failure only ends the rehearsal.
/// </remarks>
public static class GameWarmup
{
    /// <summary>Starts the warm-up on a low-priority background thread.</summary>
    public static Task Start(string? contentRoot, params System.Reflection.Assembly[] assemblies)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try
            {
                CodeWarmup.Prepare(assemblies);
                if (contentRoot != null)
                    Rehearse(contentRoot);
            }
            catch (Exception)
            {
                // A rehearsal that fails leaves the code to be compiled on first use, as without it.
            }
            done.SetResult();
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Game warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Plays the yard and level 0 to its swap in a private world on the calling thread.</summary>
    public static void Rehearse(string contentRoot)
    {
        var world = new World(new WorldOptions
        {
            Log = new Log(),
            Prefs = PreferenceStore.InMemory(),
            Platform = new HeadlessPlatform(),
            RethrowExceptions = false,
        });
        world.MakeCurrent();
        // Coarse cells: the bake's code runs, at a tenth of the work, beside the game's own first bake.
        world.GetSystem<Rotline.Engine.Navigation.NavMeshSystem>().Settings.CellSize = 0.8f;
        if (!GameBoot.Start(world, contentRoot, SceneNames.FrameworkArena))
            return;
        Run(world, 30);
        Enemies.ZombieCrowd.Spawn(world, 4, 6f);
        Run(world, 90);
        KillAll(world);
        Run(world, 120);

        Progress.PlayerPrefLevelControllers.SetCurrentLevel(0);
        world.Scenes.LoadNow(SceneNames.GamePlay);
        Run(world, 60);
        KillAll(world);
        // The level is won after 4 s; the next level content comes in and its chat opens.
        Run(world, 330);
        world.Shutdown();
    }

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Step(1f / 60f);
    }

    private static void KillAll(World world)
    {
        foreach (var zombie in world.FindAll<NpcDamage>())
            zombie.ApplyDamage(1e4f, -Vector3.UnitZ, zombie.Transform.Position - Vector3.UnitZ, null, true, false);
    }
}

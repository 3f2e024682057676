/*
 * Measures a whole world step with a companion and enemy pointers present or absent, so the
 * difference between the two runs is their cost. Setup builds the field, player and camera, adds
 * the optional objects, bakes the navigation mesh and warms up through the same Frame method that
 * is measured. Frame sets the player's place on its circle before stepping the world, and its
 * counter carries on from the warm-up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.Enemies;
using Rotline.Game.Level;

namespace Rotline.Bench;

/// <summary>One frame of the companion walking after a moving player and 20 enemy pointers, against the same frame without them (goal: at most 0.1 ms more).</summary>
/// <remarks>An 80 x 80 m field with a wall across it; the player circles 12 m round the middle, so the companion repaths as it would in play.</remarks>
[MemoryDiagnoser]
public class GoalsBenchmarks
{
    private const int Pointers = 20;

    private HeadlessHost _host = null!;
    private SceneObject _player = null!;
    private int _frame;

    [Params(false, true)]
    public bool WithCompanionAndPointers;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var w = _host.World;
        var ground = new SceneObject("Ground").At(new Vector3(0, -0.5f, 0));
        PhysicsSetup.AddBox(ground, new Vector3(80, 1, 80));
        w.Attach(ground);
        var wall = new SceneObject("Wall").At(new Vector3(-6, 1, 0));
        // Covers x from -16 to 4 at z = 0, which leaves a way round at both ends.
        PhysicsSetup.AddBox(wall, new Vector3(20, 2, 0.6f));
        w.Attach(wall);

        _player = new SceneObject("Player") { Tag = FrameworkTags.Player }.At(new Vector3(12, 0, 0));
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.At(new Vector3(0, 1.6f, 0));
        eye.AddComponent(new Camera());
        eye.SetParent(_player, keepWorldPlacement: false);
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        w.Attach(_player);
        w.CreateObject("Game").AddComponent(new PlayerReferences { player = _player });

        if (WithCompanionAndPointers)
        {
            var horse = new SceneObject("Horse") { Tag = FollowPlayerLion.CompanionTag }.At(new Vector3(10, 0, 3));
            horse.AddComponent(new NavAgent { Speed = 3.4f, StoppingDistance = 2.5f });
            horse.AddComponent(new FollowPlayerLion());
            w.Attach(horse);

            var holder = new SceneObject("Enemy Pointers");
            holder.AddComponent(new PointerHolder());
            for (int i = 0; i < Pointers; i++)
            {
                var zombie = w.CreateObject($"Zombie {i}");
                // Spaces the zombies 18 degrees apart on a 30 m ring, so number 5 stands at (0, 0,
                // 30), inside the field's 40 m half-width.
                float a = i * MathF.Tau / Pointers;
                zombie.Transform.Position = new Vector3(MathF.Cos(a) * 30f, 0, MathF.Sin(a) * 30f);
                var pointer = new SceneObject($"Pointer {i}");
                pointer.AddComponent(new OffScreenEnemyPointer { targetEnemy = zombie });
                pointer.SetParent(holder);
            }
            w.Attach(holder);
        }
        // Runs once the ground and wall are in the world, and before the warm-up frames step the
        // companion.
        w.GetSystem<NavMeshSystem>().Bake();
        for (int i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Each call moves the player 0.01 radians, about 0.12 m, so a lap takes some 628 frames.
        // The first call gives (12, 0, 0), its starting place.
        float a = _frame++ * 0.01f;
        _player.Transform.Position = new Vector3(MathF.Cos(a) * 12f, 0, MathF.Sin(a) * 12f);
        _host.Step();
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;

namespace Rotline.Bench;

/// <summary>
/// A level-sized physics world: a 200 x 200 m ground mesh, 2,000 static colliders, 20 trigger volumes,
/// 100 zombies of 10 body parts (90 alive with kinematic parts that follow their walking root, 10 dead
/// with dynamic parts lying on the ground) and one walking player.
/// Goals: a physics step under 2 ms, 1,000 ray casts under 1 ms, no allocation per step or per ray.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 0.02f;

    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<(Transform Root, Vector3 Start, float Phase)> _walkers = new();
    private CharacterController _player = null!;
    private Ray[] _rays = null!;
    private float _time;
    private int _playerStep;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var world = _host.World;
        _physics = world.GetSystem<PhysicsWorld>();
        var random = new Random(7);
        float Rand(float min, float max) => min + (float)random.NextDouble() * (max - min);

        var ground = new SceneObject("Ground");
        var mesh = new MeshCollider();
        mesh.SetHeightGrid(40, 40, 5f);
        ground.AddComponent(mesh);
        world.Attach(ground);

        for (int i = 0; i < 2000; i++)
        {
            var obj = new SceneObject("Static" + i).At(new Vector3(Rand(-98, 98), 0, Rand(-98, 98)));
            if (i % 3 == 0)
            {
                obj.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 3f, Center = new Vector3(0, 1.5f, 0) });
            }
            else
            {
                var size = new Vector3(Rand(0.5f, 3f), Rand(0.5f, 3f), Rand(0.5f, 3f));
                obj.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2f, 0) });
                obj.Transform.LocalEulerAngles = new Vector3(0, Rand(0, 360), 0);
            }
            world.Attach(obj);
        }

        for (int i = 0; i < 20; i++)
        {
            var obj = new SceneObject("Volume" + i).At(new Vector3(Rand(-90, 90), 1, Rand(-90, 90)));
            obj.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
            world.Attach(obj);
        }

        for (int z = 0; z < 100; z++)
        {
            bool dead = z % 10 == 0;
            var start = new Vector3(Rand(-90, 90), 0, Rand(-90, 90));
            var root = new SceneObject("Zombie" + z).At(start);
            AddParts(root, dead);
            world.Attach(root);
            if (!dead)
                _walkers.Add((root.Transform, start, Rand(0, 6.28f)));
        }

        var player = new SceneObject("Player") { Tag = "Player" }.At(new Vector3(0, 0.05f, 0));
        _player = new CharacterController();
        player.AddComponent(_player);
        world.Attach(player);

        _rays = new Ray[1000];
        for (int i = 0; i < _rays.Length; i++)
        {
            float a = Rand(0, MathF.Tau);
            _rays[i] = new Ray(new Vector3(Rand(-95, 95), 1.5f, Rand(-95, 95)), new Vector3(MathF.Cos(a), Rand(-0.1f, 0.05f), MathF.Sin(a)));
        }

        // Let the dead settle and every pool and table reach its working size.
        for (int i = 0; i < 300; i++)
            Step();
    }

    private static void AddParts(SceneObject root, bool dead)
    {
        void Part(string name, Vector3 at, Collider collider)
        {
            var part = new SceneObject(name).At(at);
            part.AddComponent(collider);
            part.AddComponent(new RigidBody { IsKinematic = !dead, Mass = 6f, });
            part.SetParent(root, keepWorldPlacement: false);
        }
        Part("Head", new Vector3(0, 1.65f, 0), new SphereCollider { Radius = 0.12f });
        Part("Chest", new Vector3(0, 1.3f, 0), new BoxCollider { Size = new Vector3(0.4f, 0.35f, 0.22f) });
        Part("Hips", new Vector3(0, 0.95f, 0), new BoxCollider { Size = new Vector3(0.35f, 0.25f, 0.2f) });
        foreach (float side in new[] { -1f, 1f })
        {
            Part("UpperArm", new Vector3(side * 0.3f, 1.3f, 0), new CapsuleCollider { Radius = 0.05f, Height = 0.3f });
            Part("ForeArm", new Vector3(side * 0.3f, 1.0f, 0), new CapsuleCollider { Radius = 0.045f, Height = 0.28f });
            Part("Thigh", new Vector3(side * 0.1f, 0.6f, 0), new CapsuleCollider { Radius = 0.07f, Height = 0.4f });
            Part("Shin", new Vector3(side * 0.1f, 0.2f, 0), new CapsuleCollider { Radius = 0.06f, Height = 0.36f });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Zombies walk (their kinematic parts follow), the player walks, physics steps once.</summary>
    [Benchmark]
    public void Step()
    {
        _time += Dt;
        foreach (var (root, start, phase) in _walkers)
            root.Position = start + new Vector3(MathF.Sin(_time * 0.4f + phase) * 3f, 0, MathF.Cos(_time * 0.4f + phase) * 3f);
        _playerStep++;
        float dir = (_playerStep / 200) % 2 == 0 ? 1f : -1f;
        _player.Move(new Vector3(4f * dir, -1f, 1.5f) * Dt);
        _physics.Step(Dt);
    }

    /// <summary>1,000 first-hit ray casts of up to 100 m through the same world.</summary>
    [Benchmark]
    public int RayCasts1000()
    {
        int hits = 0;
        var rays = _rays;
        for (int i = 0; i < rays.Length; i++)
            if (_physics.RayCast(rays[i], out _, 100f))
                hits++;
        return hits;
    }

    /// <summary>A step and then one ray: what a frame that casts pays on top of the step (the moving shapes' tree refits).</summary>
    [Benchmark]
    public bool StepThenRayCast()
    {
        Step();
        return _physics.RayCast(_rays[0], out _, 100f);
    }
}

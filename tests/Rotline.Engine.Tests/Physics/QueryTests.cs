/*
 * Tests what the physics world answers to rays, and three neighbours of that: navigation
 * triangles, pointer calls and 2D areas. The large ray tests build a crowd from a seeded random
 * source and compare the physics queries with a plain loop over the shapes of the colliders, which
 * serves as the reference. Physics sees a hand-moved transform after a step or SyncTransforms, so
 * the order of moves, syncs and rays is part of what is tested. Lane and EveryShape are the shared
 * helpers; each scene has its own host, and no state passes between tests.
 */
using System.Numerics;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a trigger at 2, a box on layer 3 at 5, a sphere (rigid body) at 8, a wall at 12.</summary>
    private static Engine.Hosting.HeadlessHost Lane()
    {
        var host = Kit.Host();
        var w = host.World;
        // Unit boxes show their near face half a unit before their centre, so the hits along the
        // lane are at 1.5 and 4.5, then 7.5 for the ball and 11.5 for the wall.
        w.Box("Trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        w.Box("Box3", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var ball = new SceneObject("Ball").At(new Vector3(0, 0, 8));
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        // Without gravity the ball is still at z = 8 after the step below.
        ball.AddComponent(new RigidBody { UseGravity = false });
        w.Attach(ball);
        w.Box("Wall", new Vector3(0, 0, 12), new Vector3(4, 4, 1));
        host.Step(0.02f);
        return host;
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, TriggerQuery.Ignore, 100f, "Box3", 4.5f)]
    [InlineData(PhysicsWorld.AllLayers, TriggerQuery.Collide, 100f, "Trigger", 1.5f)]
    [InlineData(~(1 << 3), TriggerQuery.Ignore, 100f, "Ball", 7.5f)]
    [InlineData(PhysicsWorld.AllLayers, TriggerQuery.Ignore, 4f, null, 0f)]
    [InlineData(1 << 5, TriggerQuery.Collide, 100f, null, 0f)]
    public void RayCast_FirstHit_HonoursMaskTriggersAndDistance(int mask, TriggerQuery triggers, float max, string? expected, float distance)
    {
        // Taking layer 3 out of the mask uncovers the ball behind the box. A maximum of 4 ends
        // before the box at 4.5, and the trigger at 1.5 is ignored there, so nothing is hit. Layer
        // 5 holds no object, which makes that row a miss even with triggers on.
        using var host = Lane();
        bool hit = host.Physics().RayCast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, max, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-1f, h.Normal.Z, 3);
        // The ball alone has a rigid body; a hit on a plain collider must report none.
        Assert.Equal(expected == "Ball", h.Body != null);
    }

    [Fact]
    public void RayCast_CrowdedWorld_MatchesTestingEveryShape()
    {
        using var host = Kit.Host();
        var w = host.World;
        // The fixed seed gives the same scene and rays each run, so a failure can be repeated.
        // Adding or moving a call to R changes all values drawn after it.
        var random = new Random(3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var all = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var obj = new SceneObject("C" + i).At(new Vector3(R(-30, 30), R(0, 4), R(-30, 30)));
            obj.Transform.LocalEulerAngles = new Vector3(R(0, 90), R(0, 360), 0);
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider { Size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)), Center = new Vector3(0, 0.5f, 0) },
                1 => new SphereCollider { Radius = R(0.1f, 1.5f) },
                _ => new CapsuleCollider { Radius = R(0.1f, 0.5f), Height = R(1, 3), Axis = CapsuleAxis.Z },
            };
            obj.AddComponent(c);
            // One in five, 80 of the 400, gets a kinematic body. Those are the ones shifted later,
            // while the rest stay static.
            if (i % 5 == 0)
                obj.AddComponent(new RigidBody { IsKinematic = true });
            w.Attach(obj);
            all.Add(c);
        }
        w.Ground(80f);
        host.Step(0.02f);
        foreach (var c in all.Where(c => c.AttachedBody != null))
            c.Transform.Position += new Vector3(0.5f, 0, 0); // moved bodies: the moving tree refits
        host.Step(0.02f);
        var physics = host.Physics();
        for (int i = 0; i < 300; i++)
        {
            var ray = new Ray(new Vector3(R(-35, 35), R(0, 5), R(-35, 35)), new Vector3(R(-1, 1), R(-0.5f, 0.3f), R(-1, 1)));
            // The origin and direction are read back from the ray, so lambda and the reported
            // distance are measured along the same vector.
            var origin = Conv.J(ray.Origin);
            var dir = Conv.J(ray.Direction);
            Collider? expected = null;
            // Starting at the query's own maximum makes the loop reject anything beyond 40, as the
            // query must.
            float best = 40f;
            foreach (var c in w.FindAll<Collider>())
            foreach (var shape in c.Shapes)
                if (shape.RayCast(in origin, in dir, out _, out float lambda) && lambda <= best)
                    (expected, best) = (c, lambda);
            bool hit = physics.RayCast(ray, out var h, 40f);
            Assert.Equal(expected != null, hit);
            if (!hit)
                continue;
            Assert.Equal(best, h.Distance, 3);
            if (h.Collider != expected)
            {
                // A tie (a ray starting inside two shapes): the one reported must be as near.
                float own = float.MaxValue;
                // Takes the nearest of the reported collider's own shapes, since a collider can
                // have several. If no shape is hit, own keeps its huge start value and the check
                // fails.
                foreach (var shape in h.Collider.Shapes)
                    if (shape.RayCast(in origin, in dir, out _, out float lambda))
                        own = MathF.Min(own, lambda);
                Assert.Equal(best, own, 3);
            }
        }
    }

    /// <summary>
    /// Each row is a mask, a trigger rule and a maximum distance. Spawned objects use layers 0 to
    /// 3, so the masks split the crowd in different ways. The last row has distance 0, which leaves
    /// just the shapes a ray starts in or on.
    /// </summary>
    public static TheoryData<int, TriggerQuery, float> IndexCases => new()
    {
        { PhysicsWorld.AllLayers, TriggerQuery.Ignore, float.PositiveInfinity },
        { PhysicsWorld.AllLayers, TriggerQuery.Collide, 25f },
        { (1 << 0) | (1 << 2), TriggerQuery.Collide, float.PositiveInfinity },
        { ~(1 << 1), TriggerQuery.Ignore, 8f },
        { 1 << 3, TriggerQuery.Collide, 0f },
    };

    /// <summary>
    /// Level geometry and moving bodies change between rounds of rays (moves, hand-moved level pieces, colliders
    /// destroyed, disabled, re-enabled and added, a layer change); both queries must agree with testing every shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(IndexCases))]
    public void RayCastAndAll_ChangingWorld_MatchTestingEveryShape(int mask, TriggerQuery triggers, float max)
    {
        using var host = Kit.Host();
        var w = host.World;
        var physics = host.Physics();
        var random = new Random(17);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        Collider Spawn(string name, bool moving)
        {
            // Values are drawn in a fixed order, so each spawn shifts those of the next; the scene
            // depends on the seed and on the order of calls.
            var obj = new SceneObject(name).At(new Vector3(R(-25, 25), R(0, 4), R(-25, 25)));
            obj.Layer = random.Next(4);
            obj.Transform.LocalEulerAngles = new Vector3(R(0, 90), R(0, 360), 0);
            Collider c = random.Next(3) switch
            {
                0 => new BoxCollider { Size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)), Center = new Vector3(0, R(0, 1), 0) },
                1 => new SphereCollider { Radius = R(0.1f, 1.5f) },
                _ => new CapsuleCollider { Radius = R(0.1f, 0.5f), Height = R(1, 3), Axis = (CapsuleAxis)random.Next(3) },
            };
            c.IsTrigger = random.Next(6) == 0;
            obj.AddComponent(c);
            if (moving)
            {
                obj.AddComponent(new RigidBody { IsKinematic = random.Next(2) == 0, UseGravity = false });
                // The child sphere puts a second collider under the object with the body. Keeping
                // its world placement leaves it one unit straight above, although the parent is
                // turned. It is parented before the attach, so both enter the world together.
                var part = new SceneObject(name + "Part").At(obj.Transform.Position + new Vector3(0, 1, 0));
                part.AddComponent(new SphereCollider { Radius = 0.3f });
                part.SetParent(obj, keepWorldPlacement: true);
            }
            w.Attach(obj);
            return c;
        }
        // ToList runs the spawns now and once. A lazy sequence would spawn new objects each time
        // it was read.
        var statics = Enumerable.Range(0, 250).Select(i => Spawn("S" + i, false)).ToList();
        var movers = Enumerable.Range(0, 60).Select(i => Spawn("M" + i, true)).ToList();
        w.Ground(60f);
        var player = new SceneObject("Player").At(new Vector3(0, 0.05f, 28)); // clear of the crowd, so it can walk
        var controller = new CharacterController();
        player.AddComponent(controller);
        w.Attach(player);
        host.Step(0.02f);

        var hits = new List<RayHit>();
        var newcomers = new List<Collider>(); // moving shapes added after the index was built
        Collider? relayered = null;
        // Round 0 tests the fresh scene, round 1 makes a few changes of each kind, and round 2
        // changes many colliders at once. The changes add up, as the world is kept between rounds.
        for (int round = 0; round < 3; round++)
        {
            if (round == 1)
            {
                foreach (var m in movers)
                    m.Transform.Position += new Vector3(R(-3, 3), R(-1, 1), R(-3, 3));
                controller.Move(new Vector3(2, -0.1f, 0));
                statics.AddRange(Enumerable.Range(0, 10).Select(i => Spawn("Late" + i, false))); // too few to rebuild for
                newcomers.AddRange(Enumerable.Range(0, 5).Select(i => Spawn("LateMover" + i, true)));
                movers.AddRange(newcomers);
                // The indices are kept apart on purpose: 0 to 4 are destroyed, 5 to 9 disabled
                // until round 2, 10 to 12 destroyed after the step, and 20, 21 and 30 moved,
                // rebuilt and put on another layer. Reusing one would mix two cases.
                for (int i = 0; i < 5; i++) w.Destroy(statics[i].Owner);
                for (int i = 5; i < 10; i++) statics[i].Enabled = false;
                movers[0].Owner.SetActive(false);
                w.Destroy(movers[1].Owner);
                statics[20].Transform.Position += new Vector3(1.5f, 0.5f, 0); // a door: level geometry that moves
                statics[30].Owner.Layer = 3;
                statics[21].Center += new Vector3(0, 2, 0); // new shapes for the same collider
                host.Step(0.02f);
                for (int i = 10; i < 13; i++) w.Destroy(statics[i].Owner); // dead to queries before the sweep
                // The newcomers move between two rays.
                physics.RayCast(new Ray(Vector3.Zero, Vector3.UnitX), out _);
                foreach (var m in newcomers)
                    m.Transform.Position += new Vector3(R(-2, 2), 0, R(-2, 2));
                // A sync without a step: the new positions must reach the queries although no time
                // passes.
                physics.SyncTransforms();
                // One mover flung far wears the refitted tree out: it is built again, newcomers and all; one leaves after.
                movers[5].Transform.Position += new Vector3(0, 0, 150f);
                physics.SyncTransforms();
                physics.RayCast(new Ray(Vector3.Zero, Vector3.UnitX), out _);
                // Disabled after the ray that follows the far move, so this collider has to vanish
                // from a tree that was already built with it.
                newcomers[0].Enabled = false;
                newcomers[1].Transform.Position += new Vector3(1f, 0, 0);
                physics.SyncTransforms();
            }
            else if (round == 2)
            {
                // A hundred new pieces and eighty destroyed, against ten added in round 1, to
                // change much of the static set in one step. The range 40 to 119 spares the door
                // and the rebuilt collider, which rays still aim at.
                statics.AddRange(Enumerable.Range(0, 100).Select(i => Spawn("Burst" + i, false)));
                for (int i = 5; i < 10; i++) statics[i].Enabled = true;
                for (int i = 40; i < 120; i++) w.Destroy(statics[i].Owner);
                host.Step(0.02f);
                statics[20].Transform.Position += new Vector3(0, 0, 2f);
                // The first two are skipped because round 1 made one inactive and destroyed the
                // other.
                foreach (var m in movers.Skip(2))
                    m.Transform.Position += new Vector3(R(-2, 2), 0, R(-2, 2));
                physics.SyncTransforms();
                physics.RayCast(new Ray(Vector3.Zero, Vector3.UnitX), out _);
                movers[3].Enabled = false; // leaves its body between two rays
                controller.Move(new Vector3(-3, 0, 0)); // moves its body at once: the next ray must see it
            }
            // A ray for one layer first: the other layers' moved boxes must still be brought up to date for the rays below.
            physics.RayCast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out _, 50f, 1 << 2);
            if (round == 2)
            {
                // A mover moves while rays look at that layer only, then joins it: its box must still be brought up to date.
                relayered = movers.Skip(4).First(m => m.IsInSimulation && m.Owner.Layer != 2);
                relayered.Transform.Position += new Vector3(2f, 0, 0);
                physics.SyncTransforms();
                physics.RayCast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out _, 50f, 1 << 2);
                // The layer changes with no sync or step after it, so the rays below must find the
                // collider under its new layer and at its moved place.
                relayered.Owner.Layer = 2;
            }
            // Built anew each round, so no ray aims at a collider that has left the simulation.
            var targets = w.FindAll<Collider>().Where(c => c.IsInSimulation && c is not MeshCollider).ToList();
            // Integer division by 10 groups the rays: 0 to 9 aim at the door, 10 to 19 at the
            // rebuilt collider, 20 to 29 at the player. A group whose guard fails, such as 30 to
            // 39 in round 0 when there are no newcomers yet, falls back to the mixed case.
            for (int r = 0; r < 200; r++)
            {
                var origin = new Vector3(R(-28, 28), R(0, 5), R(-28, 28));
                // The first rays aim at what changed (the door, the rebuilt collider, the player), then half aim at a
                // collider and half go anywhere.
                Vector3? aim = (r / 10) switch
                {
                    0 => statics[20].Transform.Position,
                    1 => statics[21].Transform.Position + new Vector3(0, 2, 0),
                    2 => controller.CapsuleCenter,
                    3 when newcomers.Count > 0 => newcomers[r % newcomers.Count].Transform.Position,
                    4 when relayered != null => relayered.Transform.Position,
                    _ => r % 2 == 0 ? targets[random.Next(targets.Count)].Transform.Position : null,
                };
                // The aimed direction is the whole way to the target and not a unit vector, so
                // rays come in very different lengths.
                var ray = new Ray(origin, aim is { } at ? at - origin : new Vector3(R(-1, 1), R(-0.6f, 0.4f), R(-1, 1)));
                var expected = EveryShape(w, ray, max, mask, triggers);
                hits.Clear();
                Assert.Equal(expected.Count, physics.RayCastAll(ray, hits, max, mask, triggers));
                // Both sides are sorted by Id, because this check is about which colliders are
                // hit; their order is checked separately below.
                Assert.Equal(expected.Keys.OrderBy(c => c.Id), hits.Select(h => h.Collider).OrderBy(c => c.Id));
                foreach (var h in hits)
                    Assert.Equal(expected[h.Collider], h.Distance, 4);
                // Pairs each hit with the next one. Equal distances are allowed, and a list of
                // none or one passes.
                Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance), "hits are nearest first");

                // The single ray must agree with the list for the same arguments: it hits exactly
                // when the list is not empty.
                bool any = physics.RayCast(ray, out var first, max, mask, triggers);
                Assert.Equal(expected.Count > 0, any);
                if (any)
                {
                    // The reported collider may differ only in a tie (a ray starting inside two shapes).
                    Assert.Equal(expected.Values.Min(), first.Distance, 4);
                    Assert.Equal(expected[first.Collider], first.Distance, 4);
                }
            }
        }
    }

    /// <summary>The nearest hit of every collider in the simulation that the query may see, testing each shape.</summary>
    private static Dictionary<Collider, float> EveryShape(World w, Ray ray, float max, int mask, TriggerQuery triggers)
    {
        var origin = Conv.J(ray.Origin);
        var dir = Conv.J(ray.Direction);
        // With float.MaxValue as the limit, an infinite lambda does not count as a hit even when
        // the query has no maximum.
        float limit = float.IsPositiveInfinity(max) ? float.MaxValue : max;
        var result = new Dictionary<Collider, float>();
        // Inactive objects are asked for too, so that the test below decides what counts and not
        // the search.
        foreach (var c in w.FindAll<Collider>(includeInactive: true))
        {
            // IsDestroyed is needed besides IsInSimulation, as objects destroyed since the last
            // step must already be invisible to rays. The mask test picks one bit: layer 3 needs
            // the bit of value 8.
            if (!c.IsInSimulation || c.IsDestroyed || (c.IsTrigger && triggers == TriggerQuery.Ignore) || (mask & (1 << c.Layer)) == 0)
                continue;
            foreach (var shape in c.Shapes)
                if (shape.RayCast(in origin, in dir, out _, out float lambda) && lambda <= limit)
                    result[c] = result.TryGetValue(c, out float d) ? MathF.Min(d, lambda) : lambda;
        }
        return result;
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.2f, 0f)] // a sphere
    public void CapsuleRayTest_AgreesWithTheGeneralSupportCast(float radius, float length)
    {
        // Both ray tests take half the length of the straight part, hence the division; a length
        // of 0 leaves a sphere.
        var capsule = Jitter2.Collision.SupportPrimitives.CreateCapsule(radius, length / 2f);
        var random = new Random(11);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var identity = Jitter2.LinearMath.JQuaternion.Identity;
        var zero = Jitter2.LinearMath.JVector.Zero;
        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            var o = new Jitter2.LinearMath.JVector(R(-2, 2), R(-2, 2), R(-2, 2));
            // Aimed near the capsule so about half the rays hit; lengths vary since directions need not be unit.
            var target = new Jitter2.LinearMath.JVector(R(-1, 1) * radius * 1.5f, R(-1, 1) * (length / 2f + radius) * 1.3f, R(-1, 1) * radius * 1.5f);
            // The scale changes lambda in inverse proportion: with a factor of 2 the target lies
            // at 0.5. A ray test that took its direction to be a unit vector would disagree here.
            var d = (target - o) * R(0.5f, 3f);
            bool expected = Jitter2.Collision.NarrowPhase.RayCast(in capsule, in identity, in zero, in o, in d, out float el, out var en);
            bool actual = ColliderCapsuleShape.RayCapsule(o, d, radius, length / 2f, out var an, out float al);
            Assert.Equal(expected, actual);
            if (!actual)
                continue;
            hits++;
            Assert.Equal(el, al, 0.002); // the support cast converges to a tolerance
            // At lambda 0 the ray begins in or on the capsule and there is no clear entry point,
            // so the normals are compared just for rays that start outside.
            if (al > 0)
                Assert.True((Conv.N(en) - Conv.N(an)).Length() < 0.05f, $"normal {Conv.N(an)} against {Conv.N(en)}");
        }
        // Guards the test itself: with nearly all hits or nearly all misses among the 500 rays,
        // one of the two outcomes would hardly be tested.
        Assert.InRange(hits, 150, 450);
    }

    [Fact]
    public void RayCastAll_ReturnsEachColliderNearestFirst_SkipsDestroyed()
    {
        using var host = Lane();
        var hits = new List<RayHit>();
        host.Physics().RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 100f, PhysicsWorld.AllLayers, TriggerQuery.Collide);
        Assert.Equal(["Trigger", "Box3", "Ball", "Wall"], hits.Select(h => h.Collider.Name));
        host.World.Destroy(host.World.FindByName("Box3"));
        hits.Clear();
        // The distance of 10 stops short of the wall at 11.5, and the default trigger rule leaves
        // out the trigger, so the ball remains once the box is destroyed.
        host.Physics().RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 10f);
        Assert.Equal(["Ball"], hits.Select(h => h.Collider.Name));
        Assert.True(host.Physics().RayCast(new Ray(Vector3.Zero, Vector3.UnitZ), out var first));
        Assert.Equal("Ball", first.Collider.Name); // dead to queries before the sweep
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RayCast_AfterHandMove_SeesNewPlaceAfterSyncOrStep(bool kinematic)
    {
        using var host = Kit.Host();
        var rb = host.World.Box("Part", new Vector3(0, 0, 5), Vector3.One).Body(kinematic, gravity: false);
        host.Step(0.02f);
        var physics = host.Physics();
        // The ray runs at x = 3, while the unit box around x = 0 reaches just to 0.5. It can hit
        // only after the move is taken over.
        var ray = new Ray(new Vector3(3, 0, 0), Vector3.UnitZ);
        rb.Transform.Position = new Vector3(3, 0, 5);
        Assert.False(physics.RayCast(ray, out _)); // still where the last step left it
        physics.SyncTransforms();
        Assert.True(physics.RayCast(ray, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        rb.Transform.Position = new Vector3(3, 0, 7);
        host.Step(0.02f);
        Assert.True(physics.RayCast(ray, out hit));
        Assert.Equal(6.5f, hit.Distance, 3);
        // The step must take the hand-set place and not write the old pose back over it, for a
        // dynamic body as well as a kinematic one.
        Assert.Equal(new Vector3(3, 0, 7), rb.Transform.Position);
    }

    [Fact]
    public void NavGeometry_OnlyStaticSolidColliders_GiveWorldTrianglesFacingOut()
    {
        using var host = Kit.Host();
        var w = host.World;
        var wall = w.Box("Wall", new Vector3(10, 1, 0), new Vector3(2, 2, 4));
        wall.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        w.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        w.Box("Crate", new Vector3(0, 5, 0), Vector3.One).Body();
        w.Ground(8f);
        var sources = w.FindAll<Engine.Navigation.INavGeometrySource>().Where(s => s.ContributesToNavigation).ToList();
        // The trigger drops out for not being solid and the crate for having a body. The order is
        // fixed too, because the indices below rely on it.
        Assert.Equal(["Wall", "Ground"], sources.Select(s => ((Component)s).Name));
        var tris = new List<Vector3>();
        sources[0].CollectNavGeometry(tris);
        // Six faces of two triangles with three corners each.
        Assert.Equal(36, tris.Count);
        // Turned a quarter: 4 wide along x, 2 along z, around (10, 1, 0).
        Assert.Equal(8f, tris.Min(v => v.X), 3);
        Assert.Equal(12f, tris.Max(v => v.X), 3);
        Assert.Equal(-1f, tris.Min(v => v.Z), 3);
        for (int i = 0; i < tris.Count; i += 3)
        {
            // The cross product gives the normal from the winding. Its dot product with the way
            // from the box's centre to the triangle is positive when the triangle faces out.
            var n = Vector3.Cross(tris[i + 1] - tris[i], tris[i + 2] - tris[i]);
            var centre = (tris[i] + tris[i + 1] + tris[i + 2]) / 3f;
            Assert.True(Vector3.Dot(n, centre - new Vector3(10, 1, 0)) > 0, "a triangle faces inwards");
        }
        tris.Clear();
        sources[1].CollectNavGeometry(tris);
        // A 4 by 4 grid with two triangles a cell: 16 * 6 = 96 corners.
        Assert.Equal(4 * 4 * 6, tris.Count);
        Assert.All(Enumerable.Range(0, tris.Count / 3), t =>
            Assert.True(Vector3.Cross(tris[t * 3 + 1] - tris[t * 3], tris[t * 3 + 2] - tris[t * 3]).Y > 0)); // ground faces up
    }

    [Fact]
    public void Pointer_PressAndReleaseOnCollider_CallsDownThenUp()
    {
        using var host = Kit.Host();
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.At(new Vector3(0, 0, 10));
        camObj.AddComponent<Camera>();
        host.World.Attach(camObj);
        var target = host.World.Box("Target", Vector3.Zero, Vector3.One);
        var probe = target.Owner.AddComponent<PointerProbe>();
        host.World.Box("Other", new Vector3(6, 0, 0), Vector3.One).Owner.AddComponent<PointerProbe>();
        // The middle of the screen looks straight at the target at the origin, ten units from the
        // camera.
        var screen = new Vector2(host.World.Application.ScreenWidth / 2f, host.World.Application.ScreenHeight / 2f);
        host.Input.SetPointerPosition(screen);
        // Position and button are set before the step, which is what turns them into pointer
        // calls.
        host.Input.SetPointerButton(0, true);
        host.Step();
        Assert.Equal(["down:Target"], probe.Calls);
        host.Input.SetPointerPosition(Vector2.Zero); // released elsewhere: still the pressed one hears it
        host.Input.SetPointerButton(0, false);
        host.Step();
        Assert.Equal(["down:Target", "up"], probe.Calls);
    }

    private sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(in RayHit hit) => Calls.Add("down:" + hit.Collider.Name);
        public void OnPointerUp() => Calls.Add("up");
    }

    [Fact]
    public void Areas2D_ObjectFallsIntoTriggerArea_EnterOnBothThenLeave()
    {
        using var host = Kit.Host();
        var zone = new SceneObject("Zone");
        zone.AddComponent(new BoxArea2D { Size = new Vector2(4, 1), IsTrigger = true });
        var zoneProbe = zone.AddComponent<AreaProbe>();
        host.World.Attach(zone);
        var ball = new SceneObject("Ball").At(new Vector3(0, 3, 0));
        ball.AddComponent(new CircleArea2D { Radius = 0.5f, IsTrigger = false });
        var ballProbe = ball.AddComponent<AreaProbe>();
        host.World.Attach(ball);
        host.Step(0.02f);
        Assert.Empty(zoneProbe.Calls);
        // The zone covers y from -0.5 to 0.5 and x from -2 to 2. At y = 0.9 the circle's lowest
        // point is 0.4, so they overlap by 0.1; before the move it was at 2.5, well clear.
        ball.Transform.Position = new Vector3(1.8f, 0.9f, 5f); // z does not matter
        host.Step(0.02f);
        // The first step after the move reports enter and this one stay, so both are needed for
        // the expected lists.
        host.Step(0.02f);
        // Switching the ball off must tell the zone at once, as no step follows. The ball itself,
        // now inactive, gets no leave call, so the two lists differ by that entry.
        ball.SetActive(false);
        Assert.Equal(["enter:Ball", "stay:Ball", "leave:Ball"], zoneProbe.Calls);
        Assert.Equal(["enter:Zone", "stay:Zone"], ballProbe.Calls);
    }

    private sealed class AreaProbe : Component, IAreaHandler
    {
        public readonly List<string> Calls = new();
        public void OnAreaEnter(Area2D other) => Calls.Add("enter:" + other.Name);
        public void OnAreaStay(Area2D other) => Calls.Add("stay:" + other.Name);
        public void OnAreaLeave(Area2D other) => Calls.Add("leave:" + other.Name);
    }
}

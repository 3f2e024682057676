/*
 * Checks rigid bodies, contact reports, collision ignoring and layer settings by running small
 * scenes on a headless host. Each test builds its own host and scene through Kit, advances game
 * time in steps of 0.02 s where time matters, then reads transforms, body state or the log of a
 * PhysicsRecorder. Nothing is shared between tests, so they can run in any order. Inside a test
 * the order counts: a recorder has to be on its object before the steps it should report on, and a
 * transform set by hand reaches the body at the next step.
 */
using System.Numerics;
using Rotline.Engine.Physics;

namespace Rotline.Engine.Tests.Physics;

public class ContactAndBodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contact_CrateLandsAndIsLifted_BeginStayEndOnBothSides(bool groundFirst)
    {
        // The flag swaps the order in which the two colliders join the world. Both orders must
        // give the same reports, so neither side of a pair may depend on being created first.
        using var host = Kit.Host();
        var crateCol = groundFirst ? null : host.World.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var ground = host.World.Ground().Owner.AddComponent<PhysicsRecorder>();
        // With groundFirst the variable is still null and the crate is made here, after the
        // ground; otherwise the crate made earlier is kept.
        crateCol ??= host.World.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var crate = crateCol.Owner.AddComponent<PhysicsRecorder>();
        var rb = crateCol.Body();
        // The crate's underside starts at y = 1, so it lands after about 0.45 s; the rest of the 4
        // s is for settling and falling asleep.
        host.RunGameTime(4, 0.02f);
        Assert.True(rb.IsSleeping);
        Assert.Matches("^begin:Ground, stay:Ground x[0-9]+$", crate.Folded()); // asleep, still touching
        Assert.StartsWith("begin:Crate, stay:Crate x", ground.Folded());
        // The recorder stores a Contact for begin and stay but not for end, so the last entry here
        // is a resting contact.
        var last = crate.Contacts[^1];
        Assert.Equal(ground.Owner, last.OtherObject);
        Assert.Null(last.OtherBody);
        Assert.InRange(last.Normal.Y, 0.95f, 1.01f); // from the ground towards the crate
        Assert.InRange(last.PointCount, 1, 4);
        Assert.All(Enumerable.Range(0, last.PointCount), i => Assert.InRange(last.GetPoint(i).Y, -0.05f, 0.05f));
        // Resting: the impulse carries the weight over one step (m g dt), shared by the points.
        Assert.InRange(last.Impulse, 0.5f * 9.81f * 0.02f, 2f * 9.81f * 0.02f);
        Assert.InRange(ground.Contacts[^1].Normal.Y, -1.01f, -0.95f);

        // The hand move has to separate a sleeping crate from its ground. Two frames are given for
        // the end report to reach both sides.
        rb.Transform.Position = new Vector3(0, 5, 0);
        host.RunFrames(2, 0.02f);
        Assert.EndsWith("end:Ground", crate.Folded());
        Assert.EndsWith("end:Crate", ground.Folded());
    }

    [Theory]
    [InlineData(true, false, 0f)]   // gravity off: stays put
    [InlineData(false, false, -4.9f)] // free fall: g t² / 2 after 1 s
    [InlineData(false, true, 0f)]   // kinematic: gravity does not apply
    public void Body_OneSecond_FallsAsConfigured(bool gravityOff, bool kinematic, float expectedY)
    {
        using var host = Kit.Host();
        // The flag says gravity is off while Body asks whether it is on, hence the negation.
        var rb = host.World.Box("Crate", Vector3.Zero, Vector3.One).Body(kinematic, !gravityOff);
        host.RunGameTime(1, 0.02f);
        // The margin leaves room for stepping error: in free fall -4.75 to -5.05 passes, and
        // adding velocity before position over 50 steps would give about -5.00.
        Assert.InRange(rb.Transform.Position.Y, expectedY - 0.15f, expectedY + 0.15f);
    }

    [Fact]
    public void Body_ImpulseMovePositionAndHandMove_DoWhatTheySay()
    {
        using var host = Kit.Host();
        var rb = host.World.Box("Crate", Vector3.Zero, Vector3.One).Body(gravity: false);
        rb.Mass = 2f;
        // The impulse must show in the velocity at once, since no step runs before the check: 4 /
        // 2 = 2. The mass therefore has to be set first.
        rb.AddForce(new Vector3(4, 0, 0), ForceKind.Impulse);
        Assert.Equal(2f, rb.LinearVelocity.X, 3); // J / m
        // Clears the drift, so that the later check on z sees the hand move alone.
        rb.LinearVelocity = Vector3.Zero;

        var kin = host.World.Box("Door", new Vector3(0, 0, 10), Vector3.One).Body(kinematic: true);
        kin.MovePosition(new Vector3(1, 0, 10));
        host.Step(0.02f);
        Assert.Equal(1f, kin.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, kin.LinearVelocity); // a physics move lasts one step

        rb.Transform.Position = new Vector3(0, 0, -10); // by hand: a teleport at the next step
        host.Step(0.02f);
        Assert.Equal(-10f, rb.Position.Z, 3);
    }

    [Fact]
    public void Body_DisabledAndEnabledAgain_CollidersStayAndFollowTheBodyAgain()
    {
        using var host = Kit.Host();
        var crateCol = host.World.Box("Crate", new Vector3(0, 10, 0), Vector3.One);
        var rb = crateCol.Body();
        // Ten frames make 0.2 s of falling, so the body has speed when it is switched off; the
        // height read below must then stay exactly the same.
        host.RunFrames(10, 0.02f);
        rb.Enabled = false;
        Assert.Null(crateCol.AttachedBody);
        float y = crateCol.Transform.Position.Y;
        host.RunFrames(10, 0.02f);
        Assert.Equal(y, crateCol.Transform.Position.Y); // static geometry now
        // The ray runs along z at the crate's height. Hitting it proves that the collider is still
        // in the simulation although it has no body.
        Assert.True(host.Physics().RayCast(new Ray(new Vector3(0, y, -5), Vector3.UnitZ), out var hit));
        Assert.Same(crateCol, hit.Collider);
        rb.Enabled = true;
        Assert.Same(rb, crateCol.AttachedBody);
        host.RunFrames(10, 0.02f);
        // From rest, 0.2 s of gravity gives a drop of about 0.196, so 0.1 is a cautious lower
        // bound.
        Assert.True(crateCol.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void Body_KinematicPusher_MovesDynamicCrate()
    {
        using var host = Kit.Host();
        host.World.Ground();
        var crate = host.World.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One).Body();
        var pusher = host.World.Box("Pusher", new Vector3(-1.5f, 0.5f, 0), new Vector3(1, 1, 2)).Body(kinematic: true);
        // The pusher's front face starts at x = -1 and the crate's near face at -0.5, so they meet
        // after 0.25 s. At 1 s the pusher's centre is at -1.5 + 2 = 0.5 and its front at 1, which
        // puts a pushed crate near 1.5.
        pusher.LinearVelocity = new Vector3(2, 0, 0);
        host.RunGameTime(1, 0.02f);
        Assert.True(crate.Transform.Position.X > 0.8f, $"crate at {crate.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.X, 0.4f, 0.6f);
    }

    // A kinematic body's pairs with static shapes are left out of the pair set; turned dynamic (a ragdoll) it must find them again.
    [Theory]
    [InlineData(0.5f)]   // resting on the floor
    [InlineData(0.45f)]  // sunk a little into it
    [InlineData(0.8f)]   // a hand above it
    public void Body_KinematicTurnedDynamic_OnTheFloor_LandsOnItNotThrough(float y)
    {
        using var host = Kit.Host();
        var world = host.World;
        // The top of the floor lies at y = 0, so a unit box at 0.5 just touches it, at 0.45
        // overlaps by 0.05 and at 0.8 hangs 0.3 above.
        world.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var part = world.Box("Part", new Vector3(0, y, 0), Vector3.One);
        // Gravity stays on by default. It has no effect while the body is kinematic, but pulls the
        // part down as soon as it turns dynamic.
        var body = part.Body(kinematic: true);
        var rec = part.Owner.AddComponent<PhysicsRecorder>();
        host.RunFrames(30, 0.02f);
        Assert.Equal(y, part.Transform.Position.Y, 3);
        Assert.DoesNotContain("begin:Floor", rec.Log); // kinematic against static: no contact

        body.IsKinematic = false;
        host.RunGameTime(1.5, 0.02f);
        // The lower bound lets the part that started sunk stay at 0.45; falling through the floor
        // would leave it far below.
        Assert.InRange(part.Transform.Position.Y, 0.44f, 0.53f);
        Assert.Contains("begin:Floor", rec.Log);
    }

    [Fact]
    public void Body_FreezeRotation_StaysUprightWhenHitOffCentre()
    {
        using var host = Kit.Host();
        var free = host.World.Box("Free", Vector3.Zero, Vector3.One).Body(gravity: false);
        var frozen = host.World.Box("Frozen", new Vector3(5, 0, 0), Vector3.One).Body(gravity: false);
        frozen.FreezeRotation = true;
        // A push along z at an offset of 0.5 along x gives a torque about y, so a body that is
        // free to rotate must turn.
        foreach (var rb in new[] { free, frozen })
            rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Position + new Vector3(0.5f, 0, 0), ForceKind.Impulse);
        host.RunFrames(10, 0.02f);
        // The dot product with the identity is the cosine of half the angle turned; below 0.999
        // means more than about 5 degrees.
        Assert.True(Quaternion.Dot(free.Transform.Rotation, Quaternion.Identity) < 0.999f);
        // A quaternion and its negative are the same rotation, so the sign is dropped before
        // comparing.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(frozen.Transform.Rotation, Quaternion.Identity)), 4);
    }

    [Theory]
    [InlineData("ignore pair")]
    [InlineData("layer matrix")]
    public void Ignoring_CrateOverFloor_FallsThrough(string how)
    {
        using var host = Kit.Host();
        var floor = host.World.Box("Floor", Vector3.Zero, new Vector3(4, 0.2f, 4), layer: 8);
        var crateCol = host.World.Box("Crate", new Vector3(0, 1, 0), Vector3.One, layer: 9);
        var crate = crateCol.Owner.AddComponent<PhysicsRecorder>();
        var rb = crateCol.Body();
        // Both ways must switch the pair off before the first step. The JSON names layer 8 and
        // gives layer 9 as a number, so it also covers mixing the two forms in one pair.
        if (how == "ignore pair")
            host.Physics().IgnoreCollision(floor, crateCol);
        else
            host.Physics().Layers = LayerCollisionMatrix.Parse("""{ "layers": { "Floor": 8 }, "ignore": [["Floor", 9]] }""");
        host.RunGameTime(1.5, 0.02f);
        Assert.True(rb.Transform.Position.Y < -2f);
        // An empty log shows that the pair made no contact at all, not even a brief one on the way
        // through.
        Assert.Empty(crate.Log);
    }

    [Fact]
    public void Ignoring_DuringContact_EndsItAndCrateDrops()
    {
        using var host = Kit.Host();
        var floor = host.World.Box("Floor", Vector3.Zero, new Vector3(4, 0.2f, 4));
        var crateCol = host.World.Box("Crate", new Vector3(0, 0.7f, 0), Vector3.One);
        var crate = crateCol.Owner.AddComponent<PhysicsRecorder>();
        var rb = crateCol.Body();
        // The gap is 0.2 - 0.1 = 0.1, closed in about 0.14 s, so the crate is in contact well
        // before the half second ends.
        host.RunGameTime(0.5, 0.02f);
        Assert.StartsWith("begin:Floor", crate.Folded());
        // The end report must come from this call itself, as no step runs before the next check. A
        // later begin would change the end of the log and fail the check after the fall.
        host.Physics().IgnoreCollision(crateCol, floor);
        Assert.EndsWith("end:Floor", crate.Folded());
        host.RunGameTime(1, 0.02f);
        Assert.EndsWith("end:Floor", crate.Folded());
        Assert.True(rb.Transform.Position.Y < -1f);
        host.Physics().IgnoreCollision(crateCol, floor, ignore: false);
        Assert.False(host.Physics().IsIgnored(crateCol, floor));
    }

    [Theory]
    [InlineData("{ \"ignore\": [[1, 40]] }", "from 0 to 31")]
    [InlineData("{ \"ignore\": [[1]] }", "pair of two layers")]
    [InlineData("{ \"ignore\": [[\"Nope\", 1]] }", "\"Nope\"")]
    [InlineData("{ \"ignore\": [[1, 2]", "line 1")]
    public void LayerSettings_BrokenFile_LoggedWithFileAndDefaultsKept(string json, string expected)
    {
        using var host = Kit.Host();
        // A fresh name for each run keeps the theory's cases from reading or deleting one
        // another's file.
        var path = Path.Combine(Path.GetTempPath(), $"layers-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            host.Physics().LoadLayerSettings(path);
            var error = Assert.Single(host.LogSink.Entries, e => e.Level == Diagnostics.LogLevel.Error).Message;
            Assert.Contains(path, error);
            Assert.Contains(expected, error);
            // The unclosed case lists the pair 1 and 2, so this would fail if part of a broken
            // file were applied.
            Assert.True(host.Physics().Layers.Collides(1, 2));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Determinism_SameScene_SameResultTwice()
    {
        static string Run()
        {
            using var host = Kit.Host();
            host.World.Ground();
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 12; i++)
                bodies.Add(host.World.Box("Crate" + i, new Vector3(i % 3 * 0.6f, 1 + i * 1.1f, i % 2 * 0.3f), Vector3.One * 0.8f).Body());
            host.RunGameTime(3, 0.02f);
            // The R format writes enough digits to tell different floats apart, so equal strings
            // mean equal positions rather than nearly equal ones.
            return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}

/*
 * Checks trigger volumes by stepping a headless world and reading what the objects involved were
 * told. Each test builds a host, puts a trigger box in its world, adds a PhysicsRecorder to it, or
 * in the falling test only to show that it does not block, and then runs frames or game time.
 * Crossing supplies the moving setup that three tests share, and two of those park the mover at
 * the centre instead of letting it travel. The expected order is one enter, a stay for each
 * further step, then a single leave.
 */
using System.Numerics;
using Rotline.Engine.Physics;

namespace Rotline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A kinematic body driven through a static volume, one unit per second along x.</summary>
    private static (Engine.Hosting.HeadlessHost Host, PhysicsRecorder Volume, PhysicsRecorder Mover, RigidBody Body) Crossing()
    {
        // The mover starts at x = -2 with a half width of 0.25 and the volume reaches x = -1, so
        // they start 0.75 apart and the log is empty until the body has moved. The caller owns the
        // returned host and must dispose it.
        var host = Kit.Host();
        var w = host.World;
        var volume = w.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var mover = w.Box("Mover", new Vector3(-2, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = mover.Body(kinematic: true);
        rb.LinearVelocity = new Vector3(1, 0, 0);
        return (host, volume.Owner.AddComponent<PhysicsRecorder>(), mover.Owner.AddComponent<PhysicsRecorder>(), rb);
    }

    /// <summary>
    /// The second row halves both the time scale and the step, so the expected count must follow
    /// game time and step length, not the number of frames run.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.5f, 0.01f)]
    public void Trigger_BodyCrossesVolume_EnterStayEachStepThenLeave(float timeScale, float fixedStep)
    {
        var (host, volume, mover, _) = Crossing();
        using var _ = host;
        host.World.Time.TimeScale = timeScale;
        host.World.Time.FixedDeltaTime = fixedStep;
        // 4 s of game time: the 0.5 box overlaps the 2 m volume while its centre is in (-1.25, 1.25).
        host.RunGameTime(4.0, 0.02f);
        var log = volume.Log;
        Assert.Equal("enter:Mover", log[0]);
        Assert.Equal("leave:Mover", log[^1]);
        Assert.All(log.Skip(1).SkipLast(1), e => Assert.Equal("stay:Mover", e));
        // The centre travels 2.5 m inside at 1 m/s, so 0.02 s steps give 125 entries and 0.01 s
        // steps give 250. Two either way allow for the boundary steps and the leave entry.
        int steps = (int)MathF.Round(2.5f / fixedStep);
        Assert.InRange(log.Count, steps - 2, steps + 2);
        // Both sides must be told the same story, so swapping the name in one log has to give the
        // other, entry by entry.
        Assert.Equal(log.Select(e => e.Replace("Mover", "Volume")), mover.Log);
    }

    [Fact]
    public void Trigger_DoesNotBlock_FallingBodyPassesThrough()
    {
        using var host = Kit.Host();
        host.World.Box("Volume", Vector3.Zero, new Vector3(4, 1, 4), trigger: true).Owner.AddComponent<PhysicsRecorder>();
        var rb = host.World.Box("Crate", new Vector3(0, 2, 0), Vector3.One).Body();
        host.RunGameTime(1.5, 0.02f);
        // Had the volume blocked it, the crate would have come to rest with its centre near y = 1,
        // on the volume's top face at 0.5.
        Assert.True(rb.Transform.Position.Y < -3f, $"crate at {rb.Transform.Position}");
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void Trigger_OtherRemovedInsideVolume_ProducesOneLeave(string how)
    {
        var (host, volume, mover, rb) = Crossing();
        using var _ = host;
        // Parking the body at the centre leaves removal as the only possible cause of a leave.
        rb.LinearVelocity = Vector3.Zero;
        rb.Transform.Position = Vector3.Zero;
        host.RunFrames(3, 0.02f);
        Assert.Equal("enter:Mover, stay:Mover x2", volume.Folded());
        switch (how)
        {
            case "deactivate":
                mover.Owner.SetActive(false);
                Assert.EndsWith("leave:Mover", volume.Folded()); // at once, not at the next step
                break;
            case "destroy":
                // No check follows here because destruction waits for the frame's sweep; the
                // shared check after three more frames covers it.
                host.World.Destroy(mover.Owner);
                break;
            default:
                mover.GetComponent<BoxCollider>()!.Enabled = false;
                Assert.EndsWith("leave:Mover", volume.Folded());
                break;
        }
        host.RunFrames(3, 0.02f);
        Assert.Equal("enter:Mover, stay:Mover x2, leave:Mover", volume.Folded());
    }

    [Fact]
    public void Trigger_SleepingBodyInside_KeepsStaying()
    {
        using var host = Kit.Host();
        host.World.Ground();
        var volume = host.World.Box("Volume", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true).Owner.AddComponent<PhysicsRecorder>();
        var rb = host.World.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One).Body();
        host.RunGameTime(4, 0.02f);
        Assert.True(rb.IsSleeping);
        // Dropping the entries from the fall and settling leaves just the five frames during which
        // the body is asleep.
        volume.Log.Clear();
        host.RunFrames(5, 0.02f);
        Assert.Equal("stay:Crate x5", volume.Folded());
    }

    [Fact]
    public void Trigger_StaticGeometryInsideStaticVolume_ReportsNothingUntilMovedByHand()
    {
        using var host = Kit.Host();
        var volume = host.World.Box("Volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).Owner.AddComponent<PhysicsRecorder>();
        host.World.Box("Wall", Vector3.Zero, Vector3.One);
        host.World.Ground();
        host.RunFrames(3, 0.02f);
        Assert.Empty(volume.Log);
        // A static collider moved by hand (an object walked without a rigid body) counts as moving.
        var walker = host.World.Box("Walker", new Vector3(5, 0, 0), Vector3.One);
        // One step with the walker outside, spanning x 4.5 to 5.5 against the volume's edge at
        // 1.5, gives the later change of position something to be compared with.
        host.Step(0.02f);
        walker.Transform.Position = new Vector3(1, 0, 0);
        host.RunFrames(2, 0.02f);
        Assert.Equal("enter:Walker, stay:Walker", volume.Folded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_HandlerRemovesEnteringObject_NoStayThenOneLeave(bool destroy)
    {
        var (host, volume, mover, rb) = Crossing();
        using var _ = host;
        // The recorder was added to this object earlier, in Crossing, and both components receive
        // the same enter.
        volume.Owner.AddComponent(new RemoveOnEnter { Destroy = destroy });
        rb.LinearVelocity = Vector3.Zero;
        rb.Transform.Position = Vector3.Zero;
        // Deactivated: the leave comes at once; destroyed: at the frame's sweep (or an earlier physics step).
        host.Step(0.02f);
        Assert.Equal("enter:Mover, leave:Mover", volume.Folded());
        host.RunFrames(3, 0.02f);
        Assert.Equal("enter:Mover, leave:Mover", volume.Folded());
    }

    /// <summary>
    /// Removes the other object from inside the enter callback, while the physics step is still
    /// reporting contacts.
    /// </summary>
    private sealed class RemoveOnEnter : Component, ITriggerHandler
    {
        public bool Destroy;

        public void OnTriggerEnter(Collider other)
        {
            if (Destroy)
                World.Destroy(other.Owner);
            else
                other.Owner.SetActive(false);
        }
    }
}

/*
 * Moves a CharacterController through small physics scenes and checks what it climbs, what holds
 * it and what it reports. Scene builds the ground and a player, the test adds its obstacle, and
 * Walk then makes one Move and one host step per frame. Results are read from the transform, which
 * marks the feet, from the grounded state and collision flags, and from the recorders on the
 * player and the trigger volume. Each test disposes the host it gets from Scene.
 */
using System.Numerics;
using Rotline.Engine.Physics;

namespace Rotline.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Used both to scale the move and to step the host, so walking speed and physics time agree.
    /// </summary>
    private const float Dt = 0.02f;

    private static (Engine.Hosting.HeadlessHost Host, CharacterController Controller) Scene()
    {
        var host = Kit.Host();
        host.World.Ground();
        var player = new SceneObject("Player") { Tag = "Player" }.At(new Vector3(0, 0.05f, 0));
        var cc = new CharacterController();
        player.AddComponent(cc);
        player.AddComponent<HitRecorder>();
        // The player joins the world with its components already on it, starting 0.05 m above the
        // ground.
        host.World.Attach(player);
        return (host, cc);
    }

    /// <summary>Walks at <paramref name="velocity"/> with gravity for <paramref name="seconds"/>, one move per frame.</summary>
    private static void Walk(Engine.Hosting.HeadlessHost host, CharacterController cc, Vector3 velocity, float seconds)
    {
        float fall = 0;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            // On the ground a steady 1 m/s downward keeps the capsule pressed to the floor, so the
            // next move touches it again and it follows slopes. In the air the speed builds up by
            // gravity. It starts from 0 in each call to Walk.
            fall = cc.IsGrounded ? -1f : fall - 9.81f * Dt;
            cc.Move((velocity + new Vector3(0, fall, 0)) * Dt);
            host.Step(Dt);
        }
    }

    private static void Ramp(World world, float degrees)
    {
        // Height gained over the ramp's 4 m run: about 2.3 m at 30 degrees and 6.9 m at 60.
        float rise = 4f * MathF.Tan(degrees * MathF.PI / 180f);
        var obj = new SceneObject("Ramp");
        var mesh = new MeshCollider();
        // The low edge is at x = 1, and the winding makes the surface face up and towards a player
        // coming from smaller X.
        mesh.SetMesh([new(1, 0, -2), new(1, 0, 2), new(5, rise, 2), new(5, rise, -2)], [0, 1, 2, 0, 2, 3]);
        obj.AddComponent(mesh);
        world.Attach(obj);
    }

    [Theory]
    [InlineData("step", 0.2f, true)]
    [InlineData("step", 0.5f, false)]
    [InlineData("slope", 30f, true)]
    [InlineData("slope", 60f, false)]
    public void Controller_WalksIntoObstacle_ClimbsOnlyWithinLimits(string kind, float size, bool climbs)
    {
        var (host, cc) = Scene();
        using var _ = host;
        if (kind == "step")
            host.World.Box("Step", new Vector3(3, size / 2f, 0), new Vector3(4, size, 4));
        else
            Ramp(host.World, size);
        // 75 moves at 2 m/s make 3 m if nothing is in the way. Both obstacles begin at x = 1, so
        // passing 2.2 means the player got onto them.
        Walk(host, cc, new Vector3(2, 0, 0), 1.5f);
        var feet = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(feet.X > 2.2f, $"stopped at {feet}");
            // On the 30 degree slope, x = 2.2 is already about 0.69 m up, so 0.5 leaves room for
            // the capsule's shape.
            Assert.True(feet.Y > (kind == "step" ? 0.15f : 0.5f), $"did not rise: {feet}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // Held short of x = 1 (a 60 degree ramp meets the round bottom a little further in).
            Assert.InRange(feet.X, 0.5f, kind == "step" ? 0.62f : 0.8f);
            Assert.InRange(feet.Y, -0.01f, 0.1f);
            Assert.Contains(cc.GetComponent<HitRecorder>()!.Hits, h => h.Collider.Name is "Step" or "Ramp");
        }
    }

    [Fact]
    public void Controller_PlacedExactlyOnTheFloor_WalksOff()
    {
        // A spawn point at floor height puts the capsule touching the floor with no gap at all.
        var (host, cc) = Scene();
        using var _ = host;
        cc.Transform.Position = Vector3.Zero;
        host.Step(Dt);
        Walk(host, cc, new Vector3(0, 0, -3), 1f);
        var feet = cc.Transform.Position;
        Assert.True(feet.Z < -2.5f, $"held at {feet}");
        Assert.InRange(feet.Y, -0.01f, 0.05f);
        // An exact match, not a bit test: a Sides flag here would mean the floor had been taken
        // for a wall.
        Assert.Equal(CollisionFlags.Below, cc.Flags);
    }

    [Fact]
    public void Controller_DiagonalIntoWall_SlidesAlongIt()
    {
        var (host, cc) = Scene();
        using var _ = host;
        host.World.Box("Wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 20));
        Walk(host, cc, new Vector3(2, 0, 2), 1f);
        var feet = cc.Transform.Position;
        // The wall's near face is at x = 1, and the capsule's radius keeps the feet roughly half a
        // metre short of it. Z is free, so most of its 2 m should still be covered.
        Assert.InRange(feet.X, 0.5f, 0.62f);
        Assert.True(feet.Z > 1.5f, $"did not slide: {feet}");
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Controller_FallsUntilGrounded_AndPushesCrate()
    {
        var (host, cc) = Scene();
        using var _ = host;
        cc.Transform.Position = new Vector3(0, 2, 0);
        host.Step(Dt);
        // Five moves fall only about 0.06 m from a height of 2 m, so the player must still be in
        // the air. The full drop takes about 0.64 s, which the next second covers.
        Walk(host, cc, Vector3.Zero, 0.1f);
        Assert.False(cc.IsGrounded);
        Walk(host, cc, Vector3.Zero, 1f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);

        var crate = host.World.Box("Crate", new Vector3(1.5f, 0.5f, 0), Vector3.One).Body();
        Walk(host, cc, new Vector3(2, 0, 0), 1f);
        // The crate starts with its centre at 1.5, so passing 2 means it was pushed at least half
        // a metre.
        Assert.True(crate.Transform.Position.X > 2f, $"crate at {crate.Transform.Position}");
        Assert.Contains(cc.GetComponent<HitRecorder>()!.Hits, h => h.Body == crate);
    }

    [Fact]
    public void Controller_EntersTriggerVolume_Reported()
    {
        var (host, cc) = Scene();
        using var _ = host;
        var volume = host.World.Box("Volume", new Vector3(2, 1, 0), new Vector3(1, 2, 2), trigger: true).Owner.AddComponent<PhysicsRecorder>();
        // The volume covers x 1.5 to 2.5 and the walk is 3 m long, so the player goes in at one
        // side and out at the other.
        Walk(host, cc, new Vector3(2, 0, 0), 1.5f);
        // The number of stay calls is left open, since it depends on how many frames the overlap
        // lasts.
        Assert.StartsWith("enter:Player, stay:Player x", volume.Folded());
        Assert.EndsWith("leave:Player", volume.Folded());
        Assert.True(cc.Transform.Position.X > 2.5f); // the trigger did not block
    }

    /// <summary>
    /// Collects the controller's contacts on the player object, so a test can ask which collider or
    /// body was touched at any time during the walk.
    /// </summary>
    private sealed class HitRecorder : Component, IControllerHitHandler
    {
        public readonly List<ControllerHit> Hits = new();
        public void OnControllerHit(in ControllerHit hit) => Hits.Add(hit);
    }
}

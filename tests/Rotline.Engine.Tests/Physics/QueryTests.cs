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
        w.Box("Trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        w.Box("Box3", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var ball = new SceneObject("Ball").At(new Vector3(0, 0, 8));
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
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
        using var host = Lane();
        bool hit = host.Physics().RayCast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, max, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-1f, h.Normal.Z, 3);
        Assert.Equal(expected == "Ball", h.Body != null);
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
        host.Physics().RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 10f);
        Assert.Equal(["Ball"], hits.Select(h => h.Collider.Name));
        Assert.True(host.Physics().RayCast(new Ray(Vector3.Zero, Vector3.UnitZ), out var first));
        Assert.Equal("Ball", first.Collider.Name); // dead to queries before the sweep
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
        var screen = new Vector2(host.World.Application.ScreenWidth / 2f, host.World.Application.ScreenHeight / 2f);
        host.Input.SetPointerPosition(screen);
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
        ball.Transform.Position = new Vector3(1.8f, 0.9f, 5f); // z does not matter
        host.Step(0.02f);
        host.Step(0.02f);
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

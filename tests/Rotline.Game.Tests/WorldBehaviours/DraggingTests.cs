using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Game.WorldBehaviours;

namespace Rotline.Game.Tests.WorldBehaviours;

/// <summary>Carrying with the use action from the player's eye, and sliding with the pointer, on flat ground.</summary>
public sealed class DraggingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;
    private readonly Camera _eye;

    public DraggingTests()
    {
        var ground = new SceneObject("Ground").At(new Vector3(0, -0.5f, 0));
        PhysicsSetup.AddBox(ground, new Vector3(40, 1, 40));
        W.Attach(ground);
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        _eye = new Camera();
        eye.AddComponent(_eye);
        W.Attach(eye);
    }

    public void Dispose() => _host.Dispose();

    private RigidBody Crate(Vector3 at, bool marked, string name = "Crate")
    {
        var obj = new SceneObject(name).At(at);
        PhysicsSetup.AddBox(obj, new Vector3(0.8f));
        var body = PhysicsSetup.AddBody(obj, 12f, kinematic: false);
        if (marked)
            obj.AddComponent(new DragTarget());
        W.Attach(obj);
        return body;
    }

    [Theory]
    [InlineData(true, 2.5f, true)]
    [InlineData(true, 3.5f, false)]  // beyond reach (3)
    [InlineData(false, 2.0f, false)] // a body nobody marked: a limb, a door
    public void Carry_HoldingUse_PicksOnlyMarkedObjectsInReach_CarriesInFrontOfTheView_DropsOnRelease(bool marked, float distance, bool picked)
    {
        var viewer = new SceneObject("Player") { Tag = FrameworkTags.Player };
        var carrier = new DragRigidbodyNonTarn();
        viewer.AddComponent(carrier);
        W.Attach(viewer);
        var crate = Crate(new Vector3(0, 0.4f, -distance), marked);
        _eye.Transform.Position = new Vector3(0, 1.6f, 0);
        _eye.Transform.LookAt(crate.Transform.Position);
        W.Application.CursorLocked = true; // the crosshair points
        _host.RunFrames(30);
        int logLines = _host.LogSink.Entries.Count;

        W.Input.SetButton(InputNames.Use, true);
        _host.RunFrames(3);
        Assert.Equal(picked, carrier.Held == crate.Owner);
        Assert.Equal(picked, crate.IsKinematic);
        if (!picked)
            return;

        _eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // turn left: it follows the view
        _host.RunFrames(30);
        Assert.True(Vector3.Distance(new Vector3(-3, 1.6f, 0), crate.Transform.Position) < 0.1f, $"held at {crate.Transform.Position}");
        Assert.Equal(logLines, _host.LogSink.Entries.Count); // nothing written while it is held

        W.Input.SetButton(InputNames.Use, false);
        _host.RunGameTime(2.0);
        Assert.Null(carrier.Held);
        Assert.False(crate.IsKinematic);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f); // fell and rests on the ground
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = _eye.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(3f, 0.5f, false)]   // far: exactly the move limit per physics step
    [InlineData(0.3f, 0.3f, false)] // near: lands on the point in one step
    [InlineData(3f, 0.01f, true)]   // on the floor and against a wall: creeps
    public void Slide_PressOnTheObject_MovesTowardsThePointerAtMostMoveLimitPerStep(float targetX, float movedX, bool againstWall)
    {
        _eye.Transform.Position = new Vector3(0, 10, 0);
        _eye.Transform.Rotation = MathUtil.FromEulerDegrees(-90, 0, 0); // looking down
        var crate = Crate(new Vector3(0, 0.4f, 0), marked: false);
        var slide = new Dragable { addHeightWhenClicked = againstWall ? 0f : 0.2f };
        crate.Owner.AddComponent(slide);
        if (againstWall)
        {
            var wall = new SceneObject("Wall").At(new Vector3(-0.69f, 1f, 0));
            PhysicsSetup.AddBox(wall, new Vector3(0.6f, 2f, 4f));
            W.Attach(wall);
        }
        _host.RunGameTime(1.5);
        Assert.Equal(againstWall ? 2 : 1, slide.Contacts); // resting on the ground (and touching the wall)

        W.Input.SetPointerPosition(Screen(crate.Transform.Position));
        W.Input.SetPointerButton(0, true);
        _host.Step(0.02f);
        Assert.True(slide.IsDragging);
        float startX = crate.Transform.Position.X;
        W.Input.SetPointerPosition(Screen(new Vector3(targetX, 0.6f, 0)));
        _host.Step(0.02f);
        Assert.Equal(movedX, crate.Transform.Position.X - startX, againstWall ? 0.004f : 0.03f);
        Assert.Equal(againstWall ? 0.4f : 0.6f, crate.Transform.Position.Y, 0.02f); // held at the lifted height

        W.Input.SetPointerButton(0, false);
        _host.RunGameTime(1.5);
        Assert.False(slide.IsDragging);
        Assert.True(crate.UseGravity);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f); // gravity came back: it dropped from the lift
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class PlayerMovementTests
{
    [Theory]
    [InlineData("flat", 0f, true)]
    [InlineData("step", 0.25f, true)]
    [InlineData("step", 0.6f, false)]
    [InlineData("slope", 25f, true)]
    [InlineData("slope", 60f, false)]
    [InlineData("low beam", 0f, false)]
    [InlineData("low beam, crouched", 0f, true)]
    public void Walker_ForwardInput_CrossesOnlyWhatItCanClimb(string ground, float size, bool crosses)
    {
        using var host = Arena(out var player);
        var world = host.World;
        if (ground == "step")
            Box(world, "Step", new Vector3(0, size / 2f, -9f), new Vector3(6, size, 10));
        else if (ground == "slope")
            Ramp(world, size, -2f);
        else if (ground.StartsWith("low beam"))
            Box(world, "Beam", new Vector3(0, 1.6f, -9f), new Vector3(6, 0.8f, 10)); // 1.2 m of room below
        if (ground.EndsWith("crouched"))
        {
            world.Input.SetButton(InputNames.Crouch, true);
            host.Step();
            world.Input.SetButton(InputNames.Crouch, false);
            Assert.True(player.motor!.crouching);
        }

        world.Input.SetAxis(InputNames.MoveY, 1f);
        host.RunGameTime(2.5);
        var feet = player.Transform.Position;

        if (crosses)
        {
            // 2.5 s at walking speed (crouched: at crouching speed), less the start-up, forward along −Z.
            Assert.True(feet.Z < (ground == "flat" || ground == "step" || ground == "slope" ? -8f : -4.5f), $"stopped at {feet}");
            float expectedRise = ground == "step" ? size : ground == "slope" ? MathF.Min(6f, -feet.Z - 2f) * MathF.Tan(size * MathF.PI / 180f) : 0f;
            Assert.InRange(feet.Y, expectedRise - 0.15f, expectedRise + 0.15f);
            Assert.True(player.motor!.IsGrounded);
        }
        else
        {
            // Held at the foot of the obstacle (the step's and the beam's face at z = −4, the ramp's foot at z = −2).
            float edge = ground == "slope" ? -2f : -4f;
            Assert.InRange(feet.Z, edge, edge + 0.8f);
            Assert.InRange(feet.Y, -0.05f, 0.2f);
        }
    }

    // A level places the player on its start, facing the way the start faces: the view keeps that turn
    // and walking goes that way, instead of the view turning the player back.
    [Fact]
    public void Walker_TurnedFromOutside_KeepsTheTurnAndWalksThatWay()
    {
        using var host = Arena(out var player);
        var world = host.World;
        host.RunGameTime(0.2);
        player.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        host.Step();
        world.Input.SetAxis(InputNames.MoveY, 1f);
        host.RunGameTime(2);
        var feet = player.Transform.Position;
        Assert.True(feet.X < -3f && MathF.Abs(feet.Z) < 1f, $"walked to {feet}, not along the start's facing (−X)");
        Assert.True(Vector3.Dot(Camera.FindMain(world)!.Transform.Forward, -Vector3.UnitX) > 0.95f, "the view turned back");
    }

    [Fact]
    public void Walker_SprintJumpAndZeroedInput_BehaveAsAsked()
    {
        using var host = Arena(out var player);
        var world = host.World;
        var motor = player.motor!;
        world.Input.SetAxis(InputNames.MoveY, 1f);
        world.Input.SetButton(InputNames.Sprint, true);
        host.RunGameTime(1.0);
        Assert.True(motor.sprinting);
        Assert.InRange(motor.GroundSpeed, motor.walkSpeed + 0.5f, motor.sprintSpeed + 0.01f);

        world.Input.SetButton(InputNames.Jump, true);
        host.Step();
        world.Input.SetButton(InputNames.Jump, false);
        float top = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            top = MathF.Max(top, player.Transform.Position.Y);
        }
        Assert.InRange(top, 0.5f, 0.9f); // v²/2g with the motor's jump speed and gravity
        host.RunGameTime(0.5);
        Assert.True(motor.IsGrounded);

        // Death-style stop: input off, sprint cancelled, the body coasts to a halt.
        motor.inputEnabled = false;
        motor.StopSprint();
        host.RunGameTime(0.6);
        Assert.Equal(0f, motor.moveY);
        Assert.False(motor.sprinting);
        Assert.True(motor.GroundSpeed < 0.01f);
    }

    [Fact]
    public void Look_TurnsBodyAndCamera_WithTheSensitivities()
    {
        using var host = Arena(out var player);
        var control = player.firstPersonView!;
        control.sensitivityHorizontal = 2f;
        control.sensitivityVertical = 1f;
        host.World.Input.SetAxis(InputNames.LookX, 0.5f);
        host.World.Input.SetAxis(InputNames.LookY, 0.5f);
        host.RunFrames(4);
        // Four frames of half a unit: 4 × 0.5 × sensitivity × 2.5 degrees.
        Assert.Equal(-10f, control.Yaw, 2);
        Assert.Equal(5f, control.Pitch, 2);
        Assert.Equal(-10f, player.Transform.EulerAngles.Y, 1);
        // A turn to the right: forward swings from −Z towards +X.
        Assert.True(player.Transform.Forward.X > 0.1f);
    }
}

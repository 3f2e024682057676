/*
 * Runs the ambient scene behaviours in a headless world and checks what they leave behind: running
 * routines, cursor flags, rotations, light intensity and active objects. A test builds its
 * objects, advances the host by frames or game time, then reads the state back; nothing moves
 * between those calls. xUnit creates a new instance of the class for each test case, so a host,
 * its clock and its input belong to one case and are disposed with it.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Rotline.Game.WorldBehaviours;

namespace Rotline.Game.Tests.WorldBehaviours;

/// <summary>The flicker, the turning objects, the repeating chains and the effects showcase.</summary>
public sealed class AmbientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns 1 for a changed rotation and 0 for an unchanged one, so the caller can sum the
    /// results. The absolute value is needed because q and -q are the same rotation. The limit lets
    /// through about 0.16 degrees of rounding, while a turn of one degree gives a dot of about
    /// 0.99996 and counts.
    /// </summary>
    private static int Turns(Quaternion before, Quaternion after) => Quaternion.Dot(before, after) is var d && MathF.Abs(d) > 0.999999f ? 0 : 1;

    public enum Chain { RandomTurn, HorseCall }

    [Theory]
    [InlineData(Chain.RandomTurn)]
    [InlineData(Chain.HorseCall)]
    public void Routine_EnableDisableEnable_RunsOneChainNotTwo(Chain chain)
    {
        var obj = W.CreateObject("Ambient");
        Component c = chain == Chain.RandomTurn ? new FPSRandomRotateAngle { period = 1f } : new HorseSound();
        obj.AddComponent(c);
        _host.Step();
        Assert.Equal(1, W.Routines.RunningCount);
        // No step runs between the two switches, so a chain that outlived the disabling would be
        // counted beside the new one and give 2.
        c.Enabled = false;
        c.Enabled = true;
        _host.Step();
        Assert.Equal(1, W.Routines.RunningCount);

        obj.SetActive(false); // deactivation ends it; the next activation starts a fresh one
        // Read without a step in between: the routine has to end within the SetActive call itself.
        Assert.Equal(0, W.Routines.RunningCount);
        obj.SetActive(true);
        _host.Step();
        Assert.Equal(1, W.Routines.RunningCount);
    }

    // A cut scene's camera hides and locks the pointer while it runs; a held game gets it free and shown, and
    // once the camera goes the pointer shows again rather than staying hidden over the menus.
    [Fact]
    public void CursorLockHideAndMouseLock_HoldThePointerWhileRunning_AndGiveItBack()
    {
        var app = W.Application;
        var camera = W.CreateObject("Sweep Camera", new CursorLockHide(), new MouseLock());
        _host.Step();
        Assert.True(app.CursorLocked);
        Assert.False(app.CursorVisible);

        var pause = camera.GetComponent<MouseLock>()!; // any component can hold the game, as a pause panel does
        W.Time.Hold(pause); // a pause panel frees the cursor; these leave it so
        app.CursorLocked = false;
        _host.Step();
        Assert.False(app.CursorLocked);
        Assert.True(app.CursorVisible);
        W.Time.Release(pause);
        _host.Step();
        Assert.True(app.CursorLocked && !app.CursorVisible);

        // Again no step follows, so the pointer must come back during the deactivation, not on a
        // later frame.
        camera.SetActive(false);
        Assert.True(app.CursorVisible, "the pointer stayed hidden after the cut scene");
    }

    [Fact]
    public void RandomTurn_OnlyZ_TurnsInWholeDegreesAboutZ_OnEnableAndEachPeriod()
    {
        var obj = W.CreateObject("Sign");
        var turn = new FPSRandomRotateAngle { period = 0.5f };
        obj.AddComponent(turn);
        int changes = 0;
        var last = obj.Transform.Rotation;
        for (int i = 0; i < 95; i++) // a little over 1.5 s
        {
            _host.Step();
            var now = obj.Transform.Rotation;
            changes += Turns(last, now);
            last = now;
            var euler = MathUtil.ToEulerDegrees(now);
            Assert.Equal(0f, euler.X, 3);
            Assert.Equal(0f, euler.Y, 3);
        }
        Assert.InRange(changes, 3, 4); // on enable, then at 0.5, 1.0 and 1.5 s (a draw of 0 changes nothing)
    }

    [Fact]
    public void Lightflicker_StaysBetweenItsValues_ChangesSmoothly_HoldsWhileTimeDoes_EvenInverted()
    {
        var light = new Light();
        var lamp = W.CreateObject("Lamp");
        lamp.AddComponent(light);
        lamp.AddComponent(new Lightflicker { minFlickerIntensity = 2.5f, maxFlickerIntensity = 0.5f });
        // NaN marks that there is no earlier sample, so the change from the light's starting
        // intensity to its first flicker value is not judged as a jump.
        float last = float.NaN, low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            _host.Step();
            float now = light.Intensity;
            Assert.InRange(now, 0.5f, 2.5f);
            // At under 0.12 a frame, crossing the whole range of 2.0 takes at least 17 frames; a
            // light that picked a new random value each frame would soon break this.
            if (!float.IsNaN(last))
                Assert.True(MathF.Abs(now - last) < 0.12f, $"jumped from {last} to {now}");
            (last, low, high) = (now, MathF.Min(low, now), MathF.Max(high, now));
        }
        // A constant light would pass both checks in the loop; this one demands real movement.
        Assert.True(high - low > 0.5f, "it barely flickered");

        W.Time.TimeScale = 0f;
        _host.RunFrames(30);
        Assert.Equal(last, light.Intensity);
    }

    [Fact]
    public void Rotateobject_At90_QuarterTurnPerSecondOfGameTime_NoneWhenTimeStops()
    {
        var obj = W.CreateObject("Vane");
        obj.AddComponent(new Rotateobject { speed = 90f });
        _host.Step();
        var start = obj.Transform.Rotation;
        _host.RunGameTime(1.0);
        // Compares the forward direction before and after, so it measures the angle swept whatever
        // the axis's sign. The 2 degree tolerance leaves room for a frame more or less: at 90
        // degrees a second, 1/60 s is 1.5 degrees.
        float turned = MathUtil.Angle(Vector3.Transform(-Vector3.UnitZ, start), obj.Transform.Forward);
        Assert.Equal(90f, turned, 2f);

        W.Time.TimeScale = 0f;
        var held = obj.Transform.Rotation;
        _host.RunFrames(30);
        Assert.Equal(held, obj.Transform.Rotation);
    }

    [Fact]
    public void FX_ShorterListThanSix_NextWrapsAtItsLength_ThroughTheButton()
    {
        // All effects start inactive, so whichever is active later was switched on by the
        // showcase.
        var effects = Enumerable.Range(0, 3).Select(i => { var o = W.CreateObject($"Effect {i}"); o.SetActive(false); return o; }).ToArray();
        var show = new FX { fx = effects };
        W.CreateObject("Showcase").AddComponent(show);
        _host.Step();
        Assert.Equal(0, show.Showing);

        var centre = FX.NextButton.Center;
        var seen = new List<int>();
        for (int press = 0; press < 6; press++)
        {
            W.Input.SetPointerPosition(centre);
            W.Input.SetPointerButton(0, true);
            _host.Step();
            W.Input.SetPointerButton(0, false);
            _host.Step();
            seen.Add(show.Showing);
            Assert.Single(effects, e => e.ActiveSelf);
            Assert.True(effects[show.Showing].ActiveSelf);
        }
        // Six presses go round three effects twice. After index 2 comes 0; wrapping at six instead
        // would ask for index 3, past the end of this array.
        Assert.Equal([1, 2, 0, 1, 2, 0], seen);
    }
}

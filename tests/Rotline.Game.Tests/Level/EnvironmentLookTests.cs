/*
 * Checks that an EnvironmentLook takes over the world's fog, ambient light, sky and sun while its
 * object lives, and that the earlier values return once that object is destroyed. Both tests work
 * by snapshot: they put the settings in a tuple, add or destroy an object, run one frame so the
 * change takes effect, and compare. The second test overlaps two looks and also asks
 * EnvironmentLooks which one is current.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;
using Rotline.Game.Level;

namespace Rotline.Game.Tests.Level;

public sealed class EnvironmentLookTests
{
    [Theory]
    [InlineData(TimeOfDay.Day)]
    [InlineData(TimeOfDay.Dusk)]
    [InlineData(TimeOfDay.Overcast)]
    [InlineData(TimeOfDay.Night)]
    public void Environment_SetsTheWorldsLightWhileLoaded_AndGivesItBackWhenGone(TimeOfDay time)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var sunObject = world.CreateObject("Sun");
        // The light needs a colour that none of the looks uses, because the test tells that the
        // sun was taken over by its colour having changed.
        var sun = (Light)sunObject.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(0.1f, 0.2f, 0.3f), Intensity = 0.7f });
        var settings = world.GetSystem<RenderSettings>();
        var before = (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor);
        var sunBefore = (sun.Color, sun.Intensity, sunObject.Transform.Rotation);

        var environment = world.CreateObject("Environment");
        environment.AddComponent(new EnvironmentLook { timeOfDay = time });
        host.RunFrames(1);
        Assert.NotNull(settings.SkyColor);
        Assert.NotEqual(sunBefore.Color, sun.Color);
        Assert.True(settings.FogStart < settings.FogEnd);
        if (time == TimeOfDay.Night)
            Assert.True(settings.AmbientColor.R < 0.2f && sun.Intensity < 0.5f, "night is dark");
        // The sun points down at every time of day.
        Assert.True(sunObject.Transform.Forward.Y < -0.2f);

        world.Destroy(environment);
        host.RunFrames(1);
        Assert.Equal(before, (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor));
        Assert.Equal(sunBefore.Color, sun.Color);
        Assert.Equal(sunBefore.Intensity, sun.Intensity);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 lets rounding through but no more than about 1.6 degrees of turn.
        Assert.True(Quaternion.Dot(sunBefore.Rotation, sunObject.Transform.Rotation) > 0.9999f);
    }

    // A swap under a fade: the new look is enabled before the old one's object is swept away.
    [Fact]
    public void Looks_Stack_TheOldOneGoingLastLeavesTheNewOneShowing()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var settings = world.GetSystem<RenderSettings>();
        var own = (settings.FogColor, settings.FogStart, settings.SkyColor);
        var day = world.CreateObject("Farm");
        day.AddComponent(new EnvironmentLook { timeOfDay = TimeOfDay.Day });
        host.RunFrames(1);
        var dayLook = (settings.FogColor, settings.FogStart, settings.SkyColor);

        var night = world.CreateObject("Quarry");
        night.AddComponent(new EnvironmentLook { timeOfDay = TimeOfDay.Night });
        world.Destroy(day);
        host.RunFrames(1);
        var nightLook = (settings.FogColor, settings.FogStart, settings.SkyColor);
        Assert.NotEqual(dayLook, nightLook);
        Assert.NotEqual(own, nightLook);
        Assert.Equal(TimeOfDay.Night, world.GetSystem<EnvironmentLooks>().Current?.timeOfDay);

        // The last look to go must bring back the values read before any look existed, not the day
        // values that were showing when the night look arrived.
        world.Destroy(night);
        host.RunFrames(1);
        Assert.Equal(own, (settings.FogColor, settings.FogStart, settings.SkyColor));
        Assert.Null(world.GetSystem<EnvironmentLooks>().Current);
    }
}

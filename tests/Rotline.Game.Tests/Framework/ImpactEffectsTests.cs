/*
 * Checks how impacts, footsteps, blood stains and firelight answer to the world around them. The
 * surface tests build a prop with a chosen material through Surface and ask directly for its
 * effect or footstep clip, without firing or walking. The stain and light tests run frames and
 * inspect the resulting components.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Framework;

namespace Rotline.Game.Tests.Framework;

public sealed class ImpactEffectsTests
{
    [Theory]
    [InlineData("Metal", ParticleEffect.Sparks)]
    [InlineData("Rust", ParticleEffect.Sparks)]
    [InlineData("Concrete", ParticleEffect.Dust)]
    [InlineData("Wood", ParticleEffect.Dust)]
    [InlineData(null, ParticleEffect.Dust)]
    public void Shot_ThrowsUpWhatItsSurfaceIsMadeOf(string? material, ParticleEffect expected)
    {
        using var host = Surface(material, out var prop);
        Assert.Equal(expected, ImpactEffects.EffectFor(prop));
    }

    [Theory]
    [InlineData("Grass", "Step.Soft")]
    [InlineData("Asphalt", "Step.Hard")]
    [InlineData("Metal", "Step.Metal")]
    [InlineData("Wood", "Step.Wood")]
    [InlineData("Default", null)]
    public void Footstep_SoundsLikeTheSurfaceUnderfoot(string material, string? expected)
    {
        using var host = Surface(material, out var prop);
        // The clips have to be registered before the lookup, as the result is compared by clip
        // name; a null result means the surface has no footstep of its own.
        Rotline.Game.GameSounds.Register(host.World.Assets);
        Assert.Equal(expected, FrameworkAudio.FootstepFor(host.World, prop)?.Name);
    }

    /// <summary>
    /// The caller owns the returned host and disposes it. With a null material the prop gets no
    /// look, leaving a bare object.
    /// </summary>
    private static HeadlessHost Surface(string? material, out SceneObject prop)
    {
        var host = new HeadlessHost();
        BuiltInAssets.Register(host.World.Assets);
        Rotline.Game.GameMaterials.Register(host.World.Assets);
        prop = host.World.CreateObject("Prop");
        if (material != null)
        {
            // The look sits on a child, as the templates place it.
            var look = host.World.CreateObject("Look", prop);
            look.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Box, MaterialName = material });
        }
        return host;
    }

    [Fact]
    public void BloodStain_LandsOnTheGroundUnderTheHit_AndNotInMidAir()
    {
        using var host = new HeadlessHost();
        FrameworkKit.Ground(host.World);
        host.RunFrames(1);
        ImpactEffects.BloodStain(host.World, new Vector3(1, 1.2f, 2), 0.4f);
        // Far too high for the ground to be found beneath it, so only the first call may leave a
        // stain.
        ImpactEffects.BloodStain(host.World, new Vector3(1, 30f, 2), 0.4f);
        host.RunFrames(1);
        var stains = host.World.FindAll<Decal>();
        var stain = Assert.Single(stains);
        Assert.InRange(stain.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(stain.Color.R > stain.Color.G * 4, "a stain is red");
    }

    [Fact]
    public void FireLight_Flickers_BelowTheIntensityItStartedAt_NeverOut()
    {
        using var host = new HeadlessHost();
        var fire = host.World.CreateObject("Fire");
        var light = (Light)fire.AddComponent(new Light { Kind = LightKind.Point, Intensity = 2f, Range = 10f });
        fire.AddComponent(new LightFlicker { amount = 0.4f, speed = 9f });
        float low = float.MaxValue, high = float.MinValue;
        // 240 frames give the flicker time to show both its low and its high.
        for (int i = 0; i < 240; i++)
        {
            host.RunFrames(1);
            low = MathF.Min(low, light.Intensity);
            high = MathF.Max(high, light.Intensity);
        }
        // With amount 0.4 the floor is 2 × (1 − 0.4) = 1.2; the small margin is for float
        // rounding.
        Assert.InRange(low, 2f * (1f - 0.4f) - 1e-4f, 2f);
        Assert.InRange(high, low, 2f + 1e-4f);
        // A steady light would pass both range checks, so this one demands real movement.
        Assert.True(high - low > 0.2f, $"barely flickers: {low:F2} to {high:F2}");
    }
}

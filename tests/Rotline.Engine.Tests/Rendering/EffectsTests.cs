/*
 * Checks particle systems and decals by advancing game time in a headless host and reading their
 * public state; nothing is drawn. Each test creates the effect, sets short or fixed times, and
 * runs to moments just before and after a change is due. The particle tests cover birth, death,
 * pausing and the cap, and the decal tests cover holding, fading and the two ways of ending.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Rendering;

public class EffectsTests
{
    [Theory]
    [InlineData(ParticleEffect.MuzzleFlash)]
    [InlineData(ParticleEffect.Blood)]
    [InlineData(ParticleEffect.Dust)]
    [InlineData(ParticleEffect.Sparks)]
    public void Burst_Played_EmitsBurstCountAndAllDieWithinLifetime(ParticleEffect effect)
    {
        using var host = new HeadlessHost();
        var ps = (ParticleSystem)host.World.CreateObject("fx").AddComponent(new ParticleSystem { Effect = effect });
        host.Step();

        ps.Play();

        Assert.Equal(ps.BurstCount, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // At 90% of the shortest lifetime no particle may have died. The next run brings the total
        // past the longest lifetime, so none may be left. The 2 ms step keeps rounding small
        // beside these times.
        host.RunGameTime(ps.MinLifetime * 0.9f, delta: 0.002f);
        Assert.Equal(ps.BurstCount, ps.ParticleCount);
        host.RunGameTime(ps.MaxLifetime * 1.1f, delta: 0.002f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_StopClearPauseAndRate_BehaveAsDocumented()
    {
        using var host = new HeadlessHost();
        var ps = (ParticleSystem)host.World.CreateObject("fx").AddComponent(new ParticleSystem
        {
            BurstCount = 10, EmissionRate = 100f, Duration = 1f, MinLifetime = 5f, MaxLifetime = 5f, MaxParticles = 1000,
        });
        host.Step();
        ps.Play();
        host.RunGameTime(0.5);
        // The burst gives 10 and half a second at 100 per second gives about 50, so 60 are
        // expected, with five either way for step rounding.
        Assert.InRange(ps.ParticleCount, 10 + 45, 10 + 55);

        // Paused game time: nothing moves, nothing is born, nothing dies.
        host.World.Time.TimeScale = 0f;
        int count = ps.ParticleCount;
        var before = ps.Particles[0].Position;
        host.RunFrames(30);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(before, ps.Particles[0].Position);
        host.World.Time.TimeScale = 1f;

        ps.Stop();
        host.RunGameTime(0.5);
        // Stopping ends emission but spares living particles, so IsPlaying is false while the
        // count stays as it was.
        Assert.False(ps.IsPlaying);
        Assert.Equal(count, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        ps.MaxParticles = 4;
        ps.Play();
        // The burst asks for 10 and is cut to the cap of 4.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Decal_StuckToHitObject_HoldsFadesThenDestroysItself()
    {
        using var host = new HeadlessHost();
        var target = host.World.CreateObject("crate");
        var decal = Decal.Spawn(host.World, new Vector3(0, 1, 0.5f), Vector3.UnitZ, target);
        decal.HoldTime = 1f;
        decal.FadeTime = 1f;
        Assert.True(Vector3.Distance(Vector3.UnitZ, decal.Transform.Up) < 1e-4f);

        target.Transform.Position = new Vector3(10, 0, 0);
        // The decal follows its target by 10 along x. The extra 0.005 in z is the small lift along
        // the surface normal it was spawned with.
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0.505f), decal.Transform.Position) < 1e-3f);

        host.RunGameTime(0.9);
        Assert.Equal(1f, decal.Opacity);
        // Total time is now 1.5 s: one second of hold and half of the fade, so opacity is near
        // 0.5. The next run reaches 2.1 s, past the end at 2 s.
        host.RunGameTime(0.6);
        Assert.InRange(decal.Opacity, 0.4f, 0.6f);
        host.RunGameTime(0.6);
        Assert.True(decal.Owner.IsDestroyed);
        Assert.True(target.IsAlive);
    }

    [Fact]
    public void Decal_Pooled_IsOnlyDeactivatedAndStartsOverWhenReused()
    {
        using var host = new HeadlessHost();
        var decal = Decal.Spawn(host.World, Vector3.Zero, Vector3.UnitY);
        decal.DeactivateWhenDone = true;
        decal.HoldTime = 0.2f;
        decal.FadeTime = 0.2f;
        // Hold and fade end after 0.4 s, so by now the decal is done and its object is switched
        // off but kept for reuse.
        host.RunGameTime(0.5);
        Assert.False(decal.Owner.ActiveSelf);
        Assert.False(decal.Owner.IsDestroyed);

        // Reactivation alone has to reset the age; otherwise the reused decal would appear already
        // faded.
        decal.Owner.SetActive(true);
        Assert.Equal(1f, decal.Opacity);
    }
}

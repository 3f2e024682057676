using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Short particle bursts where shots land, and the blood a hit body leaves on the ground.</summary>
public static class ImpactEffects
{
    /// <summary>What a shot throws up from the surface it hits: sparks from metal, dust from everything else.</summary>
    public static ParticleEffect EffectFor(SceneObject? hit)
    {
        var renderer = hit?.GetComponent<MeshRenderer>() ?? hit?.GetComponentInChildren<MeshRenderer>();
        var surface = renderer?.ResolveMaterial().Texture ?? SurfaceTexture.None;
        return surface is SurfaceTexture.Metal or SurfaceTexture.Rust ? ParticleEffect.Sparks : ParticleEffect.Dust;
    }

    /// <summary>A burst of <paramref name="effect"/> along the surface normal; its object goes when the particles have.</summary>
    /// <remarks>Lower quality levels throw fewer particles.</remarks>
    public static void Burst(World world, Vector3 point, Vector3 normal, ParticleEffect effect, int count = 12)
    {
        count = Math.Max(1, (int)MathF.Round(count * RenderQuality.For(world.Application.QualityLevel).EffectScale));
        var obj = world.CreateObject("Impact");
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        obj.Transform.SetPositionAndRotation(point + n * 0.02f, MathUtil.LookRotation(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        var particles = new ParticleSystem();
        particles.ApplyEffect(effect);
        obj.AddComponent(particles);
        particles.Emit(count);
        world.Destroy(obj, 1.5f);
    }

    /// <summary>A dark red stain on the ground under a hit, found by a short ray down; none in mid-air.</summary>
    public static void BloodStain(World world, Vector3 point, float size)
    {
        var physics = world.GetSystem<Rotline.Engine.Physics.PhysicsWorld>();
        if (!physics.RayCast(new Ray(point + Vector3.UnitY * 0.1f, -Vector3.UnitY), out var ground, 3f, FrameworkLayers.GroundMask))
            return;
        var random = EffectRandom.Of(world);
        var offset = new Vector3(random.Range(-0.3f, 0.3f), 0, random.Range(-0.3f, 0.3f));
        var stain = Decal.Spawn(world, ground.Point + offset, ground.Normal, null, size * random.Range(0.7f, 1.3f));
        stain.Color = new Color(0.30f, 0.02f, 0.02f, 0.85f);
        stain.HoldTime = 20f;
        stain.FadeTime = 5f;
    }
}

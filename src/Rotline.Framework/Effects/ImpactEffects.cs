using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Short particle bursts where shots land.</summary>
public static class ImpactEffects
{
    /// <summary>A burst of <paramref name="effect"/> along the surface normal; its object goes when the particles have.</summary>
    public static void Burst(World world, Vector3 point, Vector3 normal, ParticleEffect effect, int count = 12)
    {
        var obj = world.CreateObject("Impact");
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        obj.Transform.SetPositionAndRotation(point + n * 0.02f, MathUtil.LookRotation(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        var particles = new ParticleSystem();
        particles.ApplyEffect(effect);
        obj.AddComponent(particles);
        particles.Emit(count);
        world.Destroy(obj, 1.5f);
    }
}

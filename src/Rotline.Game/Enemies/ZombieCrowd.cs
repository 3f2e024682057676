using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Content;
using Rotline.Framework;

namespace Rotline.Game.Enemies;

/// <summary>A crowd of zombies for measurements and the start-up warm-up: the groups stop, and the crowd stands on a grid, all after the player and harmless.</summary>
public static class ZombieCrowd
{
    public static void Spawn(World world, int count, float halfSize = 24f)
    {
        foreach (var group in world.FindAll<AIGroup>())
            group.Enabled = false;
        var library = world.FindSystem<ContentLibrary>();
        if (library == null || count <= 0)
            return;
        var templates = new[] { ZombieKind.Walker, ZombieKind.Runner, ZombieKind.Brute }
            .Select(k => library.TryGetTemplate(FrameworkContent.ZombiePath(k), out var t) ? t : null)
            .Where(t => t != null)
            .ToArray();
        if (templates.Length == 0)
            return;
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < count; i++)
        {
            float x = -halfSize + 2f * halfSize * (i % side + 0.5f) / side, z = -halfSize + 2f * halfSize * (i / side + 0.5f) / side;
            var zombie = world.Instantiate(templates[i % templates.Length]!, new Vector3(x, 0f, z), Quaternion.Identity);
            if (zombie.GetComponent<NpcController>() is { } brain)
            {
                brain.noticeRange = 10f * halfSize;
                brain.loseRange = 20f * halfSize;
                brain.attackDamage = 0f;
            }
        }
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Content;
using Rotline.Framework;

namespace Rotline.Game.Enemies;

/// <summary>A crowd of zombies for measurements and the start-up warm-up: the groups stop, and the crowd stands on a grid, all after the player and harmless.</summary>
/// <remarks>
/// The crowd comes in over frames, at most <see cref="PerFrame"/> zombies a frame step, from an object of its own
/// that goes once all are in (or with its scene): four hundred made in one frame held that frame for a fifth of a second.
/// </remarks>
public static class ZombieCrowd
{
    /// <summary>Zombies made in one frame step at most.</summary>
    public const int PerFrame = 10;

    /// <summary>Starts the crowd; the first zombies come in at the next frame step.</summary>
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
            .Select(t => t!)
            .ToArray();
        if (templates.Length == 0)
            return;
        world.CreateObject("Zombie crowd", new CrowdSpawner(templates, count, halfSize));
    }

    /// <summary>Makes the crowd's zombies a few a frame, in grid order, then removes itself.</summary>
    private sealed class CrowdSpawner(Template[] templates, int count, float halfSize) : Component
    {
        private readonly int _side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        private int _next;

        protected override void OnFrame()
        {
            for (int end = Math.Min(count, _next + PerFrame); _next < end; _next++)
                Make(_next);
            if (_next >= count)
                World.Destroy(Owner);
        }

        private void Make(int i)
        {
            float x = -halfSize + 2f * halfSize * (i % _side + 0.5f) / _side, z = -halfSize + 2f * halfSize * (i / _side + 0.5f) / _side;
            var zombie = World.Instantiate(templates[i % templates.Length], new Vector3(x, 0f, z), Quaternion.Identity);
            if (zombie.GetComponent<NpcController>() is { } brain)
            {
                brain.noticeRange = 10f * halfSize;
                brain.loseRange = 20f * halfSize;
                brain.attackDamage = 0f;
            }
        }
    }
}

using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.Framework;

/// <summary>Keeps a few zombies alive in the yard: one more from a random point whenever fewer than <see cref="alive"/> remain.</summary>
public sealed class ArenaSpawner : Component
{
    public Template[] templates = [];
    public Vector3[] points = [];
    public int alive = 5;
    public float interval = 4f;

    /// <summary>Spawned zombies notice the player from this far (the whole yard).</summary>
    public float noticeRange = 80f;

    private readonly List<NpcDamage> _living = new();
    private float _next = 1f;

    // A death in slow motion reloads the yard with the clock still slowed; the yard starts at normal speed.
    protected override void OnStart()
    {
        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = GameClock.DefaultFixedDeltaTime;
    }

    /// <summary>Stops the spawner and places <paramref name="count"/> zombies on a grid over the yard, all after the player and harmless (for measurements).</summary>
    public void SpawnCrowd(int count, float halfSize = 24f)
    {
        alive = 0;
        if (templates.Length == 0)
            return;
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < count; i++)
        {
            var template = templates[i % templates.Length];
            float x = -halfSize + 2f * halfSize * (i % side + 0.5f) / side, z = -halfSize + 2f * halfSize * (i / side + 0.5f) / side;
            var zombie = World.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);
            if (zombie.GetComponent<NpcController>() is { } brain)
            {
                brain.noticeRange = 10f * halfSize;
                brain.loseRange = 20f * halfSize;
                brain.attackDamage = 0f;
            }
        }
    }

    protected override void OnFrame()
    {
        _living.RemoveAll(d => !Component.IsLive(d) || d.IsDead);
        if (templates.Length == 0 || points.Length == 0 || _living.Count >= alive || World.Time.Time < _next)
            return;
        _next = World.Time.Time + interval;
        // Walkers mostly, a runner now and then, a brute rarely.
        float r = World.Random.Value;
        var template = templates[Math.Min(templates.Length - 1, r < 0.6f ? 0 : r < 0.9f ? 1 : 2)];
        var at = points[World.Random.Range(0, points.Length)];
        var zombie = World.Instantiate(template, at, MathUtil.FromEulerDegrees(0, World.Random.Range(-180f, 180f), 0));
        if (zombie.GetComponent<NpcController>() is { } brain)
            brain.noticeRange = noticeRange;
        if (zombie.GetComponent<NpcDamage>() is { } damage)
            _living.Add(damage);
    }
}

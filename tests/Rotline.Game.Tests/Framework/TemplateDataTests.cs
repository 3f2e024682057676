/*
 * Checks the data behind the zombie templates and the playable arena scene by running them, not by
 * reading the tables. The first test spawns one zombie of a kind and compares its live components
 * with the expected numbers. The second loads the scene by name, lets it run for ten seconds and
 * counts what its groups have sent out.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class TemplateDataTests
{
    [Theory]
    [InlineData(ZombieKind.Walker, 100f, 2.7f, 1f)]
    [InlineData(ZombieKind.Runner, 70f, 4.6f, 1f)]
    [InlineData(ZombieKind.Brute, 260f, 2.2f, 1.3f)]
    public void ZombieKinds_DifferInHitPointsSpeedAndSize_AndKeepTheirPartShapes(ZombieKind kind, float health, float runSpeed, float scale)
    {
        using var host = Arena(out _);
        var zombie = Zombie(host.World, new Vector3(0, 0, -20f), kind);
        host.RunFrames(2);
        Assert.Equal(health, zombie.Damage!.health);
        Assert.Equal(runSpeed, zombie.runSpeed);
        Assert.Equal(scale, zombie.Transform.LocalScale.X, 4);
        // The order matters: the size checks below take index 0 as the torso and index 1 as the
        // head.
        var parts = zombie.Owner.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(["Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg"], parts.Select(p => p.Name));
        // Copies keep each part's own box and a kinematic body; the head is smaller than the torso.
        Assert.Equal(new Vector3(0.46f, 0.62f, 0.26f), parts[0].Size);
        // Sizes are the same for all three kinds because a kind's scale sits on the zombie's own
        // transform, not in the boxes; the Brute keeps 0.26 here and has 1.3 there.
        Assert.Equal(new Vector3(0.26f, 0.28f, 0.26f), parts[1].Size);
        Assert.All(parts, p => Assert.True(p.AttachedBody is { IsKinematic: true } && p.Owner.CompareTag(FrameworkTags.Flesh)));
    }

    [Fact]
    public void ArenaScene_Plays_ZombiesSpawnAndComeForThePlayer()
    {
        using var host = new HeadlessHost();
        GameContent(host.World);
        host.World.Scenes.LoadNow(SceneNames.FrameworkArena);
        var player = host.World.FindWithTag(FrameworkTags.Player)!.GetComponent<PlayerCharacter>()!;
        Assert.Equal(7, host.World.FindAll<Pickup>().Count);
        // Ten seconds ends just after the second sending at 9 s, so each group behind the player
        // has two alive: 2 × 2 gives the four zombies counted below.
        host.RunGameTime(10.0);
        // The two groups behind the player send theirs at 3 s and 9 s; the two it faces send none.
        var groups = host.World.FindAll<Rotline.Game.Enemies.AIGroup>();
        Assert.Equal(4, groups.Count);
        foreach (var group in groups)
            Assert.Equal(group.Transform.Position.Z > player.Transform.Position.Z ? 2 : 0, group.AliveAgents.Count);
        var zombies = host.World.FindAll<NpcController>();
        Assert.Equal(4, zombies.Count);
        Assert.All(zombies, z => Assert.Contains(z.State, new[] { NpcState.Chase, NpcState.Attack }));
        float nearest = zombies.Min(z => Vector3.Distance(z.Transform.Position, player.Transform.Position));
        Assert.True(nearest < 30f, $"nearest zombie {nearest} m away");
    }
}

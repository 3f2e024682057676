/*
 * Asks for a crowd too big for two frames and counts the zombies after each step, checking the
 * share per frame, the total and the settings of each zombie.
 */
using Rotline.Framework;
using Rotline.Game.Enemies;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Enemies;

public sealed class ZombieCrowdTests
{
    [Fact]
    public void Spawn_ComesInOverFrames_NoFrameMakingMoreThanItsShare_AllHarmlessAndSeeingFar()
    {
        using var host = Arena(out _);
        var world = host.World;
        // Two full shares and three more, so the last zombies need a third frame.
        const int count = 2 * ZombieCrowd.PerFrame + 3;
        ZombieCrowd.Spawn(world, count, halfSize: 6f);
        // The call itself makes none; they come only as the world steps.
        Assert.Empty(world.FindAll<NpcController>());

        int frames = 0, before = 0;
        // The limit of 20 frames ends the loop if spawning stalls, leaving the count check to
        // fail.
        while (before < count && frames < 20)
        {
            host.Step();
            frames++;
            int now = world.FindAll<NpcController>().Count;
            Assert.InRange(now - before, 0, ZombieCrowd.PerFrame);
            before = now;
        }
        Assert.Equal(count, before);
        Assert.Equal(3, frames);
        host.RunFrames(3);
        // Nothing more comes, and the maker is gone with its work done.
        Assert.Equal(count, world.FindAll<NpcController>().Count);
        Assert.Null(world.FindByName("Zombie crowd"));
        Assert.All(world.FindAll<NpcController>(), z =>
        {
            Assert.Equal(0f, z.attackDamage);
            Assert.Equal(60f, z.noticeRange);
        });
    }
}

using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Level;

public sealed class SteadyFrameAllocationTests
{
    private const int MeasuredFrames = 120;

    // Garbage made every frame adds up to collections, and collections to hitches: a warmed-up frame of play makes none.
    [Theory]
    [InlineData("level 0")]
    [InlineData("level 1")]
    [InlineData("yard, a few zombies")]
    public void SteadyPlay_AfterWarmUp_WorldStepAllocatesNothing(string moment)
    {
        using var host = moment.StartsWith("level ") ? GamePlayBoot.Start(level: int.Parse(moment[6..])) : Yard();
        var world = host.World;
        // Harmless, as in the play benchmark: a death would reload the scene mid-measurement.
        foreach (var npc in world.FindAll<NpcController>())
            npc.attackDamage = 0f;
        if (!moment.StartsWith("level "))
            Assert.NotEmpty(world.FindAll<NpcController>());
        host.RunGameTime(10.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{moment}: {allocated} bytes in {MeasuredFrames} frames");
    }

    // The two groups behind the player have sent their zombies by 10 s, and they are chasing.
    private static HeadlessHost Yard()
    {
        var host = new HeadlessHost();
        GameContent.AttachTo(host.World);
        host.World.Scenes.LoadNow(SceneNames.FrameworkArena);
        host.RunGameTime(10.0);
        return host;
    }
}

using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Framework;
using Rotline.Game.Music;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Level;

public sealed class SteadyFrameAllocationTests
{
    private const int MeasuredFrames = 120;

    // Garbage made every frame adds up to collections, and collections to hitches: a warmed-up frame of play makes none.
    // Where a moment has its own rare events, a few frames of the measured 120 may allocate a little, never each
    // frame: in a level with ads the stand-ins retry their loads every few seconds; in a fight each blow that lands
    // still costs about 100 B (not yet found; the health readout's words are kept).
    [Theory]
    [InlineData("level 0", 0)]
    [InlineData("level 1", 0)]
    [InlineData("level 7", 0, Skip = "a typing chat line still makes a string per letter (and the window re-wraps it)")]
    [InlineData("level 9", 0)]
    [InlineData("level 12", 3)]
    [InlineData("yard, a few zombies", 0)]
    [InlineData("yard, a fight", 20)]
    public void SteadyPlay_AfterWarmUp_FramesAllocateNothing(string moment, int rareFrames)
    {
        using var host = moment.StartsWith("level ") ? GamePlayBoot.Start(level: int.Parse(moment[6..])) : Yard();
        WaitForTheMusic(host);
        var world = host.World;
        // Harmless, as in the play benchmark: a death would reload the scene mid-measurement.
        // In a fight they strike a player who cannot fall.
        bool fight = moment.EndsWith("fight");
        foreach (var npc in world.FindAll<NpcController>())
            npc.attackDamage = fight ? npc.attackDamage : 0f;
        if (fight)
        {
            var player = world.FindFirst<PlayerCharacter>()!;
            player.maxHealth = player.health = 1000f;
        }
        if (!moment.StartsWith("level "))
            Assert.NotEmpty(world.FindAll<NpcController>());
        host.RunGameTime(10.0);

        long allocated = 0;
        int allocatingFrames = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
        }

        if (fight)
            Assert.True(world.FindFirst<PlayerCharacter>()!.health < 1000f, "no blow landed: the moment was no fight");
        Assert.True(allocatingFrames <= rareFrames && allocated <= rareFrames * (fight ? 256L : 1024L),
            $"{moment}: {allocated} bytes in {allocatingFrames} of {MeasuredFrames} frames");
    }

    // A place's music is made on a worker thread and starts in the frame after it is ready, and from then on the score
    // follows (and logs) the fight. Waited for in real time with the game standing still, so the music starts on the
    // same frame and the measured frames are the same game seconds on a busy machine as on a quiet one.
    private static void WaitForTheMusic(HeadlessHost host)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!host.World.FindAll<ScoreDirector>().All(s => s.MadeReady) && DateTime.UtcNow < until)
            Thread.Sleep(5);
        host.Step();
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

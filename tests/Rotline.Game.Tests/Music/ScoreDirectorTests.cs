using System.Numerics;
using Rotline.Engine.Audio;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Music;

namespace Rotline.Game.Tests.Music;

/// <summary>The score in a played level: the layers follow who chases the player, fading rather than cutting, and a death plays the low sting.</summary>
public sealed class ScoreDirectorTests
{
    [Fact]
    public void Score_FollowsTheFight_FadingBetweenLayers_AndDeathPlaysTheLowSting()
    {
        using var host = Support.GamePlayBoot.Start(level: 0);
        var w = host.World;
        var score = w.FindFirst<ScoreDirector>()!;
        // The music is made off the main thread; the level plays on meanwhile.
        var made = System.Diagnostics.Stopwatch.StartNew();
        while (score.Playing == null && made.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.True(score.Pending);
            Thread.Sleep(5);
            host.Step();
        }
        Assert.Equal("farm", score.Playing);
        host.RunRealTime(1.0);
        Assert.Equal((1f, 0f, 0f), (score.LayerVolume(MusicLayer.Calm), score.LayerVolume(MusicLayer.Tension), score.LayerVolume(MusicLayer.Fight)));
        var layers = w.GetSystem<AudioSystem>().Voices.Where(v => v.Source.Group == AudioGroup.Music).ToList();
        Assert.Equal(3, layers.Count);
        Assert.All(layers, v => Assert.True(v.Loop));

        // One zombie far off notices the player: tension fades in over seconds, no fight yet.
        var player = GameReferences.LocalPlayer!;
        var zombies = w.FindAll<NpcController>().Where(z => z.State != NpcState.Dead).ToList();
        Assert.True(zombies.Count >= 3);
        var far = zombies[0];
        far.Transform.Position = player.Transform.Position + new Vector3(30, 0, 0);
        far.Alert(player.Transform.Position);
        host.RunRealTime(0.8);
        Assert.InRange(score.LayerVolume(MusicLayer.Tension), 0.05f, 0.6f);
        host.RunRealTime(3.0);
        Assert.Equal(1f, score.LayerVolume(MusicLayer.Tension), 2);
        Assert.Equal(0f, score.LayerVolume(MusicLayer.Fight));

        // Three close by: the fight layer comes in, again over seconds.
        foreach (var z in zombies.Take(3))
        {
            z.Transform.Position = player.Transform.Position + new Vector3(4, 0, 0);
            z.Alert(player.Transform.Position);
        }
        host.RunRealTime(0.8);
        Assert.InRange(score.LayerVolume(MusicLayer.Fight), 0.05f, 0.6f);
        host.RunRealTime(3.0);
        Assert.Equal(1f, score.LayerVolume(MusicLayer.Fight), 2);

        player.Die();
        host.RunRealTime(1.0);
        var sting = w.GetSystem<AudioSystem>().Voices.Single(v => v.Source.Group == AudioGroup.Music && !v.Loop);
        Assert.EndsWith(".Death", sting.Clip.Name);
        Assert.True(score.LayerVolume(MusicLayer.Fight) < 1f); // falling away, not cut
    }

    [Fact]
    public void EveryLevel_HasItsPlacesMusic_AndTheMenuItsOwn()
    {
        using var host = new Rotline.Engine.Hosting.HeadlessHost();
        var library = Support.GameContent.AttachTo(host.World);
        string?[] expected = ["farm", "farm", "farm", "farm", "farm", "farm", "farm", "woods", "woods", "quarry", "quarry", "quarry",
                              "town", "town", "town", "town", "town", "fortRook", "fortRook", "fortRook"];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(l => ScoreDirector.PlaceOfLevel(library, l)));
        Assert.Null(ScoreDirector.PlaceOfLevel(library, 20));
        Assert.Null(ScoreDirector.Load(library, "nowhere", host.World.Log));
    }
}

/*
 * Checks the sounds and materials that the game registers under fixed names. The sound tests
 * create clips directly through GameSounds and inspect their samples, then count what Register
 * adds to a registry. The playback test registers the same sounds in a headless world and draws
 * takes through FrameworkAudio. The last test goes through GameBoot.RegisterAssets and looks the
 * results up by name.
 */
using Rotline.Engine.Assets;
using Rotline.Engine.Rendering;

namespace Rotline.Game.Tests;

/// <summary>The sounds and materials the game registers for its content.</summary>
public sealed class GameAssetsTests
{
    [Fact]
    public void GameSounds_EveryClip_IsAudibleBoundedAndTheSameEachRun()
    {
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Create(name);
            Assert.InRange(clip.Length, 0.02f, 2f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, $"{name} is silent");
            // A second Create must give the same samples, so a clip may not depend on unseeded
            // randomness.
            Assert.Equal(clip.Samples, GameSounds.Create(name).Samples);
        }
        var e = Assert.Throws<ArgumentException>(() => GameSounds.Create("Kazoo"));
        Assert.Contains("Kazoo", e.Message);
    }

    [Fact]
    public void GameSounds_Takes_DifferFromEachOtherButStayTheSameEachRun_AndOnlyListedSoundsHaveThem()
    {
        foreach (var name in GameSounds.WithTakes)
        {
            var takes = Enumerable.Range(1, GameSounds.Takes).Select(k => GameSounds.Create(Rotline.Engine.Audio.Synth.TakeName(name, k))).ToList();
            for (int a = 0; a < takes.Count; a++)
            {
                Assert.True(takes[a].Samples.Max(MathF.Abs) > 0.5f, $"{takes[a].Name} is silent");
                Assert.Equal(takes[a].Samples, GameSounds.Create(takes[a].Name).Samples);
                for (int b = a + 1; b < takes.Count; b++)
                    Assert.NotEqual(takes[a].Samples, takes[b].Samples);
            }
        }
        var assets = new AssetRegistry();
        // A sound with takes is already counted once in Names, so it adds only Takes - 1. With 10
        // names, 2 of them with 4 takes, the count would be 10 + 2 * 3 = 16.
        Assert.Equal(GameSounds.Names.Count + GameSounds.WithTakes.Count * (GameSounds.Takes - 1), GameSounds.Register(assets));
        // Refused in turn: a sound without takes, take number 1, and a take that is not a number.
        foreach (var wrong in new[] { "Coin~2", "Shot.Pistol~1", "Shot.Pistol~x" })
            Assert.Throws<ArgumentException>(() => GameSounds.Create(wrong));
    }

    [Fact]
    public void PlayedClips_TakeTurnsAtRandomAmongTheirTakes_AndAClipWithoutTakesIsItself()
    {
        using var host = new Rotline.Engine.Hosting.HeadlessHost();
        GameSounds.Register(host.World.Assets);
        var shot = host.World.Assets.Get<Rotline.Engine.Audio.AudioClip>("Shot.Pistol")!;
        var coin = host.World.Assets.Get<Rotline.Engine.Audio.AudioClip>("Coin")!;
        var heard = new HashSet<string>();
        // Enough draws to hear them all: if 4 takes were equally likely, a given one would be
        // missed with a chance of 0.75^60, about 3 in 100 million.
        for (int i = 0; i < 60; i++)
            heard.Add(Rotline.Framework.FrameworkAudio.TakeOf(host.World, shot).Name);
        Assert.Equal(GameSounds.Takes, heard.Count);
        Assert.Same(coin, Rotline.Framework.FrameworkAudio.TakeOf(host.World, coin));
    }

    [Fact]
    public void RegisterAssets_EveryGameMaterialAndPrimitive_IsThere()
    {
        var assets = new AssetRegistry();
        GameBoot.RegisterAssets(assets);
        foreach (var name in GameMaterials.Names.Append(BuiltInAssets.DefaultMaterial))
            Assert.NotNull(assets.Get<Material>(name));
        foreach (var name in GameSounds.Names)
            Assert.NotNull(assets.Get<Rotline.Engine.Audio.AudioClip>(name));
    }
}

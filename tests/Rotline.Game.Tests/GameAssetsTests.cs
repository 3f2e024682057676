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
            Assert.Equal(clip.Samples, GameSounds.Create(name).Samples);
        }
        var e = Assert.Throws<ArgumentException>(() => GameSounds.Create("Kazoo"));
        Assert.Contains("Kazoo", e.Message);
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

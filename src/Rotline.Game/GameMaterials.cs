using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Engine.Rendering;

namespace Rotline.Game;

/// <summary>The game's materials, by the names its content uses: surfaces painted at start-up, skin, clothes, effects.</summary>
public static class GameMaterials
{
    public static IReadOnlyList<string> Names { get; } =
        ["Ground", "Grass", "Dirt", "Asphalt", "Concrete", "Brick", "Wood", "Metal", "Rust", "Skin", "ZombieSkin", "Cloth", "Body", "GunMetal", "GunWood", "Blood", "Glow", "BlazePaint", "MuzzleFlash", "BulletHole", "Sky"];

    public static void Register(AssetRegistry assets)
    {
        foreach (var m in Create())
            assets.Register(m);
    }

    private static IEnumerable<Material> Create()
    {
        yield return new Material("Ground") { Color = new(0.95f, 0.93f, 0.9f), Texture = SurfaceTexture.Dirt, TextureScale = 0.3f };
        yield return new Material("Grass") { Color = new(1f, 1f, 1f), Texture = SurfaceTexture.Grass, TextureScale = 0.25f };
        yield return new Material("Dirt") { Color = new(1f, 1f, 1f), Texture = SurfaceTexture.Dirt, TextureScale = 0.3f };
        yield return new Material("Asphalt") { Color = new(1f, 1f, 1f), Texture = SurfaceTexture.Asphalt, TextureScale = 0.2f };
        yield return new Material("Concrete") { Color = new(1.0f, 1.0f, 0.97f), Texture = SurfaceTexture.Concrete, TextureScale = 0.25f };
        yield return new Material("Brick") { Color = new(1.1f, 1.05f, 1f), Texture = SurfaceTexture.Brick, TextureScale = 1.6f };
        yield return new Material("Wood") { Color = new(1.05f, 1f, 0.95f), Texture = SurfaceTexture.Wood, TextureScale = 1.2f };
        yield return new Material("Metal") { Color = new(1.05f, 1.05f, 1.05f), Texture = SurfaceTexture.Metal, TextureScale = 0.5f };
        yield return new Material("Rust") { Color = new(1f, 1f, 1f), Texture = SurfaceTexture.Rust, TextureScale = 0.5f };
        yield return new Material("Skin") { Color = new(0.95f, 0.80f, 0.68f), Texture = SurfaceTexture.Skin, TextureScale = 2f, TextureOnMeshUv = true };
        yield return new Material("ZombieSkin") { Color = new(0.70f, 0.82f, 0.62f), Texture = SurfaceTexture.Skin, TextureScale = 2f, TextureOnMeshUv = true };
        yield return new Material("Cloth") { Color = new(0.36f, 0.42f, 0.62f), Texture = SurfaceTexture.Cloth, TextureScale = 2f, TextureOnMeshUv = true };
        // Painted bodies: vertex colours carry skin, clothes and face; the texture adds weave, grime and wounds.
        yield return new Material("Body") { Color = Color.White, Texture = SurfaceTexture.Cloth, TextureScale = 3f, TextureOnMeshUv = true };
        // Guns move with the view: textures follow their own coordinates, or they would crawl over the metal.
        yield return new Material("GunMetal") { Color = new(0.42f, 0.44f, 0.48f), Texture = SurfaceTexture.Metal, TextureScale = 1f, TextureOnMeshUv = true };
        yield return new Material("GunWood") { Color = new(0.95f, 0.85f, 0.75f), Texture = SurfaceTexture.Wood, TextureScale = 1f, TextureOnMeshUv = true };
        yield return new Material("Blood") { Color = new(0.55f, 0.03f, 0.03f) };
        yield return new Material("Glow") { Color = new(1f, 0.9f, 0.6f), Emission = new(1f, 0.85f, 0.5f) };
        // Hunters' trail paint: blaze orange with a faint glow of its own, so a mark stands out from bark at dusk.
        yield return new Material("BlazePaint") { Color = new(1f, 0.5f, 0.12f), Emission = new(0.6f, 0.26f, 0.04f) };
        yield return new Material("MuzzleFlash") { Color = new(1f, 0.8f, 0.3f), Emission = new(1f, 0.75f, 0.3f), Unlit = true };
        yield return new Material("BulletHole") { Color = new(0.08f, 0.07f, 0.06f) };
        yield return new Material("Sky") { Color = new(0.45f, 0.55f, 0.65f), Unlit = true };
    }
}

using Rotline.Engine.Assets;

namespace Rotline.Engine.Rendering;

/// <summary>The meshes and materials every world has, by the names scene data uses.</summary>
/// <remarks>Meshes: "Box", "Plane", "Sphere", "Cylinder", "Capsule", "Cone". Materials: see <see cref="MaterialNames"/>.</remarks>
public static class BuiltInAssets
{
    public const string DefaultMaterial = "Default";

    internal static readonly Material FallbackMaterial = new(DefaultMaterial);

    public static IReadOnlyList<string> MaterialNames { get; } =
        ["Default", "Ground", "Grass", "Concrete", "Brick", "Wood", "Metal", "Skin", "ZombieSkin", "Cloth", "Blood", "Glow", "MuzzleFlash", "BulletHole", "Sky"];

    public static void Register(AssetRegistry assets)
    {
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
            if (kind != PrimitiveKind.None)
                assets.Register(PrimitiveMeshes.Get(kind));
        foreach (var m in CreateMaterials())
            assets.Register(m);
    }

    private static IEnumerable<Material> CreateMaterials()
    {
        yield return new Material("Default") { Color = new(0.8f, 0.8f, 0.8f) };
        yield return new Material("Ground") { Color = new(0.42f, 0.40f, 0.35f), Pattern = TexturePattern.Noise, PatternColor = new(0.30f, 0.28f, 0.24f), PatternScale = 1.5f };
        yield return new Material("Grass") { Color = new(0.30f, 0.45f, 0.22f), Pattern = TexturePattern.Noise, PatternColor = new(0.22f, 0.33f, 0.16f), PatternScale = 2f };
        yield return new Material("Concrete") { Color = new(0.62f, 0.62f, 0.60f), Pattern = TexturePattern.Checker, PatternColor = new(0.55f, 0.55f, 0.53f), PatternScale = 1f };
        yield return new Material("Brick") { Color = new(0.60f, 0.28f, 0.20f), Pattern = TexturePattern.Bricks, PatternColor = new(0.75f, 0.72f, 0.66f), PatternScale = 4f };
        yield return new Material("Wood") { Color = new(0.55f, 0.38f, 0.22f), Pattern = TexturePattern.Stripes, PatternColor = new(0.45f, 0.30f, 0.17f), PatternScale = 6f };
        yield return new Material("Metal") { Color = new(0.45f, 0.47f, 0.50f) };
        yield return new Material("Skin") { Color = new(0.85f, 0.68f, 0.55f) };
        yield return new Material("ZombieSkin") { Color = new(0.50f, 0.62f, 0.42f), Pattern = TexturePattern.Noise, PatternColor = new(0.38f, 0.45f, 0.30f), PatternScale = 8f };
        yield return new Material("Cloth") { Color = new(0.25f, 0.30f, 0.45f) };
        yield return new Material("Blood") { Color = new(0.55f, 0.03f, 0.03f) };
        yield return new Material("Glow") { Color = new(1f, 0.9f, 0.6f), Emission = new(1f, 0.85f, 0.5f) };
        yield return new Material("MuzzleFlash") { Color = new(1f, 0.8f, 0.3f), Emission = new(1f, 0.75f, 0.3f), Unlit = true };
        yield return new Material("BulletHole") { Color = new(0.08f, 0.07f, 0.06f) };
        yield return new Material("Sky") { Color = new(0.45f, 0.55f, 0.65f), Unlit = true };
    }
}

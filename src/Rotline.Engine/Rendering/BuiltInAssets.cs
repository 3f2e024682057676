using Rotline.Engine.Assets;

namespace Rotline.Engine.Rendering;

/// <summary>The meshes and the one material every world has, by the names scene data uses.</summary>
/// <remarks>Meshes: "Box", "Plane", "Sphere", "Cylinder", "Capsule", "Cone"; the material "Default". A game registers its own materials beside them.</remarks>
public static class BuiltInAssets
{
    public const string DefaultMaterial = "Default";

    internal static readonly Material FallbackMaterial = new(DefaultMaterial);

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
    }
}

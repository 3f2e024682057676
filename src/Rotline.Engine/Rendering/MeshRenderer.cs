using Rotline.Engine.Assets;

namespace Rotline.Engine.Rendering;

/// <summary>Which pass draws a renderer.</summary>
public enum RenderLayer
{
    /// <summary>The world, depth-tested against everything else.</summary>
    World,

    /// <summary>Drawn after the world with the depth buffer cleared: the weapon in the player's hands never sinks into walls.</summary>
    Overlay,
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
/// <remarks>
/// The mesh is <see cref="Mesh"/> if set, else the asset named <see cref="MeshName"/>, else the shared
/// primitive <see cref="Primitive"/>. The material likewise: <see cref="Material"/>, <see cref="MaterialName"/>,
/// then the registry's "Default". A model is an object tree with one renderer per part.
/// </remarks>
public sealed class MeshRenderer : Component
{
    public PrimitiveKind Primitive = PrimitiveKind.Box;
    public string? MeshName;
    public Mesh? Mesh;
    public string? MaterialName;
    public Material? Material;

    /// <summary>Multiplies the material's colour, so many objects can share one material in different shades.</summary>
    public Color Tint = Color.White;

    public RenderLayer Layer = RenderLayer.World;

    /// <summary>Never moves after the scene is built: the renderer merges such objects into large batches.</summary>
    public bool Static;

    // The draw lists this renderer joined, so leaving them never looks the system up again.
    private DrawLists? _lists;

    protected internal override void OnEnable()
    {
        _lists = World.GetSystem<DrawLists>();
        _lists.Renderers.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_lists == null)
            return;
        _lists.Renderers.Remove(this);
        _lists = null;
    }

    /// <summary>The mesh this renderer draws now, or null when it names nothing that exists.</summary>
    public Mesh? ResolveMesh()
    {
        if (Mesh != null)
            return Mesh;
        if (!string.IsNullOrEmpty(MeshName))
        {
            var assets = OwnerRef?.World?.Assets;
            var named = assets?.Get<Mesh>(MeshName);
            if (named != null)
                return Mesh = named;
            if (Enum.TryParse<PrimitiveKind>(MeshName, ignoreCase: true, out var kind) && kind != PrimitiveKind.None)
                return Mesh = PrimitiveMeshes.Get(kind);
            return null;
        }
        return Primitive == PrimitiveKind.None ? null : PrimitiveMeshes.Get(Primitive);
    }

    public Material ResolveMaterial()
    {
        if (Material != null)
            return Material;
        var assets = OwnerRef?.World?.Assets;
        if (!string.IsNullOrEmpty(MaterialName) && assets?.Get<Material>(MaterialName) is { } named)
            return Material = named;
        return assets?.Get<Material>(BuiltInAssets.DefaultMaterial) ?? BuiltInAssets.FallbackMaterial;
    }
}

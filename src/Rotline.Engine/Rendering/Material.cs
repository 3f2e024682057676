using Rotline.Engine.Assets;

namespace Rotline.Engine.Rendering;

/// <summary>A pattern the shader computes from the surface position, so no image files are needed.</summary>
public enum TexturePattern
{
    None,
    Checker,
    Noise,
    Stripes,
    Bricks,
}

/// <summary>How a surface looks: base colour, an optional procedural pattern mixed in, and emitted light.</summary>
public sealed class Material : Asset
{
    public Material(string name) : base(name) { }

    public Color Color = Color.White;
    public TexturePattern Pattern;

    /// <summary>The pattern's second colour (checker squares, stripes, mortar, noise dark end).</summary>
    public Color PatternColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>Pattern repeats per metre, measured in world space on the plane the surface faces most.</summary>
    /// <remarks>World space keeps the pattern the same size on scaled props and on merged static batches.</remarks>
    public float PatternScale = 4f;

    /// <summary>A picture painted in code at start-up, multiplied with the colour (None: colour and pattern only).</summary>
    public SurfaceTexture Texture;

    /// <summary>Texture repeats per metre in world space, or per mesh UV unit with <see cref="TextureOnMeshUv"/>.</summary>
    public float TextureScale = 0.5f;

    /// <summary>Map the texture by the mesh's own coordinates (moving, bending bodies) instead of world space.</summary>
    public bool TextureOnMeshUv;

    /// <summary>Light the surface gives off whatever the lighting (muzzle flash, lamps, eyes).</summary>
    public Color Emission = Color.Black;

    /// <summary>Ignore lights and fog: flat colour (sky parts, UI-like world markers).</summary>
    public bool Unlit;

    /// <summary>Alpha below 1 is blended and drawn after the opaque geometry.</summary>
    public bool IsTransparent => Color.A < 0.999f;
}

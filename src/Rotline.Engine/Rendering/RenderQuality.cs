namespace Rotline.Engine.Rendering;

/// <summary>What one graphics quality level (0 to 5) asks of the renderer.</summary>
/// <param name="DrawDistance">Fog ends here at the latest, and nothing farther is drawn.</param>
/// <param name="DetailScale">Multiplies <see cref="RenderSettings.LowDetailDistance"/>: how far the full meshes reach.</param>
/// <param name="ShadowMapSize">Pixels per side of the sun's shadow map; 0 draws no shadows.</param>
/// <param name="ShadowExtent">Half the width in metres of the square around the camera that receives shadows.</param>
/// <param name="TextureSize">Pixels per side of the painted surface textures.</param>
/// <param name="MaxPointLights">Lamps the shader takes per frame.</param>
/// <param name="SoftShadows">Sample the shadow map several times for soft edges.</param>
/// <param name="Clouds">Draw moving clouds in the sky.</param>
/// <param name="EffectScale">Share of particles an emitter spawns.</param>
/// <param name="ShadowInterval">Frames between two redraws of the shadow map (moving shadows lag that many frames at most).</param>
/// <param name="DetailTexture">Mix each texture with itself at a larger scale, so repeats do not line up.</param>
public readonly record struct RenderQuality(
    float DrawDistance,
    float DetailScale,
    int ShadowMapSize,
    float ShadowExtent,
    int TextureSize,
    int MaxPointLights,
    bool SoftShadows,
    bool Clouds,
    float EffectScale,
    int ShadowInterval,
    bool DetailTexture)
{
    private static readonly RenderQuality[] Levels =
    [
        new(60f, 0.5f, 0, 0f, 64, 2, false, false, 0.35f, 1, false),
        new(90f, 0.7f, 0, 0f, 128, 4, false, true, 0.5f, 1, false),
        new(120f, 0.85f, 0, 0f, 256, 6, false, true, 0.75f, 1, true),
        new(160f, 1f, 1024, 24f, 256, 8, false, true, 1f, 2, true),
        new(220f, 1.4f, 2048, 36f, 512, 8, true, true, 1f, 1, true),
        new(320f, 2f, 2048, 50f, 512, 8, true, true, 1f, 1, true),
    ];

    /// <summary>The settings of a quality level; levels outside 0 to 5 are clamped.</summary>
    public static RenderQuality For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    public bool Shadows => ShadowMapSize > 0;
}

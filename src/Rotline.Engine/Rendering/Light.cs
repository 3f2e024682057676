using System.Numerics;

namespace Rotline.Engine.Rendering;

public enum LightKind
{
    /// <summary>Sunlight along the object's Forward; the first active one lights the scene.</summary>
    Directional,

    /// <summary>A lamp at the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected internal override void OnEnable() => World.GetSystem<DrawLists>().Lights.Add(this);

    protected internal override void OnDisable() => World.GetSystem<DrawLists>().Lights.Remove(this);

    /// <summary>Light a point receives from this point light (1 at the lamp, 0 at the range and beyond).</summary>
    public float AttenuationAt(Vector3 point)
    {
        if (Kind == LightKind.Directional)
            return Intensity;
        float d = Vector3.Distance(point, Transform.Position);
        if (d >= Range || Range <= 0)
            return 0f;
        float t = 1f - d / Range;
        return Intensity * t * t;
    }
}

/// <summary>Scene-wide lighting: ambient light and distance fog.</summary>
public sealed class RenderSettings : WorldSystem
{
    public Color AmbientColor = new(0.35f, 0.37f, 0.42f);
    public Color FogColor = new(0.45f, 0.55f, 0.65f);

    /// <summary>Fog starts at this distance from the camera and hides everything at <see cref="FogEnd"/>.</summary>
    public float FogStart = 40f;
    public float FogEnd = 160f;
    public bool FogEnabled = true;

    /// <summary>Beyond this distance meshes with a low-detail stand-in are drawn with it, and with the next one beyond three times it.</summary>
    public float LowDetailDistance = 30f;

    /// <summary>Point lights the shader takes per frame; the nearest to the camera win.</summary>
    public int MaxPointLights = 8;

    /// <summary>Share of a sky camera's sky covered by cloud (0 clear, 1 overcast); the sky fades to <see cref="FogColor"/> at the horizon.</summary>
    public float CloudCover = 0.45f;

    /// <summary>The sky overhead for sky cameras, in place of the camera's own <see cref="Camera.SkyColor"/> (null: the camera's).</summary>
    public Color? SkyColor;

    /// <summary>The player's brightness: 1 draws the scene as lit; above 1 lifts the dark parts most (a gamma curve), below 1 darkens.</summary>
    public float Brightness = 1f;
}

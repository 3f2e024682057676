using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Game.Level;

/// <summary>The time of day an environment is played at.</summary>
public enum TimeOfDay
{
    Day,
    Dusk,
    Overcast,
    Night,
}

/// <summary>Sets the light of the world while its environment is loaded: sun, sky, ambient light and fog.</summary>
/// <remarks>
/// Applied when enabled (the environment is instantiated); the world's previous light comes back when the
/// environment is disabled or destroyed, so a menu shown afterwards is not left in the dark.
/// </remarks>
public sealed class EnvironmentLook : Component
{
    public TimeOfDay timeOfDay;

    private readonly record struct Look(Color Sky, Color Fog, Color Ambient, Color Sun, float SunIntensity, Vector3 SunEuler, float FogStart, float FogEnd, float Clouds);

    private static Look For(TimeOfDay time) => time switch
    {
        TimeOfDay.Dusk => new(new(0.20f, 0.22f, 0.42f), new(0.78f, 0.52f, 0.36f), new(0.34f, 0.28f, 0.30f), new(1f, 0.62f, 0.36f), 1.05f, new(-14f, 60f, 0f), 25f, 140f, 0.55f),
        TimeOfDay.Overcast => new(new(0.46f, 0.49f, 0.52f), new(0.62f, 0.64f, 0.66f), new(0.46f, 0.47f, 0.50f), new(0.85f, 0.86f, 0.88f), 0.55f, new(-60f, 20f, 0f), 15f, 110f, 0.9f),
        TimeOfDay.Night => new(new(0.02f, 0.03f, 0.08f), new(0.06f, 0.08f, 0.14f), new(0.11f, 0.13f, 0.21f), new(0.55f, 0.62f, 0.85f), 0.28f, new(-45f, -30f, 0f), 12f, 80f, 0.3f),
        _ => new(new(0.22f, 0.36f, 0.62f), new(0.62f, 0.70f, 0.78f), new(0.38f, 0.40f, 0.45f), new(1f, 0.95f, 0.86f), 1f, new(-50f, 30f, 0f), 45f, 170f, 0.45f),
    };

    private (Color Fog, Color Ambient, float FogStart, float FogEnd, float Clouds, Color? Sky)? _saved;
    private (Light Light, Color Color, float Intensity, Quaternion Rotation)? _savedSun;

    protected override void OnEnable()
    {
        var look = For(timeOfDay);
        var settings = World.GetSystem<RenderSettings>();
        _saved = (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor);
        settings.FogColor = look.Fog;
        settings.AmbientColor = look.Ambient;
        settings.FogStart = look.FogStart;
        settings.FogEnd = look.FogEnd;
        settings.CloudCover = look.Clouds;
        settings.SkyColor = look.Sky;
        var sun = FindSun();
        if (sun != null)
        {
            _savedSun = (sun, sun.Color, sun.Intensity, sun.Transform.Rotation);
            sun.Color = look.Sun;
            sun.Intensity = look.SunIntensity;
            sun.Transform.Rotation = MathUtil.FromEulerDegrees(look.SunEuler);
        }
    }

    protected override void OnDisable()
    {
        if (_saved is { } s)
        {
            var settings = World.GetSystem<RenderSettings>();
            (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor) = s;
            _saved = null;
        }
        if (_savedSun is { } sun && !sun.Light.IsDestroyed)
        {
            sun.Light.Color = sun.Color;
            sun.Light.Intensity = sun.Intensity;
            sun.Light.Transform.Rotation = sun.Rotation;
        }
        _savedSun = null;
    }

    private Light? FindSun()
    {
        foreach (var light in World.FindAll<Light>())
            if (light.Kind == LightKind.Directional)
                return light;
        return null;
    }
}

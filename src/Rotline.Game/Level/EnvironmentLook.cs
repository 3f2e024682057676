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
/// Looks stack: the one enabled last shows, and when it goes the one under it comes back, or the world's own
/// light once none is left. So an environment swapped under a fade, or a level that brings its own look,
/// shows its light whatever order the old and the new are enabled and destroyed in.
/// </remarks>
public sealed class EnvironmentLook : Component
{
    public TimeOfDay timeOfDay;

    internal readonly record struct Look(Color Sky, Color Fog, Color Ambient, Color Sun, float SunIntensity, Vector3 SunEuler, float FogStart, float FogEnd, float Clouds);

    internal static Look For(TimeOfDay time) => time switch
    {
        TimeOfDay.Dusk => new(new(0.20f, 0.22f, 0.42f), new(0.78f, 0.52f, 0.36f), new(0.34f, 0.28f, 0.30f), new(1f, 0.62f, 0.36f), 1.05f, new(-14f, 60f, 0f), 25f, 140f, 0.55f),
        TimeOfDay.Overcast => new(new(0.46f, 0.49f, 0.52f), new(0.62f, 0.64f, 0.66f), new(0.46f, 0.47f, 0.50f), new(0.85f, 0.86f, 0.88f), 0.55f, new(-60f, 20f, 0f), 15f, 110f, 0.9f),
        TimeOfDay.Night => new(new(0.03f, 0.05f, 0.11f), new(0.08f, 0.10f, 0.17f), new(0.17f, 0.19f, 0.28f), new(0.60f, 0.68f, 0.92f), 0.42f, new(-45f, -30f, 0f), 16f, 85f, 0.3f),
        _ => new(new(0.22f, 0.36f, 0.62f), new(0.62f, 0.70f, 0.78f), new(0.38f, 0.40f, 0.45f), new(1f, 0.95f, 0.86f), 1f, new(-50f, 30f, 0f), 45f, 170f, 0.45f),
    };

    protected override void OnEnable() => World.GetSystem<EnvironmentLooks>().Show(this);

    protected override void OnDisable() => World.GetSystem<EnvironmentLooks>().Withdraw(this);
}

/// <summary>The looks enabled in the world, last on top, and the world's own light to give back when none is left.</summary>
public sealed class EnvironmentLooks : WorldSystem
{
    private readonly List<EnvironmentLook> _shown = [];
    private (Color Fog, Color Ambient, float FogStart, float FogEnd, float Clouds, Color? Sky)? _own;
    private (Light Light, Color Color, float Intensity, Quaternion Rotation)? _ownSun;

    /// <summary>The look showing now, if any.</summary>
    public EnvironmentLook? Current => _shown.Count > 0 ? _shown[^1] : null;

    internal void Show(EnvironmentLook look)
    {
        if (_shown.Count == 0)
            SaveOwnLight();
        _shown.Remove(look);
        _shown.Add(look);
        Apply(EnvironmentLook.For(look.timeOfDay));
    }

    internal void Withdraw(EnvironmentLook look)
    {
        if (!_shown.Remove(look))
            return;
        if (_shown.Count > 0)
            Apply(EnvironmentLook.For(_shown[^1].timeOfDay));
        else
            RestoreOwnLight();
    }

    private void SaveOwnLight()
    {
        var settings = World.GetSystem<RenderSettings>();
        _own = (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor);
        _ownSun = FindSun() is { } sun ? (sun, sun.Color, sun.Intensity, sun.Transform.Rotation) : null;
    }

    private void RestoreOwnLight()
    {
        if (_own is { } s)
        {
            var settings = World.GetSystem<RenderSettings>();
            (settings.FogColor, settings.AmbientColor, settings.FogStart, settings.FogEnd, settings.CloudCover, settings.SkyColor) = s;
        }
        if (_ownSun is { } sun && !sun.Light.IsDestroyed)
        {
            sun.Light.Color = sun.Color;
            sun.Light.Intensity = sun.Intensity;
            sun.Light.Transform.Rotation = sun.Rotation;
        }
        _own = null;
        _ownSun = null;
    }

    private void Apply(EnvironmentLook.Look look)
    {
        var settings = World.GetSystem<RenderSettings>();
        settings.FogColor = look.Fog;
        settings.AmbientColor = look.Ambient;
        settings.FogStart = look.FogStart;
        settings.FogEnd = look.FogEnd;
        settings.CloudCover = look.Clouds;
        settings.SkyColor = look.Sky;
        if (FindSun() is { } sun)
        {
            sun.Color = look.Sun;
            sun.Intensity = look.SunIntensity;
            sun.Transform.Rotation = MathUtil.FromEulerDegrees(look.SunEuler);
        }
    }

    private Light? FindSun()
    {
        foreach (var light in World.FindAll<Light>())
            if (light.Kind == LightKind.Directional)
                return light;
        return null;
    }
}

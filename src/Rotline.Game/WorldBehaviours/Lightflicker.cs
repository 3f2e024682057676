using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A light whose intensity wanders smoothly between two values, read from smooth noise along game time.</summary>
/// <remarks>Each light reads its own row of the noise, drawn at start, so neighbours flicker out of step; the flicker holds while game time does.</remarks>
public sealed class Lightflicker : Component
{
    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;

    private Light? mylight;
    private float randomintensity;

    protected override void OnStart() => randomintensity = World.Random.Range(0f, 6f);

    protected override void OnFrame()
    {
        float n = Noise.Perlin(randomintensity, World.Time.Time);
        mylight = GetComponent<Light>();
        if (mylight == null)
            return;
        // Interpolated from the first to the second value even when the first is larger: the flicker inverts.
        float t = MathUtil.Clamp01(n);
        mylight.Intensity = minFlickerIntensity + (maxFlickerIntensity - minFlickerIntensity) * t;
    }
}

using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Makes the light on its object flicker like a fire: its intensity wavers below the level it started at.</summary>
/// <remarks>Runs on the frame step with unscaled time, so a fire keeps burning while the game is paused.</remarks>
public sealed class LightFlicker : Component
{
    /// <summary>Share of the intensity the flicker can take away at most (0 steady, 1 down to dark).</summary>
    public float amount = 0.35f;

    /// <summary>How fast it wavers; around 8 for a fire.</summary>
    public float speed = 8f;

    private Light? _light;
    private float _base;
    private float _phase;

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        _base = _light?.Intensity ?? 0f;
        // Fires lit at the same moment should not flicker in step.
        _phase = EffectRandom.Of(World).Range(0f, 100f);
    }

    protected override void OnFrame()
    {
        if (_light == null)
            return;
        float t = World.Time.UnscaledTime * speed + _phase;
        // Three sines of unrelated rates: never quite repeating, always between 0 and 1.
        float wave = (MathF.Sin(t) + MathF.Sin(t * 2.37f + 1.3f) + MathF.Sin(t * 5.11f + 4.1f)) / 6f + 0.5f;
        _light.Intensity = _base * (1f - MathUtil.Clamp01(amount) * wave);
    }
}

using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>A red full-screen flash when the player is hurt, fading over half a second of real time.</summary>
public sealed class HitIndicator : Component
{
    public Image? image;
    public float fadeTime = 0.6f;
    public float maxAlpha = 0.55f;

    private float _alpha;

    /// <summary>Where the last hit came from, for a direction arrow.</summary>
    public Vector3 LastAttackerPosition { get; private set; }

    public float Alpha => _alpha;

    public void Flash(float strength, Vector3 attackerPos)
    {
        _alpha = MathF.Max(_alpha, MathUtil.Clamp01(strength) * maxAlpha);
        LastAttackerPosition = attackerPos;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_alpha <= 0f)
            return;
        _alpha = MathF.Max(0f, _alpha - World.Time.UnscaledDeltaTime * maxAlpha / MathF.Max(fadeTime, 0.01f));
        Apply();
    }

    private void Apply()
    {
        var img = image ?? GetComponent<Image>();
        if (img != null)
            img.color = img.color.WithAlpha(_alpha);
    }
}

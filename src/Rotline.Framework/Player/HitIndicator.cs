using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>A red flash at the screen's edges when the player is hurt, fading over half a second of real time; a slow red pulse while health is low.</summary>
public sealed class HitIndicator : Component
{
    public Image? image;
    public float fadeTime = 0.6f;
    public float maxAlpha = 0.55f;

    /// <summary>Below this share of full health the edges pulse red and <see cref="lowHealthText"/> shows.</summary>
    public float lowHealthFraction = 0.3f;

    /// <summary>Strongest alpha of the low-health pulse, reached near death.</summary>
    public float lowHealthAlpha = 0.45f;

    /// <summary>Shown while health is low (optional).</summary>
    public SceneObject? lowHealthText;

    private float _alpha;
    private float _pulse;

    /// <summary>True while the low-health warning is on.</summary>
    public bool LowHealth { get; private set; }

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
        var player = GetComponentInParent<PlayerCharacter>();
        float share = player != null && !player.IsDead ? player.health / MathF.Max(player.maxHealth, 1f) : 1f;
        bool low = share < lowHealthFraction;
        if (low != LowHealth)
        {
            LowHealth = low;
            lowHealthText?.SetActive(low);
        }
        // About one beat a second, stronger the nearer death.
        float depth = low ? 1f - share / MathF.Max(lowHealthFraction, 0.01f) : 0f;
        _pulse = low ? lowHealthAlpha * (0.35f + 0.65f * depth) * (0.55f + 0.45f * MathF.Sin(World.Time.UnscaledTime * 6.5f)) : 0f;
        if (_alpha > 0f)
            _alpha = MathF.Max(0f, _alpha - World.Time.UnscaledDeltaTime * maxAlpha / MathF.Max(fadeTime, 0.01f));
        Apply();
    }

    private void Apply()
    {
        var img = image ?? GetComponent<Image>();
        if (img != null)
            img.color = img.color.WithAlpha(MathF.Max(_alpha, _pulse));
    }
}

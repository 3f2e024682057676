using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Framework;

/// <summary>A red flash at the screen's edges when the player is hurt, fading over half a second of real time; a slow red pulse while health is low; a marker towards the attacker.</summary>
/// <remarks>
/// The marker sits on a circle round the screen's centre, on the side the hit came from as the view faces
/// now (the top is ahead, the bottom behind). It is held for <see cref="markerHoldTime"/> after the last hit
/// and then fades as the flash does: a person needs a moment to see it and turn, and it keeps pointing at the
/// attacker's place while they turn. A hit from the player's own position (a fall, starving) shows no marker.
/// </remarks>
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

    /// <summary>The marker pointing at the last attacker; its rectangle is anchored at the screen's centre.</summary>
    public UiRect? directionMarker;

    /// <summary>Distance of the marker from the screen's centre, in UI units.</summary>
    public float markerRadius = 250f;

    /// <summary>Seconds of real time the marker stays at full strength after a hit, before it fades over <see cref="fadeTime"/>.</summary>
    public float markerHoldTime = 1.5f;

    /// <summary>The view the marker's direction is reckoned from; the main camera when unset.</summary>
    public Transform? view;

    private bool _fromSomewhere;
    private PlayerCharacter? _player;
    private float _alpha;
    private float _pulse;
    private float _markerLeft;

    /// <summary>True while the low-health warning is on.</summary>
    public bool LowHealth { get; private set; }

    /// <summary>Where the last hit came from, for a direction arrow.</summary>
    public Vector3 LastAttackerPosition { get; private set; }

    public float Alpha => _alpha;

    public void Flash(float strength, Vector3 attackerPos)
    {
        _alpha = MathF.Max(_alpha, MathUtil.Clamp01(strength) * maxAlpha);
        _markerLeft = MathF.Max(0f, markerHoldTime) + MathF.Max(fadeTime, 0.01f);
        LastAttackerPosition = attackerPos;
        var eye = View();
        _fromSomewhere = eye != null && new Vector2(attackerPos.X - eye.Position.X, attackerPos.Z - eye.Position.Z).LengthSquared() > 0.25f;
        Apply();
    }

    protected override void OnFrame()
    {
        // Found once: a search up the tree every frame for the same player is wasted.
        if (!Component.IsLive(_player))
            _player = GetComponentInParent<PlayerCharacter>();
        var player = _player;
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
        if (_markerLeft > 0f)
            _markerLeft = MathF.Max(0f, _markerLeft - World.Time.UnscaledDeltaTime);
        Apply();
    }

    private void Apply()
    {
        var img = image ?? GetComponent<Image>();
        if (img != null)
            img.color = img.color.WithAlpha(MathF.Max(_alpha, _pulse));
        if (directionMarker == null || !Component.IsLive(directionMarker))
            return;
        var eye = View();
        var marker = directionMarker.GetComponent<Image>();
        if (eye == null || !_fromSomewhere)
        {
            if (marker != null)
                marker.color = marker.color.WithAlpha(0f);
            return;
        }
        // The attacker's bearing from where the view looks: 0 ahead, positive to the right.
        var to = LastAttackerPosition - eye.Position;
        var forward = eye.Forward;
        float bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
        // UI y points down: an attacker ahead puts the marker above the centre, one behind below it.
        directionMarker.offset = new Vector2(-MathF.Sin(bearing), -MathF.Cos(bearing)) * markerRadius;
        if (marker != null)
            marker.color = marker.color.WithAlpha(MathUtil.Clamp01(_markerLeft / MathF.Max(fadeTime, 0.01f)));
    }

    private Transform? View()
    {
        if (view != null && view.Owner.IsAlive)
            return view;
        return Rotline.Engine.Rendering.Camera.FindMain(World)?.Transform;
    }
}

using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Engine.UI;
using Rotline.Framework;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A zone in which the game runs slowly while the player is inside, with the physics step shortened to match.</summary>
/// <remarks>
/// While the player is inside, the zone asks the clock for <see cref="slowMo"/>; the last of the player's
/// colliders leaving asks for <see cref="normTime"/> instead (nothing at 1). The fixed step follows the
/// request (scale × 0.02 s), so physics keeps stepping at the same real-time rate.
/// </remarks>
public sealed class SlowMotion : Component, ITriggerHandler
{
    public const float BaseFixedStep = 0.02f;

    public float slowMo = 0.5f;
    public float normTime = 1f;
    public bool doSlowMo;
    public Text? textUI;

    private int _inside;

    /// <summary>How many of the player's colliders are inside.</summary>
    public int Occupants => _inside;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != FrameworkTags.Player)
            return;
        _inside++;
        Apply(slowMo, true);
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.Tag == FrameworkTags.Player)
            Apply(slowMo, true);
    }

    public void OnTriggerLeave(Collider other)
    {
        if (other.Tag != FrameworkTags.Player)
            return;
        _inside = Math.Max(0, _inside - 1);
        if (_inside == 0)
            Apply(normTime, false);
    }

    // A zone that goes with its level (or is switched off) while the player stands in it hears no leave:
    // without this the next level would keep the shortened physics step, and the slow time until set-up.
    protected override void OnDisable()
    {
        if (_inside == 0)
            return;
        _inside = 0;
        Apply(normTime, false);
    }

    private void Apply(float scale, bool slow)
    {
        // A negative or broken value from the scene must not stop the game: it leaves time as it is.
        if (!float.IsFinite(scale) || scale < 0f)
            return;
        // The zone's own request, the physics step shrinking with it; at the normal speed it asks for nothing.
        if (scale == 1f)
            World.Time.WithdrawTimeScale(this);
        else
            World.Time.RequestTimeScale(this, scale, scalesFixedStep: true);
        if (textUI != null)
            textUI.text = scale.ToString("0", CultureInfo.InvariantCulture);
        doSlowMo = slow;
    }
}

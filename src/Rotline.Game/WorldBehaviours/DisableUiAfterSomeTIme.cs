using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Hides its own object <see cref="timeToArrive"/> seconds (game time) after each time it is enabled.</summary>
public sealed class DisableUiAfterSomeTIme : Component
{
    public float timeToArrive;

    protected override void OnEnable()
    {
        // The hiding of an earlier activation may still be pending (delayed calls outlive deactivation); one is enough.
        CancelInvoke(nameof(DisableObject));
        Invoke(nameof(DisableObject), float.IsFinite(timeToArrive) ? MathF.Max(0f, timeToArrive) : 0f);
    }

    public void DisableObject() => Owner.SetActive(false);
}

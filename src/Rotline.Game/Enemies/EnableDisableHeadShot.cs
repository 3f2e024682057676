using Rotline.Engine;

namespace Rotline.Game.Enemies;

/// <summary>The headshot indicator: hides its own object 2 s of game time after each time it is shown.</summary>
public sealed class EnableDisableHeadShot : Component
{
    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(2f);
        Owner.SetActive(false);
    }
}

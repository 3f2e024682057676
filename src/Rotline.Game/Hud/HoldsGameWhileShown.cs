using Rotline.Engine;

namespace Rotline.Game.Hud;

/// <summary>A panel that wants a click: while shown it holds the game still, so the view frees the cursor and nothing attacks behind it.</summary>
public sealed class HoldsGameWhileShown : Component
{
    protected override void OnEnable() => World.Time.Hold(this);

    protected override void OnDisable()
    {
        if (Owner.World != null)
            World.Time.Release(this);
    }
}

using Rotline.Engine;

namespace Rotline.Game.Enemies;

/// <summary>Removes a broken-off limb <see cref="timeToDestroy"/> seconds of game time after it was shown.</summary>
public sealed class DestroyPartsAfterTime : Component
{
    public float timeToDestroy = 4f;

    protected override void OnEnable() =>
        World.Destroy(Owner, float.IsFinite(timeToDestroy) ? MathF.Max(0f, timeToDestroy) : 4f);
}

using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.Enemies;

/// <summary>Turns its object, each frame, so that its forward axis points at one enemy.</summary>
/// <remarks>Without an enemy, or once the enemy is destroyed, the pointer keeps its last orientation.</remarks>
public sealed class OffScreenEnemyPointer : Component
{
    public SceneObject? targetEnemy;

    protected override void OnFrame()
    {
        if (!SceneObject.IsLive(targetEnemy))
            return;
        var to = targetEnemy!.Transform.Position - Transform.Position;
        // Standing on the enemy's spot gives no direction: keep the last one rather than a broken rotation.
        if (to.LengthSquared() > 1e-8f && float.IsFinite(to.LengthSquared()))
            Transform.LookAt(targetEnemy.Transform.Position, Vector3.UnitY);
    }
}

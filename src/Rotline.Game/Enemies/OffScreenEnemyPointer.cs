using System.Numerics;
using Rotline.Engine;
using Rotline.Framework;

namespace Rotline.Game.Enemies;

/// <summary>Turns its object, each frame, so that its forward axis points at one enemy.</summary>
/// <remarks>
/// Without an enemy, or once the enemy is destroyed, the pointer keeps its last orientation. Once the enemy is
/// dead or gone its drawn arrow is hidden: an arrow left on a corpse sends the player the wrong way.
/// </remarks>
public sealed class OffScreenEnemyPointer : Component
{
    public SceneObject? targetEnemy;

    private bool _hidden;

    protected override void OnFrame()
    {
        if (!SceneObject.IsLive(targetEnemy) || targetEnemy!.GetComponent<NpcDamage>() is { IsDead: true })
        {
            Hide();
            return;
        }
        var to = targetEnemy.Transform.Position - Transform.Position;
        // Standing on the enemy's spot gives no direction: keep the last one rather than a broken rotation.
        if (to.LengthSquared() > 1e-8f && float.IsFinite(to.LengthSquared()))
            Transform.LookAt(targetEnemy.Transform.Position, Vector3.UnitY);
    }

    // A pointer that never had an enemy is left as the level drew it.
    private void Hide()
    {
        if (_hidden || targetEnemy is null)
            return;
        _hidden = true;
        foreach (var child in Owner.Children)
            child.SetActive(false);
    }
}

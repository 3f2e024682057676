using System.Numerics;
using Rotline.Engine;
using Rotline.Framework;

namespace Rotline.Game.Level;

/// <summary>Notices, in the frame step, the first time the object tagged "Player" comes within reach across the ground.</summary>
/// <remarks>The player is looked up again only when the remembered one is gone or inactive (a scene reload, a restart).</remarks>
public abstract class PlayerProximity : Component
{
    private SceneObject? _player;

    /// <summary>How close (across the ground) the player must come, in metres.</summary>
    protected abstract float Reach { get; }

    /// <summary>The largest height difference that still counts as near.</summary>
    protected virtual float HeightTolerance => float.PositiveInfinity;

    /// <summary>True once the reaction has happened; the check stops then.</summary>
    protected abstract bool Done { get; }

    /// <summary>What happens when the player comes near.</summary>
    protected abstract void PlayerReached();

    protected override void OnFrame()
    {
        if (Done)
            return;
        if (!SceneObject.IsLive(_player) || !_player!.ActiveInHierarchy)
            _player = World.FindWithTag(FrameworkTags.Player);
        if (_player == null)
            return;
        var d = _player.Transform.Position - Transform.Position;
        float reach = Reach;
        if (new Vector2(d.X, d.Z).LengthSquared() <= reach * reach && MathF.Abs(d.Y) <= HeightTolerance)
            PlayerReached();
    }
}

using Rotline.Engine;
using Rotline.Engine.Physics;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A 2D area that puts whatever enters it at <see cref="RespawnNode"/>.</summary>
public sealed class Respawn : Component, IAreaHandler
{
    public Transform? RespawnNode;

    public void OnAreaEnter(Area2D other)
    {
        if (Component.IsLive(RespawnNode))
            other.Transform.Position = RespawnNode!.Position;
    }
}

using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Places for the free-play mode, kept in scene data; nothing reads them yet.</summary>
public sealed class PlayerPositionsFreeMode : Component
{
    public SceneObject[] positions = [];
}

using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>An empty component kept so scene data naming it still loads.</summary>
public sealed class NewBehaviourScript : Component;

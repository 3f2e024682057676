using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Marks a physics object the player may pick up and carry with <see cref="DragRigidbodyNonTarn"/>.</summary>
/// <remarks>Only marked objects are picked, so a zombie's limbs, doors or the level's moving parts never are.</remarks>
public sealed class DragTarget : Component;

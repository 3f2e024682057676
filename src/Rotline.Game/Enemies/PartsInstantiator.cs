/*
 * Puts a copy of a template into the world at the position and rotation a transform has at the
 * moment of the call.
 */
using Rotline.Engine;

namespace Rotline.Game.Enemies;

/// <summary>Makes a limb object at a place, for bindings in the zombie templates.</summary>
public sealed class PartsInstantiator : Component
{
    public SceneObject? RightArm;
    public SceneObject? LeftArm;
    public SceneObject? RightLeg;
    public SceneObject? LeftLeg;

    public void InstantiatePart(Template? objectToInstantiate, Transform? location)
    {
        // A binding with either argument unset ends in a warning, not an exception.
        if (objectToInstantiate == null || location == null)
        {
            World.Log.Warning($"PartsInstantiator on '{Name}': nothing to make, or nowhere to make it.");
            return;
        }
        World.Instantiate(objectToInstantiate, location.Position, location.Rotation);
    }
}

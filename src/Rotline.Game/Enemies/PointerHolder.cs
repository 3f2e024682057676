using System.Numerics;
using Rotline.Engine;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>Keeps its object a little in front of and below the main camera, level with the ground, so the enemy pointers under it stay in view.</summary>
/// <remarks>Placed in the late step, after the camera has turned for the frame.</remarks>
public sealed class PointerHolder : Component
{
    /// <summary>Metres in front of the camera, across the ground.</summary>
    public float ahead = 1.6f;

    /// <summary>Metres below the camera.</summary>
    public float below = 0.4f;

    protected override void OnLateFrame()
    {
        var camera = GameReferences._MainCamera;
        if (camera == null)
            return;
        var view = camera.Transform;
        var forward = view.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ * -1;
        Transform.SetPositionAndRotation(view.Position + forward * ahead - Vector3.UnitY * below, Quaternion.Identity);
    }
}

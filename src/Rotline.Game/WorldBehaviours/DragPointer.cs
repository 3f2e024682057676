using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Where the player points: the cursor when it is free, the centre of the view (the crosshair) while it is locked.</summary>
internal static class DragPointer
{
    public static Vector2 ScreenPoint(World world, Camera camera) =>
        world.Application.CursorLocked ? camera.ScreenSize / 2f : world.Input.PointerPosition;

    public static Ray RayFrom(World world, Camera camera) => camera.ScreenPointToRay(ScreenPoint(world, camera));
}

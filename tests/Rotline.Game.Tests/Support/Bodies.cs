using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Game.Tests.Support;

/// <summary>Boxes for trigger and contact tests: zones, and things moved into them by hand or by falling.</summary>
public static class Bodies
{
    /// <summary>A static trigger box of <paramref name="size"/> at <paramref name="at"/> carrying <paramref name="handler"/>.</summary>
    public static T Zone<T>(World world, T handler, Vector3 at, Vector3 size, string name = "Zone") where T : Component
    {
        var obj = new SceneObject(name).At(at);
        PhysicsSetup.AddBox(obj, size, trigger: true);
        obj.AddComponent(handler);
        world.Attach(obj);
        return handler;
    }

    /// <summary>A kinematic box tagged <paramref name="tag"/>, moved by hand.</summary>
    public static SceneObject Mover(World world, string tag, Vector3 at, string? name = null)
    {
        var obj = new SceneObject(name ?? tag) { Tag = tag }.At(at);
        Give(obj, kinematic: true);
        world.Attach(obj);
        return obj;
    }

    /// <summary>Puts a half-metre box and a body on an object that already lives (the rig's player, say).</summary>
    public static void Give(SceneObject obj, bool kinematic)
    {
        PhysicsSetup.AddBox(obj, new Vector3(0.5f));
        PhysicsSetup.AddBody(obj, 5f, kinematic);
    }
}

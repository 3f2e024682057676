using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Content;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Game.Tests.Framework;

/// <summary>Small arenas for the framework's tests: flat ground, a player rig, zombies and obstacles.</summary>
internal static class FrameworkKit
{
    public const float Dt = 1f / 60f;

    public static MeshCollider Ground(World world, float size = 60f)
    {
        var obj = new SceneObject("Ground");
        var mesh = new MeshCollider();
        mesh.SetHeightGrid(12, 12, size / 12f);
        obj.AddComponent(mesh);
        world.Attach(obj);
        return mesh;
    }

    public static BoxCollider Box(World world, string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name).At(center);
        var box = new BoxCollider { Size = size };
        obj.AddComponent(box);
        world.Attach(obj);
        return box;
    }

    /// <summary>A ramp rising along −Z from z = <paramref name="startZ"/>, 6 m long.</summary>
    public static void Ramp(World world, float degrees, float startZ)
    {
        float rise = 6f * MathF.Tan(degrees * MathF.PI / 180f);
        var obj = new SceneObject("Ramp");
        var mesh = new MeshCollider();
        mesh.SetMesh(
        [
            new(-3, 0, startZ), new(3, 0, startZ), new(3, rise, startZ - 6f), new(-3, rise, startZ - 6f),
            new(-3, rise, startZ - 6f), new(3, rise, startZ - 6f), new(3, rise, startZ - 20f), new(-3, rise, startZ - 20f),
        ], [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
        obj.AddComponent(mesh);
        world.Attach(obj);
    }

    /// <summary>The game's content library of <paramref name="world"/>, opened on first use with the sound bank's clips.</summary>
    public static ContentLibrary GameContent(World world)
    {
        if (world.FindSystem<ContentLibrary>() is { } library)
            return library;
        return GameBoot.Configure(world, GameBoot.FindContentRoot() ?? throw new InvalidOperationException("No content folder above the test's folder."));
    }

    public static Template Template(World world, string path) => GameContent(world).GetTemplate(path);

    public static PlayerCharacter Player(World world, Vector3 at)
    {
        var obj = world.Instantiate(Template(world, FrameworkContent.PlayerRig), at, Quaternion.Identity);
        return obj.GetComponent<PlayerCharacter>()!;
    }

    /// <summary>A zombie facing +Z (towards a player standing nearer the origin when placed on −Z).</summary>
    public static NpcController Zombie(World world, Vector3 at, ZombieKind kind = ZombieKind.Walker)
    {
        var obj = world.Instantiate(Template(world, FrameworkContent.ZombiePath(kind)), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        return obj.GetComponent<NpcController>()!;
    }

    public static HeadlessHost Arena(out PlayerCharacter player, Vector3? at = null)
    {
        var host = new HeadlessHost();
        Ground(host.World);
        player = Player(host.World, at ?? new Vector3(0, 0.02f, 0));
        host.RunFrames(3);
        return host;
    }
}

/// <summary>Counts the "PickUpItem" messages it gets.</summary>
public sealed class UseRecorder : Component
{
    public int Uses;

    public void PickUpItem() => Uses++;
}

/*
 * Gives the physics tests short ways to build scenes and a component that logs what physics
 * reports. Box and Ground make an object, add its collider and attach it to the world, and Body
 * then puts a rigid body on that collider's object. They return the new component, so calls can be
 * chained and the object reached through Owner. PhysicsRecorder keeps its log per instance, in the
 * order the calls arrive.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;

namespace Rotline.Engine.Tests.Physics;

/// <summary>Builds small scenes and records what physics reports.</summary>
internal static class Kit
{
    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    public static HeadlessHost Host() => new();

    public static PhysicsWorld Physics(this HeadlessHost host) => host.World.GetSystem<PhysicsWorld>();

    public static BoxCollider Box(this World world, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = new SceneObject(name).At(position);
        obj.Layer = layer;
        var box = new BoxCollider { Size = size, IsTrigger = trigger };
        obj.AddComponent(box);
        world.Attach(obj);
        return box;
    }

    public static RigidBody Body(this Collider collider, bool kinematic = false, bool gravity = true)
    {
        var rb = new RigidBody { IsKinematic = kinematic, UseGravity = gravity };
        // The object may already be in the world, so a body can join a scene that has been
        // running.
        collider.Owner.AddComponent(rb);
        return rb;
    }

    public static MeshCollider Ground(this World world, float size = 40f)
    {
        var obj = new SceneObject("Ground");
        var mesh = new MeshCollider();
        // Four cells a side, each a quarter of the size: the default 40 gives cells 10 wide.
        mesh.SetHeightGrid(4, 4, size / 4f);
        obj.AddComponent(mesh);
        world.Attach(obj);
        return mesh;
    }
}

/// <summary>Writes every trigger and contact call it gets as "label.kind:other".</summary>
public sealed class PhysicsRecorder : Component, ITriggerHandler, IContactHandler
{
    public readonly List<string> Log = new();
    /// <summary>
    /// End reports are left out, so the last entry is the latest begin or stay.
    /// </summary>
    public readonly List<Contact> Contacts = new();

    public void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.Name);
    public void OnTriggerStay(Collider other) => Log.Add("stay:" + other.Name);
    public void OnTriggerLeave(Collider other) => Log.Add("leave:" + other.Name);

    public void OnContactBegin(in Contact contact) { Log.Add("begin:" + contact.Other.Name); Contacts.Add(contact); }
    public void OnContactStay(in Contact contact) { Log.Add("stay:" + contact.Other.Name); Contacts.Add(contact); }
    public void OnContactEnd(in Contact contact) => Log.Add("end:" + contact.Other.Name);

    /// <summary>The log with runs of the same entry folded to "entry xN".</summary>
    public string Folded()
    {
        var parts = new List<string>();
        for (int i = 0; i < Log.Count;)
        {
            int j = i;
            while (j < Log.Count && Log[j] == Log[i])
                j++;
            // A single entry gets no count: begin:A, stay:A, stay:A becomes "begin:A, stay:A x2".
            parts.Add(j - i == 1 ? Log[i] : $"{Log[i]} x{j - i}");
            i = j;
        }
        return string.Join(", ", parts);
    }
}

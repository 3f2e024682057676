using Rotline.Engine;

namespace Rotline.Framework;

/// <summary>Keeps spent effect objects (bullet marks) under one object, switched off, for reuse.</summary>
/// <remarks>One pool per scene, made on first use; objects handed back are re-parented here and deactivated.</remarks>
public sealed class ObjectPool : Component
{
    public const string ObjectName = "Object Pool";

    /// <summary>The scene's pool, made when there is none.</summary>
    public static ObjectPool For(World world)
    {
        var pool = world.FindFirst<ObjectPool>();
        if (pool != null)
            return pool;
        var obj = world.CreateObject(ObjectName);
        return (ObjectPool)obj.AddComponent(new ObjectPool());
    }

    /// <summary>Takes an object back: it moves under the pool and is switched off.</summary>
    public void Return(SceneObject obj)
    {
        if (!obj.IsAlive)
            return;
        obj.SetParent(Owner);
        obj.SetActive(false);
    }

    /// <summary>A switched-off pooled object carrying <typeparamref name="T"/>, taken out of the pool, or null.</summary>
    public T? Take<T>() where T : Component
    {
        // By index: a foreach over the read-only list would box its enumerator on every take.
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf || child.IsDestroyed)
                continue;
            var c = child.GetComponent<T>();
            if (c != null)
            {
                child.SetParent(null);
                return c;
            }
        }
        return null;
    }

    public int Count => Owner.Children.Count;
}

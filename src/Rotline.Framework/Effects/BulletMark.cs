using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>A bullet mark that sticks to what it hit, fades out and goes back to the object pool.</summary>
public sealed class BulletMark : Component
{
    public float holdTime = 10f;
    public float fadeTime = 3f;

    /// <summary>Puts a mark at a hit point, stuck to <paramref name="hitObject"/> so it moves with it.</summary>
    public static BulletMark Place(World world, Vector3 point, Vector3 normal, SceneObject? hitObject, float size = 0.1f)
    {
        var pool = ObjectPool.For(world);
        var mark = pool.Take<BulletMark>();
        if (mark == null)
        {
            var obj = world.CreateObject("Bullet Mark");
            obj.SetActive(false);
            obj.AddComponent(new Decal { DeactivateWhenDone = true, Color = new Color(0.05f, 0.04f, 0.04f, 0.92f) });
            mark = (BulletMark)obj.AddComponent(new BulletMark());
        }
        var o = mark.Owner;
        var decal = o.GetComponent<Decal>()!;
        decal.Size = size;
        decal.HoldTime = mark.holdTime;
        decal.FadeTime = mark.fadeTime;
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var reference = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, reference), n));
        o.SetParent(hitObject is { IsAlive: true } ? hitObject : null);
        o.Transform.SetPositionAndRotation(point + n * 0.005f, MathUtil.LookRotation(forward, n));
        o.SetActive(true);
        return mark;
    }

    /// <summary>Hands the mark back to the scene's pool (deactivated), wherever it hangs now.</summary>
    public void ReturnToPool() => ObjectPool.For(World).Return(Owner);

    /// <summary>Back to the pool if the mark is still switched off (it may have been placed again meanwhile).</summary>
    public void ReturnIfSpent()
    {
        if (!Owner.ActiveSelf && Owner.Parent?.GetComponent<ObjectPool>() == null)
            ReturnToPool();
    }

    protected override void OnDisable()
    {
        // A finished fade switches the mark off; it goes back to the pool after this frame so it can be reused.
        if (!Owner.IsDestroyed && !Owner.ActiveSelf && Owner.Parent?.GetComponent<ObjectPool>() == null)
            Invoke(nameof(ReturnIfSpent), 0f);
    }
}

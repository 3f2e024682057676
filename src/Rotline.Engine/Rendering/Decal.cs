using System.Numerics;

namespace Rotline.Engine.Rendering;

/// <summary>A mark on a surface (a bullet hole) that stays a while, then fades out.</summary>
/// <remarks>
/// The decal's object lies flat on the surface with its Up along the surface normal; parent it to what
/// was hit so it moves with it. When the fade ends the object is destroyed, or only deactivated when
/// <see cref="DeactivateWhenDone"/> is set (an object pool takes it back).
/// </remarks>
public sealed class Decal : Component
{
    public float Size = 0.12f;
    public Color Color = new(0.06f, 0.05f, 0.05f, 0.9f);

    /// <summary>Seconds at full strength, then <see cref="FadeTime"/> seconds fading to nothing.</summary>
    public float HoldTime = 8f;
    public float FadeTime = 2f;
    public bool DeactivateWhenDone;

    public float Age { get; private set; }

    /// <summary>1 while holding, falling to 0 over the fade.</summary>
    public float Opacity => Age <= HoldTime ? 1f : FadeTime <= 0 ? 0f : MathUtil.Clamp01(1f - (Age - HoldTime) / FadeTime);

    protected internal override void OnEnable()
    {
        Age = 0f;
        World.GetSystem<DrawLists>().Decals.Add(this);
    }

    protected internal override void OnDisable() => World.GetSystem<DrawLists>().Decals.Remove(this);

    protected internal override void OnFrame()
    {
        Age += World.Time.DeltaTime;
        if (Age < HoldTime + FadeTime)
            return;
        if (DeactivateWhenDone)
            Owner.SetActive(false);
        else
            World.Destroy(Owner);
    }

    /// <summary>Places a new decal at a hit point, lying on the surface and stuck to <paramref name="hitObject"/>.</summary>
    public static Decal Spawn(World world, Vector3 point, Vector3 normal, SceneObject? hitObject = null, float size = 0.12f)
    {
        var obj = world.CreateObject("Decal", hitObject is { IsAlive: true } ? hitObject : null);
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var reference = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        // LookRotation points Forward (−Z) at the reference, so local Y ends up along the normal.
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, reference), n));
        obj.Transform.SetPositionAndRotation(point + n * 0.005f, MathUtil.LookRotation(forward, n));
        var decal = (Decal)obj.AddComponent(new Decal { Size = size });
        return decal;
    }
}

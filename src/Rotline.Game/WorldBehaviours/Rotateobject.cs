using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Spins its object about its local up axis at <see cref="speed"/> degrees per second of game time, from a random start angle.</summary>
public sealed class Rotateobject : Component
{
    public float speed;

    protected override void OnStart() => Turn(World.Random.Range(0f, 360f));

    protected override void OnFrame() => Turn(speed * World.Time.DeltaTime);

    private void Turn(float degrees)
    {
        if (float.IsFinite(degrees) && degrees != 0f)
            Transform.Rotate(new Vector3(0f, degrees, 0f), Space.Self);
    }
}

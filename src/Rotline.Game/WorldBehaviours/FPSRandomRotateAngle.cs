using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Turns its object by random whole-degree angles about the chosen local axes: once when enabled, then every <see cref="period"/> seconds.</summary>
/// <remarks>
/// One turning routine per component: enabling again while the last one still runs (the component was
/// disabled, not its object) does not start a second, which would double the rate.
/// </remarks>
public sealed class FPSRandomRotateAngle : Component
{
    public bool RotateX;
    public bool RotateY;
    public bool RotateZ = true;
    public float period;

    private Transform? t;
    private Routine? _turning;

    protected override void OnCreate() => t = Transform;

    protected override void OnEnable()
    {
        TurnOnce();
        if (_turning is { IsRunning: true })
            return;
        _turning = StartRoutine(Turning());
    }

    private IEnumerator<Wait> Turning()
    {
        while (true)
        {
            yield return float.IsFinite(period) && period > 0f ? Wait.Seconds(period) : Wait.Frame;
            TurnOnce();
        }
    }

    private void TurnOnce()
    {
        var angles = new Vector3(
            RotateX ? World.Random.Range(0, 360) : 0,
            RotateY ? World.Random.Range(0, 360) : 0,
            RotateZ ? World.Random.Range(0, 360) : 0);
        t?.Rotate(angles, Space.Self);
    }
}

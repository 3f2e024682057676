using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Navigation;

namespace Rotline.Framework;

/// <summary>Swings a zombie's arms and legs with its walking speed, and throws the arms forward in an attack.</summary>
/// <remarks>Poses the limb objects' local rotations on the late step, after the agent moved the body.</remarks>
public sealed class LimbSwing : Component
{
    public SceneObject? leftArm;
    public SceneObject? rightArm;
    public SceneObject? leftLeg;
    public SceneObject? rightLeg;

    /// <summary>Arms held forward, in degrees (a zombie reaches out).</summary>
    public float armReach = 70f;
    public float legSwing = 32f;
    public float armSwing = 14f;

    /// <summary>Swing cycles per metre walked.</summary>
    public float stepsPerMetre = 0.7f;

    private float _phase;
    private float _strikeStart = -1f;
    private float _strikeLength;

    /// <summary>Raises both arms and brings them down over <paramref name="seconds"/>.</summary>
    public void Strike(float seconds)
    {
        _strikeStart = World.Time.Time;
        _strikeLength = MathF.Max(seconds, 0.05f) * 1.6f;
    }

    protected override void OnLateFrame()
    {
        var agent = GetComponentInParent<NavAgent>();
        float speed = agent != null ? agent.Velocity.Length() : 0f;
        _phase += speed * stepsPerMetre * World.Time.DeltaTime * MathF.Tau;
        float s = MathF.Sin(_phase);
        float amount = MathUtil.Clamp01(speed / 1.2f);
        float strike = 0f;
        if (_strikeStart >= 0f)
        {
            float t = (World.Time.Time - _strikeStart) / _strikeLength;
            if (t >= 1f)
                _strikeStart = -1f;
            else
                strike = MathF.Sin(MathUtil.Clamp01(t) * MathF.PI);
        }
        float arm = armReach + strike * 60f;
        Pose(leftArm, arm + s * armSwing * amount);
        Pose(rightArm, arm - s * armSwing * amount);
        Pose(leftLeg, -s * legSwing * amount);
        Pose(rightLeg, s * legSwing * amount);
    }

    private static void Pose(SceneObject? limb, float pitch)
    {
        if (limb == null || !limb.IsAlive)
            return;
        limb.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, 0f, 0f);
    }
}

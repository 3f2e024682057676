using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Navigation;

namespace Rotline.Framework;

/// <summary>Swings a zombie's arms and legs with its walking speed, throws the arms forward in an attack, flinches at a hit and limps on a broken leg.</summary>
/// <remarks>
/// Poses the limb objects' local rotations, and its own object's for the flinch and the limp, on the late
/// step after the agent moved the body. The hit reaction ("AnimState" 5 from the right, 6 from the left)
/// and the broken leg ("LegBreaked") are read from the NPC's animator.
/// </remarks>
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

    /// <summary>How far a hit throws the body back, in degrees.</summary>
    public float flinch = 20f;

    /// <summary>The kind's posture: how far the body leans forward, in degrees (a runner sprints bent forward, a brute hunches).</summary>
    public float lean;

    private float _phase;
    private float _flinchStart = -1f;
    private int _lastReaction;
    private int _brokenSide; // 0 none, -1 left, 1 right
    private bool _bodyPosed;
    private Animator? _animator;
    private NavAgent? _agent;
    private float _strikeStart = -1f;
    private float _strikeLength;

    /// <summary>Raises both arms and brings them down over <paramref name="seconds"/>.</summary>
    public void Strike(float seconds)
    {
        _strikeStart = World.Time.Time;
        _strikeLength = MathF.Max(seconds, 0.05f) * 1.6f;
    }

    protected override void OnStart()
    {
        _agent = GetComponentInParent<NavAgent>();
        _animator = GetComponentInParent<Animator>();
    }

    protected override void OnLateFrame()
    {
        var agent = _agent;
        float speed = agent != null && Component.IsLive(agent) ? agent.Velocity.Length() : 0f;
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
        ReadReaction();
        float left = _brokenSide == -1 ? 0.25f : 1f, right = _brokenSide == 1 ? 0.25f : 1f;
        Pose(leftArm, arm + s * armSwing * amount);
        Pose(rightArm, arm - s * armSwing * amount);
        Pose(leftLeg, -s * legSwing * amount * left - (_brokenSide == -1 ? 12f : 0f));
        Pose(rightLeg, s * legSwing * amount * right - (_brokenSide == 1 ? 12f : 0f));
        PoseBody(s, amount);
    }

    private void ReadReaction()
    {
        var animator = _animator;
        if (animator == null || !Component.IsLive(animator))
            return;
        int reaction = animator.GetInteger(NpcController.HitReactionParameter);
        if (reaction != 0 && reaction != _lastReaction)
            _flinchStart = World.Time.Time;
        _lastReaction = reaction;
        if (_brokenSide == 0 && animator.GetBool(FrameworkTags.LegBrokenParameter))
            _brokenSide = reaction == 6 ? -1 : 1;
    }

    // The body rocks back and to the side the hit came from, then settles; a broken leg makes it lurch at each step.
    private void PoseBody(float step, float amount)
    {
        // A negative pitch tips the top of an upright body towards its front (−Z).
        float pitch = -lean, roll = 0f, dip = 0f;
        if (_flinchStart >= 0f)
        {
            float t = (World.Time.Time - _flinchStart) / 0.7f;
            if (t >= 1f)
                _flinchStart = -1f;
            else
            {
                float k = MathF.Sin(MathF.Min(t * 4f, 1f) * MathF.PI * 0.5f) * (1f - t);
                pitch -= flinch * k;
                roll = (_lastReaction == 5 ? -1f : 1f) * flinch * 0.5f * k;
            }
        }
        if (_brokenSide != 0)
        {
            float lurch = MathF.Abs(step) * MathF.Max(amount, 0.3f);
            roll += _brokenSide * 9f * lurch;
            dip = 0.06f * lurch;
        }
        bool posed = pitch != 0f || roll != 0f || dip != 0f;
        if (!posed && !_bodyPosed)
            return; // an unhurt, upright zombie's body stays as it was built
        _bodyPosed = posed;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, 0f, roll);
        Transform.LocalPosition = new Vector3(0f, -dip, 0f);
    }

    private static void Pose(SceneObject? limb, float pitch)
    {
        if (limb == null || !limb.IsAlive)
            return;
        limb.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, 0f, 0f);
    }
}

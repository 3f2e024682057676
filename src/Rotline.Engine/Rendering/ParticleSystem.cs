using System.Numerics;
using Rotline.Engine.Content;

namespace Rotline.Engine.Rendering;

/// <summary>One live billboard of a particle system, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>The ready-made looks of a particle system.</summary>
public enum ParticleEffect
{
    Custom,
    MuzzleFlash,
    Blood,
    Dust,
    Sparks,
}

/// <summary>Bursts and streams of camera-facing billboards, simulated on the frame step with scaled time.</summary>
/// <remarks>
/// Particles live in world space, so moving the emitter after a burst leaves the burst where it was.
/// With a time scale of 0 (pause) particles freeze. The renderer only reads <see cref="Particles"/>.
/// </remarks>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = new();
    private float _emitAccumulator;
    private float _playTime;
    private bool _playing;

    /// <summary>A ready-made effect other than Custom sets the fields below when the component is created; change them after that.</summary>
    public ParticleEffect Effect = ParticleEffect.Custom;

    /// <summary>Particles emitted at once when playing starts.</summary>
    [Limits(0, 10_000)] public int BurstCount = 20;

    /// <summary>Particles per second while playing (0 for pure bursts).</summary>
    [Limits(0, 100_000)] public float EmissionRate;

    /// <summary>Seconds the system plays before it stops by itself; with <see cref="Loop"/> it starts again.</summary>
    public float Duration = 0.5f;

    public bool Loop;
    public bool PlayOnStart;
    // Each live particle is drawn every frame; millions would stall the renderer.
    [Limits(0, 10_000)] public int MaxParticles = 500;

    public float MinLifetime = 0.3f;
    public float MaxLifetime = 0.6f;
    public float MinSpeed = 1f;
    public float MaxSpeed = 3f;

    /// <summary>Half-angle in degrees of the cone around the object's Forward that particles fly out in (180: every direction).</summary>
    public float SpreadAngle = 30f;

    /// <summary>Downward acceleration in m/s² (negative floats upward, like smoke).</summary>
    public float Gravity = 9.81f;

    /// <summary>Velocity kept per second (0.5 halves it each second).</summary>
    public float Drag = 1f;

    public float StartSize = 0.1f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);

    /// <summary>Drawn with additive blending (flashes, sparks) instead of alpha blending (blood, dust).</summary>
    public bool Additive;

    public IReadOnlyList<Particle> Particles => _particles;
    public int ParticleCount => _particles.Count;

    /// <summary>Playing (emitting) or still showing particles from an earlier burst.</summary>
    public bool IsPlaying => _playing;
    public bool IsAlive => _playing || _particles.Count > 0;

    protected internal override void OnCreate() => ApplyEffect(Effect);

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    /// <summary>Sets the look and motion of a ready-made effect (custom leaves the fields alone).</summary>
    public void ApplyEffect(ParticleEffect effect)
    {
        Effect = effect;
        switch (effect)
        {
            case ParticleEffect.MuzzleFlash:
                Set(burst: 12, life: (0.04f, 0.09f), speed: (0.5f, 2f), spread: 25f, gravity: 0f, size: (0.12f, 0.04f),
                    start: new(1f, 0.85f, 0.4f), end: new(1f, 0.4f, 0.1f, 0f), additive: true);
                break;
            case ParticleEffect.Blood:
                Set(burst: 24, life: (0.3f, 0.7f), speed: (1f, 3.5f), spread: 40f, gravity: 9.81f, size: (0.06f, 0.03f),
                    start: new(0.6f, 0.02f, 0.02f), end: new(0.35f, 0f, 0f, 0f), additive: false);
                break;
            case ParticleEffect.Dust:
                Set(burst: 16, life: (0.6f, 1.2f), speed: (0.3f, 1.2f), spread: 70f, gravity: -0.3f, size: (0.08f, 0.25f),
                    start: new(0.6f, 0.55f, 0.48f, 0.7f), end: new(0.6f, 0.55f, 0.48f, 0f), additive: false);
                Drag = 0.3f;
                break;
            case ParticleEffect.Sparks:
                Set(burst: 18, life: (0.15f, 0.4f), speed: (3f, 7f), spread: 60f, gravity: 9.81f, size: (0.03f, 0.01f),
                    start: new(1f, 0.9f, 0.5f), end: new(1f, 0.4f, 0f, 0f), additive: true);
                break;
        }
    }

    private void Set(int burst, (float Min, float Max) life, (float Min, float Max) speed, float spread, float gravity,
        (float Start, float End) size, Color start, Color end, bool additive)
    {
        BurstCount = burst;
        (MinLifetime, MaxLifetime) = life;
        (MinSpeed, MaxSpeed) = speed;
        SpreadAngle = spread;
        Gravity = gravity;
        (StartSize, EndSize) = size;
        StartColor = start;
        EndColor = end;
        Additive = additive;
        EmissionRate = 0f;
        Duration = MaxLifetime;
        Drag = 1f;
    }

    /// <summary>Starts playing: one burst now, then the emission rate until <see cref="Duration"/>.</summary>
    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        _emitAccumulator = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once (emission goes on if playing).</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now from the object's position, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        var world = OwnerRef?.World;
        if (world == null)
            return;
        var random = world.Random;
        var t = Transform;
        var origin = t.Position;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float spread = MathUtil.DegToRad(Math.Clamp(SpreadAngle, 0f, 180f));
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            // Uniform over the spherical cap of the spread angle.
            float cosA = 1f - random.Value * (1f - MathF.Cos(spread));
            float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
            float phi = random.Value * 2f * MathF.PI;
            var dir = forward * cosA + (right * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinA;
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * random.Range(MinSpeed, MaxSpeed),
                Lifetime = random.Range(MinLifetime, MathF.Max(MinLifetime, MaxLifetime)),
            });
        }
    }

    protected internal override void OnFrame() => Simulate(World.Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (_playing)
        {
            _playTime += dt;
            if (EmissionRate > 0f)
            {
                _emitAccumulator += EmissionRate * dt;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Loop)
                    Play();
                else
                    _playing = false;
            }
        }
        float keep = Drag >= 1f ? 1f : MathF.Pow(MathF.Max(Drag, 0f), dt);
        var gravity = new Vector3(0, -Gravity * dt, 0);
        int w = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _particles.RemoveRange(w, _particles.Count - w);
    }

    public float SizeAt(in Particle p) => MathUtil.Lerp(StartSize, EndSize, p.Progress);
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    protected internal override void OnEnable() => World.GetSystem<DrawLists>().Particles.Add(this);

    protected internal override void OnDisable()
    {
        World.GetSystem<DrawLists>().Particles.Remove(this);
        _playing = false;
        _particles.Clear();
    }
}

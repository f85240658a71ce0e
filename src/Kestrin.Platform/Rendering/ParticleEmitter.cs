using System.Numerics;

namespace Kestrin.Platform;

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
}

/// <summary>
/// Short bursts of small billboards: muzzle flashes, sparks, dust, blood. Particles live in world space, are
/// simulated on the frame update in game time, and are drawn by the host as camera-facing quads (additive or
/// alpha-blended). <see cref="Play"/> emits a burst; with <see cref="Rate"/> above zero it also emits continuously
/// while playing. Nothing is allocated per burst: particles live in a fixed buffer of <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public int BurstCount = 12;
    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float Rate;
    public float Duration = 0.1f;
    public bool PlayOnCreate;
    public bool Loop;
    public float LifetimeMin = 0.2f, LifetimeMax = 0.5f;
    public float SpeedMin = 1f, SpeedMax = 4f;
    /// <summary>Half-angle in degrees of the cone around the object's forward the particles fly in (180: all round).</summary>
    public float SpreadAngle = 30f;
    public float SizeMin = 0.05f, SizeMax = 0.12f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeFactor = 0.3f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Multiplies world gravity (sparks fall, smoke rises with a negative value).</summary>
    public float GravityFactor;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag = 1f;
    public ParticleBlend Blend = ParticleBlend.Additive;
    public int MaxParticles = 64;
    /// <summary>A light flash at the emitter for this long after each burst (0: none); the host may draw it as a glow.</summary>
    public float FlashSeconds;
    public Color FlashColor = new(1f, 0.8f, 0.4f);
    public int Seed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _playTime = -1f;
    private float _emitDebt;
    private float _flash;
    private Random _random = new(1);

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int ParticleCount => _count;
    public bool IsPlaying => _playTime >= 0f || _count > 0;
    /// <summary>0 to 1 while the burst's flash shows.</summary>
    public float FlashStrength => FlashSeconds > 0f ? MathUtil.Clamp01(_flash / FlashSeconds) : 0f;

    protected internal override void OnCreate()
    {
        _particles = new Particle[Math.Max(1, MaxParticles)];
        _random = new Random(Seed != 0 ? Seed : Environment.TickCount ^ GetHashCode());
    }

    protected internal override void OnEnable()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Emits a burst now (and keeps emitting for <see cref="Duration"/> when it has a rate).</summary>
    public void Play()
    {
        if (_particles.Length == 0) OnCreate();
        Emit(BurstCount);
        _playTime = 0f;
        _flash = FlashSeconds;
    }

    public void Stop(bool clear = false)
    {
        _playTime = -1f;
        if (clear) _count = 0;
    }

    public void Emit(int count)
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count; i++)
        {
            if (_count >= _particles.Length) break;
            float speed = Range(SpeedMin, SpeedMax);
            var dir = RandomDirection(rotation, forward);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax)),
                StartSize = Range(SizeMin, SizeMax),
                Rotation = Range(0f, 360f),
            };
        }
    }

    /// <summary>The colour and size of a particle now.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = MathUtil.Clamp01(p.Age / p.Lifetime);
        return (Color.Lerp(StartColor, EndColor, t), p.StartSize * MathUtil.LerpUnclamped(1f, EndSizeFactor, t));
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        _flash = MathF.Max(0f, _flash - dt);
        if (_playTime >= 0f)
        {
            _playTime += dt;
            if (Rate > 0f)
            {
                _emitDebt += Rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0) Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Loop) { _playTime = 0f; if (Rate <= 0f) Emit(BurstCount); }
                else _playTime = -1f;
            }
        }
        var gravity = (Object.Runtime?.Physics.Gravity ?? new Vector3(0, -9.81f, 0)) * GravityFactor;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            // The mean of the old and new velocity: exact under gravity alone, so a spark falls as far at any frame rate.
            var before = p.Velocity;
            p.Velocity = (before + gravity * dt) * keep;
            p.Position += (before + p.Velocity) * (0.5f * dt);
        }
    }

    private float Range(float a, float b) => a + (b - a) * _random.NextSingle();

    private Vector3 RandomDirection(Quaternion rotation, Vector3 forward)
    {
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad;
        // Uniform over the cap of the cone around local +Z.
        float cosMin = MathF.Cos(spread);
        float z = cosMin + (1f - cosMin) * _random.NextSingle();
        float phi = 2f * MathF.PI * _random.NextSingle();
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        _ = forward;
        return Vector3.Transform(local, rotation);
    }
}

using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Particles;

/// <summary>
/// A particle emitter simulated cheaply in world space: particles leave the object's position (within
/// <see cref="ShapeRadius"/>) inside a cone of <see cref="ConeAngle"/> degrees around its forward axis,
/// then fly under gravity and drag until their lifetime ends. Particles live in a fixed pool of
/// <see cref="MaxParticles"/>; when it is full, new ones are skipped. Simulated once a frame on scaled
/// time by <see cref="ParticleSystemManager"/>; the renderer reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] pool = new Particle[64];
    private int count;
    private bool registered;
    private float playTime;
    private bool pendingBurst;

    /// <summary>Emission switch, rate and burst.</summary>
    public EmissionModule Emission { get; } = new();

    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>A looping system emits until stopped; otherwise it stops emitting after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.3f;

    /// <summary>End size as a factor of the start size (smoke grows: above 1).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiple of gravity (9.81 m/s² down) that pulls the particles; 0 for smoke that drifts.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around the object's forward axis; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the object's position that particles start in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Capacity of the particle pool (setting it clears the live particles).</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == pool.Length) return;
            pool = new Particle[n];
            count = 0;
        }
    }

    /// <summary>Emitting (between Play and Stop, or the end of a non-looping duration).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing or still showing live particles.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);

    /// <summary>Particles emitted since creation (for tests and overlays).</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>Starts emitting, with the burst; does nothing while already playing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        playTime = 0;
        Emission.Accumulator = 0;
        if (registered && Emission.Enabled && Emission.BurstCount > 0) Emit(Emission.BurstCount);
        else pendingBurst = Emission.BurstCount > 0;
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        pendingBurst = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int n)
    {
        var runtime = Runtime;
        if (runtime == null || n <= 0) return;
        var random = runtime.Particles.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n && count < pool.Length; i++)
        {
            ref var p = ref pool[count++];
            p.Position = origin + (ShapeRadius > 0 ? InsideSphere(random) * ShapeRadius : Vector3.Zero);
            p.Velocity = Vector3.Transform(ConeDirection(random), rotation) * StartSpeed.Draw(random);
            p.Lifetime = Math.Max(1e-3f, StartLifetime.Draw(random));
            p.Age = 0;
            p.StartSize = StartSize.Draw(random);
            p.EndSize = p.StartSize * EndSizeFactor;
            p.Color = StartColor;
            TotalEmitted++;
        }
    }

    private Vector3 ConeDirection(GameRandom random)
    {
        float half = Math.Clamp(ConeAngle, 0, 180) * MathUtil.Deg2Rad;
        // Uniform over the spherical cap around +Z.
        float cosMin = MathF.Cos(half);
        float z = 1 - random.NextFloat() * (1 - cosMin);
        float r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        float phi = random.NextFloat() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private static Vector3 InsideSphere(GameRandom random)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(random.NextFloat() * 2 - 1, random.NextFloat() * 2 - 1, random.NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>One simulation step: age, move and retire particles, then emit at the rate.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying) return;
        if (pendingBurst)
        {
            pendingBurst = false;
            if (Emission.Enabled) Emit(Emission.BurstCount);
        }
        float emitTime = dt;
        if (!Looping)
        {
            emitTime = Math.Min(dt, Math.Max(0, Duration - playTime));
        }
        playTime += dt;
        if (Emission.Enabled && Emission.RateOverTime > 0 && emitTime > 0)
        {
            Emission.Accumulator += Emission.RateOverTime * emitTime;
            int n = (int)Emission.Accumulator;
            if (n > 0)
            {
                Emission.Accumulator -= n;
                Emit(n);
            }
        }
        if (!Looping && playTime >= Duration) IsPlaying = false;
    }

    protected internal override void OnEngineActivate()
    {
        if (registered) return;
        registered = true;
        Runtime!.Particles.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEngineDeactivate()
    {
        if (!registered) return;
        registered = false;
        count = 0;
        IsPlaying = false;
        pendingBurst = false;
        Runtime?.Particles.Unregister(this);
    }

    protected internal override void OnEngineDestroy() => OnEngineDeactivate();
}

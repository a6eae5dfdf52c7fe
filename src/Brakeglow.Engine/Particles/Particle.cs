using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float StartSize;
    public float EndSize;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>0 at emission, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;

    /// <summary>Size now, between the start and end size by age.</summary>
    public readonly float Size => StartSize + (EndSize - StartSize) * NormalizedAge;
}

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/>; a plain float converts to a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Draw(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>The emission of a particle system: on or off, a rate over time and a burst when it starts playing.</summary>
public sealed class EmissionModule
{
    private float rateOverTime = 10f;

    /// <summary>Off: a playing system emits nothing (live particles go on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        set => rateOverTime = value > 0 && float.IsFinite(value) ? value : 0;
    }

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int BurstCount { get; set; }

    internal float Accumulator;
}

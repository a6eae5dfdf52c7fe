using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Cameras;

/// <summary>Lens of a virtual camera.</summary>
public sealed class LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 600f;
}

/// <summary>The frame a follow offset is measured in.</summary>
public enum FollowBinding
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>The target's heading about world up (pitch and roll of the target are ignored).</summary>
    TargetYaw,
    /// <summary>The target's full rotation.</summary>
    Target,
}

/// <summary>How a virtual camera keeps its position relative to its follow target.</summary>
public sealed class CameraFollow
{
    /// <summary>The camera's place relative to the target, in the <see cref="Binding"/> frame (x right, y up, z forward).</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 5, -10);

    public FollowBinding Binding { get; set; } = FollowBinding.TargetYaw;

    /// <summary>Seconds to close most (95%) of a gap along each axis of the binding frame; 0 follows rigidly.</summary>
    public Vector3 Damping { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Seconds to turn most of the way to a new target heading (for the heading-bound frames).</summary>
    public float YawDamping { get; set; } = 0.5f;
}

/// <summary>How a virtual camera turns to its look-at target.</summary>
public sealed class CameraAim
{
    /// <summary>The point looked at, relative to the look-at target, in its heading frame (x right, y up, z forward).</summary>
    public Vector3 AimOffset { get; set; }

    /// <summary>Seconds to turn most (95%) of the way to the aim point; 0 turns at once.</summary>
    public float Damping { get; set; } = 0.2f;
}

/// <summary>Procedural camera shake: a fixed sum of sines of game time, so a run repeats exactly.</summary>
public sealed class CameraNoise
{
    /// <summary>Multiplies both amplitudes; 0 turns the noise off.</summary>
    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Peak position wobble in metres at gain 1.</summary>
    public float PositionAmplitude { get; set; } = 0.05f;
    /// <summary>Peak rotation wobble in degrees at gain 1.</summary>
    public float RotationAmplitude { get; set; } = 0.6f;
    /// <summary>Base frequency in hertz at gain 1.</summary>
    public float Frequency { get; set; } = 1.3f;

    /// <summary>A wobble in −1..1 for one channel at time <paramref name="t"/>.</summary>
    public static float Wave(double t, float frequency, int channel)
    {
        double w = 2 * Math.PI * frequency * t;
        double p = channel * 1.7;
        return (float)(0.55 * Math.Sin(w * (1.0 + 0.13 * channel) + p) +
                       0.30 * Math.Sin(w * 2.31 + p * 2.1) +
                       0.15 * Math.Sin(w * 4.87 + p * 3.7));
    }

    internal (Vector3 Position, Quaternion Rotation) Sample(double time)
    {
        if (AmplitudeGain == 0f) return (Vector3.Zero, Quaternion.Identity);
        float f = Frequency * FrequencyGain;
        float pa = PositionAmplitude * AmplitudeGain, ra = RotationAmplitude * AmplitudeGain;
        var pos = new Vector3(Wave(time, f, 0), Wave(time, f, 1), Wave(time, f, 2)) * pa;
        var rot = MathUtil.Euler(Wave(time, f, 3) * ra, Wave(time, f, 4) * ra, Wave(time, f, 5) * ra * 0.5f);
        return (pos, rot);
    }
}

/// <summary>What a virtual camera (or a blend of two) shows: a pose and a field of view.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraState Lerp(CameraState a, CameraState b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), MathUtil.Lerp(a.FieldOfView, b.FieldOfView, t));
}

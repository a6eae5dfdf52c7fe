using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tweens;

/// <summary>
/// An offset that wobbles around a start value and returns exactly to it: a shake (random directions,
/// fading) or a punch (a push along a vector that springs back). Shakes and punches ignore the ease: their
/// own shape carries the motion. The offset is added to a vector value, or turns a rotation by Euler degrees.
/// </summary>
public sealed class VibrationTween : Tween
{
    private readonly Func<Vector3>? getVector;
    private readonly Action<Vector3>? setVector;
    private readonly Func<Quaternion>? getRotation;
    private readonly Action<Quaternion>? setRotation;
    private readonly Vector3 punch;
    private readonly int halfWaves;
    private readonly float elasticity;
    // Shake: offsets at equally spaced times, first and last zero.
    private readonly Vector3[]? waypoints;
    private Vector3 startVector;
    private Quaternion startRotation;

    private VibrationTween(TweenManager m, float duration, Func<Vector3>? gv, Action<Vector3>? sv, Func<Quaternion>? gr, Action<Quaternion>? sr)
        : base(m, null, duration)
    {
        getVector = gv; setVector = sv; getRotation = gr; setRotation = sr;
    }

    private VibrationTween(TweenManager m, float duration, Func<Vector3>? gv, Action<Vector3>? sv, Func<Quaternion>? gr, Action<Quaternion>? sr,
        Vector3 punch, int vibrato, float elasticity) : this(m, duration, gv, sv, gr, sr)
    {
        this.punch = punch;
        halfWaves = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private VibrationTween(TweenManager m, float duration, Func<Vector3>? gv, Action<Vector3>? sv, Func<Quaternion>? gr, Action<Quaternion>? sr,
        Vector3 strength, int vibrato, float randomness, bool fadeOut) : this(m, duration, gv, sv, gr, sr)
    {
        int shakes = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        waypoints = new Vector3[shakes + 2];
        var rnd = m.Random;
        var dir = RandomUnit(rnd);
        randomness = Math.Clamp(randomness, 0f, 180f);
        for (int i = 1; i <= shakes; i++)
        {
            if (i > 1)
            {
                // Swing back roughly opposite, off by up to `randomness` degrees.
                var axis = Vector3.Cross(dir, RandomUnit(rnd));
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitX);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitY;
                float angle = rnd.Range(-randomness, randomness) * MathUtil.Deg2Rad;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }
            float fade = fadeOut ? 1f - (i - 1f) / shakes : 1f;
            waypoints[i] = dir * strength * fade;
        }
    }

    internal static VibrationTween PunchVector(TweenManager m, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity) =>
        new(m, duration, get, set, null, null, punch, vibrato, elasticity);

    internal static VibrationTween PunchRotation(TweenManager m, Func<Quaternion> get, Action<Quaternion> set, Vector3 punchDegrees, float duration, int vibrato, float elasticity) =>
        new(m, duration, null, null, get, set, punchDegrees, vibrato, elasticity);

    internal static VibrationTween ShakeVector(TweenManager m, Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        new(m, duration, get, set, null, null, strength, vibrato, randomness, fadeOut);

    internal static VibrationTween ShakeRotation(TweenManager m, Func<Quaternion> get, Action<Quaternion> set, float duration, Vector3 strengthDegrees, int vibrato, float randomness, bool fadeOut) =>
        new(m, duration, null, null, get, set, strengthDegrees, vibrato, randomness, fadeOut);

    /// <summary>The offset at linear progress t (zero at 0 and 1).</summary>
    public Vector3 OffsetAt(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        if (waypoints != null)
        {
            float x = t * (waypoints.Length - 1);
            int i = Math.Min((int)x, waypoints.Length - 2);
            return Vector3.Lerp(waypoints[i], waypoints[i + 1], x - i);
        }
        // Each half wave is weaker than the last; the first reaches the full punch.
        float h = t * halfWaves;
        float lobe = MathF.Floor(h);
        float wave = MathF.Sin(MathF.PI * (h - lobe));
        if (((int)lobe & 1) == 1) wave *= -elasticity;
        return punch * wave * (1f - lobe / halfWaves);
    }

    protected override void Begin()
    {
        if (getVector != null) startVector = getVector();
        if (getRotation != null) startRotation = getRotation();
    }

    protected override void Apply(float eased, float linear)
    {
        var offset = OffsetAt(linear);
        if (setVector != null) setVector(linear >= 1f ? startVector : startVector + offset);
        if (setRotation != null) setRotation(linear >= 1f ? startRotation : startRotation * MathUtil.Euler(offset));
    }

    private static Vector3 RandomUnit(GameRandom rnd)
    {
        float z = rnd.Range(-1f, 1f);
        float phi = rnd.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}

/// <summary>Moves a position to a target in hops of a given height; reaches the target at its duration.</summary>
public sealed class JumpTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 endInput;
    private readonly float height;
    private readonly int jumps;
    private Vector3 start, end;

    internal JumpTween(TweenManager m, Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float jumpHeight, int numJumps, float duration)
        : base(m, null, duration)
    {
        getter = get; setter = set; endInput = endValue;
        height = jumpHeight;
        jumps = Math.Max(1, numJumps);
    }

    public Vector3 EndValue => end;

    protected override void Begin()
    {
        start = getter();
        end = IsRelative ? start + endInput : endInput;
    }

    protected override void Apply(float eased, float linear)
    {
        if (linear >= 1f) { setter(end); return; }
        // The way there follows the ease; each hop is a parabola in time.
        float f = linear * jumps;
        f -= MathF.Floor(f);
        var p = start + (end - start) * eased;
        p.Y += height * 4f * f * (1f - f);
        setter(p);
    }
}

using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Splines;

/// <summary>A sample of a spline: where it is and which way it runs at a position (percent 0..1).</summary>
public struct SplineSample
{
    public Vector3 Position;
    /// <summary>Unit direction of the spline towards higher percents.</summary>
    public Vector3 Forward;
    /// <summary>World up made perpendicular to <see cref="Forward"/> (no banking).</summary>
    public Vector3 Up;
    /// <summary>cross(Up, Forward): world +X when the spline runs along +Z.</summary>
    public Vector3 Right;
    public double Percent;
    public readonly Quaternion Rotation => MathUtil.LookRotation(Forward, Up);
}

/// <summary>
/// A smooth spline (centripetal Catmull-Rom) through world-space control points: the road. Positions along
/// it are percents 0..1 of its length, uniform in distance (1 % of a 200 m spline is always 2 m).
/// The object's own transform does not move the spline.
/// </summary>
public sealed class SplineComputer : Component
{
    private Vector3[] points = Array.Empty<Vector3>();
    private bool closed;
    private SplineCurve? curve;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Whether the last point joins back to the first; percents then wrap in <see cref="Travel"/>.</summary>
    public bool Closed
    {
        get => closed;
        set { if (closed != value) { closed = value; curve = null; Changed?.Invoke(); } }
    }

    /// <summary>Replaces the control points (copied). Consecutive duplicates are ignored.</summary>
    public void SetPoints(Vector3[] worldPoints)
    {
        points = (Vector3[])worldPoints.Clone();
        curve = null;
        Changed?.Invoke();
    }

    /// <summary>Raised after the control points (<see cref="SetPoints"/>) or <see cref="Closed"/> changed.</summary>
    public event Action? Changed;

    /// <summary>The curve, rebuilt on first use after a change.</summary>
    public SplineCurve Curve => curve ??= new SplineCurve(points, closed);

    /// <summary>Length in metres between two percents (order does not matter).</summary>
    public float CalculateLength(double from = 0.0, double to = 1.0) =>
        (float)(Math.Abs(Clamp01(to) - Clamp01(from)) * Curve.Length);

    public float Length => (float)Curve.Length;

    public SplineSample Evaluate(double percent)
    {
        var c = Curve;
        percent = Clamp01(percent);
        double s = c.ParamAtDistance(percent * c.Length);
        var forward = c.TangentAtParam(s);
        Frame(forward, out var up, out var right);
        return new SplineSample { Position = c.PositionAtParam(s), Forward = forward, Up = up, Right = right, Percent = percent };
    }

    public Vector3 EvaluatePosition(double percent) => Curve.PositionAtDistance(Clamp01(percent) * Curve.Length);

    /// <summary>Point at a distance in metres from the start (clamped to the ends).</summary>
    public Vector3 EvaluatePositionAtDistance(float distance) => Curve.PositionAtDistance(distance);

    /// <summary>Percent at a distance in metres from the start (clamped to 0..1).</summary>
    public double DistanceToPercent(float distance) => Curve.Length > 0 ? Clamp01(distance / Curve.Length) : 0;

    /// <summary>
    /// The percent reached by travelling <paramref name="distance"/> metres from <paramref name="from"/>
    /// (negative goes back). Clamped to 0..1 on an open spline, wrapped on a closed one.
    /// </summary>
    public double Travel(double from, float distance)
    {
        double len = Curve.Length;
        if (len <= 0) return Clamp01(from);
        double p = Clamp01(from) + distance / len;
        if (!closed) return Clamp01(p);
        p -= Math.Floor(p);
        return p;
    }

    /// <summary>Percent of the spline point closest to a world point.</summary>
    public double Project(Vector3 worldPoint)
    {
        var c = Curve;
        return c.Length > 0 ? Clamp01(c.ClosestDistance(worldPoint) / c.Length) : 0;
    }

    /// <summary>Project, returning the whole sample.</summary>
    public SplineSample ProjectSample(Vector3 worldPoint) => Evaluate(Project(worldPoint));

    /// <summary>Up and right for a direction, keeping up as close to world up as the direction allows.</summary>
    internal static void Frame(Vector3 forward, out Vector3 up, out Vector3 right)
    {
        right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        up = Vector3.Normalize(Vector3.Cross(forward, right));
    }

    private static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : double.IsNaN(v) ? 0 : v;
}

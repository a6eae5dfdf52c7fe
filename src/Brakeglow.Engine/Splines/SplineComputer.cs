using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>A sample of a spline: where it is and which way it runs at a position (percent 0..1).</summary>
public struct SplineSample
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public Vector3 Right;
    public double Percent;
    public readonly Quaternion Rotation => MathUtil.LookRotation(Forward, Up);
}

/// <summary>
/// A smooth spline through world-space control points (the road). Positions along it are percents
/// 0..1 of its length. (Declared surface; the tween/spline module implements it.)
/// </summary>
public sealed class SplineComputer : Component
{
    private Vector3[] points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points => points;
    public void SetPoints(Vector3[] worldPoints) => points = worldPoints;

    /// <summary>Length in metres between two percents.</summary>
    public float CalculateLength(double from = 0.0, double to = 1.0) => 0f;

    public float Length => CalculateLength();

    public SplineSample Evaluate(double percent) => new() { Forward = Vector3.UnitZ, Up = Vector3.UnitY, Right = Vector3.UnitX, Percent = percent };
    public Vector3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>The percent reached by travelling <paramref name="distance"/> metres from <paramref name="from"/> (negative goes back).</summary>
    public double Travel(double from, float distance) => from;

    /// <summary>Percent of the spline point closest to a world point.</summary>
    public double Project(Vector3 worldPoint) => 0.0;
}

using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Splines;

/// <summary>What a distance beyond a path's ends means.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A smooth path through world-space points, measured in metres: point, rotation and closest distance
/// under an end-of-path rule, with a notification when its shape changes.
/// </summary>
public sealed class PathCreator : Component
{
    private Vector3[] points = Array.Empty<Vector3>();
    private bool closed;
    private SplineCurve? curve;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Raised after the shape changed.</summary>
    public event Action? PathChanged;

    /// <summary>Whether the path is a closed loop (its last point joins its first).</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            if (closed == value) return;
            closed = value;
            NotifyPathModified();
        }
    }

    /// <summary>Replaces the points (copied) and raises <see cref="PathChanged"/>.</summary>
    public void SetPoints(Vector3[] worldPoints)
    {
        points = (Vector3[])worldPoints.Clone();
        NotifyPathModified();
    }

    /// <summary>Rebuilds the curve and raises <see cref="PathChanged"/>.</summary>
    public void NotifyPathModified()
    {
        curve = null;
        PathChanged?.Invoke();
    }

    private SplineCurve Curve => curve ??= new SplineCurve(points, closed);

    public float Length => (float)Curve.Length;

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        Curve.PositionAtDistance(Resolve(distance, end, out _));

    /// <summary>Direction of travel at a distance (reversed on the way back under <see cref="EndOfPathInstruction.Reverse"/>).</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var d = Curve.TangentAtDistance(Resolve(distance, end, out bool back));
        return back ? -d : d;
    }

    /// <summary>Rotation whose forward is the direction of travel and whose up is world up made perpendicular to it.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var forward = GetDirectionAtDistance(distance, end);
        SplineComputer.Frame(forward, out var up, out _);
        return MathUtil.LookRotation(forward, up);
    }

    /// <summary>Distance along the path of the path point closest to <paramref name="worldPoint"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => (float)Curve.ClosestDistance(worldPoint);

    /// <summary>The distance in 0..Length that a distance stands for under the rule.</summary>
    public float ResolveDistance(float distance, EndOfPathInstruction end) => (float)Resolve(distance, end, out _);

    private double Resolve(double distance, EndOfPathInstruction end, out bool back)
    {
        back = false;
        double len = Curve.Length;
        if (len <= 0 || double.IsNaN(distance)) return 0;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                return distance - Math.Floor(distance / len) * len;
            case EndOfPathInstruction.Reverse:
            {
                double period = 2 * len;
                double m = distance - Math.Floor(distance / period) * period;
                if (m <= len) return m;
                back = true;
                return period - m;
            }
            default:
                return Math.Clamp(distance, 0, len);
        }
    }
}

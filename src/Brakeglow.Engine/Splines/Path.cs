using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>What a distance beyond a path's ends means.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A polyline path (smoothed) on its object, measured in metres: point, rotation and closest distance
/// under an end-of-path rule, with a notification when its shape changes. (Declared surface; the spline
/// module implements it.)
/// </summary>
public sealed class PathCreator : Component
{
    private Vector3[] points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Raised after the shape changed.</summary>
    public event Action? PathChanged;

    public void SetPoints(Vector3[] worldPoints)
    {
        points = worldPoints;
        PathChanged?.Invoke();
    }

    public float Length => 0f;
    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => Vector3.Zero;
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => Quaternion.Identity;
    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => 0f;
}

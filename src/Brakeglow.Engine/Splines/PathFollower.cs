using System.Numerics;

namespace Brakeglow.Engine;

public enum FollowDirection { Forward, Backward }

/// <summary>
/// Moves its object along a spline at <see cref="followSpeed"/> metres per second. The game extends it
/// (a subclass may drive the follow step itself). (Declared surface; the spline module implements it.)
/// </summary>
public class PathFollower : Behaviour
{
    public SplineComputer? spline;
    /// <summary>Metres per second along the spline.</summary>
    public float followSpeed;
    /// <summary>Whether the follower advances by itself.</summary>
    public bool follow = true;
    public double startPercent;
    public FollowDirection direction = FollowDirection.Forward;
    /// <summary>Current position along the spline, 0..1.</summary>
    public double percent;
    /// <summary>Lift above the spline along its up vector, and sideways offset along its right vector.</summary>
    public Vector3 offset;
    /// <summary>Whether the follower turns its object to the spline's direction.</summary>
    public bool applyRotation = true;

    /// <summary>Advances by followSpeed × frame time and places the object.</summary>
    public void FollowStep() { }

    public void SetPercent(double p) { percent = p; }
}

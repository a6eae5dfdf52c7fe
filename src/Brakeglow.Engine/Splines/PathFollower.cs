using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Splines;

public enum FollowDirection { Forward, Backward }

/// <summary>How a follower advances: metres per second, or the whole spline in a duration.</summary>
public enum FollowMode { Speed, Duration }

/// <summary>What a follower does at an end of an open spline.</summary>
public enum FollowWrap { Clamp, Loop, PingPong }

/// <summary>
/// Moves its object along a spline at <see cref="followSpeed"/> metres per second.
/// In its <see cref="LateUpdate"/> it runs one <see cref="FollowStep"/> when <see cref="follow"/> is set,
/// and only places the object otherwise. A subclass that drives the follow step itself overrides
/// <see cref="LateUpdate"/> without calling the base and calls <see cref="FollowStep"/> as often as it needs.
/// </summary>
public class PathFollower : Behaviour
{
    public SplineComputer? spline;
    /// <summary>Metres per second along the spline.</summary>
    public float followSpeed;
    /// <summary>Seconds for the whole spline, in <see cref="FollowMode.Duration"/> mode.</summary>
    public float followDuration = 1f;
    public FollowMode followMode = FollowMode.Speed;
    /// <summary>Whether the follower advances by itself.</summary>
    public bool follow = true;
    /// <summary>Where the follower starts (applied at its first frame unless <see cref="SetPercent"/> was called before).</summary>
    public double startPercent;
    public FollowDirection direction = FollowDirection.Forward;
    /// <summary>At the ends: stop there (default), jump to the other end, or turn round.</summary>
    public FollowWrap wrapMode = FollowWrap.Clamp;
    /// <summary>Current position along the spline, 0..1.</summary>
    public double percent;
    /// <summary>Offset from the spline point: x along its right, y along its up, z along its forward.</summary>
    public Vector3 offset;
    /// <summary>Whether the follower turns its object to the spline's direction (the direction of travel).</summary>
    public bool applyRotation = true;

    private bool percentSet;

    /// <summary>Raised when a follow step reaches an end (every step spent at a clamped end raises it once on arrival).</summary>
    public event Action<PathFollower>? EndReached;

    public void SetFollowSpeed(float speed) => followSpeed = speed;

    /// <summary>Jumps to a percent and places the object there.</summary>
    public void SetPercent(double p)
    {
        percent = Math.Clamp(p, 0.0, 1.0);
        percentSet = true;
        Place();
    }

    /// <summary>Jumps to a distance in metres from the start.</summary>
    public void SetDistance(float metres) => SetPercent(spline != null ? spline.DistanceToPercent(metres) : 0);

    /// <summary>Metres from the start of the spline.</summary>
    public float Distance => spline != null ? (float)(percent * spline.Length) : 0f;

    /// <summary>The sample the object was last placed at.</summary>
    public SplineSample Result { get; private set; }

    protected internal override void Start()
    {
        if (!percentSet) percent = Math.Clamp(startPercent, 0.0, 1.0);
        percentSet = true;
        Place();
    }

    protected internal override void LateUpdate()
    {
        if (follow) FollowStep();
        else Place();
    }

    /// <summary>Advances once by the follow speed (or duration) × this frame's scaled time and places the object.</summary>
    public void FollowStep()
    {
        if (spline == null) return;
        float len = spline.Length;
        float dt = Runtime?.Clock.DeltaTime ?? 0f;
        double delta = followMode == FollowMode.Duration
            ? (followDuration > 0 ? dt / followDuration : 1.0)
            : (len > 0 ? followSpeed * dt / len : 0.0);
        if (direction == FollowDirection.Backward) delta = -delta;
        double before = percent;
        double p = percent + delta;
        bool ended = false;
        if (p > 1 || p < 0)
        {
            switch (wrapMode)
            {
                case FollowWrap.Loop:
                    p -= Math.Floor(p);
                    ended = true;
                    break;
                case FollowWrap.PingPong:
                    p = p > 1 ? 2 - p : -p;
                    p = Math.Clamp(p, 0.0, 1.0);
                    direction = direction == FollowDirection.Forward ? FollowDirection.Backward : FollowDirection.Forward;
                    ended = true;
                    break;
                default:
                    p = Math.Clamp(p, 0.0, 1.0);
                    ended = before != p;
                    break;
            }
        }
        percent = p;
        Place();
        if (ended) EndReached?.Invoke(this);
    }

    /// <summary>Puts the object at the current percent (with offset and, if set, rotation).</summary>
    public void Place()
    {
        if (spline == null || IsDestroyed) return;
        var s = spline.Evaluate(percent);
        Result = s;
        Transform.Position = s.Position + s.Right * offset.X + s.Up * offset.Y + s.Forward * offset.Z;
        if (applyRotation)
            Transform.Rotation = MathUtil.LookRotation(direction == FollowDirection.Backward ? -s.Forward : s.Forward, s.Up);
    }
}

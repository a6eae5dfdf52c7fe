using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Physics;

/// <summary>A spring toward a target angle (degrees): torque = spring × error (radians) + damper × error rate (radians per second).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>Drives the hinge toward <see cref="targetVelocity"/> (degrees per second) with at most <see cref="force"/> newton-metres.</summary>
public struct JointMotor
{
    public float targetVelocity;
    public float force;
    /// <summary>The motor only speeds the hinge up, never brakes it.</summary>
    public bool freeSpin;
}

/// <summary>Angle limits in degrees, measured from the pose at creation.</summary>
public struct JointLimits
{
    public float min;
    public float max;
    public float bounciness;
}

/// <summary>
/// A hinge between this object's body and <see cref="ConnectedBody"/> (or the world when null),
/// about <see cref="Axis"/> through <see cref="Anchor"/>, both in this object's local space.
/// Made when both bodies are in the world, from the poses then; the two bodies no longer collide
/// with each other. Spring, motor and limits may change at any time.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;

    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Rebuild(); } }
    public Vector3 Anchor { get => anchor; set { anchor = value; Rebuild(); } }
    public Vector3 Axis { get => axis; set { axis = value; Rebuild(); } }
    public bool UseSpring { get; set; }
    public JointSpring Spring { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }
    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; }

    internal HingeState? State { get; set; }

    /// <summary>Current hinge angle in degrees, measured from the pose at creation.</summary>
    public float Angle => State?.AngleDegrees() ?? 0f;

    /// <summary>Angular speed about the axis, degrees per second.</summary>
    public float Velocity => State?.VelocityDegrees() ?? 0f;

    private void Rebuild()
    {
        if (IsAttached && GameObject.LiveState && Runtime != null) Runtime.Physics.RebuildHinge(this);
    }

    protected internal override void OnEngineActivate() => Runtime!.Physics.AddHinge(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Physics.RemoveHinge(this);
}

/// <summary>Tyre friction as a slip curve (asymptote beyond the extremum), scaled by stiffness and the wheel's load.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;
}

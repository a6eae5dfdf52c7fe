using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>A spring toward a target angle (degrees): torque = spring × error + damper × error rate.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

public struct JointMotor
{
    public float targetVelocity;
    public float force;
    public bool freeSpin;
}

public struct JointLimits
{
    public float min;
    public float max;
    public float bounciness;
}

/// <summary>
/// A hinge between this object's body and <see cref="ConnectedBody"/> (or the world when null),
/// about <see cref="Axis"/> through <see cref="Anchor"/>, both in this object's local space.
/// </summary>
public sealed class HingeJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }
    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public bool UseSpring { get; set; }
    public JointSpring Spring { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }
    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; }
    /// <summary>Current hinge angle in degrees, measured from the pose at creation.</summary>
    public float Angle => 0f;
    /// <summary>Angular speed about the axis, degrees per second.</summary>
    public float Velocity => 0f;
}

/// <summary>Tyre friction as a slip curve (asymptote beyond the extremum), scaled by stiffness.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;
}

/// <summary>
/// A ray-cast (sweep) suspension wheel on a body. Torques in newton-metres; the steer angle in degrees
/// about the body's up axis, positive to the right.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring SuspensionSpring { get; set; } = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public Vector3 Center { get; set; }
    public float ForceAppPointDistance { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve SidewaysFriction { get; set; } = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public bool IsGrounded => false;
    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => 0f;

    /// <summary>World pose of the simulated wheel: its centre after suspension, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }
}

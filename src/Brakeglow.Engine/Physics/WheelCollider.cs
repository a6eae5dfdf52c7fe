using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Physics;

/// <summary>
/// A sweep-cast suspension wheel on the body of a parent object (it is no shape of that body).
/// The wheel hangs from <see cref="Center"/> (in this object's space) down along the object's up axis by
/// up to <see cref="SuspensionDistance"/>; the spring holds it at <see cref="JointSpring.targetPosition"/>
/// (0 fully compressed, 1 fully extended) under the body's weight. Torques in newton-metres; the steer
/// angle in degrees about the object's up axis, positive to the right (+X).
/// Slips: forward is the ratio of slip speed to road speed, sideways the ratio of sideways speed to road speed
/// (both with a 3 m/s floor).
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Mass of the wheel (for its spin inertia, half mass × radius²).</summary>
    public float Mass { get; set; } = 20f;
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring SuspensionSpring { get; set; } = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public Vector3 Center { get; set; }
    /// <summary>Height above the contact point at which the tyre forces act.</summary>
    public float ForceAppPointDistance { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve SidewaysFriction { get; set; } = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }

    // Simulation state, written by the physics step.
    internal BodyState? Body { get; set; }
    internal Vector3 MountLocal;          // suspension top in the body's frame (from its centre of mass)
    internal Vector3 UpLocal = Vector3.UnitY, ForwardLocal = Vector3.UnitZ;
    internal bool HitThisStep;
    internal float AccBrake, AccForward, AccSide, MuForward, MuSide;
    internal Vector3 ContactPoint;
    internal bool Grounded;
    internal Vector3 GroundPoint, GroundNormal;
    internal ColliderRecord? GroundCollider;
    internal float Travel;                // current distance of the wheel centre below the mount
    internal float LastCompression = -1;
    internal float Load;
    internal float Omega;                 // spin, radians per second
    internal float SpinAngle;             // radians
    internal float ForwardSlipValue, SidewaysSlipValue;

    public bool IsGrounded => Grounded;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    /// <summary>Suspension force on the ground in newtons during the last step.</summary>
    public float SuspensionForce => Load;

    public float ForwardSlip => ForwardSlipValue;
    public float SidewaysSlip => SidewaysSlipValue;

    /// <summary>The ground under the wheel during the last step.</summary>
    public bool GetGroundHit(out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        point = GroundPoint;
        normal = GroundNormal;
        collider = Grounded ? GroundCollider?.Collider : null;
        return Grounded;
    }

    /// <summary>World pose of the simulated wheel: its centre after suspension, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var mount = t.TransformPoint(Center);
        var up = t.Up;
        float travel = Body == null ? SuspensionDistance * SuspensionSpring.targetPosition : Travel;
        position = mount - up * travel;
        rotation = t.Rotation
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f))
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    protected internal override void OnEngineActivate() => Runtime!.Physics.AddWheel(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Physics.RemoveWheel(this);
}

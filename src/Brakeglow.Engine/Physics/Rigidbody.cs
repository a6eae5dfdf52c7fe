using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A rigid body on its object. Colliders on the object and its children (without a body of their own)
/// are its shapes. The object's transform follows the body after each step; a transform moved by code
/// moves the body (kinematic bodies are driven toward it so they push dynamic ones; dynamic ones are
/// placed there, keeping their velocity). A dynamic body below an object moved by code, whose own
/// transform was not set, keeps its world pose: physics alone moves it. Forces added between steps act
/// during the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 centerOfMass;
    private float drag;
    private float angularDrag = 0.05f;
    private bool continuousCollision;

    internal BodyState? State { get; set; }
    internal bool CenterOfMassSet { get; private set; }

    /// <summary>World velocity of the object's centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => State != null ? State.Velocity : velocity;
        set { velocity = value; if (State != null) State.Velocity = value; }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => State != null ? State.AngularVelocity : angularVelocity;
        set { angularVelocity = value; if (State != null) State.AngularVelocity = value; }
    }

    /// <summary>Kilograms. Inertia follows the colliders' shapes scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); State?.World.MarkBody(State); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; State?.ApplyMotionType(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (State != null) State.J.AffectedByGravity = value; }
    }

    /// <summary>Centre of mass in the object's local space (unscaled); by default the volume centre of the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => State != null ? State.Com : centerOfMass;
        set { centerOfMass = value; CenterOfMassSet = true; State?.World.MarkBody(State); }
    }

    internal Vector3 RequestedCenterOfMass => centerOfMass;

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0, value); State?.ApplyDamping(); } }

    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0, value); State?.ApplyDamping(); } }

    /// <summary>Speculative contacts for fast bodies against thin geometry (costly; the items rely on sub-steps instead).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (State != null) State.J.EnableCcd = value; }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the body is asleep (no motion, no contact updates).</summary>
    public bool IsSleeping => State != null && !State.J.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => State?.AddForce(force, null, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) =>
        State?.AddForce(force, worldPoint, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => State?.AddTorque(torque, mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        State?.AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>World velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => State?.PointVelocity(worldPoint) ?? Velocity;

    public void Sleep() => State?.J.SetActivationState(false);
    public void WakeUp() => State?.J.SetActivationState(true);

    protected internal override void OnEngineActivate() => Runtime!.Physics.AddBody(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Physics.RemoveBody(this);

    /// <summary>Keeps the last velocities so that a body re-entering the world resumes them.</summary>
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }
}

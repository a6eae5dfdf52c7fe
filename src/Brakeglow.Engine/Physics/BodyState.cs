/*
 * Pairs a Rigidbody component with its simulated body and holds what the physics world needs to
 * keep the two in step. AddForce and AddTorque do not touch the body's velocity: they sum into
 * four accumulators, and Pend queues this state with the world. ApplyPending then turns the sums
 * into velocity changes sub-step by sub-step and clears them on the last one. The Velocity setters
 * bypass that queue and write to the body at once. The body's position is its centre of mass, so
 * Com links it to the object's origin.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>The world's side of one <see cref="Rigidbody"/>: its physics body, shapes, wheels and pending forces.</summary>
internal sealed class BodyState
{
    public BodyState(PhysicsWorld world, Rigidbody rb, RigidBody j, int id)
    {
        World = world;
        Rb = rb;
        J = j;
        Id = id;
    }

    public readonly PhysicsWorld World;
    public readonly Rigidbody Rb;
    public readonly RigidBody J;
    public readonly int Id;
    public readonly List<ColliderRecord> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    public readonly List<HingeState> Hinges = new();

    /// <summary>Centre of mass in the object's rotated frame, from the object's origin.</summary>
    public Vector3 Com;
    public int TransformVersion;
    /// <summary>The transform's <see cref="Transform.OwnVersion"/> when the body last took or gave its pose.</summary>
    public int OwnVersion;
    public Vector3 Scale;
    /// <summary>
    /// First sort key of the world's body list, lower first; Id breaks ties.
    /// </summary>
    public int Depth;
    public bool Dirty;
    public bool KinematicDriven;
    /// <summary>
    /// A rebuild still queued for a removed body returns without touching it.
    /// </summary>
    public bool Removed;

    // Forces of the next step (continuous, per second) and instant changes.
    public Vector3 Force, Torque, Impulse, AngularImpulse;
    public bool HasPending;

    public Vector3 Velocity
    {
        get => J.Velocity.ToN();
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.Velocity = value.ToJ();
            // Only a nonzero value asks for a wake-up here, so zeroing the speed of a resting body
            // does not.
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => J.AngularVelocity.ToN();
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public bool IsDynamic => J.MotionType == MotionType.Dynamic;

    /// <summary>
    /// Undoes the centre-of-mass shift that the rebuild adds when it places the body.
    /// </summary>
    public Vector3 ObjectPosition => J.Position.ToN() - Vector3.Transform(Com, J.Orientation.ToN());

    /// <summary>
    /// Linear velocity plus spin cross the arm from the centre of mass; the point is in world
    /// space.
    /// </summary>
    public Vector3 PointVelocity(Vector3 p) =>
        J.Velocity.ToN() + Vector3.Cross(J.AngularVelocity.ToN(), p - J.Position.ToN());

    public void ApplyMotionType()
    {
        var want = Rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType == want) return;
        // Speed gathered under the old motion type must not carry over into the new one.
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        J.MotionType = want;
        KinematicDriven = false;
        World.TrackKinematic(this);
        if (want == MotionType.Dynamic) World.MarkBody(this);
        J.SetActivationState(true);
    }

    public void ApplyDamping()
    {
        float dt = World.StepSeconds;
        // The fraction of speed lost per step, in a form that stays below 1 however large the
        // drag: Drag 1 with a 0.02 s step gives 1 - 1/1.02, about 0.0196. The result is a
        // snapshot, so a change of drag or step length needs another call.
        float lin = 1f - 1f / (1f + Rb.Drag * dt);
        float ang = 1f - 1f / (1f + Rb.AngularDrag * dt);
        J.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void AddForce(Vector3 f, Vector3? point, ForceMode mode)
    {
        if (J.MotionType != MotionType.Dynamic) return;
        // The arm runs from the centre of mass, so a force without a point adds no torque.
        Vector3 torque = point.HasValue ? Vector3.Cross(point.Value - J.Position.ToN(), f) : Vector3.Zero;
        switch (mode)
        {
            case ForceMode.Force: Force += f; Torque += torque; break;
            // Multiplying by mass cancels the inverse mass in ApplyPending: 3 on a 1200 kg body is
            // stored as 3600 and still gains 3 m/s each second.
            case ForceMode.Acceleration: Force += f * Rb.Mass; Torque += torque * Rb.Mass; break;
            case ForceMode.Impulse: Impulse += f; AngularImpulse += torque; break;
            case ForceMode.VelocityChange: Impulse += f * Rb.Mass; AngularImpulse += torque * Rb.Mass; break;
        }
        Pend();
    }

    public void AddTorque(Vector3 t, ForceMode mode)
    {
        if (J.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += t; break;
            case ForceMode.Impulse: AngularImpulse += t; break;
            case ForceMode.Acceleration:
            case ForceMode.VelocityChange:
                // An angular acceleration (or change): scale by the inertia about the axis.
                float len = t.Length();
                if (len < 1e-12f) return;
                var axis = t / len;
                // Inverse inertia seen along the axis. Dividing by it gives the torque that
                // changes the spin about that axis by the requested amount: 6 about Y with an
                // inverse inertia of 0.5 stores 12. An axis that cannot turn gives zero.
                float invI = Vector3.Dot(axis, Conversion.Transform(J.Data.InverseInertiaWorld, axis));
                var l = invI > 1e-12f ? t / invI : Vector3.Zero;
                if (mode == ForceMode.Acceleration) Torque += l; else AngularImpulse += l;
                break;
        }
        Pend();
    }

    private void Pend()
    {
        // The flag keeps this state in the world's queue once, however many forces arrive before
        // the step.
        if (!HasPending) { HasPending = true; World.PendForces(this); }
        J.SetActivationState(true);
    }

    /// <summary>Applies this sub-step's share of the pending forces as impulses (the instant ones on the first sub-step).</summary>
    public void ApplyPending(float subDt, bool first, bool last)
    {
        if (J.MotionType == MotionType.Dynamic)
        {
            var lin = Force * subDt;
            var ang = Torque * subDt;
            // With four sub-steps of 0.005 s, a force of 1000 adds 5 each time and 20 in all,
            // while an impulse of 20 enters whole on the first.
            if (first) { lin += Impulse; ang += AngularImpulse; }
            J.Velocity += (lin * J.Data.InverseMassVector.X).ToJ();
            J.AngularVelocity += JVector.Transform(ang.ToJ(), J.Data.InverseInertiaWorld);
        }
        // Cleared even if the body stopped being dynamic meanwhile, so old forces cannot return
        // later; lowering the flag lets the next force queue the state again.
        if (last)
        {
            Force = Torque = Impulse = AngularImpulse = Vector3.Zero;
            HasPending = false;
        }
    }
}

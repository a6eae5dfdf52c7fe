/*
 * Creates and removes the physics body behind a Rigidbody and moves everything that depends on it.
 * AddBody queues the colliders, wheels and hinges found below the object, to be attached later;
 * RemoveBody unlinks them in turn and queues live wheels and hinges again, in case another body
 * can take them.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Brakeglow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- registration (called by the components) ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.State != null) return;
        var j = world.CreateRigidBody();
        var state = new BodyState(this, rb, j, nextBodyId++);
        j.Tag = state;
        // An arbiter concerns two bodies and each has this handler. Only Body1's passes it on,
        // otherwise Count would rise by two per arbiter.
        j.BeginCollide += a => { if (a.Body1 == j) OnBeginCollide(a); };
        j.EndCollide += a => { if (a.Body1 == j) OnEndCollide(a); };
        rb.State = state;
        var t = rb.Transform;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        j.Friction = 0.6f;
        j.AffectedByGravity = rb.UseGravity;
        j.EnableCcd = rb.ContinuousCollision;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        state.ApplyDamping();
        state.Depth = Depth(t);
        bodies.Add(state);
        bodyOrderDirty = true;
        if (rb.IsKinematic) kinematics.Add(state);
        MarkBody(state);
        // Colliders below that were static until now become this body's.
        rb.GameObject.GetComponentsInChildren(colliderBuffer);
        foreach (var c in colliderBuffer)
            if (c.Record != null && c.Record.Body == null) MarkCollider(c);
        rb.GameObject.GetComponentsInChildren(wheelBuffer);
        foreach (var w in wheelBuffer)
            if (w.Body == null && !pendingWheels.Contains(w)) pendingWheels.Add(w);
        rb.GameObject.GetComponentsInChildren(hingeBuffer);
        foreach (var h in hingeBuffer)
            if (h.State == null && !pendingHinges.Contains(h)) pendingHinges.Add(h);
        colliderBuffer.Clear();
        wheelBuffer.Clear();
        hingeBuffer.Clear();
        // Stored velocities are for dynamic bodies only.
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.StoredVelocity.ToJ();
            j.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
    }

    /// <summary>
    /// Scratch lists, reused to save an allocation per body and cleared after use so that they keep
    /// no components alive.
    /// </summary>
    private readonly List<Collider> colliderBuffer = new();
    private readonly List<WheelCollider> wheelBuffer = new();
    private readonly List<HingeJoint> hingeBuffer = new();

    internal void RemoveBody(Rigidbody rb)
    {
        var s = rb.State;
        if (s == null) return;
        // Must come before DropRecord, which then leaves the shapes on the body instead of
        // detaching each one.
        s.Removed = true;
        rb.State = null;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        foreach (var rec in s.Colliders) DropRecord(rec);
        s.Colliders.Clear();
        // Without a body the wheel goes back to the queue, where AttachWheels looks for a new
        // parent body.
        foreach (var w in s.Wheels) { w.Body = null; if (w.GameObject.LiveState && !pendingWheels.Contains(w)) pendingWheels.Add(w); }
        s.Wheels.Clear();
        wheelBodies.Remove(s);
        // Backwards, because DestroyHinge takes entries out of this list.
        for (int i = hinges.Count - 1; i >= 0; i--)
        {
            var h = hinges[i];
            if (h.A != s && h.B != s) continue;
            DestroyHinge(h);
            // The joint can be rebuilt once its bodies are ready again, also when only the
            // connected body went away.
            if (h.Joint.GameObject.LiveState && h.Joint.State == null && !pendingHinges.Contains(h.Joint)) pendingHinges.Add(h.Joint);
        }
        bodies.Remove(s);
        kinematics.Remove(s);
        pendingForces.Remove(s);
        dirtyBodies.Remove(s);
        // Last, after the hinges that refer to this body have been destroyed.
        world.Remove(s.J);
    }
}

/*
 * Builds and removes the hinges between bodies, and works out their spring, motor and limit
 * behaviour as one angular impulse about the axis. A hinge waits in pendingHinges until
 * CreateHinges finds its bodies ready; after that a HingeState is referenced by the joint, the
 * bodies and the hinges list, and DestroyHinge undoes those links together. SubStep first passes
 * changed limits to the physics joint, then adds its own impulse. Joined bodies are also entered
 * in jointedPairs, which the collision and wheel filters read to let them pass through each other.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Brakeglow.Engine.Physics;

/// <summary>The world's side of a hinge: the physics joint (anchor, axis, limits) plus our own spring and motor.</summary>
internal sealed class HingeState
{
    public HingeState(HingeJoint joint, BodyState a, BodyState? b, JHingeJoint j, Quaternion relative0, Vector3 axisInB)
    {
        Joint = joint;
        A = a;
        B = b;
        J = j;
        Relative0 = relative0;
        AxisInB = axisInB;
    }

    public readonly HingeJoint Joint;
    public readonly BodyState A;
    /// <summary>
    /// Null when the hinge hangs from the world, which then counts as an unturned body at rest.
    /// </summary>
    public readonly BodyState? B;
    public readonly JHingeJoint J;
    /// <summary>
    /// Orientation of A seen from B when the hinge was made; this pose is angle zero.
    /// </summary>
    public readonly Quaternion Relative0;
    /// <summary>
    /// Unit axis in B's frame, so that it follows B as B turns.
    /// </summary>
    public readonly Vector3 AxisInB;
    public bool LimitsOn;
    /// <summary>
    /// Limits last given to the physics joint, compared in SyncLimits to spot a change.
    /// </summary>
    public JointLimits AppliedLimits;

    private Quaternion RotB => B?.J.Orientation.ToN() ?? Quaternion.Identity;

    public Vector3 WorldAxis => Vector3.Transform(AxisInB, RotB);

    /// <summary>Angle in radians, positive turning this body right-handed about the axis relative to the connected one.</summary>
    public float Angle()
    {
        // The turn made since creation, in B's frame. A quaternion holds the half angle: after 90
        // degrees s and W are both about 0.707, Atan2 gives 45 degrees and doubling gives 90.
        var rel = Quaternion.Inverse(RotB) * A.J.Orientation.ToN();
        var d = rel * Quaternion.Inverse(Relative0);
        float s = d.X * AxisInB.X + d.Y * AxisInB.Y + d.Z * AxisInB.Z;
        float a = 2f * MathF.Atan2(s, d.W);
        // Doubling can reach a full turn either way; wrapping brings 350 degrees back to -10.
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    /// <summary>
    /// Relative spin about the axis in radians per second, with the same sign as Angle.
    /// </summary>
    public float Rate()
    {
        var w = A.J.AngularVelocity.ToN() - (B?.J.AngularVelocity.ToN() ?? Vector3.Zero);
        return Vector3.Dot(w, WorldAxis);
    }

    public float AngleDegrees() => Angle() * (180f / MathF.PI);
    public float VelocityDegrees() => Rate() * (180f / MathF.PI);

    public void SyncLimits()
    {
        bool on = Joint.UseLimits;
        var l = Joint.Limits;
        // While limits are off, changes to their values do not matter.
        if (on == LimitsOn && (!on || (l.min == AppliedLimits.min && l.max == AppliedLimits.max))) return;
        LimitsOn = on;
        AppliedLimits = l;
        // The physics joint measures body A against the connected body: its sign is ours.
        J.HingeAngle.Limit = on ? AngularLimit.FromDegree(MathF.Min(l.min, l.max), MathF.Max(l.min, l.max)) : AngularLimit.Full;
    }

    /// <summary>
    /// Collects an angular impulse lambda about the axis in a fixed order: spring, then motor on
    /// the rate the spring leaves, then the limit check on the sum. A positive lambda raises Rate.
    /// </summary>
    public void SubStep(float dt)
    {
        SyncLimits();
        bool spring = Joint.UseSpring;
        bool motor = Joint.UseMotor;
        if (!spring && !motor && !Joint.UseLimits) return;
        var ja = A.J;
        var jb = B?.J;
        bool dynA = ja.MotionType == MotionType.Dynamic;
        bool dynB = jb is { MotionType: MotionType.Dynamic };
        if (!dynA && !dynB) return;
        var axis = WorldAxis;
        var ia = dynA ? Conversion.Transform(ja.Data.InverseInertiaWorld, axis) : Vector3.Zero;
        var ib = dynB ? Conversion.Transform(jb!.Data.InverseInertiaWorld, axis) : Vector3.Zero;
        // Change of the relative rate per unit of impulse, both bodies together. A body that is
        // not dynamic adds nothing, as if infinitely heavy.
        float invI = Vector3.Dot(axis, ia) + Vector3.Dot(axis, ib);
        if (invI < 1e-12f) return;
        float rate = Rate();
        float lambda = 0;
        if (spring)
        {
            var sp = Joint.Spring;
            float k = MathF.Max(sp.spring, 0), c = MathF.Max(sp.damper, 0);
            float e = Angle() - sp.targetPosition * (MathF.PI / 180f);
            // Takes the short way round: at 170 degrees with a target of -170, the error 340
            // becomes -20.
            if (e > MathF.PI) e -= 2 * MathF.PI; else if (e < -MathF.PI) e += 2 * MathF.PI;
            // Implicit spring-damper: stable for any stiffness.
            float soft = k * dt + c;
            // With k 100, c 0, dt 0.01, invI 1, error 0.1 and no rate, soft is 1 and lambda is
            // -0.1 / 1.01, about -0.099. The denominator grows with stiffness and keeps the step
            // bounded.
            lambda = -dt * (k * e + soft * rate) / (1f + dt * soft * invI);
        }
        if (motor)
        {
            var m = Joint.Motor;
            float target = m.targetVelocity * (MathF.PI / 180f);
            float after = rate + lambda * invI;
            // The impulse that would reach the target rate at once, then held to what the motor's
            // force can give in dt.
            float lm = -(after - target) / invI;
            float cap = MathF.Max(m.force, 0) * dt;
            lm = Math.Clamp(lm, -cap, cap);
            // A free-spinning motor only pushes towards its target and never slows a hinge that is
            // already faster: target 90, rate 120 gives no impulse.
            if (m.freeSpin && ((target >= 0 && lm < 0) || (target <= 0 && lm > 0))) lm = 0;
            lambda += lm;
        }
        if (Joint.UseLimits)
        {
            // Never drive further past a limit; the joint's own limit pushes back.
            var l = Joint.Limits;
            float angle = Angle() * (180f / MathF.PI);
            float after = rate + lambda * invI;
            // Past a limit and still moving outwards: the rate is brought to exactly zero. With
            // after 3 and invI 2, lambda drops by 1.5.
            if ((angle >= MathF.Max(l.min, l.max) && after > 0) || (angle <= MathF.Min(l.min, l.max) && after < 0))
                lambda -= after / invI;
        }
        // Returning here leaves the bodies' activation alone, so an idle hinge does not keep them
        // awake.
        if (lambda == 0) return;
        // The bodies get opposite impulses and are woken, since a sleeping body would not act on
        // its new velocity.
        if (dynA) { ja.AngularVelocity += (ia * lambda).ToJ(); ja.SetActivationState(true); }
        if (dynB) { jb!.AngularVelocity -= (ib * lambda).ToJ(); jb.SetActivationState(true); }
    }
}

public sealed partial class PhysicsWorld
{
    internal const float HingeSoftness = 0.00001f;

    internal void AddHinge(HingeJoint h)
    {
        if (h.State == null && !pendingHinges.Contains(h)) pendingHinges.Add(h);
    }

    internal void RemoveHinge(HingeJoint h)
    {
        pendingHinges.Remove(h);
        if (h.State != null) DestroyHinge(h.State);
    }

    internal void RebuildHinge(HingeJoint h)
    {
        // RemoveHinge clears State, without which AddHinge would ignore the joint.
        RemoveHinge(h);
        AddHinge(h);
    }

    private void DestroyHinge(HingeState h)
    {
        hinges.Remove(h);
        h.A.Hinges.Remove(h);
        h.B?.Hinges.Remove(h);
        h.Joint.State = null;
        if (h.B != null) jointedPairs.Remove(Key(h.A.Id, h.B.Id));
        h.J.Remove();
    }

    private void CreateHinges()
    {
        for (int i = 0; i < pendingHinges.Count; i++)
        {
            var h = pendingHinges[i];
            // RemoveAt shifts the rest down, so i steps back to avoid skipping one.
            if (h.IsDestroyed || !h.GameObject.LiveState) { pendingHinges.RemoveAt(i--); continue; }
            var a = h.GetComponent<Rigidbody>()?.State;
            // A body that is missing or still dirty leaves the hinge queued for a later call.
            if (a == null || a.Dirty) continue;
            BodyState? b = null;
            if (h.ConnectedBody != null)
            {
                b = h.ConnectedBody.State;
                if (b == null || b.Dirty || b == a) continue;
            }
            pendingHinges.RemoveAt(i--);
            var t = h.Transform;
            var anchor = t.TransformPoint(h.Anchor);
            var axis = t.TransformDirection(h.Axis);
            // An axis of almost no length cannot be normalised, so X stands in.
            axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
            var limit = h.UseLimits ? AngularLimit.FromDegree(MathF.Min(h.Limits.min, h.Limits.max), MathF.Max(h.Limits.min, h.Limits.max)) : AngularLimit.Full;
            // The connected body, or the world's null body, goes first and A second; the sign of
            // the angle depends on this order.
            var j = new JHingeJoint(world, b?.J ?? world.NullBody, a.J, anchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
            var rotB = b?.J.Orientation.ToN() ?? Quaternion.Identity;
            var rel0 = Quaternion.Inverse(rotB) * a.J.Orientation.ToN();
            var axisInB = Vector3.Normalize(Vector3.Transform(axis, Quaternion.Inverse(rotB)));
            // Jitter's default compliance lets a light body with a heavy load on it (a cargo case full of items)
            // fall over sideways about a hinge that should only let it swing.
            j.HingeAngle.Softness = HingeSoftness;
            j.BallSocket.Softness = HingeSoftness;
            j.HingeAngle.LimitSoftness = 0.0001f;
            j.HingeAngle.LimitBias = 0.6f;
            // Seeded with the limits the joint was just built with, so the first SyncLimits finds
            // nothing to change.
            var state = new HingeState(h, a, b, j, rel0, axisInB) { LimitsOn = h.UseLimits, AppliedLimits = h.Limits };
            h.State = state;
            hinges.Add(state);
            a.Hinges.Add(state);
            b?.Hinges.Add(state);
            if (b != null) jointedPairs.Add(Key(a.Id, b.Id));
        }
    }
}

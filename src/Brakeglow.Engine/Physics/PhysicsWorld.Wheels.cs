/*
 * Simulates wheels as spheres swept along the suspension, acting on their body through impulses.
 * AttachWheels binds waiting wheels and stores their mount and directions in the body's frame;
 * PrepareWheels finds a ground plane per wheel once a step, and StepWheels reuses it in each
 * sub-step. StepWheels first lets the suspension set Load and the contact point, then solves tyre
 * friction within limits set by that load, and last caps slip and turns the wheel. The sweep
 * filter learns which body it serves from fields that PrepareWheels sets, so sweeps for two bodies
 * must not run together.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Each impulse disturbs the other wheels and directions, so the friction is passed over
    /// several times to settle.
    /// </summary>
    private const int WheelIterations = 4;
    /// <summary>
    /// Lowest speed used to divide by when working out slip, which would otherwise blow up near
    /// standstill: a rim 1.5 faster than a standing road gives a slip of 0.5.
    /// </summary>
    private const float SlipSpeedFloor = 3f;
    /// <summary>
    /// Largest difference allowed between rim speed and road speed.
    /// </summary>
    private const float MaxWheelSlipSpeed = 20f;
    private const float RollingResistance = 0.015f;

    private readonly DynamicTree.SweepCastFilterPre wheelPre;
    /// <summary>
    /// Set only while PrepareWheels sweeps, together with wheelOwner; both are null otherwise.
    /// </summary>
    private RigidBody? wheelExclude;
    private int wheelLayer;

    private BodyState? wheelOwner;

    // A wheel stands on neither its own body nor a body jointed to it (a cargo case tilting back over the
    // rear axle would otherwise lift the wheel off the road).
    private bool WheelPre(IDynamicTreeProxy proxy) =>
        ColliderShapes.RecordOf(proxy) is { } r && !r.IsTrigger && r.J != wheelExclude &&
        (layerMasks[wheelLayer] & ~wheelIgnoreMask & (1u << (r.Layer & 31))) != 0 &&
        !(r.Body is { Hinges.Count: > 0 } other && wheelOwner is { Hinges.Count: > 0 } own && jointedPairs.Contains(Key(own.Id, other.Id)));

    private void AttachWheels()
    {
        // Backwards, so that RemoveAt does not disturb the entries still to visit.
        for (int i = pendingWheels.Count - 1; i >= 0; i--)
        {
            var w = pendingWheels[i];
            if (w.IsDestroyed || !w.GameObject.LiveState) { pendingWheels.RemoveAt(i); continue; }
            var rb = w.GameObject.GetComponentInParent<Rigidbody>();
            var s = rb?.State;
            // No body above it yet: the wheel stays queued.
            if (s == null) continue;
            pendingWheels.RemoveAt(i);
            w.Body = s;
            w.Grounded = false;
            // Negative means no earlier compression, so the damper stays silent on first contact.
            w.LastCompression = -1;
            w.Travel = w.SuspensionDistance * w.SuspensionSpring.targetPosition;
            w.MountLocal = MountLocal(s, w);
            s.Wheels.Add(w);
            // Impulses are applied wheel by wheel and the result depends on the order, so it is
            // fixed by depth and then by sibling index.
            s.Wheels.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)) is var d && d != 0 ? d : a.Transform.GetSiblingIndex().CompareTo(b.Transform.GetSiblingIndex()));
            if (!wheelBodies.Contains(s))
            {
                wheelBodies.Add(s);
                wheelBodies.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            }
        }
    }

    /// <summary>
    /// Also fills in UpLocal and ForwardLocal. The result is relative to the physics body's
    /// position, the point StepWheels measures its lever arms from.
    /// </summary>
    private static Vector3 MountLocal(BodyState s, WheelCollider w)
    {
        var inv = Quaternion.Inverse(s.Rb.Transform.Rotation);
        var t = w.Transform;
        w.UpLocal = Vector3.Normalize(Vector3.Transform(t.Up, inv));
        w.ForwardLocal = Vector3.Normalize(Vector3.Transform(t.Forward, inv));
        return Vector3.Transform(t.TransformPoint(w.Center) - s.J.Position.ToN(), inv);
    }

    /// <summary>Finds the ground under every wheel once per step; the sub-steps work on that plane.</summary>
    private void PrepareWheels()
    {
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            var s = wheelBodies[i];
            // Only a dynamic body's wheels act (StepWheels leaves the others ungrounded): no ground to find.
            if (s.J.MotionType != MotionType.Dynamic)
            {
                foreach (var w in s.Wheels) { w.HitThisStep = false; w.GroundCollider = null; }
                continue;
            }
            var rot = s.J.Orientation.ToN();
            var com = s.J.Position.ToN();
            // The three fields below are read by WheelPre during the sweeps of this body.
            wheelExclude = s.J;
            wheelOwner = s;
            wheelLayer = s.Rb.GameObject.Layer & 31;
            foreach (var w in s.Wheels)
            {
                var up = Vector3.Transform(w.UpLocal, rot);
                var mount = com + Vector3.Transform(w.MountLocal, rot);
                float r = MathF.Max(w.Radius, 0.01f);
                float margin = r;
                // Starts one radius higher so that a wheel already pressed into the ground still
                // meets it from above. The sweep is lengthened to match: radius 0.3 and suspension
                // 0.2 give 0.2 + 0.3 + 0.05 = 0.55.
                var start = mount + up * margin;
                var dir = -up;
                bool hit = world.DynamicTree.SweepCastSphere(r, start.ToJ(), dir.ToJ(), w.SuspensionDistance + margin + 0.05f,
                    wheelPre, null, out var proxy, out _, out _, out JVector jn, out float lambda);
                if (hit && ColliderShapes.RecordOf(proxy!) is { } ground)
                {
                    var n = Vector3.Normalize(jn.ToN());
                    // Turned to face the wheel's up side, whichever way the sweep reports it.
                    if (Vector3.Dot(n, up) < 0) n = -n;
                    // Surfaces more than about 78 degrees away from the wheel's up are walls, not
                    // ground; this also keeps the division by un in StepWheels away from zero.
                    // NaN, from a normal without length, fails every comparison and needs its own
                    // test.
                    if (Vector3.Dot(n, up) < 0.2f || float.IsNaN(n.X)) hit = false;
                    else
                    {
                        var centre = start + dir * lambda;
                        w.GroundNormal = n;
                        // Point where the sphere touches; with the normal it defines the plane for
                        // the sub-steps.
                        w.GroundPoint = centre - n * r;
                        w.GroundCollider = ground;
                    }
                }
                else hit = false;
                w.HitThisStep = hit;
                if (!hit) { w.GroundCollider = null; }
            }
        }
        wheelExclude = null;
        wheelOwner = null;
    }

    /// <summary>
    /// Grip is flat up to extremumSlip, then falls or rises in a straight line to the asymptote.
    /// With 1 at slip 0.2 and 0.5 at 0.6, a slip of 0.4 gives 0.75, times stiffness. If the
    /// asymptote does not lie beyond the extremum, the middle branch is skipped and cannot divide
    /// by zero.
    /// </summary>
    private static float Curve(in WheelFrictionCurve c, float slip)
    {
        float v;
        if (slip <= c.extremumSlip) v = c.extremumValue;
        else if (slip >= c.asymptoteSlip || c.asymptoteSlip <= c.extremumSlip) v = c.asymptoteValue;
        else v = c.extremumValue + (c.asymptoteValue - c.extremumValue) * (slip - c.extremumSlip) / (c.asymptoteSlip - c.extremumSlip);
        return MathF.Max(0, v * c.stiffness);
    }

    /// <summary>
    /// Needs PrepareWheels to have run in this step and subDt above zero.
    /// </summary>
    private void StepWheels(BodyState s, float subDt)
    {
        var j = s.J;
        var wheels = s.Wheels;
        if (j.MotionType != MotionType.Dynamic)
        {
            foreach (var w in wheels) { w.Grounded = false; w.Load = 0; }
            return;
        }
        var rot = j.Orientation.ToN();
        var com = j.Position.ToN();
        float g = world.Gravity.ToN().Length();
        // Each wheel's equal share of the weight, added to the spring force so that the body rests
        // at the target position. For 1200 kg on four wheels under 9.81 that is 2943.
        float sprung = s.Rb.Mass * g / Math.Max(1, wheels.Count);
        float invMass = j.Data.InverseMassVector.X;

        // Suspension.
        foreach (var w in wheels)
        {
            float r = MathF.Max(w.Radius, 0.01f);
            float travelMax = MathF.Max(w.SuspensionDistance, 0);
            var up = Vector3.Transform(w.UpLocal, rot);
            var mount = com + Vector3.Transform(w.MountLocal, rot);
            // Impulse totals of the friction passes, started afresh in each sub-step.
            w.AccBrake = w.AccForward = w.AccSide = 0;
            // Inertia of a solid disc: mass 20 and radius 0.3 give 0.9. The lower bounds on mass
            // and radius keep it above zero.
            float iw = 0.5f * MathF.Max(w.Mass, 0.1f) * r * r;
            w.Omega += w.MotorTorque * subDt / iw;
            bool grounded = false;
            if (w.HitThisStep)
            {
                var n = w.GroundNormal;
                float un = Vector3.Dot(up, n);
                // How far the wheel hangs below its mount when it just touches the plane. Upright
                // with the mount 0.5 above ground and radius 0.3 this is 0.2; dividing by un
                // measures it along a tilted suspension.
                float travel = (Vector3.Dot(mount - w.GroundPoint, n) - r) / un;
                // Beyond full extension the wheel hangs free, with a slack of 0.001 so that it
                // does not flicker at the end of its travel.
                if (travel <= travelMax + 1e-3f)
                {
                    grounded = true;
                    travel = Math.Clamp(travel, 0, travelMax);
                    float x = travelMax - travel;
                    // Compression speed from the change since the last sub-step.
                    float xdot = w.LastCompression < 0 ? 0 : (x - w.LastCompression) / subDt;
                    w.LastCompression = x;
                    var sp = w.SuspensionSpring;
                    // Compression at which the spring adds nothing: travel 0.2 with target 0.5
                    // rests at 0.1.
                    float rest = travelMax * (1 - Math.Clamp(sp.targetPosition, 0, 1));
                    float f = sprung + sp.spring * (x - rest) + sp.damper * xdot;
                    // A suspension pushes but never pulls the body down.
                    f = MathF.Max(0, f);
                    w.Load = f;
                    w.Travel = travel;
                    var p = mount - up * travel - n * r;
                    w.ContactPoint = p;
                    j.ApplyImpulse((up * (f * subDt)).ToJ(), p.ToJ());
                    var other = w.GroundCollider?.J;
                    // Ground that can move gets the opposite push.
                    if (other is { MotionType: MotionType.Dynamic }) other.ApplyImpulse((up * (-f * subDt)).ToJ(), p.ToJ());
                }
            }
            w.Grounded = grounded;
            if (!grounded)
            {
                w.LastCompression = -1;
                w.Load = 0;
                // In the air the wheel drops at 2 units per second to full extension instead of
                // jumping there.
                w.Travel = MathF.Min(travelMax, w.Travel + 2f * subDt);
                // A free wheel: only the brake acts on its spin.
                float db = (w.BrakeTorque + 1f) * subDt / iw;
                // Stops at zero when the brake could do more than stop it, so it cannot reverse
                // the spin. The 1 added to the torque lets an unbraked wheel run down too.
                w.Omega = MathF.Abs(w.Omega) <= db ? 0 : w.Omega - MathF.Sign(w.Omega) * db;
                w.ForwardSlipValue = w.SidewaysSlipValue = 0;
            }
        }

        // Tyre friction: brake, rolling and side grip solved together over a few passes.
        var invI = j.Data.InverseInertiaWorld;
        for (int iter = 0; iter < WheelIterations; iter++)
        {
            foreach (var w in wheels)
            {
                if (!w.Grounded) continue;
                float r = MathF.Max(w.Radius, 0.01f);
                float iw = 0.5f * MathF.Max(w.Mass, 0.1f) * r * r;
                var n = w.GroundNormal;
                var up = Vector3.Transform(w.UpLocal, rot);
                var steer = Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f));
                var fw = Vector3.Transform(Vector3.Transform(w.ForwardLocal, rot), steer);
                // Laid into the ground plane, so drive on a slope does not push into or off the
                // surface.
                fw -= n * Vector3.Dot(fw, n);
                // Forward points almost along the normal, so no rolling direction exists.
                if (fw.LengthSquared() < 1e-8f) continue;
                fw = Vector3.Normalize(fw);
                var side = Vector3.Cross(n, fw);
                var p = w.ContactPoint + up * w.ForceAppPointDistance;
                var rp = p - com;
                var groundJ = w.GroundCollider?.J;
                Vector3 groundV = groundJ == null || groundJ.MotionType == MotionType.Static ? Vector3.Zero
                    : groundJ.Velocity.ToN() + Vector3.Cross(groundJ.AngularVelocity.ToN(), p - groundJ.Position.ToN());
                // Speed of the contact point relative to the ground, which may itself be moving.
                var v = j.Velocity.ToN() + Vector3.Cross(j.AngularVelocity.ToN(), rp) - groundV;
                float vLong = Vector3.Dot(v, fw);
                float vLat = Vector3.Dot(v, side);

                // Grip is read from the curves once, in the first pass, so the limits stay still
                // while the passes converge.
                if (iter == 0)
                {
                    float slipSpeed = w.Omega * r - vLong;
                    float fs = slipSpeed / MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
                    float ss = vLat / MathF.Max(MathF.Sqrt(vLong * vLong + vLat * vLat), SlipSpeedFloor);
                    w.ForwardSlipValue = fs;
                    w.SidewaysSlipValue = ss;
                    w.MuForward = Curve(w.ForwardFriction, MathF.Abs(fs));
                    w.MuSide = Curve(w.SidewaysFriction, MathF.Abs(ss));
                }

                // Brake (and rolling resistance) on the spin.
                float brakeCap = (MathF.Max(w.BrakeTorque, 0) + RollingResistance * w.Load * r) * subDt;
                // The limit holds for the total over all passes and only the difference is
                // applied. With a spin impulse of 5 and a cap of 3, the first pass takes 3 and
                // leaves 2; the second finds the total already at -3 and adds nothing.
                float accB = Math.Clamp(w.AccBrake - w.Omega * iw, -brakeCap, brakeCap);
                w.Omega += (accB - w.AccBrake) / iw;
                w.AccBrake = accB;

                // Rolling: road speed and wheel rim speed meet.
                float limF = w.MuForward * w.Load * subDt;
                var cf = Vector3.Cross(rp, fw);
                float kf = invMass + Vector3.Dot(cf, Conversion.Transform(invI, cf));
                // Impulse that makes rim and road speed equal, counting how easily both the body
                // and the wheel's spin give way.
                float dF = (w.Omega * r - vLong) / (kf + r * r / iw);
                float accF = Math.Clamp(w.AccForward + dF, -limF, limF);
                dF = accF - w.AccForward;
                w.AccForward = accF;
                // Whatever pushes the body forwards slows the wheel, which is how motor torque
                // reaches the road.
                w.Omega -= dF * r / iw;

                // Side grip.
                float limS = w.MuSide * w.Load * subDt;
                var cs = Vector3.Cross(rp, side);
                float ks = invMass + Vector3.Dot(cs, Conversion.Transform(invI, cs));
                // Aims to stop all sideways motion at the contact; the limit on the total turns
                // that into a slide when grip runs out.
                float dS = -vLat / ks;
                float accS = Math.Clamp(w.AccSide + dS, -limS, limS);
                dS = accS - w.AccSide;
                w.AccSide = accS;

                var impulse = fw * dF + side * dS;
                if (impulse.LengthSquared() > 1e-14f)
                {
                    j.ApplyImpulse(impulse.ToJ(), p.ToJ());
                    // Loose ground takes the opposite impulse.
                    if (groundJ is { MotionType: MotionType.Dynamic }) groundJ.ApplyImpulse((-impulse).ToJ(), p.ToJ());
                }
            }
        }

        foreach (var w in wheels)
        {
            float r = MathF.Max(w.Radius, 0.01f);
            if (w.Grounded)
            {
                var fw = Vector3.Transform(Vector3.Transform(w.ForwardLocal, rot),
                    Quaternion.CreateFromAxisAngle(Vector3.Transform(w.UpLocal, rot), w.SteerAngle * (MathF.PI / 180f)));
                float vLong = Vector3.Dot(j.Velocity.ToN() + Vector3.Cross(j.AngularVelocity.ToN(), w.ContactPoint - com), fw);
                float slip = w.Omega * r - vLong;
                // Keeps the sign of the slip: road speed 10 and rim speed 40 bring the rim down to
                // 30.
                if (MathF.Abs(slip) > MaxWheelSlipSpeed) w.Omega = (vLong + MathF.Sign(slip) * MaxWheelSlipSpeed) / r;
            }
            w.SpinAngle += w.Omega * subDt;
            // A whole turn changes nothing visible, and taking it off stops the angle growing
            // until floats lose precision.
            if (w.SpinAngle > MathF.PI * 2) w.SpinAngle -= MathF.PI * 2;
            else if (w.SpinAngle < -MathF.PI * 2) w.SpinAngle += MathF.PI * 2;
        }
    }
}

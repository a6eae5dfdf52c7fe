/*
 * Simulates trucks and hinged bodies in small test worlds and checks the settled or measured
 * result against ranges instead of exact trajectories. Each test builds its scene in the callback
 * given to TestWorld.Create and keeps the objects it needs in captured locals. It then steps the
 * runtime with Advance, Frames or Frame, and reads back pose, velocity or hinge angle. Inputs such
 * as drive, brake, spring and motor are changed between steps, so the order of settling, acting
 * and measuring matters.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using static Brakeglow.Engine.Tests.Physics.PhysicsFixture;

namespace Brakeglow.Engine.Tests.Physics;

public class VehicleTests
{
    /// <summary>
    /// Metres per second, 90 / 3.6 = 25, so it compares directly with the body's Z velocity.
    /// </summary>
    private const float Limiter = 25f; // 90 km/h

    [Theory]
    [InlineData(1500f, "box")]
    [InlineData(4000f, "mesh")]
    public void Truck_reaches_the_limiter_and_brakes_to_a_stop(float mass, string ground)
    {
        // The builder callback fills this in before Create returns, so the null is never used.
        Vehicle truck = null!;
        var rt = TestWorld.Create(s => { Ground(s, ground, 2000); truck = Truck(s, new Vector3(0, 0.02f, -900), mass); });
        rt.Advance(1f);
        // No drive and a strong brake hold the truck while its springs take the load. The rest
        // position is read after this second, once the drop has died down.
        truck.Drive(0, 500000);
        rt.Advance(1f);
        var rest = truck.Body.Transform.Position;
        Assert.True(truck.Wheels.All(w => w.IsGrounded));
        // Resting on its springs near the target height, neither bouncing nor creeping.
        Assert.InRange(rest.Y, -0.05f, 0.05f);
        // Two more braked seconds may move the body by less than 1 cm in total, which catches both
        // slow creep and a lasting bounce.
        rt.Advance(2f);
        Assert.True((truck.Body.Transform.Position - rest).Length() < 0.01f, $"crept to {truck.Body.Transform.Position}");

        truck.Drive(30 * 100, 0);
        float t = 0;
        // The loop gives up at 12 s, beyond the asserted 10 s, so a truck that never gets there
        // fails with a message instead of looping for ever.
        while (truck.Body.Velocity.Z < Limiter && t < 12f) { rt.Frame(TestWorld.FrameSeconds); t += TestWorld.FrameSeconds; }
        Assert.True(t < 10f, $"took {t} s to reach 90 km/h");
        Assert.True(MathF.Abs(truck.Body.Velocity.X) < 0.2f);
        // 300 rpm is five turns a second, so a wheel that slides along without turning fails here.
        Assert.True(truck.Wheels[0].Rpm > 300);

        truck.Drive(0, 50 * 0.5f * 1000);
        float stop = 0;
        while (truck.Body.Velocity.Length() > 0.1f && stop < 10f) { rt.Frame(TestWorld.FrameSeconds); stop += TestWorld.FrameSeconds; }
        // From about 25 m/s, these bounds allow a mean deceleration between roughly 4 and 17 m/s².
        Assert.InRange(stop, 1.5f, 6f); // locked wheels slide at the asymptote grip
        Assert.True(MathF.Abs(truck.Body.Transform.Position.X) < 0.5f);
        // The dot product is the cosine of the tilt, and 0.98 allows about 11 degrees.
        Assert.True(Vector3.Dot(truck.Body.Transform.Up, Vector3.UnitY) > 0.98f);
    }

    [Fact]
    public void Wheels_do_not_stand_on_a_body_jointed_to_their_own()
    {
        // A cargo case hinged to the truck, leaning back over the rear axle: its floor lies in the rear
        // wheels' ground probe, yet the wheels keep to the road.
        Vehicle truck = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s);
            truck = Truck(s, new Vector3(0, 0.02f, 0));
            var flap = new GameObject("Case Floor", truck.Body.Transform);
            flap.Transform.LocalPosition = new Vector3(0, 0.9f, -1.8f);
            flap.AddComponent(new Rigidbody { Mass = 100 });
            flap.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 0.1f, 1.5f) });
            flap.AddComponent(new HingeJoint { ConnectedBody = truck.Body, Axis = Vector3.UnitX, UseLimits = true, Limits = new JointLimits { min = -1, max = 1 } });
        });
        rt.Advance(2f);
        // The height and tilt checks below complete this one: wheels pushed up by the slab would
        // raise or tip the body.
        Assert.True(truck.Wheels.All(w => w.IsGrounded), "a wheel stood on the case");
        Assert.InRange(truck.Body.Transform.Position.Y, -0.05f, 0.06f);
        Assert.True(truck.Body.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void Positive_steer_turns_right_and_the_wheel_pose_shows_steer_and_spin()
    {
        Vehicle truck = null!;
        var rt = TestWorld.Create(s => { Ground(s); truck = Truck(s, new Vector3(0, 0.02f, 0)); });
        truck.Drive(600, 0);
        truck.Wheels[0].SteerAngle = 15;
        truck.Wheels[1].SteerAngle = 15;
        rt.Advance(2f);
        Assert.True(truck.Body.Transform.Position.X > 0.3f, $"at {truck.Body.Transform.Position}");
        truck.Wheels[0].GetWorldPose(out var pos, out var rot);
        Assert.InRange(pos.Y, 0.4f, 0.6f);
        // Spin turns the wheel about its own axle and so leaves this vector alone. What remains
        // between it and the body's right is the steer angle, however far the wheel has rolled.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        var bodyRight = truck.Body.Transform.Right;
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // The angle has no sign, so the direction of the turn rests on the X check above.
        float steerDeg = MathF.Acos(Math.Clamp(Vector3.Dot(axle, bodyRight), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(steerDeg, 14f, 16f);
    }
}

public class HingeTests
{
    /// <summary>
    /// Builds a case standing on a kinematic truck that cannot be pushed away. The case's box lies
    /// wholly above its hinge, so its weight tips it over and the spring has to hold it up. Call it
    /// from a scene builder.
    /// </summary>
    private static (Rigidbody Case, HingeJoint Hinge) Case(Scene s, float spring)
    {
        var truck = new GameObject("Truck");
        var body = truck.AddComponent(new Rigidbody { Mass = 3000, IsKinematic = true });
        truck.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 6), Center = new Vector3(0, 0.5f, 0) });
        s.Add(truck);
        var caseGo = new GameObject("Case", truck.Transform);
        // The truck's box ends at y = 1 and the case's begins at its pivot, leaving a 5 cm gap
        // between the two.
        caseGo.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var rb = caseGo.AddComponent(new Rigidbody { Mass = 400 });
        caseGo.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 3), Center = new Vector3(0, 0.75f, 0) });
        var hinge = caseGo.AddComponent(new HingeJoint
        {
            ConnectedBody = body, Axis = Vector3.UnitX, UseSpring = true,
            Spring = new JointSpring { spring = spring, damper = 500 },
        });
        return (rb, hinge);
    }

    [Fact]
    public void Spring_restores_a_tilted_case_and_run_time_changes_take_effect()
    {
        (Rigidbody Case, HingeJoint Hinge) c = (null!, null!);
        var rt = TestWorld.Create(s => c = Case(s, 20000));
        rt.Frames(2);
        // The kick is about the hinge's own axis. The peak is gathered frame by frame because the
        // case has swung back by the time the long advance ends.
        c.Case.AngularVelocity = new Vector3(2, 0, 0);
        float peak = 0;
        for (int i = 0; i < 30; i++) { rt.Frame(TestWorld.FrameSeconds); peak = MathF.Max(peak, MathF.Abs(c.Hinge.Angle)); }
        Assert.True(peak > 5f, $"peak {peak}");
        rt.Advance(4f);
        Assert.True(MathF.Abs(c.Hinge.Angle) < 1f, $"angle {c.Hinge.Angle}");

        // The spring is replaced on a joint that is already simulating. Were the change ignored,
        // the angle would stay near 0 and miss the range.
        c.Hinge.Spring = new JointSpring { spring = 20000, damper = 500, targetPosition = 10 };
        rt.Advance(3f);
        Assert.InRange(c.Hinge.Angle, 9f, 15f); // the case's weight leans it a little further
    }

    [Fact]
    public void Motor_turns_a_pendulum_and_limits_stop_it()
    {
        HingeJoint hinge = null!;
        var rt = TestWorld.Create(s =>
        {
            var go = new GameObject("Pendulum");
            // Without gravity, the motor and the limits alone decide where the pendulum goes.
            go.AddComponent(new Rigidbody { Mass = 50, UseGravity = false });
            go.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 3, 0.2f), Center = new Vector3(0, -1.5f, 0) });
            hinge = go.AddComponent(new HingeJoint
            {
                Axis = Vector3.UnitZ, UseMotor = true, Motor = new JointMotor { targetVelocity = 90, force = 5000 },
                UseLimits = true, Limits = new JointLimits { min = -30, max = 30 },
            });
            s.Add(go);
        });
        // At 90 a second, 0.2 s covers at most about 18, so the velocity is read before the limit
        // at 30 stops the swing.
        rt.Advance(0.2f);
        Assert.True(hinge.Velocity > 60f, $"velocity {hinge.Velocity}");
        rt.Advance(1.5f);
        Assert.InRange(hinge.Angle, 25f, 36f);
        // Going from one limit to the other is a travel of 60, about 0.7 s at this speed, so two
        // seconds are enough to arrive and rest there.
        hinge.Motor = new JointMotor { targetVelocity = -90, force = 5000 };
        rt.Advance(2f);
        Assert.InRange(hinge.Angle, -36f, -25f);
    }
}

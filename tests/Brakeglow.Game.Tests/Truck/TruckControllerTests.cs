/*
 * Drives the Level 1 truck through a Run, which loads the scene, logs hub events and starts the
 * game unless told not to. Tests set the throttle through the input state, hold the body at a
 * chosen speed with At, then read torque, heat, pitch or the log. Input is set between frames, so
 * the order of presses and At calls decides what the truck sees. The limiter and the turbo
 * remember earlier speeds, so an expected torque depends on the whole sequence and not just on the
 * last speed.
 */
using System.Numerics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

using Cargo = Brakeglow.Game.Cargo.Cargo;

public class TruckControllerTests
{
    private sealed class Run : IDisposable
    {
        public readonly GameWorld Rig;
        public readonly TruckController Truck;
        public readonly Rigidbody Body;
        /// <summary>
        /// Event names in the order they were raised, so a test can check order and count together.
        /// </summary>
        public readonly List<string> Hub = new();
        private readonly Action onRelease, onBrake, onFail;

        /// <summary>
        /// With start false the truck stays in its waiting state. The records, when given, are
        /// handed to the rig before Level 1 is loaded.
        /// </summary>
        public Run(bool start = true, ITruckRecords? records = null)
        {
            Rig = GameWorld.Scene(gameScenes: true, services: r => { if (records != null) r.SetService(records); });
            Rig.Load("Level 1");
            // Gives the truck half a second to settle before its state is read.
            Rig.Advance(0.5f);
            Body = EventManager.selectedTruck.Ask()!;
            Truck = Body.GetComponent<TruckController>()!;
            onRelease = () => Hub.Add("relaseBrake");
            onBrake = () => Hub.Add("braking");
            onFail = () => Hub.Add("showFailPanel");
            // Subscribed before startGame is raised, so the log covers everything from the start
            // on.
            EventManager.relaseBrake.Subscribe(onRelease);
            EventManager.braking.Subscribe(onBrake);
            EventManager.showFailPanel.Subscribe(onFail);
            if (start) EventManager.startGame.Raise();
        }

        public InputState Input => Rig.Runtime.Input;

        /// <summary>Puts the throttle on with the finger or with a drive key.</summary>
        public void Hold(bool driveKey)
        {
            // Finger and drive key are separate inputs; Lift must be called with the same flag or
            // the throttle stays on.
            if (driveKey) Input.HoldDrive(true);
            else Input.Press();
        }

        public void Lift(bool driveKey)
        {
            if (driveKey) Input.HoldDrive(false);
            else Input.Release();
        }

        /// <summary>
        /// Frames at a held body speed (km/h). The truck floats a metre above the road, so no tyre drags the
        /// speed set for the frame towards its wheels' spin before the truck reads it.
        /// </summary>
        public void At(float kmh, float seconds)
        {
            // Gravity doubles as the mark that the truck is already lifted, so repeated calls do
            // not raise it another metre each time.
            if (Body.UseGravity)
            {
                Body.UseGravity = false;
                Body.Transform.Position += Vector3.UnitY;
            }
            int frames = (int)MathF.Round(seconds / GameWorld.FrameSeconds);
            for (int i = 0; i < frames; i++)
            {
                // Set again before each frame because the physics step changes it. Dividing by 3.6
                // turns km/h into m/s, so 90 becomes 25. Sideways and vertical speed are wiped as
                // well.
                Body.Velocity = Body.Transform.Forward * (kmh / 3.6f);
                Rig.Frames(1);
            }
        }

        /// <summary>
        /// One wheel of the second axle stands for the drive; the torque of the other wheels is not
        /// compared.
        /// </summary>
        public float MotorTorque => Truck.axleInfos[1].leftWheel!.MotorTorque;
        public float BrakeTorque => Truck.axleInfos[1].leftWheel!.BrakeTorque;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Settles_then_waits_frozen_and_braked_with_the_lamp_on()
    {
        using var run = new Run(start: false);
        Assert.True(run.Truck.IsWaiting);
        Assert.True(run.Body.IsKinematic);
        Assert.Equal(0f, run.MotorTorque);
        Assert.Equal(500_000f, run.BrakeTorque);
        Assert.Equal(new Color(10, 0, 0, 10), run.Truck.stopLamp!.SharedMaterials[0].Emission);
        // No frame runs after this, so the body must be freed and the case hinge stiffened inside
        // the event itself.
        EventManager.startGame.Raise();
        Assert.False(run.Body.IsKinematic);
        Assert.Equal(20000f, run.Truck.hinge!.Spring.spring);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 70f)]
    [InlineData(-10f, 0f, -70f)]
    [InlineData(5f, 5f, 49.497f)]
    public void Steers_by_the_sideways_share_of_the_marker(float x, float z, float expected)
    {
        using var run = new Run(start: false);
        // With the follower off, nothing but the test decides where the marker stands.
        run.Truck.waypoint!.GetComponent<RoadPathFollower>()!.Enabled = false;
        // The offset is given in the truck's own space, so its heading in the level does not
        // matter. The angle is 70 times the sideways share of the distance: for (5, 5) that is 70
        // * 5 / 7.071 = 49.497, and straight ahead gives 0.
        run.Truck.waypoint.Position = run.Body.Transform.TransformPoint(new Vector3(x, 0, z));
        run.Truck.Steering();
        Assert.Equal(expected, run.Truck.newSteer, 0.01f);
        Assert.Equal(expected, run.Truck.axleInfos[0].rightWheel!.SteerAngle, 0.01f);
        // Only the first axle steers.
        Assert.Equal(0f, run.Truck.axleInfos[1].leftWheel!.SteerAngle);
    }

    [Fact]
    public void Braking_from_100_heats_by_a_fifth_a_second_and_glows_on_the_shared_material()
    {
        using var run = new Run();
        run.Input.Press();
        // Driving takes brakeAmount below zero, which sets up the next step: braking must not have
        // to climb out of that first.
        run.At(100f, 3f);
        Assert.True(run.Truck.brakeAmount < 0f);
        Assert.Equal(0f, run.Truck.heatRate);
        run.Input.Release();
        run.At(100f, 1f);
        // One second of braking yields nearly 0.2, so the amount started again from about zero at
        // the lift.
        Assert.InRange(run.Truck.brakeAmount, 0.18f, 0.2f);
        // Makes 5.2 s of braking in all, just past the 5 s that a fifth a second needs to reach 1.
        run.At(100f, 4.2f);
        Assert.Equal(20f, run.Truck.heatRate);
        var wheel = run.Truck.axleInfos[0].leftWheel!.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        var other = run.Truck.axleInfos[1].rightWheel!.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        // Wheels on opposite corners share one material instance, so a glow written once shows on
        // both.
        Assert.Same(wheel.SharedMaterials[0], other.SharedMaterials[0]);
        Assert.Equal(new Color(20, 0, 0, 20), wheel.SharedMaterials[0].Emission);
    }

    [Fact]
    public void The_limiter_brakes_above_top_speed_and_drives_again_below_top_minus_two()
    {
        using var run = new Run();
        run.Input.Press();
        // Below the top speed the limiter must stay out of the way.
        run.At(85f, 0.2f);
        Assert.Equal(0f, run.BrakeTorque);
        run.At(90.5f, 0.1f);
        Assert.True(run.Truck.once4);
        Assert.True(run.BrakeTorque > 0f);
        Assert.Equal(0f, run.MotorTorque);
        // 88.5 lies between the two marks, 90 and 88, so the limiter keeps its state. Without that
        // gap it would flip between braking and driving around the top speed.
        run.At(88.5f, 0.3f);
        Assert.True(run.Truck.once4);
        run.At(87.9f, 0.1f);
        Assert.False(run.Truck.once4);
        Assert.Equal(0f, run.BrakeTorque);
        // The factor is 100 and not 500 because the run has already been faster than the turbo's
        // threshold.
        Assert.Equal(Database.Instance.GetCarData().motorTorque * 100f, run.MotorTorque);
    }

    /// <summary>
    /// The ways a finger can leave and return around the limiter; each one is played out in the
    /// switch below.
    /// </summary>
    public enum Lead { LimiterBraking, LiftedAtSpeed, HintFreeze, PressAndLiftInOneFrame }

    /// <summary>However the finger came back, held above the top speed the limiter brakes and the motor is off.</summary>
    [Theory]
    [InlineData(Lead.LimiterBraking)]
    [InlineData(Lead.LiftedAtSpeed)]
    [InlineData(Lead.HintFreeze)]
    [InlineData(Lead.PressAndLiftInOneFrame)]
    public void Held_above_top_speed_the_limiter_brakes_whatever_lifts_and_presses_came_before(Lead lead)
    {
        using var run = new Run();
        run.Input.Press();
        run.At(85f, 0.2f);
        switch (lead)
        {
            // The lift comes while the limiter itself is braking, so two reasons to brake overlap.
            case Lead.LimiterBraking:
                run.At(91f, 0.2f);
                run.Input.Release();
                run.At(91f, 0.1f);
                break;
            case Lead.LiftedAtSpeed:
                run.At(91f, 0.2f);
                run.At(89f, 0.1f); // between the limiter's two marks: it stays braking
                run.Input.Release();
                run.At(95f, 0.3f); // rolling downhill without the finger
                break;
            case Lead.HintFreeze:
                run.At(91f, 0.2f);
                // Frames still run at time scale 0, but game time stands still, so the lift
                // happens during the freeze and the next press comes after it.
                run.Rig.Runtime.Clock.TimeScale = 0f;
                run.Input.Release();
                run.At(91f, 0.1f);
                run.Rig.Runtime.Clock.TimeScale = 1f;
                break;
            case Lead.PressAndLiftInOneFrame:
                run.At(91f, 0.2f);
                run.Input.Release();
                run.At(91f, 0.1f);
                // Both calls come before the next frame, so the truck meets the press and the lift
                // together.
                run.Input.Press();
                run.Input.Release();
                run.At(91f, 0.1f);
                break;
        }
        // Each lead ends with the throttle off, so this press is the one under test.
        run.Input.Press();
        run.At(92f, 0.2f);
        Assert.Equal(0f, run.MotorTorque);
        Assert.True(run.BrakeTorque > 0f);
        // 87 is below the lower mark. The motor coming back shows that the limiter was not left
        // stuck on.
        run.At(87f, 0.1f);
        Assert.True(run.MotorTorque > 0f);
    }

    [Fact]
    public void Turbo_gives_five_times_the_torque_until_the_threshold_and_stays_latched_below_it()
    {
        using var run = new Run();
        float motor = Database.Instance.GetCarData().motorTorque;
        run.Input.Press();
        // Standing still at the start gives the full turbo: five times the usual factor of 100,
        // hence 500.
        run.At(0f, 0.1f);
        Assert.Equal(5f, run.Truck.turbo);
        Assert.Equal(motor * 500f, run.MotorTorque);
        run.At(60f, 0.2f);
        // Lifting and pressing again at 50 km/h must not use up the turbo, since the threshold has
        // not been passed.
        run.Input.Release();
        run.At(50f, 0.2f);
        run.Input.Press();
        run.At(50f, 0.2f);
        Assert.Equal(5f, run.Truck.turbo);
        // 81 km/h is past the threshold, and the turbo drops to 1 while the throttle is still
        // held.
        run.At(81f, 0.1f);
        Assert.Equal(1f, run.Truck.turbo);
        Assert.Equal(motor * 100f, run.MotorTorque);
    }

    /// <summary>Seconds from the start to 60 km/h with the throttle held, on Level 1's straight.</summary>
    private static float ZeroToSixty(bool turbo)
    {
        // A turbo threshold of 0 km/h leaves no speed range in which the turbo could act, which
        // gives the plain torque to compare with.
        using var run = new Run(records: turbo ? null : new TruckRecordsStub { TurboKmh = 0f });
        run.Input.Press();
        // Gives up after 600 frames. At is not used here, because the speed has to come from the
        // wheels on the road.
        for (int f = 1; f < 30 * 20; f++)
        {
            run.Rig.Frames(1);
            if (run.Body.Velocity.Length() * 3.6f >= 60f) return f * GameWorld.FrameSeconds;
        }
        // Infinity stands for never reaching 60 km/h, so a turbo truck that gets stuck cannot pass
        // against a finite time.
        return float.PositiveInfinity;
    }

    [Fact]
    public void The_turbo_pulls_the_truck_to_60_kmh_at_least_30_percent_quicker_than_the_plain_torque()
    {
        float with = ZeroToSixty(turbo: true), without = ZeroToSixty(turbo: false);
        // If the plain truck takes 10 s, the turbo may take 7 s at most.
        Assert.True(with <= without * 0.7f, $"0-60 km/h: {with:0.00} s with the turbo, {without:0.00} s without");
    }

    [Fact]
    public void A_press_and_a_lift_in_one_frame_leave_the_truck_braking()
    {
        using var run = new Run();
        run.Input.Press();
        run.Input.Release();
        // A single frame handles both inputs. The log shows the press first and the lift second,
        // so braking is what remains.
        run.At(30f, GameWorld.FrameSeconds);
        Assert.True(run.Truck.isBraking);
        Assert.Equal(new[] { "relaseBrake", "braking" }, run.Hub);
        Assert.True(run.BrakeTorque > 0f);
        Assert.Equal(new Color(10, 0, 0, 10), run.Truck.stopLamp!.SharedMaterials[0].Emission);
    }

    // A drive key is the throttle as the finger is: for the drive and for the stuck check.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_still_fails_only_after_the_throttle_was_held_a_second_and_only_once(bool driveKey)
    {
        using var run = new Run();
        run.Hold(driveKey);
        // Just short of the one second that counts as stuck.
        run.At(0f, 0.9f);
        Assert.Equal(new[] { "relaseBrake" }, run.Hub.Where(h => h != "showFailPanel"));
        run.Lift(driveKey);
        // By now the truck has stood for 1.4 s in all, but only 0.9 s of it with the throttle
        // held, so the run must go on.
        run.At(0f, 0.5f);
        Assert.DoesNotContain("showFailPanel", run.Hub);
        Assert.True(run.Truck.isBraking);
        run.Hold(driveKey);
        // 1.2 s is enough on its own, whatever was counted before the lift.
        run.At(0f, 1.2f);
        Assert.Single(run.Hub, "showFailPanel");
        // Another second in the same state would raise the panel again if the end of the run were
        // not remembered.
        run.At(0f, 1f);
        Assert.Single(run.Hub, "showFailPanel");
        Assert.True(run.Truck.gameOver);
        Assert.Null(run.Truck.waypoint);
    }

    [Fact]
    public void A_drive_key_held_with_the_finger_lifts_the_throttle_only_when_both_let_go()
    {
        using var run = new Run();
        run.Input.Press();
        run.At(30f, 0.2f);
        // The key goes down while the finger is still held, so the throttle has two holders from
        // here on.
        run.Input.HoldDrive(true);
        run.At(30f, 0.2f);
        run.Input.Release();
        run.At(30f, 0.2f);
        Assert.False(run.Truck.isBraking);
        run.Input.HoldDrive(false);
        run.At(30f, 0.2f);
        Assert.True(run.Truck.isBraking);
        // One event of each kind: neither the second holder nor the first release may raise
        // anything.
        Assert.Equal(new[] { "relaseBrake", "braking" }, run.Hub);
    }

    [Fact]
    public void Two_boings_close_together_end_at_the_rest_scale()
    {
        using var run = new Run(start: false);
        var rest = run.Body.Transform.LocalScale;
        EventManager.scaleBoingTruck.Raise();
        run.Rig.Advance(0.4f);
        Assert.NotEqual(rest, run.Body.Transform.LocalScale);
        // The second boing starts while the scale is still off its rest value. If it took the
        // current scale as its rest, the truck would keep the wrong size for good.
        EventManager.scaleBoingTruck.Raise();
        run.Rig.Advance(2f);
        Assert.Equal(rest, run.Body.Transform.LocalScale);
    }

    [Fact]
    public void Engine_pitch_rises_linearly_while_held_and_a_lift_cuts_the_rise_where_it_stands()
    {
        using var run = new Run();
        var tweens = run.Rig.Runtime.Tweens;
        run.Rig.Frames(1);
        run.Input.Press();
        run.Rig.Frames(1);
        // Each direction of the pitch has its own tween id, which lets the test see which one is
        // running.
        Assert.True(tweens.IsTweening(TruckController.ReleasePitchTweenId));
        run.Rig.Advance(2.5f);
        float risen = run.Truck.tempSourcePitch;
        // The pitch starts at 1 and gains about 0.2 a second, so 2.5 s bring it to about 1.5.
        Assert.InRange(risen, 1.45f, 1.55f);

        run.Input.Release();
        run.Rig.Frames(1);
        Assert.False(tweens.IsTweening(TruckController.ReleasePitchTweenId));
        Assert.True(tweens.IsTweening(TruckController.BrakePitchTweenId));
        // Killed without completing: the pitch falls from where the rise stopped, never jumping to 2.
        Assert.True(run.Truck.tempSourcePitch <= risen + 0.01f);
        run.Rig.Advance(0.5f);
        // Half a second into the fall the pitch is about midway between 1.5 and 1.
        Assert.InRange(run.Truck.tempSourcePitch, 1.15f, 1.35f);
        run.Rig.Advance(0.7f);
        // The fall lasts about a second, so after 1.2 s it has ended at the idle pitch and its
        // tween is gone.
        Assert.Equal(1f, run.Truck.tempSourcePitch, 3);
        Assert.False(tweens.IsTweening(TruckController.BrakePitchTweenId));
    }

    [Fact]
    public void Near_miss_money_pops_up_green_with_its_value()
    {
        using var run = new Run(start: false);
        EventManager.showNearMissMoney.Raise(25);
        // The popup is the first child of riseOffset and exists as soon as the event returns; no
        // frame is needed.
        var popup = run.Truck.riseOffset!.GetChild(0);
        var label = popup.GetChild(0).GameObject.GetComponent<WorldText>()!;
        Assert.Equal("+$25", label.Text);
        Assert.Equal(new Color(0, 1, 0, 1), label.Color);
        run.Rig.Advance(2f);
        // The popup has to remove itself, or each near miss would leave another child behind.
        Assert.Equal(0, run.Truck.riseOffset.ChildCount);
    }

    [Fact]
    public void Every_template_has_the_layout_the_behaviours_read()
    {
        for (int i = 0; i < TruckTemplates.ModelCount; i++)
        {
            // Templates are built directly, without a level. The behaviours reach the parts by
            // child index, so reordering children in a template breaks them even if all the parts
            // are there.
            var truck = TruckTemplates.Template(i).Build();
            var ctl = truck.GetComponent<TruckController>()!;
            Assert.Equal(Tags.Car, truck.Tag);
            Assert.NotNull(truck.GetComponent<Rigidbody>());
            Assert.NotNull(truck.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());
            Assert.True(ctl.axleInfos.Count >= 2);
            foreach (var axle in ctl.axleInfos)
                foreach (var w in new[] { axle.leftWheel!, axle.rightWheel! })
                {
                    var visual = w.Transform.GetChild(0).GameObject;
                    Assert.Equal(Tags.WheelVisual, visual.Tag);
                    Assert.True(visual.GetComponent<SphereCollider>()!.IsTrigger);
                    Assert.NotNull(visual.GetComponent<MeshRenderer>());
                }
            Assert.Equal(TruckTemplates.CaseCount, ctl.cases.Length);
            // Starts again at zero for each truck, so the cases must widen strictly in list order
            // within one truck, not across models.
            float lastWidth = 0;
            foreach (var c in ctl.cases)
            {
                Assert.NotNull(c.GetComponent<HingeJoint>()!.ConnectedBody);
                // The order under a case is fixed: child 0 leads to the text, child 1 is the
                // trigger box and child 2 holds the Cargo.
                Assert.NotNull(c.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<WorldText>());
                Assert.True(c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.NotNull(c.Transform.GetChild(2).GameObject.GetComponent<Cargo>());
                float width = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!.Size.X;
                Assert.True(width > lastWidth);
                lastWidth = width;
            }
            Assert.NotNull(ctl.exhaust);
            Assert.False(ctl.dustPoof!.ActiveSelf);
            Assert.NotNull(ctl.loseMoney);
        }
        // Pairs each model with the next one, so the list must be ordered by both mass and length,
        // with no ties.
        Assert.True(TruckTemplates.Models.Zip(TruckTemplates.Models.Skip(1)).All(p => p.Second.Mass > p.First.Mass && p.Second.Length > p.First.Length));
    }
}

/*
 * Tests the road hazards one behaviour at a time: pendulums, bumps, barriers, doors, side
 * warnings, near misses, camera cues and the bump hint. A test builds a small scene, often through
 * a helper such as PendulumWorld or NearMissWorld, then steps the runtime's clock. Trigger and
 * collision hooks are mostly invoked directly through RoadKit with detached tagged colliders, so
 * no real contact is needed. HubLog subscribes to the event hub and records what the behaviours
 * raise, so it has to exist before the action being checked.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Road;

public class HazardTests
{
    // ---- pendulum

    private static Runtime PendulumWorld(out Pendulum p, out Transform arm)
    {
        // The callback can't capture out parameters, so it assigns these locals, which are copied
        // out once the scene is built.
        Pendulum pendulum = null!;
        Transform a = null!;
        var rt = GameWorld.Scene(s =>
        {
            var go = new GameObject("Pendulum");
            pendulum = go.AddComponent<Pendulum>();
            a = go.AddChild("Arm").Transform;
            pendulum.parentTransform = a;
            // The joint is read and written only: it stays off the physics world.
            pendulum.myJoint = new GameObject("Joint").AddComponent<HingeJoint>();
            // Both values are non-zero so that a test can tell the force being cleared from the
            // target velocity being left alone.
            pendulum.myJoint.Motor = new JointMotor { targetVelocity = 120, force = 900 };
            s.Add(go);
        }).Runtime;
        p = pendulum;
        arm = a;
        return rt;
    }

    [Fact]
    public void The_scene_force_lasts_half_a_second_then_the_motor_rests()
    {
        var rt = PendulumWorld(out var p, out _);
        rt.Advance(0.4f);
        Assert.Equal(900f, p.myJoint.Motor.force);
        // This brings the total to 0.6 s, just past the half second for which the scene's own
        // force of 900 is kept.
        rt.Advance(0.2f);
        Assert.Equal(0f, p.myJoint.Motor.force);
        Assert.Equal(120f, p.myJoint.Motor.targetVelocity);
    }

    [Fact]
    public void An_arm_passing_50_degrees_every_3_s_is_kicked_at_most_every_7_s_for_half_a_second()
    {
        var rt = PendulumWorld(out var p, out var arm);
        var kicks = new List<double>();
        bool wasOn = false;
        // 900 frames at 30 a second, so the run covers 30 s.
        for (int f = 0; f < 30 * 30; f++)
        {
            double t = rt.Clock.Time;
            // Holds the arm at 50 degrees for the first 0.1 s of each 3 s period, a few frames,
            // and at 0 otherwise. This imitates a swing passing through the kick window.
            arm.LocalEulerAngles = new Vector3((t % 3.0) < 0.1 ? 50f : 0f, 0, 0);
            rt.Frame(GameWorld.FrameSeconds);
            bool on = p.myJoint.Motor.force == Pendulum.KickForce;
            // Counts only the change from off to on; a kick lasts many frames and would otherwise
            // be recorded on each of them.
            if (on && !wasOn) kicks.Add(rt.Clock.Time);
            wasOn = on;
        }
        Assert.Equal(3, kicks.Count);
        // Passes come at 0, 3, 6, 9 s and so on. The first one after the initial 7 s wait is at 9;
        // the next kick is possible from 16, so it falls at 18, and the one after from 25, so it
        // falls at 27. A fourth would need a pass at 36, beyond the run. The tolerance covers a
        // few frames of delay.
        Assert.All(kicks.Zip(new[] { 9.0, 18.0, 27.0 }), k => Assert.InRange(k.First, k.Second - 0.05, k.Second + 0.1));
        Assert.Equal(0f, p.myJoint.Motor.force, 0);
    }

    [Theory]
    [InlineData(44f, false)]
    [InlineData(45.5f, true)]
    [InlineData(52.5f, true)]
    [InlineData(53.2f, false)]
    [InlineData(300f, false)]
    public void Only_the_45_to_53_degree_window_kicks(float angle, bool kicked)
    {
        var rt = PendulumWorld(out var p, out var arm);
        arm.LocalEulerAngles = new Vector3(angle, 0, 0);
        // 7.2 s is past the 7 s wait but still inside the half-second kick, which would end at
        // about 7.5 s. A much longer advance would find the force back at zero even for an angle
        // that kicks.
        rt.Advance(7.2f);
        Assert.Equal(kicked, p.myJoint.Motor.force == Pendulum.KickForce);
    }

    [Fact]
    public void A_pendulum_stands_square_to_the_sloped_road_below_it()
    {
        Pendulum p = null!;
        var slope = MathUtil.Euler(10f, 0, 0);
        var rt = GameWorld.Scene(s =>
        {
            var road = new GameObject("Road") { Layer = Layers.Road };
            road.Transform.Rotation = slope;
            road.AddComponent<BoxCollider>().Size = new Vector3(20, 0.5f, 20);
            s.Add(road);
            // This level box sits at height 3, between the pendulum at 5 and the road at 0, and is
            // not on the road layer. Were it taken for the road, the pendulum would stand upright
            // and the test would fail.
            var other = new GameObject("Not Road");
            other.Transform.Position = new Vector3(0, 3f, 0);
            other.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
            s.Add(other);
            var go = new GameObject("Pendulum");
            go.Transform.Position = new Vector3(0, 5f, 0);
            p = go.AddComponent<Pendulum>();
            s.Add(go);
        }).Runtime;
        rt.Frames(1);
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        // The dot product of two unit vectors is the cosine of the angle between them. An upright
        // pendulum on this 10 degree slope would give about 0.985, well under the limit.
        Assert.True(Vector3.Dot(p.Transform.Up, normal) > 0.9999f, $"up {p.Transform.Up}, normal {normal}");
    }

    [Fact]
    public void The_truck_hitting_a_mass_downer_makes_it_light_and_motorless_and_any_box_plays_hit()
    {
        MassDowner m = null!;
        var rt = GameWorld.Scene(s =>
        {
            var go = RoadTemplates.Pendulum(RoadKit.Parts(s.Runtime), new PendulumSpec());
            s.Add(go);
            m = go.GetComponentInChildren<MassDowner>()!;
        }).Runtime;
        var log = new HubLog();
        rt.Frames(1);
        // Carries the truck's tag but is a sphere, which separates the two reactions: the tag
        // changes the mass and the joint, while the sound needs a box.
        var sphere = new GameObject("Ball") { Tag = Tags.Car }.AddComponent<SphereCollider>();
        RoadKit.Collide(m, sphere);
        Assert.Equal(10f, m.rb.Mass);
        Assert.Equal(Vector3.UnitZ, m.myJoint.Axis);
        Assert.False(m.myJoint.UseMotor);
        Assert.False(m.Enabled);
        Assert.Empty(log.Sounds);
        // The hook is invoked by reflection, so it still runs on the behaviour that has just
        // disabled itself. An untagged box is enough for the sound.
        RoadKit.Collide(m, RoadKit.Tagged(Tags.Untagged));
        Assert.Equal(new[] { SoundNames.Hit }, log.Sounds);
    }

    [Fact]
    public void The_template_pendulum_swings_on_its_hinge()
    {
        Transform arm = null!;
        var rt = GameWorld.Scene(s =>
        {
            var go = RoadTemplates.Pendulum(RoadKit.Parts(s.Runtime), new PendulumSpec());
            s.Add(go);
            arm = go.GetComponentInChildren<Pendulum>()!.parentTransform;
        }).Runtime;
        float max = 0;
        for (int f = 0; f < 30 * 4; f++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            // An angle on the other side of the rest position can read as, say, 300 degrees rather
            // than -60. Wrapping and taking the absolute value measures the swing the same way on
            // both sides.
            max = MathF.Max(max, MathF.Abs(MathUtil.WrapAngle(arm.LocalEulerAngles.X)));
        }
        // Its whole arc, up to the hinge's limits fitted to the gantry (which give a little).
        Assert.InRange(max, 50f, 100f);
    }

    // ---- bump, barrier, door

    [Fact]
    public void Wheels_crossing_a_bump_alternate_bump1_and_bump2_with_a_haptic_each_and_other_colliders_flip_the_turn()
    {
        Bumper bump = null!;
        var rt = GameWorld.Scene(s => bump = s.Add(new GameObject("Bump")).AddComponent<Bumper>()).Runtime;
        var log = new HubLog();
        var wheel = RoadKit.Tagged(Tags.WheelVisual);
        RoadKit.Enter(bump, wheel);
        RoadKit.Enter(bump, wheel);
        // A collider that is not a wheel makes no sound but still advances the alternation. After
        // Bump1 and Bump2 the next turn would be Bump1; this call uses it up, so the last wheel
        // plays Bump2 again.
        RoadKit.Enter(bump, RoadKit.Tagged(Tags.Car));
        RoadKit.Enter(bump, wheel);
        Assert.Equal(new[] { SoundNames.Bump1, SoundNames.Bump2, SoundNames.Bump2 }, log.Sounds);
        // Four colliders entered but three haptics are expected, one for each wheel crossing.
        Assert.Equal(3, log.Haptics.Count(h => h == vibrationTypes.MediumImpact));
    }

    [Fact]
    public void The_truck_breaks_a_barrier_into_its_parents_second_child()
    {
        GameObject barrier = null!;
        var rt = GameWorld.Scene(s => barrier = s.Add(RoadTemplates.Barrier(RoadKit.Parts(s.Runtime), 9f))).Runtime;
        var log = new HubLog();
        rt.Frames(1);
        // Child order matters: child 0 is the intact arm carrying the destructor, and child 1 is
        // the broken version that is switched on in its place.
        var arm = barrier.Transform.GetChild(0).GameObject;
        var destructor = arm.GetComponent<BarrierDestructor>()!;
        // Another car's tag must leave the arm standing, so this comes before the truck's hit,
        // which changes the state for good.
        RoadKit.Enter(destructor, RoadKit.Tagged(Tags.AiCar));
        Assert.True(arm.ActiveSelf);
        RoadKit.Enter(destructor, RoadKit.Tagged(Tags.Car));
        Assert.False(arm.ActiveSelf);
        Assert.False(arm.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(barrier.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(barrier.GetComponent<Animator>()!.Enabled);
        Assert.Equal(new[] { SoundNames.Hit }, log.Sounds);
    }

    [Fact]
    public void A_door_opens_once_when_the_truck_enters_its_zone()
    {
        GameObject gate = null!;
        var rt = GameWorld.Scene(s => gate = s.Add(RoadTemplates.Door(RoadKit.Parts(s.Runtime), 9f, 5f, 20f))).Runtime;
        rt.Frames(1);
        var zone = gate.GetComponentInChildren<OpenDoor>()!;
        var animator = zone.door.GetComponent<Animator>()!;
        Assert.Equal("Closed", animator.CurrentState);
        RoadKit.Enter(zone, RoadKit.Tagged(Tags.AiCar));
        // Gives the animator time to leave Closed if the other car had wrongly triggered the door.
        rt.Frames(2);
        Assert.Equal("Closed", animator.CurrentState);
        RoadKit.Enter(zone, RoadKit.Tagged(Tags.Car));
        Assert.True(zone.once);
        rt.Advance(1f);
        Assert.Equal("Open", animator.CurrentState);
        // Puts the door back to Closed by hand. The zone's once flag is already set, so a second
        // entry must leave it there; without this reset an unwanted second opening would not show.
        animator.Play("Closed");
        RoadKit.Enter(zone, RoadKit.Tagged(Tags.Car));
        rt.Frames(2);
        Assert.Equal("Closed", animator.CurrentState);
    }

    // ---- side warning

    private static Runtime WarningWorld(Vector3 obstacle, out IndustrailWarning w)
    {
        IndustrailWarning warning = null!;
        var rt = GameWorld.Scene(s =>
        {
            var truck = new GameObject("Truck") { Tag = Tags.Car };
            var rb = truck.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            s.Add(truck);
            // The hub event returns a value: whoever asks for the selected truck gets this
            // rigidbody. The warning's carTransform is found this way rather than being assigned
            // here.
            EventManager.selectedTruck.Subscribe(() => rb);
            var mesh = LevelContext.Visual("Obstacle", MeshFactory.Cube, new Material("o", Color.Red));
            mesh.Transform.Position = obstacle;
            s.Add(mesh);
            warning = s.Add(new GameObject("Zone")).AddComponent<IndustrailWarning>();
            warning.obstacleMesh = mesh.GetComponent<MeshRenderer>()!;
        }).Runtime;
        w = warning;
        return rt;
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(-10f, true)]
    public void An_obstacle_out_of_view_warns_on_the_side_it_is_nearer_once_and_clears_on_leaving(float x, bool left)
    {
        var rt = WarningWorld(new Vector3(x, 0, 20), out var w);
        var log = new HubLog();
        // Lets the warning pick up the truck before the zone is entered; the next assertion
        // confirms that it has.
        rt.Advance(0.5f);
        Assert.Same(rt.Find("Truck")!.Transform, w.carTransform);
        var car = RoadKit.Tagged(Tags.Car);
        RoadKit.Enter(w, car);
        rt.Frames(10);
        // Ten frames inside the zone must yield a single entry. The pair is show, then left, so an
        // obstacle at x = -10 gives (true, true) and one at x = 10 gives (true, false).
        Assert.Equal(new[] { (true, left) }, log.Warnings);
        RoadKit.Exit(w, car);
        rt.Frames(3);
        Assert.Equal(new[] { (true, left), (false, false) }, log.Warnings);
    }

    [Fact]
    public void Leaving_the_warning_zone_clears_the_warning_even_when_none_was_shown()
    {
        var rt = WarningWorld(new Vector3(5, 0, 20), out var w);
        var log = new HubLog();
        rt.Advance(0.5f);
        RoadKit.Exit(w, RoadKit.Tagged(Tags.Car));
        // The other car's exit must add nothing, so the two exits leave one entry in the log.
        RoadKit.Exit(w, RoadKit.Tagged(Tags.AiCar));
        Assert.Equal(new[] { (false, false) }, log.Warnings);
    }

    // ---- near miss

    private static Runtime NearMissWorld(out NearMiss zone, out Rigidbody truck)
    {
        NearMiss z = null!;
        Rigidbody rb = null!;
        var rt = GameWorld.Scene(s =>
        {
            var t = new GameObject("Truck") { Tag = Tags.Car };
            rb = t.AddComponent<Rigidbody>();
            // Without gravity the truck does not pick up falling speed while the clock advances,
            // so its velocity is what Pass sets.
            rb.UseGravity = false;
            s.Add(t);
            EventManager.selectedTruck.Subscribe(() => rb);
            z = s.Add(new GameObject("Near Miss")).AddComponent<NearMiss>();
        }).Runtime;
        zone = z;
        truck = rb;
        // Waits until the zone has fetched the truck's rigidbody from the hub. Events raised
        // sooner could reach a zone that is not ready.
        rt.Advance(0.6f);
        return rt;
    }

    private static void Pass(NearMiss zone, Rigidbody truck, float speed)
    {
        // The speed is set on the real truck, while the collider passed to the exit hook is a
        // detached one that merely has the right tag. The zone therefore has to read the speed
        // from its own carRb.
        truck.Velocity = new Vector3(0, 0, speed);
        RoadKit.Exit(zone, RoadKit.Tagged(Tags.Car));
    }

    [Fact]
    public void A_near_miss_pays_once_from_20_m_s_and_a_slow_pass_leaves_it_usable()
    {
        var rt = NearMissWorld(out var zone, out var truck);
        var log = new HubLog();
        Assert.Same(truck, zone.carRb);
        // Just under the limit of 20: nothing is paid, and used stays false so that a later,
        // faster pass can still pay.
        Pass(zone, truck, 19.9f);
        Assert.Equal(0, log.NearMisses);
        Assert.False(zone.used);
        truck.Velocity = new Vector3(0, 0, 30f);
        RoadKit.Exit(zone, RoadKit.Tagged(Tags.AiCar));
        Assert.Equal(0, log.NearMisses);
        // Exactly 20 pays, so the limit is inclusive. The faster pass after it pays nothing
        // because the zone is used up.
        Pass(zone, truck, 20f);
        Assert.Equal(1, log.NearMisses);
        Pass(zone, truck, 30f);
        Assert.Equal(1, log.NearMisses);
    }

    [Theory]
    [InlineData(4f, 0)]
    [InlineData(6f, 1)]
    public void A_hit_blocks_near_misses_for_5_s(float after, int expected)
    {
        var rt = NearMissWorld(out var zone, out var truck);
        var log = new HubLog();
        EventManager.obstacleCollision.Raise();
        rt.Advance(after);
        Pass(zone, truck, 25f);
        Assert.Equal(expected, log.NearMisses);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_failed_run_pays_no_near_miss(float after)
    {
        var rt = NearMissWorld(out var zone, out var truck);
        var log = new HubLog();
        EventManager.showFailPanel.Raise();
        // The 10 s row outlasts the 5 s block that a hit causes, which shows that failing is not
        // merely another timed block.
        rt.Advance(after);
        Pass(zone, truck, 30f);
        Assert.Equal(0, log.NearMisses);
    }

    [Fact]
    public void The_block_of_two_hits_3_s_apart_ends_5_s_after_the_first()
    {
        var rt = NearMissWorld(out var zone, out _);
        EventManager.obstacleCollision.Raise();
        rt.Advance(3f);
        EventManager.obstacleCollision.Raise();
        // 4.9 s after the first hit the zone is still blocked, and 0.2 s later, at 5.1 s, it is
        // free. Had the second hit restarted the block, it would have lasted until 8 s.
        rt.Advance(1.9f);
        Assert.True(zone.isTrigger);
        rt.Advance(0.2f);
        Assert.False(zone.isTrigger);
    }

    [Fact]
    public void A_deactivated_zone_stops_listening_to_hits()
    {
        var rt = NearMissWorld(out var zone, out _);
        // Deactivating comes before the hit is raised; isTrigger, the flag that marks the block,
        // must then stay false.
        zone.GameObject.SetActive(false);
        EventManager.obstacleCollision.Raise();
        Assert.False(zone.isTrigger);
    }

    // ---- camera cues

    [Theory]
    [InlineData(true, false, "left")]
    [InlineData(false, false, "right")]
    [InlineData(true, true, "default")]
    public void A_camera_cue_fires_once_on_the_truck(bool lookLeft, bool isDefault, string look)
    {
        CarTrafficCamera cue = null!;
        var rt = GameWorld.Scene(s =>
        {
            cue = s.Add(new GameObject("Cue")).AddComponent<CarTrafficCamera>();
            cue.lookLeft = lookLeft;
            cue.defaultTrigger = isDefault;
        }).Runtime;
        var log = new HubLog();
        // The other car goes first to show that it neither fires the cue nor uses up its single
        // shot. The truck then enters twice but one look is logged. In the last row defaultTrigger
        // wins over lookLeft.
        RoadKit.Enter(cue, RoadKit.Tagged(Tags.AiCar));
        Assert.Empty(log.Looks);
        RoadKit.Enter(cue, RoadKit.Tagged(Tags.Car));
        RoadKit.Enter(cue, RoadKit.Tagged(Tags.Car));
        Assert.Equal(new[] { look }, log.Looks);
    }

    // ---- bump hint

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bump_hint_freezes_the_game_until_the_finger_lifts_and_saves_that_it_was_seen(bool driveKey)
    {
        using var world = GameWorld.InMemory();
        Tutorial hint = null!;
        world.Runtime.Scenes.Register("Hint", s => hint = s.Add(new GameObject("Hint")).AddComponent<Tutorial>());
        world.Load("Hint");
        var log = new HubLog();
        world.Frames(2);
        var rt = world.Runtime;
        RoadKit.Enter(hint, RoadKit.Tagged(Tags.Car));
        Assert.Equal(new[] { true }, log.BumpHints);
        // A time scale of 0 stops the game clock while frames go on running, which is how the
        // input below can still be handled.
        Assert.Equal(0f, rt.Clock.TimeScale);
        double frozen = rt.Clock.Time;
        world.Frames(10);
        Assert.Equal(frozen, rt.Clock.Time);
        // Pressing alone must not end the freeze; the time scale is checked again before the
        // finger or drive key is let go.
        if (driveKey) rt.Input.HoldDrive(true); else rt.Input.Press();
        world.Frames(2);
        Assert.Equal(0f, rt.Clock.TimeScale);
        if (driveKey) rt.Input.HoldDrive(false); else rt.Input.Release();
        world.Frames(1);
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.Equal(new[] { true, false }, log.BumpHints);
        Assert.Equal(1, Database.Instance.GetCarData().isFirst);
        // Checks the saved data as well as the live database, since the flag has to survive into a
        // later session.
        Assert.Equal(1, world.SavedData().carData.isFirst);

        // A second press, release and entry must not bring the hint back or freeze the clock
        // again.
        rt.Input.Press();
        world.Frames(1);
        rt.Input.Release();
        world.Frames(1);
        RoadKit.Enter(hint, RoadKit.Tagged(Tags.Car));
        Assert.Equal(new[] { true, false }, log.BumpHints);
        Assert.Equal(1f, rt.Clock.TimeScale);
    }

    [Fact]
    public void With_the_hint_seen_the_bump_trigger_does_nothing()
    {
        // Starts from a saved state where isFirst is already 1, the value that dismissing the hint
        // writes.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.carData.isFirst = 1));
        Tutorial hint = null!;
        world.Runtime.Scenes.Register("Hint", s => hint = s.Add(new GameObject("Hint")).AddComponent<Tutorial>());
        world.Load("Hint");
        var log = new HubLog();
        world.Frames(1);
        RoadKit.Enter(hint, RoadKit.Tagged(Tags.Car));
        Assert.Empty(log.BumpHints);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.False(hint.onTutorial);
    }
}

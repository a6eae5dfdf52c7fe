/*
 * Checks timed car spawning, self-driving cars and the crossing light by building small scenes and
 * advancing a simulated clock frame by frame. PlainGroup and PlainLight build cut-down setups for
 * spawn times and lamp sequences alone, while JunctionWorld builds the real junction template on
 * solid ground for driving, queuing and crashing. Zone and crash events are either raised directly
 * through RoadKit or come about as cars drive. Junction tests must first let time pass, because
 * the first car leaves the pool after 5 s. Objects are created inside a build callback and handed
 * out through captured locals, which are readable only once the world is built.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Road;

public class TrafficTests
{
    /// <summary>A group of plain pool objects (no physics): child 0 the container, child 1 the waypoint.</summary>
    private static (TrafficController Controller, GameObject[] Cars) PlainGroup(Scene scene, int count, bool late, string name = "Group")
    {
        var group = new GameObject(name);
        var controller = group.AddComponent<TrafficController>();
        controller.isLateSpawn = late;
        var container = group.AddChild("Cars");
        group.AddChild("Waypoint").Tag = Tags.Waypoint;
        var cars = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            cars[i] = container.AddChild($"Car {i}");
            cars[i].SetActive(false);
        }
        // The controller gets a clone because it shuffles its own array; the returned array keeps
        // the build order and so can be compared with the shuffled one.
        controller.cars = (GameObject[])cars.Clone();
        scene.Add(group);
        return (controller, cars);
    }

    /// <summary>Advances frame by frame; every car found active is noted with the time and sent back to the pool.</summary>
    private static List<(double Time, GameObject Car)> Spawns(Runtime rt, IEnumerable<GameObject> pool, float seconds)
    {
        var list = new List<(double, GameObject)>();
        // Frames are counted at 30 a second, so 20 s makes 600 frames; rounding keeps a float
        // product just under a whole number from losing a frame.
        int frames = (int)MathF.Round(seconds * 30);
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            foreach (var car in pool)
                if (car.ActiveSelf) { list.Add((rt.Clock.Time, car)); car.SetActive(false); }
        }
        return list;
    }

    /// <summary>
    /// The late spawn adds one second to the 5 s period: spawns are due at 5, 10 and 15 s without
    /// it and at 6, 12 and 18 s with it.
    /// </summary>
    [Theory]
    [InlineData(false, 5.0)]
    [InlineData(true, 6.0)]
    public void A_group_spawns_a_car_every_frequency_seconds_plus_the_late_spawn(bool late, double period)
    {
        GameObject[] cars = null!;
        var rt = GameWorld.Scene(s => cars = PlainGroup(s, 3, late).Cars).Runtime;
        var spawns = Spawns(rt, cars, 20f);
        // Dividing 19.9 rather than 20 leaves out a spawn due right at the end of the run, which
        // might or might not fall inside it: 19.9 / 5 gives 3, where 20 / 5 would demand a fourth.
        var expected = Enumerable.Range(1, (int)(19.9 / period)).Select(k => k * period).ToArray();
        Assert.Equal(expected.Length, spawns.Count);
        // The upper margin of 0.034 s is just over one frame of 1/30 s, as a spawn is seen at the
        // end of the frame in which it falls due.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(spawns[i].Time, expected[i] - 0.001, expected[i] + 0.034);
    }

    /// <summary>
    /// Position 0 of the shuffled array is passed over on every round, so a pool of four puts three
    /// different cars on the road. Anyone changing the pool size has to count on one car fewer than
    /// it holds.
    /// </summary>
    [Fact]
    public void The_shuffled_pool_cycles_from_position_1_and_never_spawns_position_0()
    {
        TrafficController controller = null!;
        GameObject[] cars = null!;
        var rt = GameWorld.Scene(s => (controller, cars) = PlainGroup(s, 4, false), seed: 7).Runtime;
        // One frame lets the controller shuffle; the order must be copied after that, or the
        // expected positions would refer to the unshuffled array.
        rt.Frames(1);
        var shuffled = controller.cars.ToArray();
        // Sorting both by name compares them as sets: the shuffle may reorder the cars but must
        // not lose or double one.
        Assert.Equal(cars.OrderBy(c => c.Name), shuffled.OrderBy(c => c.Name));

        // 36 s at one car every 5 s gives seven spawns, the last at 35 s, which is two full rounds
        // of positions 1 to 3 and the start of a third.
        var order = Spawns(rt, cars, 36f).Select(s => s.Car).ToList();
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1 }.Select(i => shuffled[i]), order);
        Assert.DoesNotContain(shuffled[0], order);
    }

    [Fact]
    public void Shuffles_differ_with_the_seed_but_repeat_with_it()
    {
        // Builds a fresh world per call, so that equal results come from the seed and not from
        // state left by an earlier shuffle.
        string Order(int seed)
        {
            TrafficController c = null!;
            var rt = GameWorld.Scene(s => c = PlainGroup(s, 6, false).Controller, seed).Runtime;
            rt.Frames(1);
            return string.Join(",", c.cars.Select(x => x.Name));
        }
        Assert.Equal(Order(3), Order(3));
        // Two seeds can give the same order by chance, so it is enough that one of the seeds 4 to
        // 9 differs from seed 3.
        Assert.Contains(Enumerable.Range(4, 6).Select(Order), o => o != Order(3));
    }

    /// <summary>A real traffic group from the template, on a ground slab, with cars spawning.</summary>
    private static Runtime JunctionWorld(out GameObject junction, Action<Scene>? more = null)
    {
        // A lambda can't capture an out parameter, so the junction goes through this local and is
        // copied out once the scene is built.
        GameObject j = null!;
        var rt = GameWorld.Scene(s =>
        {
            var ground = new GameObject("Ground") { Layer = Layers.Road };
            // The slab is 1 m thick and centred at -0.5, which puts its top face at height 0,
            // where the cars drive.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
            s.Add(ground);
            j = s.Add(RoadTemplates.TrafficJunction(RoadKit.Parts(s.Runtime), new TrafficJunctionSpec { Cars = 3, CameraBefore = 0 }));
            // Runs in the same build step, after the junction is added, so extra objects are in
            // the scene before the first frame.
            more?.Invoke(s);
        }).Runtime;
        junction = j;
        return rt;
    }

    /// <summary>
    /// Looks the group up by its child name in the template; a renamed child makes this throw
    /// rather than return null.
    /// </summary>
    private static TrafficController Group(GameObject junction) => junction.Transform.Find("Traffic Group")!.GameObject.GetComponent<TrafficController>()!;

    /// <summary>
    /// Both tags must count as a crash: the player's truck and another traffic car.
    /// </summary>
    [Theory]
    [InlineData(Tags.Car)]
    [InlineData(Tags.AiCar)]
    public void A_crash_multiplies_the_brake_factor_by_100_per_contact_honks_once_and_stops_the_spawner(string otherTag)
    {
        var rt = JunctionWorld(out var junction);
        var log = new HubLog();
        var controller = Group(junction);
        // The first car is due at 5 s, and 0.1 s of slack covers frame rounding. Later the pool
        // could have two cars out, and Single would throw.
        rt.Advance(5.1f);
        var car = controller.cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        float radius = car.axleInfos[1].leftWheel.Radius;

        var other = RoadKit.Tagged(otherTag);
        RoadKit.Collide(car, other);
        // One contact gives 500,000 and the second 50,000,000, so the torque starts at 5,000 and
        // is multiplied by 100 each time. The force is that torque times the wheel radius.
        Assert.Equal(500000f, car.brakeTorque);
        Assert.Equal(500000f * radius, car.brakeForce, 1f);
        Assert.Equal(car.brakeForce, car.axleInfos[0].leftWheel.BrakeTorque);
        Assert.True(car.isCrashed);
        RoadKit.Collide(car, other);
        Assert.Equal(50000000f, car.brakeTorque);
        // Two contacts, one horn: the brake factor grows with every contact, but the sound belongs
        // to the first.
        Assert.Equal(new[] { SoundNames.Horn2 }, log.Sounds);

        // Four more spawn periods pass, so a spawner still running would have put a second car on
        // the road.
        rt.Advance(20f);
        Assert.Single(controller.cars, c => c.ActiveSelf);
    }

    /// <summary>
    /// The truck stands broadside in the lane (a player who stopped on the junction); the next car drives into
    /// it, honks and brakes, then backs clear of it and stays clear, braked, so the truck can drive on.
    /// </summary>
    [Fact]
    public void A_car_that_hits_the_truck_backs_clear_of_it_and_stays_clear()
    {
        var rt = JunctionWorld(out var junction);
        var group = Group(junction).Transform;
        rt.Advance(5.1f);
        var car = Group(junction).cars.Single(c => c.ActiveSelf);
        var ai = car.GetComponent<TrafficAI>()!;
        // Positions are taken in the group's own space, where Z runs along the lane and X across
        // it, so the test holds for any placing of the junction.
        float laneX = group.InverseTransformPoint(car.Transform.Position).X;
        var truck = new GameObject("Truck") { Tag = Tags.Car };
        var size = new Vector3(7.8f, 2f, 2.5f);
        truck.AddComponent<BoxCollider>().Size = size;
        // Braked, as a truck whose player lifted on the junction.
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        truck.Transform.SetPositionAndRotation(group.TransformPoint(new Vector3(laneX, 1.05f, 0f)), group.Rotation);
        rt.AddToActiveScene(truck);

        float carHalf = car.GetComponent<BoxCollider>()!.Size.Z * 0.5f;
        // Distance from the car's front to the truck's near side along the lane: half the truck's
        // 2.5 m depth and half the car's length come off the distance between centres. It is
        // positive while they are apart and about zero at contact.
        float Gap() => group.InverseTransformPoint(truck.Transform.Position).Z - size.Z * 0.5f - (group.InverseTransformPoint(car.Transform.Position).Z + carHalf);
        // Stops in the frame of the hit, or after 12 s so that a car that never arrives fails the
        // next assert instead of looping on.
        for (int f = 0; f < 30 * 12 && !ai.isCrashed; f++) rt.Frames(1);
        Assert.True(ai.isCrashed, "the car never reached the truck");
        float afterHit = Gap();
        rt.Advance(2f);
        float cleared = Gap();
        float closest = cleared;
        // The smallest gap over the next 3 s is kept, since a car that rolls back towards the
        // truck and away again would pass a check made only at the end.
        for (int f = 0; f < 30 * 3; f++) { rt.Frames(1); closest = MathF.Min(closest, Gap()); }
        Assert.True(cleared >= 0.5f, $"the car stands {cleared:0.00} m from the truck 2 s after the hit ({afterHit:0.00} m at it)");
        Assert.True(closest >= 0.3f, $"the car came back to {closest:0.00} m of the truck");
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f, "the car should stand braked once clear");
        Assert.True(ai.isCrashed);
        Assert.False(Group(junction).spawning!.IsRunning);
    }

    /// <summary>
    /// The two groups lie 60 m apart, so their cars can't meet by driving; the contact is raised by
    /// hand, once from each side, and each car has to stop its own group's spawner.
    /// </summary>
    [Fact]
    public void Two_cars_of_different_groups_colliding_stop_both_groups()
    {
        GameObject second = null!;
        var rt = JunctionWorld(out var first, s =>
        {
            second = RoadTemplates.TrafficJunction(RoadKit.Parts(s.Runtime), new TrafficJunctionSpec { Cars = 3, CameraBefore = 0, FromLeft = false });
            second.Transform.Position = new Vector3(0, 0, 60);
            s.Add(second);
        });
        rt.Advance(5.1f);
        var a = Group(first).cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        var b = Group(second).cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        RoadKit.Collide(a, b.GameObject.GetComponent<BoxCollider>()!);
        RoadKit.Collide(b, a.GameObject.GetComponent<BoxCollider>()!);
        Assert.False(Group(first).spawning!.IsRunning);
        Assert.False(Group(second).spawning!.IsRunning);
    }

    [Fact]
    public void A_car_drives_itself_to_the_waypoint_and_waits_in_the_pool_at_its_first_pose()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var car = controller.cars.Single(c => c.ActiveSelf);
        var ai = car.GetComponent<TrafficAI>()!;
        var start = ai.defPos;
        rt.Advance(1.5f);
        Assert.True(Vector3.Distance(car.Transform.Position, start) > 2f, "the car should have driven off");
        // The margin of 10 above maxSpeed allows for the speed control overshooting its limit.
        Assert.InRange(ai.speedToKmh, 1f, ai.maxSpeed + 10f);

        // Run until this car has been back in the pool for a moment.
        for (int i = 0; i < 30 * 12 && car.ActiveSelf; i++) rt.Frame(GameWorld.FrameSeconds);
        Assert.False(car.ActiveSelf);
        Assert.True(Vector3.Distance(ai.defPos, car.Transform.Position) < 0.01f);
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999 is
        // the cosine of half the angle between the poses, which allows a turn of about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(ai.defRot, car.Transform.Rotation)) > 0.9999f);
        Assert.False(ai.isCrashed);
    }

    [Fact]
    public void A_car_stops_behind_a_stopped_car_in_its_lane_and_drives_on_once_it_is_gone()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var first = controller.cars.Single(c => c.ActiveSelf);
        // This brings the clock to 9.4 s, before the second car is due at 10 s, so the first
        // already stands still when the second sets out. One more second then brings the second
        // car onto the road.
        rt.Advance(4.3f);
        // The first car stands still in the lane, as one that hit the truck would.
        var stopped = first.GetComponent<TrafficAI>()!;
        var rb = first.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rt.Advance(1f);
        var second = controller.cars.Single(c => c.ActiveSelf && c != first);
        var follower = second.GetComponent<TrafficAI>()!;
        float closest = float.MaxValue;
        for (int f = 0; f < 30 * 8; f++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            closest = MathF.Min(closest, Vector3.Distance(first.Transform.Position, second.Transform.Position));
        }
        Assert.False(follower.isCrashed, "the second car drove into the first");
        Assert.False(stopped.isCrashed);
        // The distance is between the cars' centres, so 7 m still leaves clear road between them.
        // The upper bound shows that the follower really drove up to the first car and did not
        // just stop early.
        Assert.InRange(closest, 7f, TrafficAI.KeepGap);
        Assert.True(follower.holdingBack);

        first.SetActive(false);
        rt.Advance(2f);
        Assert.False(follower.holdingBack);
        Assert.True(follower.speedToKmh > 10f, $"the second car should drive on, at {follower.speedToKmh:0} km/h");
    }

    /// <summary>
    /// A wreck shoved by the truck stands beside the lane, turned by <paramref name="yaw"/> degrees, its centre
    /// <paramref name="across"/> metres to the right of the lane. Where any part of it reaches into the next car's
    /// path, that car stops short of it and drives on once it is gone; where it stands clear, the car drives past.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.6f, 45f, true)]
    [InlineData(2.8f, 90f, true)]
    [InlineData(-2.8f, 90f, true)]
    [InlineData(3.4f, 90f, false)]
    [InlineData(4.5f, 90f, false)]
    [InlineData(4.5f, 30f, false)]
    public void A_car_stops_short_of_a_wreck_reaching_into_its_path_and_passes_one_clear_of_it(float across, float yaw, bool inPath)
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        var group = controller.Transform;
        rt.Advance(5.1f);
        var wreck = controller.cars.Single(c => c.ActiveSelf);
        var rb = wreck.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        float laneX = group.InverseTransformPoint(wreck.Transform.Position).X;
        // Moves the wreck to 5 m before the group's origin. With a half length of 2.1 m, a wreck
        // turned by 90 degrees and 2.8 m across reaches to 0.7 m from the lane's middle and blocks
        // it; at 3.4 m it reaches to 1.3 m only, and the next car passes.
        wreck.Transform.SetPositionAndRotation(group.TransformPoint(new Vector3(laneX + across, 0.05f, -5f)),
            group.Rotation * MathUtil.Euler(0, yaw, 0));
        rt.Advance(5.5f);
        var car = controller.cars.Single(c => c.ActiveSelf && c != wreck);
        var follower = car.GetComponent<TrafficAI>()!;

        // Both flags are gathered over the whole run, because a car that brushes the wreck or
        // brakes for a moment may look normal again at the end.
        bool touched = false, held = false;
        // A car that passes reaches the waypoint and is switched off, which ends the loop early;
        // one that waits uses up the full 8 s.
        for (int f = 0; f < 30 * 8 && car.ActiveSelf; f++)
        {
            rt.Frames(1);
            touched |= follower.isCrashed || Box(car).Overlaps(Box(wreck));
            held |= follower.holdingBack;
        }
        Assert.False(touched, $"the car drove into the wreck at {group.InverseTransformPoint(car.Transform.Position)}");
        Assert.Equal(inPath, held);
        if (inPath)
        {
            Assert.True(car.ActiveSelf && follower.holdingBack && follower.speedToKmh < 1f, $"the car should wait behind the wreck, at {follower.speedToKmh:0.0} km/h");
            wreck.SetActive(false);
            rt.Advance(2f);
            Assert.False(follower.holdingBack);
            Assert.True(follower.speedToKmh > 10f, $"the car should drive on, at {follower.speedToKmh:0} km/h");
        }
    }

    /// <summary>
    /// Flattens the car's box collider to a turned rectangle on the ground plane, with X and Z as
    /// its axes. The right vector is normalised because dropping its height shortens it when the
    /// car leans.
    /// </summary>
    private static Footprint Box(GameObject car)
    {
        var box = car.GetComponent<BoxCollider>()!;
        var c = car.Transform.TransformPoint(box.Center);
        var r = car.Transform.Right;
        return new Footprint(car.Name, new Vector2(c.X, c.Z), Vector2.Normalize(new Vector2(r.X, r.Z)), box.Size.X * 0.5f, box.Size.Z * 0.5f, 0, 0);
    }

    [Fact]
    public void Steering_points_the_wheels_at_the_waypoint_up_to_70_degrees()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var ai = controller.cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        // A waypoint straight to the right lies at 90 degrees, beyond what the wheels can turn, so
        // the steering has to end near its 70 degree limit. Only the front axle, index 0, may
        // follow it.
        ai.wayPoint.Position = ai.Transform.TransformPoint(new Vector3(10, 0, 0));
        rt.Frames(1);
        Assert.InRange(ai.newSteer, 65f, 70f);
        Assert.Equal(ai.newSteer, ai.axleInfos[0].rightWheel.SteerAngle);
        Assert.Equal(0f, ai.axleInfos[1].rightWheel.SteerAngle);
        ai.wayPoint.Position = ai.Transform.TransformPoint(new Vector3(0, 0, 40));
        rt.Frames(1);
        Assert.InRange(ai.newSteer, -3f, 3f);
    }

    /// <summary>
    /// The zone here is a bare object wired to the lamp post by hand, so lamps change only through
    /// the Enter and Exit calls a test makes.
    /// </summary>
    private static (TrafficLight Light, LightMessage Zone) PlainLight(Scene scene)
    {
        var post = RoadTemplates.TrafficLightPost(RoadKit.Parts(scene.Runtime));
        scene.Add(post);
        var zone = scene.Add(new GameObject("Zone")).AddComponent<LightMessage>();
        zone.trafficLight = post.GetComponent<TrafficLight>()!;
        return (zone.trafficLight, zone);
    }

    /// <summary>
    /// Lit lamps as letters in the fixed order red, yellow, green; two lit at once give two
    /// letters, so comparing with a single letter also proves the others are dark.
    /// </summary>
    private static string Lamps(TrafficLight l) =>
        (l.redLight.ActiveSelf ? "R" : "") + (l.yellowLight.ActiveSelf ? "Y" : "") + (l.greenLight.ActiveSelf ? "G" : "");

    [Fact]
    public void A_car_in_the_zone_turns_the_light_red_through_yellow_and_back_green_on_leaving()
    {
        TrafficLight light = null!;
        LightMessage zone = null!;
        var rt = GameWorld.Scene(s => (light, zone) = PlainLight(s)).Runtime;
        rt.Frames(1);
        Assert.Equal("G", Lamps(light));
        var car = RoadKit.Tagged(Tags.AiCar);

        // The player's truck carries the Car tag and must leave the light alone; a full second is
        // long enough for a wrong change to show.
        RoadKit.Enter(zone, RoadKit.Tagged(Tags.Car));
        rt.Advance(1f);
        Assert.Equal("G", Lamps(light));

        RoadKit.Enter(zone, car);
        Assert.Equal("Y", Lamps(light));
        // Yellow lasts half a second: it is still lit 0.4 s after the car enters and has given way
        // to red at 0.6 s.
        rt.Advance(0.4f);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.2f);
        Assert.Equal("R", Lamps(light));
        RoadKit.Exit(zone, car);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.6f);
        Assert.Equal("G", Lamps(light));
    }

    /// <summary>
    /// Leaving early does not cancel the pending red. Entry at 0 s makes red due at 0.5 s and the
    /// exit at 0.2 s makes green due at 0.7 s, so the checks at 0.54 s and 0.74 s see red and then
    /// green.
    /// </summary>
    [Fact]
    public void Entering_and_leaving_within_half_a_second_gives_yellow_then_red_then_green()
    {
        TrafficLight light = null!;
        LightMessage zone = null!;
        var rt = GameWorld.Scene(s => (light, zone) = PlainLight(s)).Runtime;
        rt.Frames(1);
        var car = RoadKit.Tagged(Tags.AiCar);
        RoadKit.Enter(zone, car);
        rt.Advance(0.2f);
        RoadKit.Exit(zone, car);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.34f);
        Assert.Equal("R", Lamps(light));
        rt.Advance(0.2f);
        Assert.Equal("G", Lamps(light));
    }

    /// <summary>
    /// The lamps seen over a script of zone events, half a second and a bit apart, one letter a change.
    /// Car "a" is one object with two colliders (a1, a2); "b" is another car; "t" is the truck.
    /// </summary>
    [Theory]
    [InlineData("+a1 -a1", "GYRYG")]
    [InlineData("+a1 +b -a1", "GYR")]
    [InlineData("+a1 +b -a1 -b", "GYRYG")]
    [InlineData("+a1 +b -b +a2 -a1 -a2", "GYRYG")]
    [InlineData("+a1 +a2 -a1", "GYR")]
    [InlineData("+a1 +a1 -a1", "GYRYG")]
    [InlineData("-a1 +a1 -b -a1", "GYRYG")]
    [InlineData("+a1 +t -a1 -t", "GYRYG")]
    public void The_light_stays_red_until_the_last_car_has_left_the_zone(string script, string seen)
    {
        TrafficLight light = null!;
        LightMessage zone = null!;
        var rt = GameWorld.Scene(s => (light, zone) = PlainLight(s)).Runtime;
        rt.Frames(1);
        var a = new GameObject("Car a") { Tag = Tags.AiCar };
        // The keys a1 and a2 are two colliders on one object, so the scripts can tell counting
        // cars from counting colliders.
        var colliders = new Dictionary<string, Collider>
        {
            ["a1"] = a.AddComponent<BoxCollider>(),
            ["a2"] = a.AddComponent<BoxCollider>(),
            ["b"] = RoadKit.Tagged(Tags.AiCar),
            ["t"] = RoadKit.Tagged(Tags.Car),
        };
        var trace = Lamps(light);
        void Note()
        {
            var now = Lamps(light);
            // Adds a letter only when the lamps have changed, so steady light leaves no mark; a
            // moment with no lamp lit would add nothing either, since every string ends with the
            // empty one.
            if (!trace.EndsWith(now)) trace += now;
        }
        // For "+a1 +b -a1" the first entry adds Y and R to the starting G, and the exit adds
        // nothing because b is still inside, which gives GYR. A repeated entry of one collider
        // counts once, and an exit without an entry is ignored.
        foreach (var step in script.Split(' '))
        {
            var c = colliders[step[1..]];
            if (step[0] == '+') RoadKit.Enter(zone, c);
            else RoadKit.Exit(zone, c);
            Note();
            // 20 frames are about 0.67 s, longer than the yellow phase, so each event's lamp
            // change is finished before the next event.
            for (int f = 0; f < 20; f++)
            {
                rt.Frames(1);
                Note();
            }
        }
        Assert.Equal(seen, trace);
    }

    /// <summary>
    /// The first car stands on the road (as one hit by the truck would), the second queues behind it inside the
    /// zone; then the first goes (drives on, is switched off, or is destroyed). The light must stay red until the
    /// second car has crossed too.
    /// </summary>
    [Theory]
    [InlineData("drives on")]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void Two_cars_in_the_zone_keep_it_red_until_both_have_left(string firstCar)
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        var group = controller.Transform;
        var zone = group.Find("Light Zone")!.GameObject.GetComponent<LightMessage>()!;
        var light = zone.trafficLight;
        rt.Advance(5.1f);
        var first = controller.cars.Single(c => c.ActiveSelf);
        // Lets the first car drive until its centre reaches the group's origin, inside the light
        // zone, and then freezes it there by making its body kinematic.
        for (int f = 0; f < 30 * 8 && group.InverseTransformPoint(first.Transform.Position).Z < 0f; f++) rt.Frames(1);
        var rb = first.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rt.Advance(0.7f);
        Assert.Equal("R", Lamps(light));

        GameObject? second = null;
        // The second car does not exist on the road at first, so the loop picks it up when it
        // spawns and goes on until it holds back behind the first.
        for (int f = 0; f < 30 * 10 && !(second != null && second.GetComponent<TrafficAI>()!.holdingBack); f++)
        {
            rt.Frames(1);
            second ??= controller.cars.SingleOrDefault(c => c.ActiveSelf && c != first);
        }
        Assert.NotNull(second);
        Assert.True(second.GetComponent<TrafficAI>()!.holdingBack, "the second car should queue behind the first");
        Assert.Equal(2, zone.CarsInside);
        // No third car: the one switched off would come back where it stood.
        controller.StopSpawning();

        // Only the car that drives on leaves through the edge of the zone; the other two vanish
        // inside it, and the count must still drop for them without losing the second car.
        switch (firstCar)
        {
            case "drives on": rb.IsKinematic = false; break;
            case "switched off": first.SetActive(false); break;
            default: rt.Destroy(first); break;
        }
        // Until the second car has left the zone, its light is red; once it has, green comes back.
        float z = 0f;
        for (int f = 0; f < 30 * 12 && second.ActiveSelf; f++)
        {
            rt.Frames(1);
            // With z at the car's centre and its tail 2.1 m behind, red is required until z
            // reaches 6.7 m.
            z = group.InverseTransformPoint(second.Transform.Position).Z;
            // Its tail still on the road (4.6 m either side of the lane's middle).
            if (second.ActiveSelf && z - 2.1f < 4.6f) Assert.True(Lamps(light) == "R", $"{Lamps(light)} with the second car {z:0.0} m along, {zone.CarsInside} in the zone");
        }
        Assert.True(!second.ActiveSelf || z > 20f, $"the second car should have driven on, it stands {z:0.0} m along");
        // Lets the last yellow phase run out before green is checked.
        rt.Advance(0.6f);
        Assert.Equal(0, zone.CarsInside);
        Assert.Equal("G", Lamps(light));
    }

    [Fact]
    public void A_scene_reloaded_with_a_car_in_the_zone_starts_green_and_turns_red_for_its_own_cars()
    {
        var rt = JunctionWorld(out var junction);
        var zone = Group(junction).Transform.Find("Light Zone")!.GameObject.GetComponent<LightMessage>()!;
        // Waits for a real car to drive in, so the old scene is left with its zone occupied and
        // its light red.
        for (int f = 0; f < 30 * 12 && zone.CarsInside == 0; f++) rt.Frames(1);
        rt.Advance(0.6f);
        Assert.Equal("R", Lamps(zone.trafficLight));

        rt.Scenes.LoadNow(GameWorld.TestScene);
        // The junction variable still points into the old scene, so the new zone has to be looked
        // up in the runtime. Single also proves that the old zone is no longer found there.
        var fresh = rt.FindObjectsOfType<LightMessage>().Single(z => z.GameObject.Name == "Light Zone");
        Assert.NotSame(zone, fresh);
        var seen = "";
        for (int f = 0; f < 30 * 14; f++)
        {
            rt.Frames(1);
            var now = Lamps(fresh.trafficLight);
            if (!seen.EndsWith(now)) seen += now;
        }
        // Green from the start, red for the first car of the new scene, green once it has crossed.
        Assert.StartsWith("GYRYG", seen);
    }

    [Fact]
    public void The_listed_cars_on_the_road_honk_when_the_light_turns_red()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var zone = junction.Transform.Find("Traffic Group")!.Find("Light Zone")!.GameObject.GetComponent<LightMessage>()!;
        // Three cars are listed but just one is on the road, so a single horn shows that cars
        // waiting in the pool stay silent.
        Assert.Equal(3, zone.cars.Length);
        rt.Audio.ClearRecord();
        var first = RoadKit.Tagged(Tags.AiCar);
        RoadKit.Enter(zone, first);
        List<AudioPlay> Horns() => rt.Audio.Plays.Where(p => p.Clip is SoundNames.Horn1 or SoundNames.Horn2).ToList();
        Assert.Single(Horns());
        Assert.Equal(0.75f, Horns()[0].Volume, 3);

        // A second car coming in while it is red is no new turn to red.
        var second = RoadKit.Tagged(Tags.AiCar);
        RoadKit.Enter(zone, second);
        RoadKit.Exit(zone, first);
        Assert.Single(Horns());
        // The zone has to be empty before a new entry counts as a new turn to red. No frame runs
        // between these calls, so the horns sound within the entry itself.
        RoadKit.Exit(zone, second);
        RoadKit.Enter(zone, first);
        Assert.Equal(2, Horns().Count);
    }
}

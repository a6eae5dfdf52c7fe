using System.Numerics;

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
        controller.cars = (GameObject[])cars.Clone();
        scene.Add(group);
        return (controller, cars);
    }

    /// <summary>Advances frame by frame; every car found active is noted with the time and sent back to the pool.</summary>
    private static List<(double Time, GameObject Car)> Spawns(Runtime rt, IEnumerable<GameObject> pool, float seconds)
    {
        var list = new List<(double, GameObject)>();
        int frames = (int)MathF.Round(seconds * 30);
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            foreach (var car in pool)
                if (car.ActiveSelf) { list.Add((rt.Clock.Time, car)); car.SetActive(false); }
        }
        return list;
    }

    [Theory]
    [InlineData(false, 5.0)]
    [InlineData(true, 6.0)]
    public void A_group_spawns_a_car_every_frequency_seconds_plus_the_late_spawn(bool late, double period)
    {
        GameObject[] cars = null!;
        var rt = GameWorld.Scene(s => cars = PlainGroup(s, 3, late).Cars).Runtime;
        var spawns = Spawns(rt, cars, 20f);
        var expected = Enumerable.Range(1, (int)(19.9 / period)).Select(k => k * period).ToArray();
        Assert.Equal(expected.Length, spawns.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(spawns[i].Time, expected[i] - 0.001, expected[i] + 0.034);
    }

    [Fact]
    public void The_shuffled_pool_cycles_from_position_1_and_never_spawns_position_0()
    {
        TrafficController controller = null!;
        GameObject[] cars = null!;
        var rt = GameWorld.Scene(s => (controller, cars) = PlainGroup(s, 4, false), seed: 7).Runtime;
        rt.Frames(1);
        var shuffled = controller.cars.ToArray();
        Assert.Equal(cars.OrderBy(c => c.Name), shuffled.OrderBy(c => c.Name));

        var order = Spawns(rt, cars, 36f).Select(s => s.Car).ToList();
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1 }.Select(i => shuffled[i]), order);
        Assert.DoesNotContain(shuffled[0], order);
    }

    [Fact]
    public void Shuffles_differ_with_the_seed_but_repeat_with_it()
    {
        string Order(int seed)
        {
            TrafficController c = null!;
            var rt = GameWorld.Scene(s => c = PlainGroup(s, 6, false).Controller, seed).Runtime;
            rt.Frames(1);
            return string.Join(",", c.cars.Select(x => x.Name));
        }
        Assert.Equal(Order(3), Order(3));
        Assert.Contains(Enumerable.Range(4, 6).Select(Order), o => o != Order(3));
    }

    /// <summary>A real traffic group from the template, on a ground slab, with cars spawning.</summary>
    private static Runtime JunctionWorld(out GameObject junction, Action<Scene>? more = null)
    {
        GameObject j = null!;
        var rt = GameWorld.Scene(s =>
        {
            var ground = new GameObject("Ground") { Layer = Layers.Road };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
            s.Add(ground);
            j = s.Add(RoadTemplates.TrafficJunction(RoadKit.Parts(s.Runtime), new TrafficJunctionSpec { Cars = 3, CameraBefore = 0 }));
            more?.Invoke(s);
        }).Runtime;
        junction = j;
        return rt;
    }

    private static TrafficController Group(GameObject junction) => junction.Transform.Find("Traffic Group")!.GameObject.GetComponent<TrafficController>()!;

    [Theory]
    [InlineData(Tags.Car)]
    [InlineData(Tags.AiCar)]
    public void A_crash_multiplies_the_brake_factor_by_100_per_contact_honks_once_and_stops_the_spawner(string otherTag)
    {
        var rt = JunctionWorld(out var junction);
        var log = new HubLog();
        var controller = Group(junction);
        rt.Advance(5.1f);
        var car = controller.cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        float radius = car.axleInfos[1].leftWheel.Radius;

        var other = RoadKit.Tagged(otherTag);
        RoadKit.Collide(car, other);
        Assert.Equal(500000f, car.brakeTorque);
        Assert.Equal(500000f * radius, car.brakeForce, 1f);
        Assert.Equal(car.brakeForce, car.axleInfos[0].leftWheel.BrakeTorque);
        Assert.True(car.isCrashed);
        RoadKit.Collide(car, other);
        Assert.Equal(50000000f, car.brakeTorque);
        Assert.Equal(new[] { SoundNames.Horn2 }, log.Sounds);

        rt.Advance(20f);
        Assert.Single(controller.cars, c => c.ActiveSelf);
    }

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
        Assert.InRange(ai.speedToKmh, 1f, ai.maxSpeed + 10f);

        // Run until this car has been back in the pool for a moment.
        for (int i = 0; i < 30 * 12 && car.ActiveSelf; i++) rt.Frame(GameWorld.FrameSeconds);
        Assert.False(car.ActiveSelf);
        Assert.True(Vector3.Distance(ai.defPos, car.Transform.Position) < 0.01f);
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
        Assert.InRange(closest, 7f, TrafficAI.KeepGap);
        Assert.True(follower.holdingBack);

        first.SetActive(false);
        rt.Advance(2f);
        Assert.False(follower.holdingBack);
        Assert.True(follower.speedToKmh > 10f, $"the second car should drive on, at {follower.speedToKmh:0} km/h");
    }

    [Fact]
    public void Steering_points_the_wheels_at_the_waypoint_up_to_70_degrees()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var ai = controller.cars.Single(c => c.ActiveSelf).GetComponent<TrafficAI>()!;
        ai.wayPoint.Position = ai.Transform.TransformPoint(new Vector3(10, 0, 0));
        rt.Frames(1);
        Assert.InRange(ai.newSteer, 65f, 70f);
        Assert.Equal(ai.newSteer, ai.axleInfos[0].rightWheel.SteerAngle);
        Assert.Equal(0f, ai.axleInfos[1].rightWheel.SteerAngle);
        ai.wayPoint.Position = ai.Transform.TransformPoint(new Vector3(0, 0, 40));
        rt.Frames(1);
        Assert.InRange(ai.newSteer, -3f, 3f);
    }

    private static (TrafficLight Light, LightMessage Zone) PlainLight(Scene scene)
    {
        var post = RoadTemplates.TrafficLightPost(RoadKit.Parts(scene.Runtime));
        scene.Add(post);
        var zone = scene.Add(new GameObject("Zone")).AddComponent<LightMessage>();
        zone.trafficLight = post.GetComponent<TrafficLight>()!;
        return (zone.trafficLight, zone);
    }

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

        RoadKit.Enter(zone, RoadKit.Tagged(Tags.Car));
        rt.Advance(1f);
        Assert.Equal("G", Lamps(light));

        RoadKit.Enter(zone, car);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.4f);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.2f);
        Assert.Equal("R", Lamps(light));
        RoadKit.Exit(zone, car);
        Assert.Equal("Y", Lamps(light));
        rt.Advance(0.6f);
        Assert.Equal("G", Lamps(light));
    }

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

    [Fact]
    public void The_listed_cars_on_the_road_honk_when_the_light_turns_red()
    {
        var rt = JunctionWorld(out var junction);
        var controller = Group(junction);
        rt.Advance(5.1f);
        var zone = junction.Transform.Find("Traffic Group")!.Find("Light Zone")!.GameObject.GetComponent<LightMessage>()!;
        Assert.Equal(3, zone.cars.Length);
        rt.Audio.ClearRecord();
        RoadKit.Enter(zone, RoadKit.Tagged(Tags.AiCar));
        var horns = rt.Audio.Plays.Where(p => p.Clip is SoundNames.Horn1 or SoundNames.Horn2).ToList();
        Assert.Single(horns);
        Assert.Equal(0.75f, horns[0].Volume, 3);
    }
}

using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// The traffic of every shipped level with junctions, run while the truck waits at the start (traffic drives from
/// the first frame): no two traffic cars ever touch, and whenever a car is on the truck's road, every light of
/// that junction shows red.
/// </summary>
public class TrafficFlowTests
{
    private static IEnumerable<string> WithJunctions() =>
        GameScenes.AllLevels().Where(info => LevelLoader.Load(info).Objects.Any(o => o.Kind == "traffic")).Select(info => info.Name);

    public static TheoryData<string> TrafficLevels() => new(WithJunctions());

    internal sealed record Junction(string Name, Transform Group, Footprint Road, TrafficLight[] Lights, TrafficAI[] Cars);

    /// <summary>A traffic car's body box on the ground.</summary>
    private static Footprint Print(TrafficAI car)
    {
        var box = car.GameObject.GetComponent<BoxCollider>()!;
        var t = car.Transform;
        var c = t.TransformPoint(box.Center);
        var right = t.Right;
        var u = Vector2.Normalize(new Vector2(right.X, right.Z));
        return new Footprint(car.GameObject.Name, new Vector2(c.X, c.Z), u, box.Size.X * 0.5f, box.Size.Z * 0.5f, c.Y - box.Size.Y * 0.5f, c.Y + box.Size.Y * 0.5f);
    }

    private static string Lamps(TrafficLight l) =>
        (l.redLight.ActiveSelf ? "R" : "") + (l.yellowLight.ActiveSelf ? "Y" : "") + (l.greenLight.ActiveSelf ? "G" : "");

    /// <summary>A level's junctions and their cars, checked frame by frame.</summary>
    internal sealed class Traffic
    {
        public readonly List<Junction> Junctions;
        public readonly int[] Spawned;
        private readonly TrafficAI[] all;
        private readonly bool[] wasActive;
        private readonly Footprint[] prints;

        public Traffic(Runtime rt, float roadHalf)
        {
            Junctions = rt.FindObjectsOfType<TrafficController>().Select(c =>
            {
                var root = c.Transform.Parent!;
                var r = root.Right;
                var road = new Footprint("road", new Vector2(root.Position.X, root.Position.Z), Vector2.Normalize(new Vector2(r.X, r.Z)), roadHalf, 12f, 0, 0);
                return new Junction($"{root.GameObject.Name} at {root.Position.X:0},{root.Position.Z:0}", c.Transform, road,
                    root.GameObject.GetComponentsInChildren<TrafficLight>(true).ToArray(),
                    c.cars.Select(g => g.GetComponent<TrafficAI>()!).ToArray());
            }).ToList();
            Assert.NotEmpty(Junctions);
            Assert.All(Junctions, j => Assert.NotEmpty(j.Lights));
            all = Junctions.SelectMany(j => j.Cars).ToArray();
            Spawned = new int[Junctions.Count];
            wasActive = new bool[all.Length];
            prints = new Footprint[all.Length];
        }

        /// <summary>
        /// After a frame: no two cars touch, none has crashed but those in <paramref name="hitTheTruck"/>, and every
        /// car still driving that is on the truck's road faces red in every light of its junction. With
        /// <paramref name="shovedMayTouch"/>, a car the truck has hit may be shoved against another.
        /// </summary>
        public void Check(double time, IReadOnlyCollection<TrafficAI> hitTheTruck, List<string> problems, bool shovedMayTouch = false)
        {
            for (int i = 0; i < all.Length; i++)
            {
                bool active = all[i].GameObject.ActiveSelf;
                if (active && !wasActive[i]) Spawned[Junctions.FindIndex(j => j.Cars.Contains(all[i]))]++;
                wasActive[i] = active;
                if (active) prints[i] = Print(all[i]);
                if (all[i].isCrashed && !hitTheTruck.Contains(all[i])) problems.Add($"{time:0.00} s: {all[i].GameObject.Name} crashed");
            }
            for (int i = 0; i < all.Length; i++)
                for (int k = i + 1; k < all.Length; k++)
                    if (wasActive[i] && wasActive[k] && prints[i].Overlaps(prints[k]) &&
                        !(shovedMayTouch && (hitTheTruck.Contains(all[i]) || hitTheTruck.Contains(all[k]))))
                        problems.Add($"{time:0.00} s: {all[i].GameObject.Name} at {prints[i].Centre} touches {all[k].GameObject.Name} at {prints[k].Centre}");
            foreach (var j in Junctions)
                foreach (var car in j.Cars)
                {
                    if (!car.GameObject.ActiveSelf || car.isCrashed || !Print(car).Overlaps(j.Road)) continue;
                    var shown = j.Lights.Select(Lamps).ToArray();
                    if (shown.Any(s => s != "R"))
                        problems.Add($"{time:0.00} s: {car.GameObject.Name} on the road at {j.Name} while its lights show {string.Join("/", shown)}");
                }
        }
    }

    /// <summary>The level loaded with the traffic tuned as given, its truck waiting at the start.</summary>
    private static GameWorld Load(string scene, float frequency, float speed, out Traffic traffic)
    {
        var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(scene);
        var obstacles = Database.Instance.GetObstacleData();
        obstacles.trafficCarGenerateFrequency = frequency;
        obstacles.trafficCarSpeed = speed;
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        traffic = new Traffic(rig.Runtime, level.Road.Width * 0.5f + (level.Road.Kerbs ? level.Road.KerbWidth : 0f));
        return rig;
    }

    /// <summary>Steps the level for <paramref name="seconds"/> and returns what went wrong, and how many cars each junction sent out.</summary>
    private static (List<string> Problems, int[] Spawned) Watch(string scene, float seconds, float frequency, float speed)
    {
        using var rig = Load(scene, frequency, speed, out var traffic);
        var problems = new List<string>();
        int frames = (int)MathF.Round(seconds * 30);
        for (int f = 0; f < frames && problems.Count == 0; f++)
        {
            rig.Frames(1);
            traffic.Check(rig.Runtime.Clock.Time, System.Array.Empty<TrafficAI>(), problems);
        }
        return (problems, traffic.Spawned);
    }

    [Theory]
    [MemberData(nameof(TrafficLevels))]
    public void Cars_never_touch_and_never_cross_on_the_trucks_green(string scene)
    {
        var defaults = new ObstacleData();
        var (problems, spawned) = Watch(scene, 32f, defaults.trafficCarGenerateFrequency, defaults.trafficCarSpeed);
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems));
        Assert.All(spawned, n => Assert.True(n >= 5, $"{scene}: a junction sent out only {n} cars"));
    }

    /// <summary>Tunings the remote configuration may send: cars closer together, and faster.</summary>
    public static TheoryData<string, float, float> DenseTraffic()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var scene in WithJunctions())
            foreach (var (frequency, speed) in new[] { (2f, 50f), (0.5f, 50f), (3f, 90f) })
                data.Add(scene, frequency, speed);
        return data;
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(DenseTraffic))]
    public void Dense_or_fast_traffic_never_touches_and_never_crosses_on_the_trucks_green(string scene, float frequency, float speed)
    {
        var (problems, spawned) = Watch(scene, 60f, frequency, speed);
        Assert.True(problems.Count == 0, $"{scene}, a car every {frequency} s at {speed} km/h:\n" + string.Join("\n", problems));
        Assert.All(spawned, n => Assert.True(n >= 8, $"{scene}: a junction sent out only {n} cars"));
    }

    /// <summary>
    /// At each junction in turn, the truck stands across the lane of a car that has just pulled out: the car hits
    /// it and stops, the car behind queues short of it, and once the truck has gone and the wreck has been pushed
    /// out of the lane, the queue drives on across the road, facing red all the way.
    /// </summary>
    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(TrafficLevels))]
    public void A_car_that_hits_the_truck_stops_and_the_car_behind_waits_then_crosses_on_red(string scene)
    {
        var defaults = new ObstacleData();
        using var rig = Load(scene, defaults.trafficCarGenerateFrequency, defaults.trafficCarSpeed, out var traffic);
        rig.Advance(0.5f);
        var rt = rig.Runtime;
        var truck = EventManager.selectedTruck.Ask()!;
        truck.IsKinematic = true;
        RendererBox.Local(truck.Transform, truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray(), out _, out var min, out var max);
        var park = truck.Transform.Position + new Vector3(0, 60f, 0);

        var problems = new List<string>();
        var hit = new List<TrafficAI>();
        bool Until(Func<bool> done, float seconds)
        {
            bool finished = done();
            for (int f = 0; f < seconds * 30 && !finished; f++)
            {
                rig.Frames(1);
                finished = done();
                traffic.Check(rt.Clock.Time, hit, problems);
                Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems));
            }
            return finished;
        }

        foreach (var j in traffic.Junctions)
        {
            string where = $"{scene}, {j.Name}";
            TrafficAI? fresh = null;
            bool PulledOut() => (fresh = j.Cars.FirstOrDefault(c => c.GameObject.ActiveSelf && Vector3.Distance(c.Transform.Position, c.defPos) < 1f)) != null;
            Assert.True(Until(PulledOut, 8f), $"{where}: no car pulled out");
            var root = j.Group.Parent!;
            float laneX = j.Group.InverseTransformPoint(fresh!.Transform.Position).X;
            var centre = j.Group.TransformPoint(new Vector3(laneX, 0, 0));
            var offset = Vector3.Transform(new Vector3((min.X + max.X) * 0.5f, min.Y - 0.05f, (min.Z + max.Z) * 0.5f), root.Rotation);
            truck.Transform.SetPoseWithBodies(new Vector3(centre.X, root.Position.Y, centre.Z) - offset, root.Rotation);

            TrafficAI? wreck = null;
            bool Crashed()
            {
                wreck = j.Cars.FirstOrDefault(c => c.isCrashed);
                if (wreck != null && !hit.Contains(wreck)) hit.Add(wreck);
                return wreck != null;
            }
            Assert.True(Until(Crashed, 15f), $"{where}: no car hit the truck");
            Until(() => false, 2f);
            Assert.True(wreck!.rb.Velocity.Length() < 0.3f, $"{where}: the car that hit the truck still moves at {wreck.rb.Velocity.Length() * 3.6f:0.0} km/h");

            TrafficAI? follower = null;
            Assert.True(Until(() => (follower = j.Cars.FirstOrDefault(c => c.GameObject.ActiveSelf && !c.isCrashed && c.holdingBack)) != null, 8f), $"{where}: no car queued behind the one that hit the truck");
            var queued = j.Cars.Count(c => c.GameObject.ActiveSelf);
            Until(() => false, 4f);
            Assert.True(follower!.holdingBack && follower.speedToKmh < 1f, $"{where}: the queued car drives at {follower.speedToKmh:0.0} km/h");
            Assert.Equal(queued, j.Cars.Count(c => c.GameObject.ActiveSelf));

            // The truck drives off, having shoved the wreck over to the far half of the side road.
            truck.Transform.SetPositionWithBodies(park);
            var local = j.Group.InverseTransformPoint(wreck.Transform.Position);
            wreck.Transform.Position = j.Group.TransformPoint(local - new Vector3(4.5f, 0, 0));
            Assert.True(Until(() => !follower.GameObject.ActiveSelf, 15f), $"{where}: the queued car never drove on");
            Until(() => false, 0.6f);
            Assert.All(j.Lights, l => Assert.Equal("G", Lamps(l)));
        }
    }
}

/// <summary>
/// Every shipped level with junctions, played from fresh records by the careful pilot and (a class of its own, so
/// the two run side by side) by the careless one: no traffic car touches another unless the truck has shoved it,
/// and no car crosses the truck's road while a light of its junction shows anything but red.
/// </summary>
public class TrafficPlaySmartTests
{
    private sealed class Contacts : Behaviour
    {
        public bool HitTheTruck;
        public readonly List<GameObject> Cars = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            var other = collision.Collider.AttachedRigidbody?.GameObject ?? collision.Collider.GameObject;
            if (other.CompareTag(Tags.Car)) HitTheTruck = true;
            else if (other.CompareTag(Tags.AiCar)) Cars.Add(other);
        }
    }

    public static TheoryData<string> TrafficLevels() => TrafficFlowTests.TrafficLevels();

    internal static void Play(string scene, IPilot pilot)
    {
        using var w = GameWorld.InMemory();
        var rt = w.Runtime;
        rt.Input.Source = pilot;
        w.Load(scene);
        bool over = false;
        EventManager.finalStart.Subscribe(() => over = true);
        EventManager.showFailPanel.Subscribe(() => over = true);
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        var traffic = new TrafficFlowTests.Traffic(rt, level.Road.Width * 0.5f + (level.Road.Kerbs ? level.Road.KerbWidth : 0f));
        var cars = traffic.Junctions.SelectMany(j => j.Cars).ToList();
        var contacts = cars.ToDictionary(c => c, c => c.GameObject.AddComponent<Contacts>());
        var hit = new List<TrafficAI>();
        var problems = new List<string>();
        double overAt = double.NaN;
        // Until the final or a failure, and a few seconds on while the level still stands.
        for (int f = 0; f < 30 * 300 && problems.Count == 0; f++)
        {
            w.Frames(1);
            if (traffic.Junctions.Any(j => j.Group.GameObject.IsDestroyed)) break;
            double now = rt.Clock.Time;
            if (over && double.IsNaN(overAt)) overAt = now;
            if (now > overAt + 5) break;
            foreach (var (car, c) in contacts)
            {
                if (c.HitTheTruck && !hit.Contains(car)) hit.Add(car);
                if (c.Cars.Count > 0 && !hit.Contains(car) && !c.Cars.Any(o => hit.Any(h => h.GameObject == o)))
                    problems.Add($"{now:0.00} s: {car.GameObject.Name} ran into {string.Join(", ", c.Cars.Select(o => o.Name))}");
                c.Cars.Clear();
            }
            traffic.Check(now, hit, problems, shovedMayTouch: true);
        }
        Assert.True(problems.Count == 0, $"{scene}, {pilot.Name} pilot:\n" + string.Join("\n", problems));
        Assert.True(over, $"{scene}, {pilot.Name} pilot: the run neither ended nor failed");
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(TrafficLevels))]
    public void Traffic_keeps_apart_and_crosses_only_on_red(string scene) => Play(scene, new SmartPilot());
}

public class TrafficPlayHoldTests
{
    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(TrafficPlaySmartTests.TrafficLevels), MemberType = typeof(TrafficPlaySmartTests))]
    public void Traffic_keeps_apart_and_crosses_only_on_red(string scene) => TrafficPlaySmartTests.Play(scene, new ControlsPilot("hold"));
}

using System.Numerics;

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

    private sealed record Junction(string Name, Footprint Road, TrafficLight[] Lights, TrafficAI[] Cars);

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

    /// <summary>
    /// Steps <paramref name="scene"/> for <paramref name="seconds"/> with the traffic tuned as given and returns what
    /// went wrong (empty when nothing did), plus how many cars each junction sent out.
    /// </summary>
    private static (List<string> Problems, int[] Spawned) Watch(string scene, float seconds, float frequency, float speed)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(scene);
        var rt = rig.Runtime;
        var obstacles = Database.Instance.GetObstacleData();
        obstacles.trafficCarGenerateFrequency = frequency;
        obstacles.trafficCarSpeed = speed;
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        float roadHalf = level.Road.Width * 0.5f + (level.Road.Kerbs ? level.Road.KerbWidth : 0f);

        var junctions = rt.FindObjectsOfType<TrafficController>().Select(c =>
        {
            var root = c.Transform.Parent!;
            var r = root.Right;
            var road = new Footprint("road", new Vector2(root.Position.X, root.Position.Z), Vector2.Normalize(new Vector2(r.X, r.Z)), roadHalf, 12f, 0, 0);
            return new Junction($"{root.GameObject.Name} at {root.Position.X:0},{root.Position.Z:0}", road,
                root.GameObject.GetComponentsInChildren<TrafficLight>(true).ToArray(),
                c.cars.Select(g => g.GetComponent<TrafficAI>()!).ToArray());
        }).ToList();
        Assert.NotEmpty(junctions);
        Assert.All(junctions, j => Assert.NotEmpty(j.Lights));
        var all = junctions.SelectMany(j => j.Cars).ToArray();

        var problems = new List<string>();
        var spawned = new int[junctions.Count];
        var wasActive = new bool[all.Length];
        var prints = new Footprint[all.Length];
        int frames = (int)MathF.Round(seconds * 30);
        for (int f = 0; f < frames; f++)
        {
            rig.Frames(1);
            float at = f / 30f;
            for (int i = 0; i < all.Length; i++)
            {
                bool active = all[i].GameObject.ActiveSelf;
                if (active && !wasActive[i]) spawned[junctions.FindIndex(j => j.Cars.Contains(all[i]))]++;
                wasActive[i] = active;
                if (active) prints[i] = Print(all[i]);
                if (all[i].isCrashed) problems.Add($"{at:0.00} s: {all[i].GameObject.Name} crashed");
            }
            for (int i = 0; i < all.Length; i++)
                for (int k = i + 1; k < all.Length; k++)
                    if (wasActive[i] && wasActive[k] && prints[i].Overlaps(prints[k]))
                        problems.Add($"{at:0.00} s: {all[i].GameObject.Name} at {prints[i].Centre} touches {all[k].GameObject.Name} at {prints[k].Centre}");
            foreach (var j in junctions)
                foreach (var car in j.Cars)
                {
                    if (!car.GameObject.ActiveSelf || !Print(car).Overlaps(j.Road)) continue;
                    var shown = j.Lights.Select(Lamps).ToArray();
                    if (shown.Any(s => s != "R"))
                        problems.Add($"{at:0.00} s: {car.GameObject.Name} on the road at {j.Name} while its lights show {string.Join("/", shown)}");
                }
            if (problems.Count > 0) break;
        }
        return (problems, spawned);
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
}

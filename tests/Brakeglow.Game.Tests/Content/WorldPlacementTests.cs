using System.Numerics;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// The built world of every shipped level, read as a player would see it: scenery clear of roads, side roads,
/// tracks and the final's buildings; buildings on the ground, upright and apart; crossings that run out of view.
/// </summary>
public class WorldPlacementTests
{
    public static TheoryData<string> AllScenes()
    {
        var data = new TheoryData<string>();
        foreach (var info in GameScenes.AllLevels()) data.Add(info.Name);
        return data;
    }

    private sealed record World(Runtime Runtime, float Ground, List<Footprint> Objects, List<(GameObject Root, MeshRenderer Renderer, Footprint Print)> Scenery, List<Vector2> Road, float RoadHalf);

    private static World Build(GameWorld rig, string scene)
    {
        rig.Load(scene);
        var rt = rig.Runtime;
        var active = rt.Scenes.ActiveScene!;
        float ground = rt.Find("Ground")!.Transform.Position.Y;
        var objects = SceneryBuilder.KeepOut(active);
        var sceneryRoot = rt.Find("Scenery")!;
        var scenery = sceneryRoot.Transform.Children
            .SelectMany(c => c.GameObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => (c.GameObject, r, Footprint.Of(r))))
            .ToList();
        var spline = rt.Find("Road")!.GetComponent<SplineComputer>()!;
        var road = RoadBuilder.Sample(spline, 2f).Select(s => new Vector2(s.Position.X, s.Position.Z)).ToList();
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        float half = level.Road.Width * 0.5f + (level.Road.Kerbs ? level.Road.KerbWidth : 0f);
        return new World(rt, ground, objects, scenery, road, half);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Scenery_keeps_off_the_road_side_roads_tracks_and_the_final(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        var problems = new List<string>();
        foreach (var (root, r, print) in w.Scenery)
        {
            var onRoad = w.Road.FirstOrDefault(p => print.Touches(p, w.RoadHalf));
            if (onRoad != default) problems.Add($"{root.Name}/{r.GameObject.Name} at {print.Centre} stands on the road");
            // Everything the road's objects put down: crossing roads, rails and their beds, shops, the machine, gantries.
            foreach (var o in w.Objects)
                if (print.Overlaps(o))
                {
                    problems.Add($"{root.Name}/{r.GameObject.Name} at {print.Centre} overlaps {o.Name} at {o.Centre}");
                    break;
                }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} placements:\n" + string.Join("\n", problems.Take(12)));
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Buildings_stand_upright_on_the_ground_apart_from_each_other_and_off_the_hills(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        var walls = w.Scenery.Where(s => s.Root.Name == "Building" && s.Renderer.GameObject.Name == "Walls").ToList();
        var hills = w.Scenery.Where(s => s.Renderer.GameObject.Name == "Hill").Select(s => s.Print).ToList();
        foreach (var (root, r, print) in walls)
        {
            Assert.True(Vector3.Dot(root.Transform.Up, Vector3.UnitY) > 0.9999f, $"a building at {print.Centre} leans");
            Assert.True(MathF.Abs(print.Bottom - w.Ground) < 0.02f, $"a building at {print.Centre} stands at {print.Bottom:0.00} m, the ground at {w.Ground:0.00} m");
            Assert.DoesNotContain(hills, h => h.Overlaps(print));
        }
        for (int i = 0; i < walls.Count; i++)
            for (int j = i + 1; j < walls.Count; j++)
                Assert.False(walls[i].Print.Overlaps(walls[j].Print), $"buildings at {walls[i].Print.Centre} and {walls[j].Print.Centre} overlap");
        foreach (var (root, _, print) in w.Scenery.Where(s => s.Root.Name is "Tree" or "Rock"))
            Assert.True(MathF.Abs(root.Transform.Position.Y - w.Ground) < 0.02f, $"a {root.Name} at {print.Centre} floats at {root.Transform.Position.Y:0.00} m");
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Side_roads_and_tracks_run_on_past_the_fog(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        float fog = w.Runtime.Rendering.Environment.FogEnd;
        foreach (var o in w.Objects.Where(o => o.Name is "Cross Road" or "Track Bed"))
            Assert.True(MathF.Max(o.HalfU, o.HalfV) > fog, $"{o.Name} at {o.Centre} ends {MathF.Max(o.HalfU, o.HalfV):0} m out, inside the fog's {fog:0} m");
        // Where a crossing stands above the ground, a bank runs down from it.
        var banks = w.Runtime.Find("Embankments");
        if (w.Objects.Any(o => o.Name is "Cross Road" or "Track Bed" && o.Top - w.Ground > 0.3f)) Assert.NotNull(banks);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_junction_shows_red_a_second_before_a_car_reaches_the_road(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        float carSpeed = new ObstacleData().trafficCarSpeed / 3.6f;
        foreach (var zone in w.Runtime.FindObjectsOfType<LightMessage>())
        {
            var group = zone.Transform.Parent!;
            var junction = group.Parent!;
            float sin = MathF.Abs(Vector3.Cross(group.Forward, junction.Forward).Length());
            var box = zone.GameObject.GetComponent<BoxCollider>()!;
            float approachEnd = zone.Transform.LocalPosition.Z + box.Center.Z - box.Size.Z * 0.5f;
            float lead = -approachEnd - w.RoadHalf / MathF.Max(sin, 0.3f);
            Assert.True(lead / carSpeed >= TrafficLight.YellowSeconds + 1f,
                $"{junction.GameObject.Name} at {junction.Position}: a car turns the light red only {lead / carSpeed:0.00} s before it reaches the road");
        }
    }

    [Fact]
    public void Every_level_names_a_landmark_and_the_levels_of_a_theme_differ()
    {
        var levels = GameScenes.AllLevels().Select(i => (Info: i, File: LevelLoader.Load(i))).ToList();
        Assert.All(levels, l => Assert.Contains(l.File.Scenery.Landmark, Landmarks.Names));
        foreach (var theme in levels.Where(l => !l.Info.IsBonus).GroupBy(l => l.File.Theme))
            Assert.Equal(theme.Count(), theme.Select(l => l.File.Scenery.Landmark).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void The_landmark_stands_in_the_level(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        var landmark = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene)).Scenery.Landmark!;
        string part = landmark switch { "town" => "Town House", "lake" => "Lake", "fields" => "Field", "cutting" => "Cutting", _ => "Tree" };
        int count = w.Scenery.Count(s => s.Root.Name == part);
        int needed = landmark switch { "lake" => 1, "forest" => 40, _ => 6 };
        Assert.True(count >= needed, $"{scene}'s {landmark}: {count} × {part}");
    }

    [Fact]
    public void Footprints_tell_touching_from_clear()
    {
        var box = new Footprint("box", Vector2.Zero, Vector2.Normalize(new Vector2(1, 1)), 2f, 1f, 0, 1);
        Assert.True(box.Touches(new Vector2(1.4f, 1.4f), 0.1f));
        Assert.False(box.Touches(new Vector2(-1.5f, 1.5f), 0.3f));
        Assert.True(box.Touches(new Vector2(-10, 0), new Vector2(10, 0)));
        Assert.False(box.Touches(new Vector2(-10, 3), new Vector2(10, 3)));
        Assert.True(box.Overlaps(box with { Centre = new Vector2(2.5f, 2.5f) }));
        Assert.False(box.Overlaps(box with { Centre = new Vector2(-2.5f, 2.5f) }));
    }
}

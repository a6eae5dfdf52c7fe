/*
 * Loads shipped levels into a GameWorld and checks the result through footprints, heights and
 * distances along the road instead of driving it. Build gathers one loaded scene into a World, and
 * the scene tests compare its scenery prints with the road samples, with the prints of the road's
 * own objects and with each other. A World keeps live references into the runtime, so the rig that
 * built it has to stay undisposed until the last assertion. Rules about which landmark a level may
 * name are read from the level files without building a scene. The closing test pins the Footprint
 * geometry that the overlap checks rest on.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Data;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// The built world of every shipped level, read as a player would see it: scenery clear of roads, side roads,
/// tracks and the final's buildings; buildings on the ground, upright and apart; crossings that run out of view.
/// </summary>
public class WorldPlacementTests
{
    public static TheoryData<string> AllScenes() => ShippedLevels.Names();

    /// <summary>
    /// Scenery holds one entry per mesh renderer, not per object: Root is the direct child of the
    /// "Scenery" object that the renderer sits under, so a root with several meshes appears several
    /// times. Road and RoadHeight come from the same samples and share an index, so both must keep
    /// the same order and spacing.
    /// </summary>
    private sealed record World(Runtime Runtime, float Ground, List<Footprint> Objects, List<(GameObject Root, MeshRenderer Renderer, Footprint Print)> Scenery, List<Vector2> Road, List<float> RoadHeight, float RoadHalf, SplineComputer Spline, LevelFile Level);

    /// <summary>Clear height a roof over the road leaves: over the truck and the camera that follows it.</summary>
    private const float Headroom = 8.5f;

    /// <summary>How far along the road a point lies.</summary>
    private static float DistanceOf(World w, Vector3 p) => (float)w.Spline.Project(p) * w.Spline.Length;

    /// <summary>
    /// The scene has to be loaded before the lookups, since they search the active scene. Missing
    /// "Ground", "Scenery" or "Road" objects end the test here with an exception, not with an
    /// assertion message.
    /// </summary>
    private static World Build(GameWorld rig, string scene)
    {
        rig.Load(scene);
        var rt = rig.Runtime;
        var active = rt.Scenes.ActiveScene!;
        float ground = rt.Find("Ground")!.Transform.Position.Y;
        var objects = SceneryBuilder.KeepOut(active);
        var sceneryRoot = rt.Find("Scenery")!;
        // Passing true takes in inactive renderers too, so scenery that is switched off at load is
        // still judged.
        var scenery = sceneryRoot.Transform.Children
            .SelectMany(c => c.GameObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => (c.GameObject, r, Footprint.Of(r))))
            .ToList();
        var spline = rt.Find("Road")!.GetComponent<SplineComputer>()!;
        // The 2 m step is relied on further down: the bridge and tunnel test divides a distance by
        // 2 to find its sample. Change the step here and those divisions must change with it.
        var samples = RoadBuilder.Sample(spline, 2f);
        var road = samples.Select(s => new Vector2(s.Position.X, s.Position.Z)).ToList();
        // Single throws if the scene name matches no level or more than one, so a duplicate name
        // cannot go unnoticed.
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        // Kerbs widen the road only where the level has them, so the keep-clear width runs from
        // the centre line to the outer edge of the kerb.
        float half = level.Road.Width * 0.5f + (level.Road.Kerbs ? level.Road.KerbWidth : 0f);
        return new World(rt, ground, objects, scenery, road, samples.Select(s => s.Position.Y).ToList(), half, spline, level);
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
            if (root.Name is "Bridge" or "Tunnel")
            {
                // A bridge's deck and river pass under the road, a tunnel's roof over it; neither stands in its way.
                int near = Enumerable.Range(0, w.Road.Count).MinBy(i => Vector2.DistanceSquared(w.Road[i], print.Centre));
                float y = w.RoadHeight[near];
                // A piece is a problem only if it meets the road in plan and also enters the space
                // from 0.05 m to 8.5 m above it. With the road at 3 m, a deck topping out at 3 m
                // passes and so does a roof starting at 11.5 m, while a wall from 2 m to 6 m
                // fails. The height is that of the sample nearest the piece's centre.
                if (w.Road.Any(p => print.Touches(p, w.RoadHalf - 0.05f)) && print.Top > y + 0.05f && print.Bottom < y + Headroom)
                    problems.Add($"{root.Name}/{r.GameObject.Name} at {print.Centre} fills {print.Bottom - y:0.00}..{print.Top - y:0.00} m over the road");
            }
            else if (w.Road.Any(p => print.Touches(p, w.RoadHalf))) problems.Add($"{root.Name}/{r.GameObject.Name} at {print.Centre} stands on the road");
            // Everything the road's objects put down: crossing roads, rails and their beds, shops, the machine, gantries.
            foreach (var o in w.Objects)
                if (print.Overlaps(o))
                {
                    // Stopping at the first overlap reports a piece once here, however many road
                    // objects it meets.
                    problems.Add($"{root.Name}/{r.GameObject.Name} at {print.Centre} overlaps {o.Name} at {o.Centre}");
                    break;
                }
        }
        // Problems are collected over the whole level before failing, so one run gives the full
        // count and the first twelve places.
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
            // The dot product is the cosine of the lean, so 0.9999 allows about 0.8 degrees.
            Assert.True(Vector3.Dot(root.Transform.Up, Vector3.UnitY) > 0.9999f, $"a building at {print.Centre} leans");
            Assert.True(MathF.Abs(print.Bottom - w.Ground) < 0.02f, $"a building at {print.Centre} stands at {print.Bottom:0.00} m, the ground at {w.Ground:0.00} m");
            Assert.DoesNotContain(hills, h => h.Overlaps(print));
        }
        // Starting j at i + 1 compares each pair once and keeps a building from being tested
        // against itself.
        for (int i = 0; i < walls.Count; i++)
            for (int j = i + 1; j < walls.Count; j++)
                Assert.False(walls[i].Print.Overlaps(walls[j].Print), $"buildings at {walls[i].Print.Centre} and {walls[j].Print.Centre} overlap");
        // The root's own height is compared, not the print's bottom, and the absolute difference
        // catches a tree or rock that is sunk as well as one that floats.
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
        // The larger half-extent is the reach from the centre along the strip's length, whichever
        // of the two axes that length lies on.
        foreach (var o in w.Objects.Where(o => o.Name is "Cross Road" or "Track Bed"))
            Assert.True(MathF.Max(o.HalfU, o.HalfV) > fog, $"{o.Name} at {o.Centre} ends {MathF.Max(o.HalfU, o.HalfV):0} m out, inside the fog's {fog:0} m");
        // Where a crossing stands above the ground, a bank runs down from it.
        var banks = w.Runtime.Find("Embankments");
        // The name pattern binds tighter than the &&, so the 0.3 m height applies to both names. A
        // level whose crossings all lie near the ground needs no banks and passes without the
        // object.
        if (w.Objects.Any(o => o.Name is "Cross Road" or "Track Bed" && o.Top - w.Ground > 0.3f)) Assert.NotNull(banks);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_junction_shows_red_a_second_before_a_car_reaches_the_road(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        // Dividing by 3.6 turns km/h into m/s, to match the distances in metres below.
        float carSpeed = new ObstacleData().trafficCarSpeed / 3.6f;
        foreach (var zone in w.Runtime.FindObjectsOfType<LightMessage>())
        {
            // The zone hangs under a group that gives the car's direction, and the group hangs
            // under the junction; the lookups below depend on that nesting.
            var group = zone.Transform.Parent!;
            var junction = group.Parent!;
            // For unit vectors the length of the cross product is the sine of the angle between
            // them: 1 at a square crossing, smaller the more slanted it is.
            float sin = MathF.Abs(Vector3.Cross(group.Forward, junction.Forward).Length());
            var box = zone.GameObject.GetComponent<BoxCollider>()!;
            // The low-Z end of the trigger box, where a car driving towards positive Z enters it.
            float approachEnd = zone.Transform.LocalPosition.Z + box.Center.Z - box.Size.Z * 0.5f;
            // Distance from entering the zone to the road's edge, measured along the side road.
            // With the box's end at -40 m, a road half-width of 5 m and a sine of 0.5, the edge
            // lies 10 m before the centre and the lead is 30 m. The floor of 0.3 bounds the
            // division when the roads run nearly parallel.
            float lead = -approachEnd - w.RoadHalf / MathF.Max(sin, 0.3f);
            // The lead has to cover the whole yellow phase and one more second of red.
            Assert.True(lead / carSpeed >= TrafficLight.YellowSeconds + 1f,
                $"{junction.GameObject.Name} at {junction.Position}: a car turns the light red only {lead / carSpeed:0.00} s before it reaches the road");
        }
    }

    [Fact]
    public void Every_level_names_a_landmark_and_the_six_levels_of_a_theme_differ()
    {
        var levels = GameScenes.AllLevels().Select(i => (Info: i, File: LevelLoader.Load(i))).ToList();
        Assert.All(levels, l => Assert.Contains(l.File.Scenery.Landmark, Landmarks.Names));
        foreach (var theme in levels.GroupBy(l => l.File.Theme))
        {
            // Exactly six levels, together with the check for repeats below, means six different
            // landmarks in each theme.
            Assert.Equal(6, theme.Count());
            var twice = theme.GroupBy(l => l.File.Scenery.Landmark).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(l => l.Info.Name))}");
            Assert.True(!twice.Any(), $"{theme.Key} repeats a landmark: {string.Join("; ", twice)}");
        }
        // The desert has no woods to speak of.
        Assert.DoesNotContain(levels, l => l.File.Theme == "desert" && l.File.Scenery.Landmark == "forest");
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void The_landmark_stands_in_the_level(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        var landmark = w.Level.Scenery.Landmark!;
        // Names the scenery root that proves each landmark is present; "forest" falls through to
        // "Tree".
        string part = landmark switch { "town" => "Town House", "lake" => "Lake", "fields" => "Field", "cutting" => "Cutting", "bridge" => "Bridge", "tunnel" => "Tunnel", _ => "Tree" };
        // This counts renderers, so an object made of several meshes adds several, and the
        // minimums below are in renderers as well.
        int count = w.Scenery.Count(s => s.Root.Name == part);
        int needed = landmark switch { "lake" => 1, "forest" => 40, "bridge" or "tunnel" => 60, _ => 6 };
        Assert.True(count >= needed, $"{scene}'s {landmark}: {count} × {part}");
    }

    public static TheoryData<string> Structures()
    {
        // Only levels with a bridge or tunnel become cases, so the test below can take one of the
        // two for granted.
        var data = new TheoryData<string>();
        foreach (var info in GameScenes.AllLevels())
            if (LevelLoader.Load(info).Scenery.Landmark is "bridge" or "tunnel") data.Add(info.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Structures))]
    public void A_bridge_or_a_tunnel_spans_a_clear_stretch_whole(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        bool bridge = w.Level.Scenery.Landmark == "bridge";
        var parts = w.Scenery.Where(s => s.Root.Name == (bridge ? "Bridge" : "Tunnel")).ToList();
        // Deck or roof pieces alone measure the span, each reduced to its distance along the road.
        var span = parts.Where(p => p.Renderer.GameObject.Name == (bridge ? "Bridge Deck" : "Tunnel Roof")).Select(p => DistanceOf(w, p.Renderer.Transform.Position)).ToList();
        // Each piece stands at the middle of its length of road.
        float piece = bridge ? RoadBuilder.SampleStep * 0.5f : 2f;
        // Half a piece is added at each end because the distances are those of piece centres: roof
        // pieces centred from 202 m to 298 m cover 200 m to 300 m.
        float from = span.Min() - piece, to = span.Max() + piece;
        Assert.InRange(to - from, (bridge ? Landmarks.BridgeLength : Landmarks.TunnelLength) - 1f, (bridge ? Landmarks.BridgeLength : Landmarks.TunnelLength) + 1f);
        // Unbroken: a piece every few metres from end to end.
        var sorted = span.OrderBy(d => d).ToList();
        // Zipping the sorted list with itself shifted by one yields neighbouring pairs, so 202,
        // 206 and 210 give two gaps of 4 m. A missing 4 m piece would leave a gap of 8 m and fail.
        Assert.All(sorted.Zip(sorted.Skip(1)), g => Assert.InRange(g.Second - g.First, 0f, 4.5f));
        // No hazard, junction, crossing, fill or final under it or near its ends.
        foreach (var o in w.Level.Objects.Where(o => o.Kind != "bonusMoney"))
            Assert.False(o.Distance > from - 20f && o.Distance < to + 20f, $"{o} is {(o.Distance < from ? from - o.Distance : o.Distance > to ? o.Distance - to : 0):0} m from the {w.Level.Scenery.Landmark} at {from:0}–{to:0} m");
        Assert.True(from > w.Level.Truck.Distance + 30f, $"the {w.Level.Scenery.Landmark} starts at {from:0} m, over the fill");
        // Well away from everything the road's objects put down: the final's shops and machine, gantries, crossings.
        foreach (var p in parts.Where(p => p.Renderer.GameObject.Name != "River" && p.Renderer.GameObject.Name != "River Bank"))
        {
            // With no object inside the 8 m margin FirstOrDefault returns the default Footprint,
            // which is what the assertion compares against.
            var o = w.Objects.FirstOrDefault(o => p.Print.Overlaps(o, 8f));
            Assert.True(o == default, $"{p.Renderer.GameObject.Name} at {p.Print.Centre} comes within 8 m of {o.Name} at {o.Centre}");
        }
        if (bridge)
        {
            var rivers = parts.Where(p => p.Renderer.GameObject.Name == "River").ToList();
            Assert.True(rivers.Count >= 2, "the river runs out on both sides");
            float c = (from + to) * 0.5f;
            // Road samples lie 2 m apart, so a centre at 300 m is sample 150.
            int mid = (int)MathF.Round(c / 2f);
            Assert.True(w.RoadHeight[mid] - w.Ground >= Landmarks.MinBridgeHeight, $"the deck stands only {w.RoadHeight[mid] - w.Ground:0.0} m over the river");
            Assert.Contains(parts, p => p.Renderer.GameObject.Name == "Bridge Pier");
            Assert.Equal(0, parts.Count(p => p.Renderer.GameObject.Name == "Bridge Rail" && w.Road.Any(r => p.Print.Touches(r, w.RoadHalf))));
            // The raised road's banks stop at the bridge and leave the river open under it.
            var banks = rig.Runtime.Find("Embankments")?.GetComponentsInChildren<MeshRenderer>() ?? new List<MeshRenderer>();
            // Mesh vertices are local to the renderer and must be moved into world space before
            // they are compared with the ground and the river prints. Without an "Embankments"
            // object the list is empty and nothing is checked.
            foreach (var b in banks)
                foreach (var v in b.Mesh!.Vertices.Select(v => Vector3.Transform(v, b.Transform.LocalToWorldMatrix)))
                    Assert.False(v.Y > w.Ground + 0.1f && rivers.Any(r => r.Print.Touches(new Vector2(v.X, v.Z), 0f, -1f)), $"a bank stands over the river at {v}");
        }
        else
        {
            Assert.Equal(6, parts.Count(p => p.Renderer.GameObject.Name == "Tunnel Portal"));
            // Walls beside the road, never on it, and the roof over the camera's height.
            foreach (var p in parts.Where(p => p.Renderer.GameObject.Name is "Tunnel Wall" or "Tunnel Hill" or "Tunnel Walk"))
                Assert.False(w.Road.Any(r => p.Print.Touches(r, w.RoadHalf)), $"{p.Renderer.GameObject.Name} at {p.Print.Centre} stands on the road");
            foreach (var p in parts.Where(p => p.Renderer.GameObject.Name == "Tunnel Roof"))
            {
                // Each roof piece is measured against the road height at its own distance, so a
                // sloping road is followed along the tunnel.
                int near = (int)MathF.Round(DistanceOf(w, p.Renderer.Transform.Position) / 2f);
                Assert.True(p.Print.Bottom - w.RoadHeight[near] >= Headroom, $"the roof at {p.Print.Centre} is {p.Print.Bottom - w.RoadHeight[near]:0.0} m over the road");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void A_forest_stands_thicker_along_its_stretch_than_elsewhere(string scene)
    {
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        // Levels with another landmark pass here, before the cost of building a world.
        if (level.Scenery.Landmark != "forest") return;
        using var rig = GameWorld.Scene(gameScenes: true);
        var w = Build(rig, scene);
        // The stretch is given as fractions of the road's length, hence the multiplication by the
        // spline length.
        var (f, t) = Landmarks.Stretch("forest");
        float from = w.Spline.Length * f, to = w.Spline.Length * t;
        // Distinct brings the per-renderer entries back to one per tree; otherwise trees with more
        // meshes would weigh more in the density.
        var trees = w.Scenery.Where(s => s.Root.Name == "Tree").Select(s => s.Root).Distinct().Select(r => DistanceOf(w, r.Transform.Position)).ToList();
        int inside = trees.Count(d => d >= from && d <= to);
        // Both figures are trees per metre. On a 1000 m road with 40 trees in a 200 m stretch and
        // 60 outside it, they are 0.2 and 0.075, which passes the factor of two.
        float dense = inside / (to - from), elsewhere = (trees.Count - inside) / (w.Spline.Length - (to - from));
        Assert.True(dense >= elsewhere * 2f, $"{scene}: {dense * 100f:0.0} trees per 100 m in the forest, {elsewhere * 100f:0.0} elsewhere");
    }

    [Fact]
    public void Footprints_tell_touching_from_clear()
    {
        // The box is turned 45 degrees and reaches 2 m from its centre along the diagonal and 1 m
        // across it, so a mix-up of the two axes shows in the checks below.
        var box = new Footprint("box", Vector2.Zero, Vector2.Normalize(new Vector2(1, 1)), 2f, 1f, 0, 1);
        Assert.True(box.Touches(new Vector2(1.4f, 1.4f), 0.1f));
        // This point lies about 2.12 m across the box, beyond its 1 m reach plus the 0.3 m margin.
        Assert.False(box.Touches(new Vector2(-1.5f, 1.5f), 0.3f));
        Assert.True(box.Touches(new Vector2(-10, 0), new Vector2(10, 0)));
        // The turned box's highest corner is at about 2.12, so a line at 3 passes clear of it.
        Assert.False(box.Touches(new Vector2(-10, 3), new Vector2(10, 3)));
        // Both shifts are about 3.54 m. Along the long axis that is under the 4 m of two
        // half-lengths, so the boxes overlap; across it, in the next check, it exceeds the 2 m of
        // two half-widths.
        Assert.True(box.Overlaps(box with { Centre = new Vector2(2.5f, 2.5f) }));
        Assert.False(box.Overlaps(box with { Centre = new Vector2(-2.5f, 2.5f) }));
    }
}

/*
 * Feeds small JSON strings to LevelLoader.Parse and checks either the loaded level or the
 * LevelFileException that names the file, the field and the problem. Road, Level and Points
 * assemble the strings, so most broken cases differ from a loadable file only in the part passed
 * in. Two tests go on to hand the parsed level to LevelBuilder.BuildWorld inside a GameWorld scene
 * and look up the built objects by name. The kind "test-post" sits in a registry that outlives a
 * single test, so TestPostKind.Ensure has to run before a file that uses it is parsed.
 */
using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Scenes;

public class LevelFileTests
{
    /// <summary>
    /// Five points 60 m apart make a straight road of 240 m along Z, so a distance of 500 or 900 in
    /// a broken row lies past its end.
    /// </summary>
    private const string Road = "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,0,120],[0,0,180],[0,0,240]] }";

    /// <summary>
    /// Both finish and extra bring their own leading comma. Passing an empty finish therefore drops
    /// the field and still leaves well-formed JSON.
    /// </summary>
    private static string Level(string extra = "", string road = Road, string finish = ",\"finish\": {}") =>
        "{ \"name\": \"Level 1\", " + road + finish + extra + " }";

    [Fact]
    public void A_minimal_file_loads_with_defaults()
    {
        // The file gives only a name, road points and an empty finish, so the theme, width and
        // truck distance checked below must come from the loader.
        var level = LevelLoader.Parse("min.json", Level());
        Assert.Equal("meadow", level.Theme);
        Assert.Equal(8f, level.Road.Width);
        Assert.Equal(10f, level.Truck.Distance);
        Assert.NotNull(level.Finish);
        Assert.Empty(level.Objects);
        // Four gaps of 60 m add up to 240 m.
        Assert.Equal(240f, level.PolylineLength, 0.01f);
    }

    /// <summary>
    /// Each row holds the JSON, the start of the expected field path and a fragment of the message.
    /// Paths use dots for members and zero-based brackets for elements: "road.points[2][1]" is the
    /// Y of the third point.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "{ \"name\": \"Level 1\", ", "line", "not valid JSON" },
        { "[1, 2]", "", "expected an object" },
        { "{ " + Road + ", \"finish\": {} }", "name", "required field is missing" },
        { Level(road: "\"road\": { \"width\": 8 }"), "road.points", "required field is missing" },
        { Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,0,120]] }"), "road.points", "at least 4" },
        { Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,0,61],[0,0,120]] }"), "road.points[2]", "closer than 2 m" },
        { Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,\"a\",120],[0,0,180]] }"), "road.points[2][1]", "expected a number" },
        { Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,0,120],[0,0,180]], \"width\": 2 }"), "road.width", "out of range" },
        { Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,60],[0,0,120],[0,0,180]], \"colours\": { \"ground\": \"green\" } }"), "road.colours.ground", "not a colour" },
        { Level(",\"theme\": \"moon\""), "theme", "not one of" },
        { Level(",\"speed\": 3"), "speed", "unknown field" },
        { Level(",\"scenery\": { \"landmark\": \"volcano\" }"), "scenery.landmark", "unknown landmark 'volcano'" },
        { Level(",\"truck\": { \"distance\": 500 }"), "truck.distance", "out of range" },
        { Level(",\"marker\": { \"ahead\": \"far\" }"), "marker.ahead", "expected a number" },
        { Level(finish: ""), "finish", "required field is missing" },
        { Level(",\"objects\": [ { \"kind\": \"no-such-kind\", \"distance\": 50 } ]"), "objects[0].kind", "unknown kind 'no-such-kind'" },
        { Level(",\"objects\": [ { \"distance\": 50 } ]"), "objects[0].kind", "required field is missing" },
        { Level(",\"objects\": [ { \"kind\": \"test-post\", \"distance\": 900 } ]"), "objects[0].distance", "out of range" },
        { Level(",\"objects\": [ { \"kind\": \"test-post\", \"distance\": 50, \"height\": 99 } ]"), "objects[0].height", "out of range" },
        { Level(",\"objects\": [ { \"kind\": \"test-post\", \"distance\": 50, \"heigth\": 2 } ]"), "objects[0].heigth", "unknown field" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_names_the_file_and_the_field(string json, string field, string problem)
    {
        // Without the registration the test-post rows would stop at "unknown kind" and never reach
        // the distance, height and unknown-field checks they are meant for.
        TestPostKind.Ensure();
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("broken-level.json", json));
        Assert.Equal("broken-level.json", e.FileName);
        // A prefix is enough here because text that is not JSON has no field to name; that row
        // only asks for a place starting with "line".
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains("'broken-level.json'", e.Message);
    }

    /// <summary>
    /// Writes count points along Z, step metres apart, so the road is (count - 1) * step long: 6
    /// points at 5,000 give 25,000 m. The invariant culture keeps a fractional step from being
    /// written with a comma, which JSON would read as another array element.
    /// </summary>
    private static string Points(int count, float step) =>
        "\"road\": { \"points\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => $"[0,0,{(i * step).ToString(System.Globalization.CultureInfo.InvariantCulture)}]")) + "] }";

    [Theory]
    [InlineData("coordinates that add up to an endless road", "road.points[1][2]", "beyond")]
    [InlineData("10,000 points over a million metres", "road.points", "at most 500")]
    [InlineData("a road of 25 km", "road.points", "at most 20000 m")]
    [InlineData("20,000 bumps", "objects", "at most 300")]
    public void A_file_beyond_the_limits_names_the_field(string what, string field, string problem)
    {
        // The 25 km road has just 6 points, so it can only break the length limit, while the
        // 10,000 points break both limits and must be reported by their count. The value 3e38
        // still fits a float, but the gap between 3e38 and -3e38 does not. The bumps are the
        // discard arm, so a new row needs an arm of its own above it.
        string json = what switch
        {
            "coordinates that add up to an endless road" => Level(road: "\"road\": { \"points\": [[0,0,0],[0,0,3e38],[0,0,-3e38],[0,0,3e38]] }"),
            "10,000 points over a million metres" => Level(road: Points(10_000, 100f)),
            "a road of 25 km" => Level(road: Points(6, 5_000f)),
            _ => Level(",\"objects\": [" + string.Join(",", Enumerable.Repeat("{ \"kind\": \"bump\", \"distance\": 100 }", 20_000)) + "]"),
        };
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("huge-level.json", json));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_file_on_disk_must_match_its_scene_name()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            // The file is named for level 2 but its content says "Level 1", which is the mismatch
            // the loader has to report on "name".
            File.WriteAllText(Path.Combine(dir.FullName, "level-02.json"), Level());
            var e = Assert.Throws<LevelFileException>(() => LevelLoader.Load(new LevelInfo("Level 2", false, 2), dir.FullName));
            Assert.Equal("name", e.Field);
            // A missing file has to arrive as the same exception type, with the file name derived
            // from the level number: 3 becomes level-03.json.
            var missing = Assert.Throws<LevelFileException>(() => LevelLoader.Load(new LevelInfo("Level 3", false, 3), dir.FullName));
            Assert.Equal("level-03.json", missing.FileName);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_registered_kind_is_validated_and_built_at_its_distance_and_offset()
    {
        TestPostKind.Ensure();
        // The road runs straight along Z from the origin, so distance 100 should end up as Z and
        // offset -3 as X, which makes the position easy to check.
        var level = LevelLoader.Parse("post.json", Level(",\"objects\": [ { \"kind\": \"test-post\", \"distance\": 100, \"offset\": -3, \"height\": 2.5 } ]"));
        using var rig = GameWorld.Scene(scene =>
        {
            LevelBuilder.BuildWorld(scene, new LevelInfo("Level 1", false, 1), level);
        }, gameScenes: true);
        var post = rig.Runtime.Find("Test Post")!;
        Assert.NotNull(post);
        Assert.Equal(-3f, post.Transform.Position.X, 0.05f);
        Assert.Equal(100f, post.Transform.Position.Z, 0.5f);
        // The height travels from the JSON through entry.Float into the Y scale, so this shows
        // that the build delegate received this entry's own value.
        Assert.Equal(2.5f, post.Transform.LocalScale.Y, 0.001f);
    }

    private const string FlatRoad = "\"road\": { \"points\": [[0,0,0],[0,0,100],[0,0,200],[0,0,300],[0,0,400],[0,0,500]] }";
    /// <summary>
    /// Climbs to 4 m at 200 m, stays level to 260 m and is back down at 360 m, which gives a bridge
    /// a raised stretch to stand on.
    /// </summary>
    private const string HumpedRoad = "\"road\": { \"points\": [[0,0,0],[0,0,100],[0,4,200],[0,4,260],[0,0,360],[0,0,500]] }";
    /// <summary>
    /// Nine posts at 50, 100 and so on to 450 m leave no gap longer than 50 m between them, too
    /// little for either structure.
    /// </summary>
    private static readonly string Crowded = ",\"objects\": [" + string.Join(",", Enumerable.Range(1, 9).Select(i => $"{{ \"kind\": \"test-post\", \"distance\": {i * 50} }}")) + "]";

    /// <summary>
    /// The last column has two uses: the name of a part that must be built, or, when it starts with
    /// "for a", a fragment of the error that must be raised.
    /// </summary>
    public static TheoryData<string, string, string, string> StructureSites => new()
    {
        { "bridge", HumpedRoad, "", "Bridge Deck" },
        { "tunnel", FlatRoad, "", "Tunnel Roof" },
        { "bridge", FlatRoad, "", "for a bridge" },
        { "tunnel", FlatRoad, Crowded, "for a tunnel" },
        { "bridge", HumpedRoad, Crowded, "for a bridge" },
    };

    [Theory]
    [MemberData(nameof(StructureSites))]
    public void A_bridge_or_a_tunnel_is_built_where_it_fits_and_a_clear_error_names_the_landmark_where_nothing_does(string landmark, string road, string objects, string expected)
    {
        TestPostKind.Ensure();
        var level = LevelLoader.Parse("structure.json", Level($",\"scenery\": {{ \"landmark\": \"{landmark}\" }}" + objects, road));
        LevelFileException? error = null;
        using var rig = GameWorld.Scene(scene =>
        {
            // The error is kept in a local so that the rig is still created and disposed. Any
            // other exception type escapes and fails the test.
            try { LevelBuilder.BuildWorld(scene, new LevelInfo("Level 1", false, 1), level); }
            catch (LevelFileException e) { error = e; }
        }, gameScenes: true);
        if (expected.StartsWith("for a"))
        {
            Assert.NotNull(error);
            Assert.Equal("scenery.landmark", error!.Field);
            Assert.Contains(expected, error.Message);
            return;
        }
        Assert.Null(error);
        var parts = rig.Runtime.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == expected).ToList();
        Assert.NotEmpty(parts);
        // On the hump for the bridge; for the tunnel, anywhere on the open road but the start and the end.
        var along = parts.Select(r => r.Transform.Position.Z).ToList();
        // The top of the hump spans 200 to 260 m; the range allows 10 m more on either side.
        if (landmark == "bridge") Assert.InRange(along.Average(), 190f, 270f);
        Assert.True(along.Min() > 60f && along.Max() < 480f, $"{expected} from {along.Min():0} to {along.Max():0} m");
    }

    internal static class TestPostKind
    {
        public static void Ensure()
        {
            // Several tests call this in any order, so a second call has to leave the existing
            // registration alone.
            if (LevelObjectKinds.IsRegistered("test-post")) return;
            // The first delegate builds the object and the second validates the entry at parse
            // time. Its range of 0.1 to 10 rejects height 99 and accepts 2.5; a missing height
            // falls back to 1 in both.
            LevelObjectKinds.Register("test-post",
                (scene, ctx, entry) =>
                {
                    var go = new GameObject("Test Post");
                    go.Transform.LocalScale = new Vector3(1, entry.Float("height", 1f), 1);
                    ctx.Place(go, entry);
                },
                entry => entry.Float("height", 1f, 0.1f, 10f));
        }
    }
}

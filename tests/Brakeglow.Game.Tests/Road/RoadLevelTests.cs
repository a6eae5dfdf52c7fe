/*
 * Exercises the road test level, a single file that holds the road object kinds together. Build
 * assembles a playable scene from that file, and tests register it under a name and load it like
 * any other scene. The tests check that the file covers the expected kinds, that a minute of
 * driving raises no exception, that malformed entries are reported by field, and that objects land
 * where their distance puts them.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Road;

/// <summary>The road test level: every road kind in one level file, driven with the throttle held.</summary>
public class RoadLevelTests
{
    public const string FileName = "test-road.json";

    private static LevelFile TestLevel() =>
        LevelLoader.Parse(FileName, File.ReadAllText(Path.Combine(LevelLoader.DefaultDirectory, FileName)));

    /// <summary>The level scene's own build, from the test file instead of a shipped one.</summary>
    internal static void Build(Scene scene)
    {
        // Order matters here: the roster and the camera both need the context that BuildWorld
        // returns, and the camera starts at the truck's distance along the road.
        var info = new LevelInfo("Road Test", false, 99);
        CoreObjects.AddFlowObjects(scene, sceneTypes.Level, false);
        var built = LevelBuilder.BuildWorld(scene, info, TestLevel());
        built.Roster = LevelScene.AddRoster(scene, built.Context);
        var ctx = built.Context;
        CameraRig.Build(scene, startPosition: ctx.PointAt(ctx.Level.Truck.Distance), startRotation: ctx.RotationAt(ctx.Level.Truck.Distance));
        AudioSetup.AddTo(scene);
    }

    [Fact]
    public void The_test_level_holds_one_of_every_road_kind()
    {
        var kinds = TestLevel().Objects.Select(o => o.Kind).ToHashSet();
        // A kind has to be known to the loader and also used in the file. The first assertion
        // carries the name as its message because a bare true or false would not tell which kind
        // failed.
        foreach (var k in new[] { "traffic", "train", "pendulum", "bump", "barrier", "door", "nearMiss", "trafficCamera", "bumpHint" })
        {
            Assert.True(LevelObjectKinds.IsRegistered(k), k);
            Assert.Contains(k, kinds);
        }
    }

    [Fact]
    public void The_test_level_runs_60_s_with_the_throttle_held()
    {
        using var world = GameWorld.InMemory();
        var rt = world.Runtime;
        rt.Scenes.Register("Road Test", Build);
        world.Load("Road Test");
        rt.Input.Source = new HoldPilot();
        world.Advance(60f);
        Assert.Equal(0, rt.ExceptionCount);
        // Unscaled time keeps running while the game is frozen, so this holds whether or not the
        // bump hint has stopped the game clock.
        Assert.Equal(60.0, rt.Clock.UnscaledTime, 1);
        // A held finger never dismisses the bump hint: once the truck reaches it, the game stays frozen.
        if (rt.Clock.TimeScale == 0f) Assert.Contains(rt.FindObjectsOfType<Tutorial>(), t => t.onTutorial);
        else Assert.Equal(60.0, rt.Clock.Time, 1);
        // Traffic and trains run from the scene's first frame, whatever the truck does.
        Assert.Contains(rt.FindObjectsOfType<TrafficAI>(), car => car.maxSpeed > 0 && car.speedToKmh > 10f);
    }

    /// <summary>
    /// Each row is the sole entry of the objects array, hence index 0 in the expected path. Among
    /// the faults are wrong value types, such as text for a height or a number for lookLeft.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\": \"traffic\", \"distance\": 100, \"cars\": 1}", "objects[0].cars")]
    [InlineData("{\"kind\": \"traffic\", \"distance\": 100, \"angle\": 10}", "objects[0].angle")]
    [InlineData("{\"kind\": \"train\", \"distance\": 100, \"wagon\": 2}", "objects[0].wagon")]
    [InlineData("{\"kind\": \"pendulum\", \"distance\": 100, \"height\": 5, \"length\": 4.5}", "objects[0].length")]
    [InlineData("{\"kind\": \"pendulum\", \"distance\": 100, \"gantryWidth\": 10}", "objects[0].gantryWidth")]
    [InlineData("{\"kind\": \"bump\", \"distance\": 100, \"height\": \"low\"}", "objects[0].height")]
    [InlineData("{\"kind\": \"trafficCamera\", \"distance\": 100, \"lookLeft\": 1}", "objects[0].lookLeft")]
    [InlineData("{\"kind\": \"bumpHint\", \"distance\": 100, \"width\": 0.2}", "objects[0].width")]
    public void A_bad_road_entry_names_its_field(string entry, string field)
    {
        var json = File.ReadAllText(Path.Combine(LevelLoader.DefaultDirectory, FileName));
        int at = json.IndexOf("\"objects\"", StringComparison.Ordinal);
        // Keeps the real file up to its objects key and puts the bad entry in place of the rest,
        // so the header stays valid and the error comes from the entry.
        var bad = json[..at] + "\"objects\": [" + entry + "]\n}\n";
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(FileName, bad));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Kinds_are_placed_by_distance_and_offset_along_the_road()
    {
        using var world = GameWorld.InMemory();
        var rt = world.Runtime;
        rt.Scenes.Register("Road Test", Build);
        world.Load("Road Test");
        var crossing = rt.FindObjectOfType<TrainController>()!;
        // Allows one unit either side of 340, the crossing's expected place along Z.
        Assert.InRange(crossing.Transform.Position.Z, 339f, 341f);
        var junctions = rt.FindObjectsOfType<TrafficController>();
        Assert.Equal(2, junctions.Count);
        Assert.All(junctions, j =>
        {
            // Fixes the child order of a junction: child 0 is the parent of its cars and child 1
            // carries the waypoint tag.
            Assert.Equal(Tags.Waypoint, j.Transform.GetChild(1).GameObject.Tag);
            Assert.All(j.cars, c => Assert.Same(j.Transform.GetChild(0), c.Transform.Parent));
        });
        Assert.Equal(2, rt.FindObjectsOfType<Bumper>().Count);
        Assert.Single(rt.FindObjectsOfType<Tutorial>());
    }
}

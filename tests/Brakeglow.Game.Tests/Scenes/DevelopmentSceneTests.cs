/*
 * Checks that development levels can be opened by name but stay outside the normal game. The tests
 * cover how a file name becomes a scene name, where these scenes stand in the registered list, and
 * that winning and losing never lead into one. An in-memory world with its own stored progress
 * drives the last two.
 */
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Scenes;

/// <summary>Development scenes: level files named test-*.json, opened by name only.</summary>
public class DevelopmentSceneTests
{
    /// <summary>
    /// The double dash shows that an empty piece between dashes is dropped and leaves no second
    /// space in the name.
    /// </summary>
    [Theory]
    [InlineData("test-road.json", "Test Road")]
    [InlineData("test-big-hill.json", "Test Big Hill")]
    [InlineData("test--x.json", "Test X")]
    public void A_development_scene_is_named_after_its_file(string file, string name) =>
        Assert.Equal(name, GameScenes.DevelopmentSceneName(file));

    [Fact]
    public void Test_Road_is_registered_after_every_shipped_scene_and_builds_from_its_file()
    {
        using var world = GameWorld.InMemory();
        var names = world.Runtime.Scenes.SceneNames;
        var shipped = new[] { GameScenes.OpeningSceneName }.Concat(GameScenes.AllLevels().Select(l => l.Name)).ToList();
        // The opening scene and 30 levels make 31. Adding a shipped level changes this count and
        // the 31 used in the lines below.
        Assert.Equal(31, shipped.Count);
        Assert.Equal(shipped, names.Take(31));
        Assert.Contains("Test Road", names.Skip(31));
        Assert.All(names.Skip(31), n => Assert.True(GameScenes.FindLevel(n)!.IsDevelopment, n));

        var info = GameScenes.FindLevel("Test Road")!;
        Assert.Equal("test-road.json", LevelLoader.FileNameFor(info));
        Assert.Equal("Test Road", LevelLoader.Load(info).Name);

        world.Load("Test Road");
        world.Advance(0.5f);
        Assert.Equal("Test Road", world.ActiveScene);
        Assert.Equal(0, world.Runtime.ExceptionCount);
        Assert.NotNull(world.Runtime.FindObjectOfType<TrainController>());
        Assert.NotNull(world.Runtime.FindObjectOfType<FinalManager>());
    }

    [Fact]
    public void The_level_flow_never_opens_a_development_scene()
    {
        // Bonus count above the shipped ten and an out-of-range stored bonus value exercise the wrapping paths.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d =>
        {
            // Matches the scene loaded below, so the flow starts from the level the stored data
            // names.
            d.gameplayData.levelValue = 17;
            d.gameplayData.bonusLevelFrequency = 3;
            d.gameplayData.bonusLevelCount = 12;
            d.gameplayData.bonusLevelValue = 9;
        }));
        world.Load("Level 17");
        world.Advance(0.3f);
        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // Four of the 30 rounds (3, 10, 17 and 24) are lost and the rest won, which mixes
            // retries into a run long enough to wrap round to Level 1.
            if (i % 7 == 3) EventManager.loseGame.Raise();
            else EventManager.winGame.Raise();
            world.Frames(1);
            seen.Add(world.ActiveScene);
        }
        // A scene that FindLevel does not know counts as a failure too, through the fallback to
        // true.
        Assert.All(seen, s => Assert.False(GameScenes.FindLevel(s)?.IsDevelopment ?? true, s));
        Assert.Contains("Level 1", seen);
        Assert.Contains(seen, s => s.StartsWith("Level Bonus ", StringComparison.Ordinal));

        // Retrying or failing a development scene hands back to the stored level.
        int stored = world.Gameplay.levelValue;
        // Opened directly by name, which must leave the stored level as it was, since the loss has
        // to lead back to it.
        world.Load("Test Road");
        world.Advance(0.3f);
        EventManager.loseGame.Raise();
        world.Frames(1);
        Assert.Equal(GameScenes.LevelName(stored), world.ActiveScene);
    }
}

/*
 * Drives wins, losses and start-up through whole in-memory games and checks which scene opens next
 * and what the records hold afterwards. The win and loss tests open a scene over chosen records
 * through Level, raise winGame or loseGame, and step a frame so that the scene change takes
 * effect. The opening-scene tests let the clock run past the two-second wait instead. Records are
 * read from the running game or from its saved file, and each world is disposed at the end of its
 * test.
 */
using Brakeglow.Engine.Input;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Core;

public class LevelFlowTests
{
    /// <summary>Opens <paramref name="scene"/> with stored records, after the store's start-up step.</summary>
    private static GameWorld Level(string scene, Action<GameplayData> change, int levelCount = 20)
    {
        // The LevelManager comes with the loaded scene, so levelCount can be set only after Load;
        // the 0.3 seconds then let the start-up step finish before a test raises anything.
        var world = GameWorld.InMemory(GameWorld.DatabaseText(d => change(d.gameplayData)));
        world.Load(scene);
        world.Find<LevelManager>().levelCount = levelCount;
        world.Advance(0.3f);
        return world;
    }

    /// <summary>
    /// The row 10, 20, 10, 1, 10 reads: 10 is a multiple of the frequency 10, so Level Bonus 1
    /// opens, while levelValue already moves to 11 for the win after it. A levelValue past
    /// levelCount restarts at 1 (5 of 5, 20 of 20), also when a bonus scene comes first. A
    /// bonusLevelValue of 11 with 10 bonus scenes opens scene 1 and leaves 2. A frequency of 0 or
    /// below turns bonus levels off.
    /// </summary>
    [Theory]
    // won scene, levelCount, frequency, bonusValue, bonusCount -> next scene, levelValue, levelText+, bonusValue, bonusText+
    [InlineData(1, 20, 10, 1, 10, "Level 2", 2, 1, 0)]
    [InlineData(9, 20, 10, 1, 10, "Level 10", 10, 1, 0)]
    [InlineData(10, 20, 10, 1, 10, "Level Bonus 1", 11, 2, 1)]
    [InlineData(20, 20, 10, 2, 10, "Level Bonus 2", 1, 3, 1)]
    [InlineData(5, 5, 10, 1, 10, "Level 1", 1, 1, 0)]
    [InlineData(3, 20, 3, 1, 10, "Level Bonus 1", 4, 2, 1)]
    [InlineData(6, 20, 3, 2, 10, "Level Bonus 2", 7, 3, 1)]
    [InlineData(9, 20, 3, 3, 10, "Level Bonus 3", 10, 4, 1)]
    [InlineData(4, 20, 3, 1, 10, "Level 5", 5, 1, 0)]
    [InlineData(10, 20, 10, 11, 10, "Level Bonus 1", 11, 2, 1)]
    [InlineData(10, 10, 10, 11, 10, "Level Bonus 1", 1, 2, 1)]
    [InlineData(10, 20, 0, 1, 10, "Level 11", 11, 1, 0)]
    [InlineData(10, 20, -3, 1, 10, "Level 11", 11, 1, 0)]
    public void WinningANormalLevel_AdvancesCountersAndLoadsNextScene(
        int won, int levelCount, int frequency, int bonusValue, int bonusCount,
        string expectedScene, int expectedLevelValue, int expectedBonusValue, int bonusTextStep)
    {
        using var world = Level("Level " + won, g =>
        {
            g.levelValue = won;
            // The offset of 40 keeps the shown count apart from the scene number: with frequency
            // 3, winning level 3 leads to a bonus scene although 43 is no multiple of 3, so
            // levelValue is what decides.
            g.levelTextValue = 40 + won;
            g.bonusLevelFrequency = frequency;
            g.bonusLevelValue = bonusValue;
            g.bonusLevelCount = bonusCount;
            g.bonusLevelTextValue = 7;
        }, levelCount);

        EventManager.winGame.Raise();
        world.Frames(1);

        Assert.Equal(expectedScene, world.ActiveScene);
        var saved = world.SavedData().gameplayData;
        Assert.Equal((expectedLevelValue, 41 + won, expectedBonusValue, 7 + bonusTextStep),
            (saved.levelValue, saved.levelTextValue, saved.bonusLevelValue, saved.bonusLevelTextValue));
        // The scene change must not swap the records object: the world and the Database still have
        // to share one instance.
        Assert.Same(world.Gameplay, Database.Instance.data.gameplayData);
    }

    [Fact]
    public void TheExampleRun_Levels1To20WithBonusAfter10And20()
    {
        using var world = Level("Level 1", _ => { });
        var loaded = new List<string>();
        // The 23 raises are ten wins on levels 1 to 10, one loss and one win on Level Bonus 1, ten
        // wins on levels 11 to 20 and one win on Level Bonus 2.
        for (int i = 0; i < 23; i++)
        {
            // The "retry" entry doubles as the flag that makes the loss happen once; without it
            // the run would lose on this bonus scene until the loop ended.
            if (world.ActiveScene == "Level Bonus 1" && !loaded.Contains("retry"))
            {
                loaded.Add("retry");
                EventManager.loseGame.Raise();
            }
            else EventManager.winGame.Raise();
            world.Frames(1);
            loaded.Add(world.ActiveScene);
        }
        var expected = Enumerable.Range(2, 9).Select(n => "Level " + n)
            .Concat(new[] { "Level Bonus 1", "retry", "Level Bonus 1" })
            .Concat(Enumerable.Range(11, 10).Select(n => "Level " + n))
            .Concat(new[] { "Level Bonus 2", "Level 1" });
        Assert.Equal(expected, loaded);
        // Twenty normal wins take levelTextValue from 1 to 21 while levelValue wraps to 1. The
        // bonus counters step twice, with the wins on levels 10 and 20; replaying or winning a
        // bonus scene moves no counter.
        Assert.Equal((1, 21, 3, 3), (world.Gameplay.levelValue, world.Gameplay.levelTextValue, world.Gameplay.bonusLevelValue, world.Gameplay.bonusLevelTextValue));
    }

    // The scene that failed plays again, also one opened by name over records that stand at another level.
    [Theory]
    [InlineData("Level 4", 4, 24)]
    [InlineData("Level 3", 1, 1)]
    [InlineData("Level 20", 7, 27)]
    public void FailingANormalLevel_ReloadsItWithoutChangingTheRecords(string scene, int stored, int shown)
    {
        using var world = Level(scene, g => { g.levelValue = stored; g.levelTextValue = shown; });
        // Comparing the whole file text also catches a change to a record this test does not name.
        string before = world.File(Database.FileName)!;
        EventManager.loseGame.Raise();
        world.Frames(1);
        Assert.Equal(scene, world.ActiveScene);
        Assert.Equal(before, world.File(Database.FileName));
    }

    // The top row names the level being played: the stored count on the stored level (past the last scene it
    // runs on), the scene's own number on a level opened by name over records that stand elsewhere.
    [Theory]
    [InlineData("Level 3", 3, 23, "23", "24")]
    [InlineData("Level 3", 1, 1, "3", "4")]
    [InlineData("Level 12", 5, 5, "12", "13")]
    public void TheProgressBar_NamesTheLevelBeingPlayed(string scene, int stored, int count, string current, string next)
    {
        using var world = Level(scene, g => { g.levelValue = stored; g.levelTextValue = count; });
        var ig = world.Find<UIManager>().inGamePanelVariables;
        Assert.True(ig.progressBarPanel.ActiveInHierarchy);
        Assert.Equal((current, next), (ig.progressBarCurrentLevelText.Text, ig.progressBarNextLevelText.Text));
    }

    [Fact]
    public void BonusLevel_WinOpensStoredNormalLevel_FailReplaysTheSameBonusScene()
    {
        // A stored 4 while scene 3 is open is what a normal win leaves behind, since the counter
        // steps as the bonus scene is opened. The replay must therefore follow the open scene and
        // not the counter, and the win must not step it again.
        using var world = Level("Level Bonus 3", g => { g.levelValue = 7; g.bonusLevelValue = 4; });
        EventManager.loseGame.Raise();
        world.Frames(1);
        Assert.Equal("Level Bonus 3", world.ActiveScene);
        EventManager.winGame.Raise();
        world.Frames(1);
        Assert.Equal("Level 7", world.ActiveScene);
        Assert.Equal(4, world.Gameplay.bonusLevelValue);
    }

    [Fact]
    public void Opening_LoadsStoredLevelAfterTwoSeconds()
    {
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.levelValue = 7)).Load(GameScenes.OpeningSceneName);
        // 1.9 and then 2.1 seconds in total bracket the wait, with a tenth of a second to spare on
        // either side for frame steps.
        world.Advance(1.9f);
        Assert.Equal("Opening", world.ActiveScene);
        world.Advance(0.2f);
        Assert.Equal("Level 7", world.ActiveScene);
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(0, 10)]
    [InlineData(-4, 20)]
    public void Opening_CorrectsAStoredLevelOutsideTheScenesAndSaves(int stored, int levelCount)
    {
        // A stored level out of range goes back to 1 and is not clamped or wrapped: 12 of 10 gives
        // neither 10 nor 2. levelCount is set before the wait ends, because the check needs it
        // when the level is chosen.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.levelValue = stored)).Load(GameScenes.OpeningSceneName);
        world.Find<LevelManager>().levelCount = levelCount;
        world.Advance(2.1f);
        Assert.Equal("Level 1", world.ActiveScene);
        Assert.Equal(1, world.SavedData().gameplayData.levelValue);
    }

    [Fact]
    public void Opening_WithOverride_OpensThatSceneAndLeavesTheRecords()
    {
        using var world = GameWorld.InMemory();
        world.Runtime.SetService(new OpeningLevelOverride("Level Bonus 2"));
        world.Load(GameScenes.OpeningSceneName).Advance(2.1f);
        Assert.Equal("Level Bonus 2", world.ActiveScene);
        Assert.Equal(1, world.Gameplay.levelValue);
    }

    // Space is the development win key only in a development run; otherwise it is the player's (a drive key in the window).
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void LevelManager_SetsThirtyFps_AndSpaceRaisesShowWinPanel_OnlyInADevelopmentRun(bool dev, int expected)
    {
        using var world = Level("Level 2", _ => { });
        if (dev) world.Runtime.SetService(new DevelopmentKeys());
        world.Runtime.Clock.TargetFrameRate = 60;
        // Loading the scene a second time runs its start-up with the key service registered and
        // with 60 in place, so a rate of 30 afterwards shows that the load set it.
        world.Load("Level 2").Frames(1);
        Assert.Equal(30, world.Runtime.Clock.TargetFrameRate);
        int shown = 0;
        EventManager.showWinPanel.Subscribe(() => shown++);
        world.Frames(2);
        world.Runtime.Input.QueueKey(Key.Space);
        world.Frames(1);
        // The level manager and the canvas's UIManager both answer the development key.
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Space_OnTheSplash_WithoutDevelopmentKeys_LeavesTheRecordsAlone()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        world.Frames(2);
        world.Runtime.Input.QueueKey(Key.Space);
        world.Frames(2);
        Assert.Equal(0, world.Gameplay.isFirst);
        Assert.False(world.Find<UIManager>().lockPanel);
    }

    [Fact]
    public void CheckingSceneType_IsTrueOnlyInTheOpeningScene()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        // False is also what a slot without handlers answers, so only this first check proves that
        // a handler is at work in the opening scene.
        Assert.True(EventManager.checkingSceneType.Ask());
        world.Load("Level 1");
        Assert.False(EventManager.checkingSceneType.Ask());
    }
}

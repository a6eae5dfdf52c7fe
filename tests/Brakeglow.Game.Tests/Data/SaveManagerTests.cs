/*
 * Checks how the GameData record moves between memory and its text file through SaveManager. The
 * first test runs a loaded scene on an in-memory directory and waits for the game to write the
 * file by itself. The others call LoadData or SaveData directly on a DataStorage over a
 * MemoryDataDirectory, then inspect the data, the files and the warning log. The clock given to
 * the storage is fixed, so the name of a file set aside can be written out in full.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

public class SaveManagerTests
{
    [Fact]
    public void FirstRun_GameDataTxtAppearsAfterTwoSeconds_CompactWithTheAssetValues()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        // Changed after the scene has loaded, so 12.5 in the text shows that the write takes the
        // values held at that moment.
        world.Find<GameManager>().data.highScore = 12.5f;
        world.Advance(1.9f);
        Assert.Null(world.File(SaveManager.FileName));
        world.Advance(0.2f);
        string text = world.File(SaveManager.FileName)!;
        Assert.StartsWith("{\"money\":0,\"earnMoneyRate\":0,\"isShowRelase\":false,\"highScore\":12.5,", text);
        Assert.EndsWith(",\"levelIncome\":0}", text);
        // Keys are matched by exact spelling and order, so renaming or reordering these members
        // fails here.
        Assert.Contains("\"brakeDurablityDeformationPercentLimit\":0,\"brakeDurablityDeformationPercentRate\":0,\"fakeLevelBrakeDurablity\":0,", text);
    }

    [Fact]
    public void Load_OverwritesOnlyTheMembersPresent()
    {
        var dir = new MemoryDataDirectory();
        dir.Files[SaveManager.FileName] = "{\"money\":5,\"unknown\":[1]}";
        var data = new GameData { highScore = 3, levelIncome = 2 };
        SaveManager.LoadData(data, new DataStorage(dir, new WarningLog(), () => GameWorld.Utc));
        // Only money is in the file, so 5 replaces the default 0 while 3 and 2 survive; the
        // unknown array is skipped.
        Assert.Equal((5f, 3f, 2), (data.money, data.highScore, data.levelIncome));
        // A load that succeeds leaves the file as it was, unknown key included.
        Assert.Equal("{\"money\":5,\"unknown\":[1]}", dir.Files[SaveManager.FileName]);
    }

    [Theory]
    [InlineData("{\"money\":\"lots\",\"highScore\":9}")]
    [InlineData("{\"money\":null}")]
    [InlineData("[]")]
    [InlineData("garbage")]
    public void UnreadableGameDataTxt_IsKeptAside_NothingIsHalfApplied_AndTheFileIsWrittenAfresh(string content)
    {
        var dir = new MemoryDataDirectory();
        dir.Files[SaveManager.FileName] = content;
        var log = new WarningLog();
        var data = new GameData { highScore = 1 };
        SaveManager.LoadData(data, new DataStorage(dir, log, () => GameWorld.Utc));
        // In the first case highScore 9 is readable but follows a bad money value; staying at 1
        // shows that one bad member rejects the whole file.
        Assert.Equal(1f, data.highScore);
        Assert.Equal(content, dir.Files["GameData.txt.corrupt-20240506T070809Z"]);
        Assert.Contains("GameData.txt.corrupt-20240506T070809Z", Assert.Single(log.Lines));
        Assert.StartsWith("{\"money\":0,", dir.Files[SaveManager.FileName]);
    }

    [Fact]
    public void SaveData_WritesCompact()
    {
        var dir = new MemoryDataDirectory();
        SaveManager.SaveData(new GameData { money = 2.5f }, new DataStorage(dir, new WarningLog(), () => GameWorld.Utc));
        Assert.StartsWith("{\"money\":2.5,", dir.Files[SaveManager.FileName]);
    }

    /// <summary>
    /// 1e39 is past the largest float, about 3.4e38, and brings a warning naming the member while
    /// no copy is set aside. 1e10 is past the largest int, 2147483647, and makes the whole file
    /// count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("number beyond the float range", "{\"money\":1e39,\"highScore\":9}", false, "GameData.txt: GameData.money")]
    [InlineData("number beyond the float range, negative", "{\"highScore\":-1e39}", false, "GameData.txt: GameData.highScore")]
    [InlineData("number too big for an int", "{\"levelIncome\":1e10}", true, "GameData.txt is unreadable")]
    public void HostileGameDataTxt_NeverThrows_AndLosesNothing(string what, string content, bool keptAside, string warning)
    {
        var dir = new MemoryDataDirectory();
        dir.Files[SaveManager.FileName] = content;
        var log = new WarningLog();
        var storage = new DataStorage(dir, log, () => GameWorld.Utc);
        var data = new GameData { money = 2 };
        SaveManager.LoadData(data, storage);
        Assert.True(float.IsFinite(data.money), what);
        Assert.Contains(log.Lines, l => l.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal(keptAside, dir.Files.ContainsKey("GameData.txt.corrupt-20240506T070809Z"));
        if (keptAside) Assert.Equal(content, dir.Files["GameData.txt.corrupt-20240506T070809Z"]);
        SaveManager.SaveData(data, storage);
        // Reading the saved text back is itself the check, since an exception here fails the test.
        GameJson.Records.Populate(new GameData(), dir.Files[SaveManager.FileName]);
    }
}

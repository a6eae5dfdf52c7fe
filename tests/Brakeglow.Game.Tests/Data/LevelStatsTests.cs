/*
 * Covers the per-level best earnings file through a DataStorage over an in-memory directory. Store
 * prepares the directory, log and storage, LevelStats.Load reads the records, and RecordWin
 * updates and saves them. Loading a second time from the same storage is how the tests tell saved
 * values from values held only in memory.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Data;

/// <summary>stats.json: each level's best earnings, kept beside Database.txt, never written over what could not be read.</summary>
public class LevelStatsTests
{
    /// <summary>
    /// The text goes in before any load; null leaves the file absent, as on a first run.
    /// </summary>
    private static (DataStorage Storage, MemoryDataDirectory Dir, WarningLog Log) Store(string? text = null)
    {
        var dir = new MemoryDataDirectory();
        if (text != null) dir.WriteAllTextAtomic(LevelStats.FileName, text);
        var log = new WarningLog();
        return (new DataStorage(dir, log, () => GameWorld.Utc), dir, log);
    }

    /// <summary>
    /// RecordWin returns true only for a strict improvement: after 1200, both 900 and an equal 1200
    /// are refused. A level without a win gives null, not 0.
    /// </summary>
    [Fact]
    public void A_better_win_is_kept_and_saved_a_worse_one_changes_nothing()
    {
        var (storage, dir, _) = Store();
        var stats = LevelStats.Load(storage);
        Assert.Null(stats.BestEarnings("Level 3"));
        Assert.True(stats.RecordWin("Level 3", 1200));
        Assert.False(stats.RecordWin("Level 3", 900));
        Assert.False(stats.RecordWin("Level 3", 1200));
        Assert.True(stats.RecordWin("Level Bonus 1", 40));

        var again = LevelStats.Load(storage);
        Assert.Equal(1200, again.BestEarnings("Level 3"));
        Assert.Equal(40, again.BestEarnings("Level Bonus 1"));
        Assert.False(dir.Exists(Database.FileName));
    }

    /// <summary>
    /// Saving must carry over unknown members at the root and inside a level, or data this code
    /// does not understand would be lost on the next win.
    /// </summary>
    [Fact]
    public void Members_it_does_not_know_are_kept()
    {
        var (storage, dir, _) = Store("{\"future\":[1,2],\"levels\":{\"Level 2\":{\"bestEarnings\":50,\"laps\":3}}}");
        var stats = LevelStats.Load(storage);
        Assert.True(stats.RecordWin("Level 2", 70));
        var text = dir.ReadAllText(LevelStats.FileName);
        Assert.Contains("\"future\"", text);
        Assert.Contains("\"laps\": 3", text);
        Assert.Equal(70, LevelStats.Load(storage).BestEarnings("Level 2"));
    }

    /// <summary>
    /// Valid JSON of the wrong shape, such as an array root or a number for levels, counts as
    /// unreadable just like broken syntax. A win afterwards must still be saved and load back.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"levels\":5}")]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_records_start_afresh(string text)
    {
        var (storage, dir, log) = Store(text);
        var stats = LevelStats.Load(storage);
        Assert.Null(stats.BestEarnings("Level 1"));
        Assert.Contains(log.Lines, l => l.Contains(LevelStats.FileName) && l.Contains("kept as"));
        Assert.Contains(dir.Files.Keys, f => f.StartsWith(LevelStats.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.True(stats.RecordWin("Level 1", 10));
        Assert.Equal(10, LevelStats.Load(storage).BestEarnings("Level 1"));
    }
}

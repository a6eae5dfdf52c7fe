/*
 * Checks how DataStorage keeps, retries and orders saves when the disk refuses them. FillingDisk
 * fails writes and deletes for the files its Full predicate picks, and records in Done the ones
 * that landed, in order. A test fills the disk, issues saves, runs Ticks to let retries happen,
 * then makes room and compares Done with the expected order. Several cases run both with and
 * without background writes, since the rules must hold for both.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tests.Storage;

/// <summary>A data directory whose disk fills and empties: saves are kept, tried again, and land in order once there is room.</summary>
public class SaveRetryTests
{
    /// <summary>A directory in memory that answers writes and deletes as a full disk does while <see cref="Full"/> says so for a file.</summary>
    private sealed class FillingDisk : IDataDirectory
    {
        public MemoryDataDirectory Inner { get; } = new();
        public Func<string, bool> Full { get; set; } = _ => false;
        public List<string> Done { get; } = new();
        public Action<string>? Warn { get; set; }
        public string Location => "(disk)";
        public bool Exists(string file) => Inner.Exists(file);
        public string ReadAllText(string file) => Inner.ReadAllText(file);
        public void AppendAllText(string file, string text) => Inner.AppendAllText(file, text);
        public void Rename(string file, string newName) => Inner.Rename(file, newName);

        public void WriteAllTextAtomic(string file, string text)
        {
            // Failing before Inner is touched leaves the old content intact and nothing in Done,
            // so Done holds only what really landed.
            if (Full(file)) throw new IOException("No space left on device");
            Inner.WriteAllTextAtomic(file, text);
            Done.Add("write " + file + ": " + text);
        }

        public void Delete(string file)
        {
            if (Full(file)) throw new IOException("No space left on device");
            Inner.Delete(file);
            Done.Add("delete " + file);
        }
    }

    private static (DataStorage Storage, FillingDisk Disk) Store(bool background)
    {
        var disk = new FillingDisk();
        // With a retry every 10 ticks, a run of 10 ticks contains one retry wherever the count
        // stood, and 25 ticks contain at least two.
        return (new DataStorage(disk, new WarningLog(), () => DateTime.UnixEpoch) { BackgroundWrites = background, RetryEveryTicks = 10 }, disk);
    }

    private static void Ticks(DataStorage storage, int n)
    {
        for (int i = 0; i < n; i++)
        {
            storage.Tick();
            // Waiting after each tick finishes any background attempt before the next tick, so
            // results do not depend on thread timing.
            storage.Flush();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FullDisk_SaysSoOnce_KeepsTheLatestText_AndSavesItWhenRoomReturns(bool background)
    {
        var (storage, disk) = Store(background);
        disk.Full = _ => true;
        for (int i = 0; i < 40; i++)
        {
            storage.WriteSoon("Database.txt", "money " + i);
            Ticks(storage, 1);
        }
        Assert.False(storage.TryWrite("settings.json", "volume"));
        Assert.Empty(disk.Done);
        // 40 queued writes plus one direct write make 41 failures; retries may add more, hence the
        // lower bound.
        Assert.True(storage.FailedSaves >= 41);
        var told = storage.Log.Lines.Where(l => l.Contains("progress cannot be saved", StringComparison.Ordinal)).ToList();
        // The wording about lost progress appears once for the whole outage, although a second
        // file fails as well. That file gets a line of its own.
        Assert.Single(told);
        Assert.StartsWith("Could not save Database.txt in (disk): No space left on device", told[0]);
        Assert.Single(storage.Log.Lines, l => l.StartsWith("Could not save settings.json", StringComparison.Ordinal));
        Assert.Equal(new[] { "Database.txt", "settings.json" }, storage.Unsaved);

        disk.Full = _ => false;
        Ticks(storage, 10);
        // Only the newest text of Database.txt is written, as the 39 earlier ones were replaced
        // while waiting. Files land in the order they first failed.
        Assert.Equal(new[] { "write Database.txt: money 39", "write settings.json: volume" }, disk.Done);
        Assert.Empty(storage.Unsaved);
        Assert.Single(storage.Log.Lines, l => l == "Progress is saved again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritesAfterABarrier_WaitForIt_AndADeleteWaitsForEverythingBeforeIt(bool background)
    {
        var (storage, disk) = Store(background);
        // The disk has no room for the barrier's file alone: what follows it must not land first.
        disk.Full = file => file == "paid";
        Assert.False(storage.TryWrite("paid", "Level 4", barrier: true));
        storage.WriteSoon("Database.txt", "money paid");
        storage.DeleteSoon("paid");
        Ticks(storage, 25);
        Assert.Empty(disk.Done);
        // The waiting delete adds no second entry for "paid".
        Assert.Equal(new[] { "paid", "Database.txt" }, storage.Unsaved);

        disk.Full = _ => false;
        Ticks(storage, 10);
        // The delete must not cancel the waiting write of the same file: all three steps run in
        // the order they were asked for.
        Assert.Equal(new[] { "write paid: Level 4", "write Database.txt: money paid", "delete paid" }, disk.Done);
        Assert.False(disk.Exists("paid"));
    }

    [Fact]
    public void DeleteAfterAFailedWrite_WaitsUntilThatWriteLands()
    {
        var (storage, disk) = Store(background: true);
        disk.Full = file => file == "Database.txt";
        // Placed directly in Inner, so it does not appear in Done.
        disk.Inner.Files["paid"] = "Level 4";
        storage.WriteSoon("Database.txt", "level 5");
        storage.DeleteSoon("paid");
        Ticks(storage, 25);
        // The write had no barrier, yet the delete still waits. Otherwise "paid" could be gone
        // while "level 5" was not yet on disk, and a crash would lose both.
        Assert.True(disk.Exists("paid"));
        disk.Full = _ => false;
        Ticks(storage, 10);
        Assert.Equal(new[] { "write Database.txt: level 5", "delete paid" }, disk.Done);
    }

    [Fact]
    public void BarrierDelete_ThatFails_HoldsBackTheWritesAfterIt()
    {
        var (storage, disk) = Store(background: true);
        disk.Inner.Files["paid"] = "Level 4";
        disk.Full = file => file == "paid";
        storage.DeleteSoon("paid", barrier: true);
        storage.WriteSoon("Database.txt", "spent");
        Ticks(storage, 25);
        // A failed barrier delete blocks later writes just as a failed barrier write does, even
        // though Database.txt has room.
        Assert.Empty(disk.Done);
        disk.Full = _ => false;
        Ticks(storage, 10);
        Assert.Equal(new[] { "delete paid", "write Database.txt: spent" }, disk.Done);
    }

    [Fact]
    public void SaveBeforeQuit_TriesOnceMore_AndNamesWhatCouldNotBeSaved()
    {
        var (storage, disk) = Store(background: true);
        disk.Full = _ => true;
        storage.WriteSoon("Database.txt", "a");
        storage.WriteSoon("GameData.txt", "b");
        // Both saves have to fail before room is made for one of them.
        storage.Flush();
        disk.Full = file => file == "GameData.txt";
        // No ticks run here, so the write of Database.txt can only come from SaveBeforeQuit's own
        // attempt.
        var (files, reason) = storage.SaveBeforeQuit();
        Assert.Equal(new[] { "GameData.txt" }, files);
        // The reason is the message of the disk's exception, unchanged.
        Assert.Equal("No space left on device", reason);
        Assert.Equal(new[] { "write Database.txt: a" }, disk.Done);
    }
}

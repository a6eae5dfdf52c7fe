/*
 * Plays a win up to a chosen save point, copies the files as a killed process would leave them,
 * and starts a second game from that copy to see what the payment journal makes of it. Recovery is
 * reached through the opening scene, so those tests load it and wait out its two seconds before
 * checking level and money. Other tests write the records and the journal by hand to cover stale
 * and damaged journals, or call PaymentJournal directly on a DataStorage. In each case the journal
 * file has to be gone at the end, or a later start would read it again.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Core;

/// <summary>
/// A won level is paid once, wherever between its save points the process dies: what a killed run left
/// on disk is started again, and the level is either played again unpaid or moved past fully paid, never both.
/// </summary>
public class PaymentJournalTests
{
    private const int Paid = 500;

    /// <summary>Level 4 with 1000 money, its UI and level flow up, on the game's own save path (background writes on or off).</summary>
    private static GameWorld AtLevel4(bool background)
    {
        var world = GameWorld.InMemory(GameWorld.DatabaseText(d =>
        {
            d.gameplayData.levelValue = 4;
            d.gameplayData.levelTextValue = 4;
            d.gameplayData.totalMoney = 1000;
        }));
        // Set before the first scene loads, so that the saves made during start-up already go the
        // chosen way.
        world.Storage.BackgroundWrites = background;
        world.Load(GameScenes.OpeningSceneName);
        world.Advance(2.1f);
        Assert.Equal("Level 4", world.ActiveScene);
        return world;
    }

    // The win's save points in order; the run is killed after the one named.
    private static readonly string[] Steps = { "final started", "money saved", "win panel", "advanced" };

    /// <summary>
    /// Raises the win's events in the order of Steps and returns a copy of the files as they stand
    /// after the named one. The copy matters: whatever the world writes later, while being disposed
    /// for instance, must not reach the files of the killed run.
    /// </summary>
    private static Dictionary<string, string> PlayUntilKilled(GameWorld world, string killedAfter)
    {
        foreach (var step in Steps)
        {
            switch (step)
            {
                case "final started": EventManager.finalStart.Raise(); break;
                case "money saved": EventManager.updateMoney.Raise(Paid); break;
                case "win panel": EventManager.showWinPanel.Raise(); break;
                default: EventManager.winGame.Raise(); break;
            }
            world.Frames(2);
            // Waits for background writes, so that the files hold all of this step's saves in both
            // modes.
            world.Storage.Flush();
            // SIGKILL: no quit, no save; only what reached the disk survives.
            if (step == killedAfter) return new Dictionary<string, string>(world.Memory.Files);
        }
        // Reached only when the name matches no step, so a misspelt test row fails instead of
        // passing as a full win.
        throw new ArgumentException(killedAfter);
    }

    /// <summary>
    /// The win panel is the turning point. Killed before it, the next start is back on Level 4 with
    /// the 1000 from before the final, even though 500 had been paid out. Killed after it, the next
    /// start stands on Level 5 with 1500, although the advance itself had not run yet.
    /// </summary>
    [Theory]
    [InlineData("final started", false, "Level 4", 1000)]
    [InlineData("money saved", false, "Level 4", 1000)]
    [InlineData("win panel", false, "Level 5", 1000 + Paid)]
    [InlineData("advanced", false, "Level 5", 1000 + Paid)]
    [InlineData("money saved", true, "Level 4", 1000)]
    [InlineData("win panel", true, "Level 5", 1000 + Paid)]
    public void KilledAtAnySavePointOfAWin_TheNextStartNeverPaysTheLevelAgain(string killedAfter, bool background, string nextLevel, int money)
    {
        Dictionary<string, string> left;
        // The first world is disposed before the second is built, so the two have only the copied
        // files in common.
        using (var world = AtLevel4(background)) left = PlayUntilKilled(world, killedAfter);

        using var next = GameWorld.FromFiles(left);
        next.Load(GameScenes.OpeningSceneName);
        next.Advance(2.1f);
        Assert.Equal(nextLevel, next.ActiveScene);
        Assert.Equal(money, next.Gameplay.totalMoney);
        Assert.False(next.Memory.Files.ContainsKey(PaymentJournal.FileName));
        if (killedAfter == "win panel")
            Assert.Contains(next.Warnings, w => w.StartsWith("Level 4 was won and paid before the game stopped", StringComparison.Ordinal));
        if (killedAfter == "money saved")
            Assert.Contains(next.Warnings, w => w.StartsWith("Level 4 was stopped while its final paid out", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Journal_IsOnDiskBeforeTheMoney_AndGoesOnlyAfterTheAdvanceLanded(bool background)
    {
        using var world = AtLevel4(background);
        var ops = world.Memory.Operations;
        // The operations list keeps growing as the game runs; its length here marks where the win
        // begins and leaves the start-up writes out.
        int start = ops.Count;
        PlayUntilKilled(world, "advanced");
        var win = ops.Skip(start).ToList();
        int journal = win.IndexOf("write " + PaymentJournal.FileName);
        int firstMoney = win.IndexOf("write " + Database.FileName);
        int deleted = win.IndexOf("delete " + PaymentJournal.FileName);
        // IndexOf gives the first match or -1, so a missing journal write or a missing records
        // write fails this check too.
        Assert.True(journal >= 0 && journal < firstMoney, string.Join(", ", win));
        // The deletion must be the last operation, right after the records that hold the advance.
        // The other way round, a kill between the two would leave the old level with no journal to
        // move it on.
        Assert.Equal(win.Count - 1, deleted);
        Assert.Equal("write " + Database.FileName, win[deleted - 1]);
        // Once as the final starts, once with the whole payment as the win panel opens.
        Assert.Equal(2, win.Count(o => o == "write " + PaymentJournal.FileName));
        var saved = world.SavedData().gameplayData;
        Assert.Equal((5, 1000 + Paid), (saved.levelValue, saved.totalMoney));
    }

    [Fact]
    public void FailedAfterTheFinal_TheJournalGoes_AndTheLevelIsPlayedAgain()
    {
        Dictionary<string, string> left;
        using (var world = AtLevel4(background: false))
        {
            EventManager.finalStart.Raise();
            world.Frames(2);
            EventManager.updateMoney.Raise(Paid);
            // The payment has already gone out when the fail panel opens, so the journal has to go
            // here; left on disk, it would have the next start recover a win that never came.
            EventManager.showFailPanel.Raise();
            world.Frames(2);
            left = new Dictionary<string, string>(world.Memory.Files);
        }
        Assert.False(left.ContainsKey(PaymentJournal.FileName));
        using var next = GameWorld.FromFiles(left);
        next.Load(GameScenes.OpeningSceneName);
        next.Advance(2.1f);
        Assert.Equal("Level 4", next.ActiveScene);
    }

    [Fact]
    public void StaleJournal_OfALevelAlreadyLeft_IsRemovedAndChangesNothing()
    {
        // These are the files a kill between the last records write and the journal's deletion
        // leaves. The records are on level 6 and their 2000 already contains the journal's 1500
        // plus 500, so its level 5 no longer matches and nothing may be applied.
        var files = new Dictionary<string, string>
        {
            [Database.FileName] = GameWorld.DatabaseText(d => (d.gameplayData.levelValue, d.gameplayData.levelTextValue, d.gameplayData.totalMoney) = (6, 6, 2000)),
            [PaymentJournal.FileName] = "{\"levelValue\":5,\"levelTextValue\":5,\"moneyBefore\":1500,\"paid\":500}",
        };
        using var world = GameWorld.FromFiles(files);
        world.Load(GameScenes.OpeningSceneName);
        world.Advance(2.1f);
        Assert.Equal("Level 6", world.ActiveScene);
        Assert.Equal(2000, world.Gameplay.totalMoney);
        Assert.False(world.Memory.Files.ContainsKey(PaymentJournal.FileName));
    }

    /// <summary>
    /// In order: moneyBefore missing, a number given as text, a level below 1, an amount beyond the
    /// int limit of 2147483647, an array in place of an object, and text cut short. The readable
    /// levels equal the stored level 5, so a mismatch with the records is not what stops them;
    /// accepting moneyBefore 1500 would show up as lost money.
    /// </summary>
    [Theory]
    [InlineData("{\"levelValue\":5,\"levelTextValue\":5}")]
    [InlineData("{\"levelValue\":5,\"levelTextValue\":\"5\",\"moneyBefore\":1500}")]
    [InlineData("{\"levelValue\":0,\"levelTextValue\":5,\"moneyBefore\":1500}")]
    [InlineData("{\"levelValue\":5,\"levelTextValue\":5,\"moneyBefore\":99999999999}")]
    [InlineData("[5,5,1500]")]
    [InlineData("{\"levelValue\":5,")]
    public void DamagedJournal_MovesNothingOn_AndGoes(string journal)
    {
        var files = new Dictionary<string, string>
        {
            [Database.FileName] = GameWorld.DatabaseText(d => (d.gameplayData.levelValue, d.gameplayData.levelTextValue, d.gameplayData.totalMoney) = (5, 5, 2000)),
            [PaymentJournal.FileName] = journal,
        };
        using var world = GameWorld.FromFiles(files);
        world.Load(GameScenes.OpeningSceneName);
        world.Advance(2.1f);
        Assert.Equal("Level 5", world.ActiveScene);
        Assert.Equal(2000, world.Gameplay.totalMoney);
        Assert.False(world.Memory.Files.ContainsKey(PaymentJournal.FileName));
    }

    [Fact]
    public void WonWithCoinsStillInFlight_TheNextStartPaysTheWholeWin_AndMovesOn()
    {
        var dir = new MemoryDataDirectory();
        var storage = new DataStorage(dir, new WarningLog(), () => GameWorld.Utc);
        var records = new Brakeglow.Game.Data.Data();
        (records.gameplayData.levelValue, records.gameplayData.levelTextValue, records.gameplayData.totalMoney) = (4, 4, 1200);
        dir.Files[Database.FileName] = DataJson.Write(records, pretty: false);
        // 200 of the payment landed and was saved; 300 more were on their way to the counter.
        PaymentJournal.Won(storage, records.gameplayData, moneyBefore: 1000, inFlight: 300);

        // A second storage on the same directory plays the restarted process: only the files carry
        // over, nothing held in memory.
        var next = new DataStorage(dir, new WarningLog(), () => GameWorld.Utc);
        PaymentJournal.Recover(next);
        var after = DataJson.Read(dir.Files[Database.FileName]).gameplayData;
        // The 1200 already saved plus the 300 in flight makes 1500, which is also moneyBefore plus
        // the whole payment of 500. Adding that 500 to the saved 1200 would pay the landed 200
        // twice and give 1700.
        Assert.Equal((5, 5, 1500), (after.levelValue, after.levelTextValue, after.totalMoney));
        Assert.False(dir.Files.ContainsKey(PaymentJournal.FileName));
    }

    /// <summary>
    /// The rows lack moneyBefore, carry a negative payment, or are not JSON at all. Both readable
    /// ones name the stored level 4, so they have to be refused for their content.
    /// </summary>
    [Theory]
    [InlineData("{\"levelValue\":4,\"levelTextValue\":4}")]
    [InlineData("{\"levelValue\":4,\"levelTextValue\":4,\"moneyBefore\":1000,\"paid\":-5}")]
    [InlineData("not json")]
    public void DamagedJournal_MovesNothing_AndGoes(string journal)
    {
        var dir = new MemoryDataDirectory();
        var records = new Brakeglow.Game.Data.Data();
        (records.gameplayData.levelValue, records.gameplayData.levelTextValue, records.gameplayData.totalMoney) = (4, 4, 1500);
        string text = DataJson.Write(records, pretty: false);
        dir.Files[Database.FileName] = text;
        dir.Files[PaymentJournal.FileName] = journal;
        PaymentJournal.Recover(new DataStorage(dir, new WarningLog(), () => GameWorld.Utc));
        // The text is compared as a whole, so recovery may not even write the same records back in
        // another format.
        Assert.Equal(text, dir.Files[Database.FileName]);
        Assert.False(dir.Files.ContainsKey(PaymentJournal.FileName));
    }
}

/*
 * Exercises how the game's records are stored: seeding, merging with the shipped data, saving, and
 * recovery from bad files or failed writes. Tests open a GameWorld in memory or in a temporary
 * directory, with any saved text put in place before a scene loads, since loading is what reads or
 * seeds the file. They then advance simulated time and check Database.Instance, the stored text
 * and the collected warnings. Timing matters: the merge comes 0.2 seconds after the opening scene
 * loads, and Level 1 is active by 2.1 seconds.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

public class DatabaseTests
{
    /// <summary>
    /// Builds saved text whose truck list has indices 0 to count - 1; a truck named in selected
    /// gets true for both flags. Trucks(4, 3) gives trucks 0 to 3 with only the last one selected.
    /// </summary>
    private static string Trucks(int count, params int[] selected) => GameWorld.DatabaseText(d =>
    {
        d.truckData.trucks = Enumerable.Range(0, count).Select(i => new TruckInfoData(i, selected.Contains(i), selected.Contains(i))).ToList();
    });

    /// <summary>
    /// The seeded text is captured before SaveData because that call overwrites the same file,
    /// turning indented JSON into compact JSON. Assert.Same pins that the store works on the very
    /// object the runtime loaded, not on a copy.
    /// </summary>
    [Fact]
    public void FirstRun_SeedsPrettyFromTheShippedAsset_FirstSaveIsCompact()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        string seeded = world.File(Database.FileName)!;
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: true), seeded);
        Assert.Same(ShippedData.Load(world.Runtime), Database.Instance.data);
        Database.Instance.SaveData();
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: false), world.File(Database.FileName));
    }

    /// <summary>
    /// Four saved trucks meet six shipped ones: 0 to 3 keep their saved flags, so truck 3 stays
    /// selected, and 4 and 5 are appended unselected. Afterwards the updater data and the live data
    /// share one list, so a change through either shows in both.
    /// </summary>
    [Fact]
    public void Merge_SavedListShorterThanShipped_KeepsSavedEntriesAndAddsShippedOnes()
    {
        using var world = GameWorld.InMemory(Trucks(4, 3)).Load(GameScenes.OpeningSceneName);
        world.Advance(0.3f);
        var trucks = Database.Instance.GetTruckData().trucks;
        Assert.Equal(new[] { (0, false), (1, false), (2, false), (3, true), (4, false), (5, false) }, trucks.Select(t => (t.truckIndex, t.isSelected)));
        Assert.Same(Database.Instance.updaterData.truckData.trucks, trucks);
        Assert.Equal(new[] { "Data Truck Count: 4", "Updater Data Truck Count: 6" }, world.Warnings.Take(2));
    }

    /// <summary>
    /// The only selected truck, index 7, falls outside the six that are kept. Without the fallback
    /// to truck 0 the player would be left with no selected truck.
    /// </summary>
    [Fact]
    public void Merge_SavedListLongerThanShipped_DropsTheRest_AndSelectsTruck0WhenNoneKeptIsSelected()
    {
        using var world = GameWorld.InMemory(Trucks(8, 7)).Load(GameScenes.OpeningSceneName);
        world.Advance(0.3f);
        var trucks = Database.Instance.GetTruckData().trucks;
        Assert.Equal(6, trucks.Count);
        Assert.Equal(new[] { true, false, false, false, false, false }, trucks.Select(t => t.isSelected));
        Assert.Equal(new[] { "Data Truck Count: 8", "Updater Data Truck Count: 6" }, world.Warnings.Take(2));
    }

    /// <summary>
    /// Equal lengths skip the merge, and with it the fallback selection: the same list object
    /// survives and all six trucks stay unselected.
    /// </summary>
    [Fact]
    public void Merge_SameLength_LeavesTheListAlone_EvenWithNothingSelected()
    {
        using var world = GameWorld.InMemory(Trucks(6)).Load(GameScenes.OpeningSceneName);
        var before = Database.Instance.GetTruckData().trucks;
        world.Advance(0.3f);
        Assert.Same(before, Database.Instance.GetTruckData().trucks);
        Assert.All(before, t => Assert.False(t.isSelected));
    }

    /// <summary>
    /// Samples either side of the 0.2 second mark, at 0.1 and 0.3 seconds, then waits three more
    /// seconds to show that the event does not repeat.
    /// </summary>
    [Fact]
    public void Merge_RunsAt0Point2Seconds_ThenRaisesReadRemoteDataOnce()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        int raised = 0;
        EventManager.readRemoteData.Subscribe(() => raised++);
        world.Advance(0.1f);
        Assert.Equal(0, raised);
        world.Advance(0.2f);
        Assert.Equal(1, raised);
        world.Advance(3f);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The money set to 77 marks the first store's records, so a reload by the second store would
    /// show. One frame is run before IsDestroyed is checked, and the extra second gives a second
    /// merge time to log its count, which must not happen.
    /// </summary>
    [Fact]
    public void SecondStore_DestroysItself_FirstKeepsItsRecords_MergeRunsOnce()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        var first = Database.Instance;
        first.GetGameplayData().totalMoney = 77;
        world.Advance(2.1f);
        Assert.Equal("Level 1", world.ActiveScene);
        var second = world.Runtime.Scenes.ActiveScene!.Add(new GameObject("Database")).AddComponent<Database>();
        world.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Database.Instance);
        Assert.Equal(77, Database.Instance.GetGameplayData().totalMoney);
        world.Advance(1f);
        Assert.Single(world.Warnings, w => w.StartsWith("Data Truck Count", StringComparison.Ordinal));
    }

    [Fact]
    public void Store_SurvivesSceneLoads()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        var store = Database.Instance;
        world.Load("Level 4").Load("Level Bonus 1");
        Assert.Same(store, Database.Instance);
        Assert.False(store.IsDestroyed);
    }

    /// <summary>
    /// Level 2 is loaded directly, skipping the opening scene. Reading Instance then creates the
    /// object and loads the saved 5, and a second read returns the same store instead of creating
    /// another.
    /// </summary>
    [Fact]
    public void Instance_WithNoStoreInTheScenes_MakesOne()
    {
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 5)).Load("Level 2");
        var store = Database.Instance;
        Assert.Equal("Database", store.GameObject.Name);
        Assert.Equal(5, store.GetGameplayData().totalMoney);
        Assert.Same(store, Database.Instance);
    }

    /// <summary>
    /// The file holds 5 but the records show the built-in 1000, which proves that nothing was read.
    /// The file still holds 5 until SaveData is called, and that call replaces it with 1000.
    /// </summary>
    [Fact]
    public void EditorMode_ReadsNothing_NeverRaisesReadRemoteData_StillSaves()
    {
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 5));
        world.Runtime.Scenes.Register("Editor", s =>
        {
            var store = s.Add(new GameObject("Database")).AddComponent<Database>();
            store.EditorMode = true;
        });
        int raised = 0;
        EventManager.readRemoteData.Subscribe(() => raised++);
        world.Load("Editor").Advance(1f);
        Assert.Equal(0, raised);
        Assert.Equal(1000, Database.Instance.GetGameplayData().totalMoney);
        Assert.Contains("\"totalMoney\":5", world.File(Database.FileName));
        Database.Instance.SaveData();
        Assert.Contains("\"totalMoney\":1000", world.File(Database.FileName));
    }

    /// <summary>
    /// The argument of ApplicationPause is true on pausing and false on resuming. Resuming comes
    /// first so that 4321 is still unsaved when its absence is checked; a different amount, 99,
    /// then tells the quit's save from the pause's.
    /// </summary>
    [Fact]
    public void PauseSaves_ResumeDoesNot_QuitSaves()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        var gameplay = Database.Instance.GetGameplayData();
        gameplay.totalMoney = 4321;
        world.Runtime.ApplicationPause(false);
        Assert.DoesNotContain("4321", world.File(Database.FileName));
        world.Runtime.ApplicationPause(true);
        Assert.Contains("\"totalMoney\":4321", world.File(Database.FileName));
        gameplay.totalMoney = 99;
        world.Runtime.ApplicationQuit();
        Assert.Contains("\"totalMoney\":99", world.File(Database.FileName));
    }

    /// <summary>
    /// The texts fail in different ways, among them a member of the wrong type and JSON cut off
    /// midway. Each must be preserved unchanged under the new name before the built-in records are
    /// written to Database.txt, or the player's only copy would be lost. The exact suffix can be
    /// asserted because the world's clock is fixed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"gameplayData\":{\"levelValue\":\"two\"}}")]
    [InlineData("{\"objectData\":{\"items\":[{\"item\":0")]
    [InlineData("\u0001\u00ff\u0000PK\u0003\u0004binary")]
    public void UnreadableDatabaseTxt_IsKeptAside_WithAWarning_AndTheGameStartsFromTheBuiltInRecords(string content)
    {
        using var world = GameWorld.InMemory(content).Load(GameScenes.OpeningSceneName);
        const string kept = "Database.txt.corrupt-20240506T070809Z";
        Assert.Equal(content, world.Memory.Files[kept]);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt is unreadable", StringComparison.Ordinal) && w.Contains(kept));
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: true), world.File(Database.FileName));
        world.Advance(2.1f);
        Assert.Equal("Level 1", world.ActiveScene);
    }

    /// <summary>
    /// Compares raw bytes, since reading these as text and writing them back could alter them.
    /// Carriage returns are stripped so that the check for indented output holds with either line
    /// ending.
    /// </summary>
    [Fact]
    public void UnreadableDatabaseTxt_OnDisk_IsRenamedBesideIt()
    {
        using var world = GameWorld.OnDisk(dir => File.WriteAllBytes(Path.Combine(dir, Database.FileName), new byte[] { 0xff, 0xfe, 0, 1, 2 }));
        world.Load(GameScenes.OpeningSceneName);
        Assert.Equal(new byte[] { 0xff, 0xfe, 0, 1, 2 }, File.ReadAllBytes(Path.Combine(world.TempDir, "Database.txt.corrupt-20240506T070809Z")));
        Assert.StartsWith("{\n", File.ReadAllText(Path.Combine(world.TempDir, Database.FileName)).Replace("\r", ""));
    }

    /// <summary>
    /// Writes fail from before the scene loads, so even the first seeding cannot succeed. Play must
    /// still reach Level 1, finish the remote step and move on to Level 2 after a win.
    /// </summary>
    [Fact]
    public void FailingDirectory_SaveWarns_AndTheGameGoesOn()
    {
        using var world = GameWorld.InMemory();
        world.Memory.FailWrites = true;
        world.Load(GameScenes.OpeningSceneName).Advance(2.5f);
        Assert.Equal("Level 1", world.ActiveScene);
        Assert.Contains(world.Warnings, w => w.StartsWith("Could not save Database.txt", StringComparison.Ordinal));
        Assert.Contains("Remotes Readed", world.Warnings);
        EventManager.winGame.Raise();
        world.Frames(1);
        Assert.Equal("Level 2", world.ActiveScene);
    }

    [Fact]
    public void AtomicWrite_ThatFails_LeavesTheOldFileIntact()
    {
        using var world = GameWorld.OnDisk(dir =>
            File.WriteAllText(Path.Combine(dir, Database.FileName), GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 5)));
        world.Load(GameScenes.OpeningSceneName);
        string target = Path.Combine(world.TempDir, Database.FileName);
        // An immutable file cannot be renamed over, by root either; without chattr there is no such file here.
        if (!Chattr("+i", target)) return;
        // The flag has to come off even when the save throws, because an immutable file cannot be
        // deleted and would block removal of the temporary directory.
        try
        {
            Database.Instance.GetGameplayData().totalMoney = 6;
            Database.Instance.SaveData();
        }
        finally { Chattr("-i", target); }
        Assert.Contains(world.Warnings, w => w.StartsWith("Could not save Database.txt", StringComparison.Ordinal));
        Assert.Equal(5, world.SavedData().gameplayData.totalMoney);
        // Only the data file and its backup may remain, so a temporary file left by the failed
        // write would show here. Sorting is needed because directory listings come in no
        // guaranteed order.
        Assert.Equal(new[] { Database.FileName, Database.BackupName },
            Directory.GetFileSystemEntries(world.TempDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Returns true only if chattr ran and exited with 0. A missing program raises Win32Exception,
    /// which becomes false, as does a refusal by the file system or for lack of rights.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", $"{flag} \"{path}\"")
            { RedirectStandardError = true, UseShellExecute = false })!;
            // Drained before waiting, because a child process blocks once its error pipe is full
            // and WaitForExit would then never return.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Writes 100,000 characters and then five, so an overwrite in place that failed to truncate
    /// would leave a tail of x behind. The random directory name keeps parallel runs apart.
    /// </summary>
    [Fact]
    public void AtomicWrite_ReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var dir = new FileDataDirectory(Path.Combine(Path.GetTempPath(), "brakeglow-atomic-" + Guid.NewGuid().ToString("N")));
        try
        {
            dir.WriteAllTextAtomic("a.txt", new string('x', 100_000));
            dir.WriteAllTextAtomic("a.txt", "short");
            Assert.Equal("short", dir.ReadAllText("a.txt"));
            Assert.Equal(new[] { "a.txt" }, Directory.GetFileSystemEntries(dir.Location).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir.Location, true); }
    }
}

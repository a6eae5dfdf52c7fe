/*
 * Runs the game's storage against a real temporary directory that holds FIFOs, links, directories
 * and an oversized file where it expects plain files. GameWorld.OnDisk takes a callback that
 * plants the entries before the game loads; the test then loads, saves and inspects both the
 * directory and the warnings. Reads that might block run on a worker task raced against a 60
 * second delay, so a hang becomes a failed assertion. Tests with a link to an outside file compare
 * that file's content afterwards and delete it themselves.
 */
using System.Diagnostics;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Data;

/// <summary>Hostile entries in a data directory on disk: special files, links and planted names never cost a file or hang the start.</summary>
public class DataDirectoryFaultTests
{
    /// <summary>
    /// The name a rejected Database.txt is moved to: the file name, "corrupt" and the world's fixed
    /// clock, 2024-05-06 07:08:09 UTC.
    /// </summary>
    private const string Kept = "Database.txt.corrupt-20240506T070809Z";

    /// <summary>
    /// True only when the tool ran and exited with 0. A tool that is not installed raises
    /// Win32Exception and counts as false, so the caller's assertion fails in place of an
    /// exception.
    /// </summary>
    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is drained before the wait; a tool that filled the redirected pipe
            // would otherwise block and never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a 2.5 GB sparse file")]
    [InlineData("a directory")]
    public async Task SpecialOrHugeDatabaseTxt_IsKeptAside_AndTheGameStartsAtOnce(string what)
    {
        // These entries need mkfifo and Unix device paths, so on Windows the case passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var world = GameWorld.OnDisk(dir =>
        {
            string path = Path.Combine(dir, Database.FileName);
            switch (what)
            {
                case "a FIFO": Assert.True(Run("mkfifo", path)); break;
                case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "a directory": Directory.CreateDirectory(path); break;
                default:
                    // Only the length is set and no data is written. 2,500,000,000 bytes is above
                    // int.MaxValue (2,147,483,647), more than one byte array can hold.
                    using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(2_500_000_000L);
                    break;
            }
        });
        // A read that blocks or eats memory shows as a load that does not come back.
        var load = Task.Run(() => world.Load(GameScenes.OpeningSceneName));
        // WhenAny returns whichever task finished first, so the delay winning means that the load
        // is stuck.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60))) == load, $"{what}: the start hangs");
        // WhenAny does not rethrow; awaiting the load itself brings out an exception thrown inside
        // it.
        await load;
        // The kept entry may be a pipe, a link, a directory or a file, so either its existence or
        // a link target is accepted.
        Assert.True(Path.Exists(Path.Combine(world.TempDir, Kept)) || new FileInfo(Path.Combine(world.TempDir, Kept)).LinkTarget != null, what);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt is unreadable", StringComparison.Ordinal) && w.Contains(Kept));
        world.Advance(2.1f);
        // Nothing could be read, so play starts as a new game: Level 1 with 1000 money.
        Assert.Equal("Level 1", world.ActiveScene);
        Assert.Equal(1000, world.SavedData().gameplayData.totalMoney);
    }

    [Theory]
    [InlineData("remote configuration")]
    [InlineData("recording")]
    [InlineData("level file")]
    public async Task OtherInputFileAsAFifo_IsRefusedAtOnce(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("brakeglow-fifo");
        try
        {
            // The level loader receives the directory and looks for level-01.json itself, while
            // the other two readers are given the path.
            string path = Path.Combine(dir.FullName, what == "level file" ? "level-01.json" : "input.json");
            Assert.True(Run("mkfifo", path));
            // Opening a FIFO that nobody writes to blocks, hence the worker task and the same race
            // as above.
            var read = Task.Run(() =>
            {
                // Each reader reports a refusal in its own way: a log line, an Error text or an
                // exception. All three are reduced to a string so that one assertion covers them.
                switch (what)
                {
                    case "remote configuration":
                        var log = new WarningLog();
                        RemoteConfigClient.FromFile(path, warnIfMissing: true, log);
                        return string.Join(" | ", log.Lines);
                    case "recording":
                        return Brakeglow.Game.Replay.InputRecording.Load(path).Error ?? "";
                    default:
                        return Assert.Throws<LevelFileException>(() => LevelLoader.Load(new LevelInfo("Level 1", false, 1), dir.FullName)).Message;
                }
            });
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) == read, $"{what}: the read hangs");
            Assert.Contains("not a regular file", await read);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void DirectoryUnderTheKeptName_IsNotOverwritten_TheFileGoesToTheNextName()
    {
        using var world = GameWorld.OnDisk(dir =>
        {
            // Cut-off JSON makes the load move the file aside, but a directory already holds the
            // name it would take. The file must get the suffix "-2" and the directory must stay.
            File.WriteAllText(Path.Combine(dir, Database.FileName), "{\"truncated");
            Directory.CreateDirectory(Path.Combine(dir, Kept));
        });
        world.Load(GameScenes.OpeningSceneName);
        Assert.Equal("{\"truncated", File.ReadAllText(Path.Combine(world.TempDir, Kept + "-2")));
        Assert.True(Directory.Exists(Path.Combine(world.TempDir, Kept)));
    }

    [Fact]
    public void PlantedLinkAtATemporaryName_IsNeverFollowed()
    {
        // Lies outside the world's directory under a random name, so only a followed link could
        // change it.
        string victim = Path.Combine(Path.GetTempPath(), "brakeglow-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, "precious");
        try
        {
            using var world = GameWorld.OnDisk(dir =>
            {
                // Predictable temporary names that lead to the victim. A save that opened either
                // one for writing would replace "precious".
                File.CreateSymbolicLink(Path.Combine(dir, ".Database.txt.tmp"), victim);
                File.CreateSymbolicLink(Path.Combine(dir, ".GameData.txt.tmp"), victim);
            });
            world.Load(GameScenes.OpeningSceneName).Advance(2.5f);
            Database.Instance.SaveData();
            Assert.Equal("precious", File.ReadAllText(victim));
            // Shows that the saves did happen; an unchanged victim would prove little if nothing
            // had been written.
            Assert.Equal(1000, world.SavedData().gameplayData.totalMoney);
        }
        finally { File.Delete(victim); }
    }

    [Fact]
    public void DatabaseTxtThatIsALink_IsWrittenThroughToItsTarget_AndStaysALink()
    {
        using var world = GameWorld.OnDisk(dir =>
        {
            // The link is relative, so it resolves from the directory that holds it: Database.txt
            // leads to real/progress.txt.
            Directory.CreateDirectory(Path.Combine(dir, "real"));
            File.WriteAllText(Path.Combine(dir, "real", "progress.txt"), GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 4375));
            File.CreateSymbolicLink(Path.Combine(dir, Database.FileName), Path.Combine("real", "progress.txt"));
        });
        world.Load(GameScenes.OpeningSceneName);
        Assert.Equal(4375, world.Gameplay.totalMoney);
        // 4400 differs from the 4375 that was loaded, so finding it in the target proves a new
        // write.
        world.Gameplay.totalMoney = 4400;
        Database.Instance.SaveData();
        string link = Path.Combine(world.TempDir, Database.FileName);
        // Replacing the link itself with a new file would make LinkTarget null and leave the
        // target at 4375.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(4400, DataJson.Read(File.ReadAllText(Path.Combine(world.TempDir, "real", "progress.txt"))).gameplayData.totalMoney);
        // Temporary files used for the write must not stay behind beside the target.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(world.TempDir, "real")), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Database.txt.bak")]
    [InlineData("GameData.txt")]
    [InlineData("settings.json")]
    [InlineData("analytics.jsonl")]
    [InlineData("Database.txt")]
    public void LinkAtAWrittenName_IsKeptAside_AndWhatItPointsToIsNeverWritten(string name)
    {
        string victim = Path.Combine(Path.GetTempPath(), "brakeglow-victim-" + Guid.NewGuid().ToString("N"));
        // Database.txt may be a link to a file of the player's; a link to anything else is not followed there either.
        if (name == Database.FileName) Directory.CreateDirectory(victim);
        else File.WriteAllText(victim, "precious");
        try
        {
            using var world = GameWorld.OnDisk(dir =>
            {
                // Gives the other cases a valid Database.txt, so the planted link is the only bad
                // entry.
                if (name != Database.FileName) File.WriteAllText(Path.Combine(dir, Database.FileName), GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 2500));
                File.CreateSymbolicLink(Path.Combine(dir, name), victim);
            });
            // Load, save, settings save and game start together bring about a write to each of the
            // tested names. Flush completes pending writes before the directory is examined.
            world.Load(GameScenes.OpeningSceneName).Advance(2.5f);
            Database.Instance.SaveData();
            world.Runtime.Require<AppSettings>().Save(world.Storage);
            EventManager.startGame.Raise();
            world.Advance(0.5f);
            world.Storage.Flush();

            // For Database.txt the victim is a directory, so untouched means that it is still
            // empty.
            if (name == Database.FileName) Assert.Empty(Directory.GetFileSystemEntries(victim));
            else Assert.Equal("precious", File.ReadAllText(victim));
            string path = Path.Combine(world.TempDir, name);
            // Both checks are needed: File.Exists follows links, so it alone could not tell a
            // regular file from a link.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.True(File.Exists(path), $"{name}: no regular file in the link's place");
            // Kept as NAME.link when it is written, or as NAME.corrupt-… when what it points to could not be read first.
            var kept = Directory.GetFileSystemEntries(world.TempDir).Where(e => new FileInfo(e).LinkTarget == victim).Select(Path.GetFileName).ToList();
            // The kept link is found by its target because its new name varies by case; it must
            // exist exactly once and be named in a warning.
            var keptName = Assert.Single(kept);
            Assert.Contains(world.Warnings, w => w.StartsWith(name, StringComparison.Ordinal) && w.Contains(keptName!));
        }
        finally
        {
            if (Directory.Exists(victim)) Directory.Delete(victim, true);
            File.Delete(victim);
        }
    }

    [Fact]
    public void TemporaryNames_AreFreshEachTime_AndRecognised()
    {
        // Names differ from call to call, so nobody can plant an entry in advance. IsTemporaryName
        // must still know them, yet refuse a player's own hidden file such as .notes.tmp.
        string a = FileDataDirectory.TemporaryName(Database.FileName), b = FileDataDirectory.TemporaryName(Database.FileName);
        Assert.NotEqual(a, b);
        Assert.True(FileDataDirectory.IsTemporaryName(a));
        Assert.False(FileDataDirectory.IsTemporaryName(Database.FileName));
        Assert.False(FileDataDirectory.IsTemporaryName(".notes.tmp"));
    }
}

/*
 * Runs the game in process against a bad remote configuration or a data directory it cannot use.
 * The soak theory writes remote-config.json before the session starts, then expects twenty ended
 * levels and no exceptions. The other two tests separate two kinds of directory trouble: one that
 * cannot be created makes Start throw, while one that turns read-only after a first run costs the
 * saves but not the play. All work below the directory of their own TempRun, which Dispose
 * deletes.
 */
using Brakeglow.Desktop.Reporting;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>Hostile remote configurations and data directories never stop the game.</summary>
public sealed class HostileSetupTests : IDisposable
{
    private readonly TempRun run = new();

    public void Dispose() => run.Dispose();

    // The flow pilot ends every level through the development win key or the fail panel within a few
    // seconds, so twenty levels take little time whatever the configuration does to the truck.
    private static readonly string[] Soak = { "--autoplay", "flow", "--levels", "20", "--seed", "9" };

    /// <summary>
    /// The settings groups are expected as strings that hold JSON themselves, hence the doubly
    /// escaped quotes; a case can therefore break the outer document, the type of a group, or the
    /// text inside it. The numbers sit around type limits: 2147483647 is the largest int and
    /// 99999999999 is past it, 3.4e38 just fits a float and 1e300 does not.
    /// </summary>
    [Theory]
    [InlineData("bad JSON", "{ \"TopSpeed\": ")]
    [InlineData("not an object", "[1,2]")]
    [InlineData("wrong types", "{\"TopSpeed\":\"fast\",\"Acceleration\":true,\"GameplaySettings\":42,\"ObstacleSettings\":[1],\"SoundSettings\":{\"GeneralSoundVolume\":\"loud\"}}")]
    [InlineData("settings not JSON", "{\"GameplaySettings\":\"{not json\",\"ObstacleSettings\":\"[]\",\"SoundSettings\":\"null\"}")]
    [InlineData("huge numbers", "{\"TopSpeed\":1e300,\"Acceleration\":3.4e38,\"GameplaySettings\":\"{\\\"BonusLevelFrequency\\\":2147483647,\\\"NewTruckLevelFrequency\\\":2147483647,\\\"BonusLevelRevenueFactor\\\":1e30,\\\"FinalPathFollowSpeed\\\":1e30}\",\"ObstacleSettings\":\"{\\\"TrafficCarSpeed\\\":1e30,\\\"LocomotiveSpeed\\\":1e30,\\\"MoneySpeed\\\":1e30,\\\"BonusLevelMoneyRevenue\\\":1e30}\",\"SoundSettings\":\"{\\\"GeneralSoundVolume\\\":1e30}\"}")]
    [InlineData("out of range ints", "{\"GameplaySettings\":\"{\\\"BonusLevelFrequency\\\":99999999999,\\\"NewTruckLevelFrequency\\\":1.5}\"}")]
    [InlineData("negative numbers", "{\"TopSpeed\":-50,\"Acceleration\":-1,\"GameplaySettings\":\"{\\\"BonusLevelFrequency\\\":-3,\\\"NewTruckLevelFrequency\\\":-1,\\\"BonusLevelRevenueFactor\\\":-2,\\\"NearMissRevenueFactor\\\":-2,\\\"FinalPathFollowSpeed\\\":-5,\\\"FinalPathPassingFactor\\\":-1}\",\"ObstacleSettings\":\"{\\\"TrafficCarGenerateFrequency\\\":-1,\\\"TrafficCarSpeed\\\":-10,\\\"LocomotiveGenerateFrequency\\\":-1,\\\"LocomotiveSpeed\\\":-10,\\\"MoneyGenerateFrequency\\\":-1,\\\"MoneySpeed\\\":-3}\",\"SoundSettings\":\"{\\\"GeneralSoundVolume\\\":-1,\\\"TruckEngineSoundVolume\\\":-1}\"}")]
    [InlineData("zero frequencies", "{\"GameplaySettings\":\"{\\\"BonusLevelFrequency\\\":0,\\\"NewTruckLevelFrequency\\\":0}\",\"ObstacleSettings\":\"{\\\"TrafficCarGenerateFrequency\\\":0,\\\"LocomotiveGenerateFrequency\\\":0,\\\"MoneyGenerateFrequency\\\":0}\"}")]
    [InlineData("not-a-number strings", "{\"TopSpeed\":\"NaN\",\"Acceleration\":\"Infinity\",\"SoundSettings\":\"{\\\"GeneralSoundVolume\\\":\\\"NaN\\\"}\"}")]
    public void HostileRemoteConfiguration_NeverCrashesATwentyLevelSoak(string what, string json)
    {
        Directory.CreateDirectory(run.Dir);
        File.WriteAllText(run.PathOf("remote-config.json"), json);
        RunReport report;
        using (var session = run.Session(Soak))
            report = TempRun.RunToEnd(session);

        // Levels the report lists as unfinished are left out, so the count of exactly twenty
        // covers levels that reached an outcome.
        var ended = report.Levels.Where(l => l.Outcome != "unfinished").ToList();
        Assert.True(ended.Count == 20, $"{what}: {ended.Count} levels ended");
        Assert.True(report.Exceptions == 0, $"{what}: {string.Join(" | ", report.Warnings.Where(w => w.StartsWith("Exception", StringComparison.Ordinal)).Take(3))}");
        // This line is expected for unparsable text as well, so it shows that the game got past
        // the remote configuration step in all the cases.
        Assert.Contains("Remotes Readed", report.Warnings);
        // The saved records stay readable whatever the remote values were.
        DataJson.Read(File.ReadAllText(run.PathOf(Database.FileName)));
    }

    [Fact]
    public void DataDirectoryThatCannotBeMade_StopsTheGameBeforeItPlays()
    {
        // Nobody, root included, can make a directory below a regular file.
        Directory.CreateDirectory(run.Dir);
        File.WriteAllText(run.PathOf("blocker"), "");
        string dataDir = Path.Combine(run.PathOf("blocker"), "data");
        using var session = run.SessionIn(dataDir, "--autoplay", "flow", "--levels", "3");
        // Start is handed over as a delegate and no frame is ever run, so the exception must come
        // from starting up. ThrowsAny also accepts derived exception types.
        var e = Assert.ThrowsAny<DataDirectoryUnusableException>(session.Start);
        Assert.Contains(dataDir, e.Message);
        Assert.DoesNotContain("Could not save", e.Message);
        // Comparing the whole listing shows that the failed start left nothing else beside the
        // blocking file.
        Assert.Equal(new[] { "blocker" }, Directory.GetFileSystemEntries(run.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void ImmutableDataDirectory_SavesFailWithAWarning_AndTheGamePlaysOn()
    {
        string dataDir = run.Dir;
        // One frame on a writable directory leaves a valid Database.txt, whose text is the
        // reference for the comparison after the failed saves.
        using (var first = run.Session("--frames", "1")) TempRun.RunToEnd(first);
        string before = File.ReadAllText(run.PathOf(Database.FileName));
        if (!TempRun.Chattr("+i", run.Dir))
        {
            // Without chattr, the mode bits do it for anyone but root.
            if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
            // Read and execute keep the directory listable and its files readable, while creating,
            // renaming or deleting entries is refused.
            File.SetUnixFileMode(run.Dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            RunReport report;
            using (var session = run.SessionIn(dataDir, "--autoplay", "flow", "--levels", "3"))
                report = TempRun.RunToEnd(session);
            Assert.Equal(3, report.Levels.Count(l => l.Outcome != "unfinished"));
            Assert.Equal(0, report.Exceptions);
            Assert.Contains(report.Warnings, w => w.StartsWith("Could not save Database.txt", StringComparison.Ordinal));
            // The protection is on the directory, not on the file, so writing straight into
            // Database.txt could still succeed. Equal text shows that a failed save does not fall
            // back to that.
            Assert.Equal(before, File.ReadAllText(run.PathOf(Database.FileName)));
        }
        finally
        {
            // The flag has to go before the mode is restored, because an immutable directory
            // refuses a mode change too. Both are undone without asking which was used, so that
            // Dispose can delete the directory even after a failed assertion.
            TempRun.Chattr("-i", run.Dir);
            if (!OperatingSystem.IsWindows() && Directory.Exists(run.Dir))
                File.SetUnixFileMode(run.Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

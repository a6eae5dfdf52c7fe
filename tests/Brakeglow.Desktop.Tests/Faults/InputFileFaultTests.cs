/*
 * Starts the built program as a separate process and judges it by exit code, stderr and the files
 * it leaves. Bad recordings, bad level files, a data directory in use and a lock that cannot be
 * taken must end in exit code 2 with an error line that AssertOneLineError checks. An odd
 * Database.txt must not stop the game, which has to save good records when told to terminate.
 * Finish collects a process that ends by itself; tests that need a live one read its stderr line
 * by line first, to know how far it has got.
 */
using System.Diagnostics;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>
/// The built program facing bad input files and a second instance: one line on stderr that names the
/// file (or directory) and the field, exit code 2, never a stack trace, and nothing lost.
/// </summary>
public sealed class InputFileFaultTests : IDisposable
{
    private readonly TempRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Both pipes are read from the start, because a child that fills one nobody reads would block
    /// and never exit. On a timeout the whole process tree is killed and the test fails, so a hang
    /// does not stall the test run.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Finish(Process p, int seconds = 120)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(seconds * 1000);
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the program did not exit");
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The prefix and the names are checked on the first line, the stack trace markers on the whole
    /// text; "   at " is how .NET begins a stack frame. Extra lines without those markers pass, so
    /// callers that insist on a single line also assert the line count.
    /// </summary>
    private static void AssertOneLineError(string err, params string[] named)
    {
        var first = err.Split('\n')[0];
        Assert.StartsWith("brakeglow: ", first);
        foreach (var n in named) Assert.Contains(n, first);
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }

    /// <summary>
    /// The last value is what the message must name, as a path into the JSON: in "runs[0][1]" the
    /// second number of the first run is 1e39, too large for a float. The final two cases concern
    /// the total of the frame counts, the first number of each run: 30000 + 6001 = 36001, one more
    /// than the 36000 allowed.
    /// </summary>
    [Theory]
    [InlineData("runs null", "{\"version\":1,\"runs\":null}", "runs")]
    [InlineData("a null run", "{\"version\":1,\"runs\":[null]}", "runs[0]")]
    [InlineData("raises null", "{\"version\":1,\"runs\":[[1,0.033,0,0,0]],\"raises\":null}", "raises")]
    [InlineData("a null raise", "{\"version\":1,\"runs\":[[1,0.033,0,0,0]],\"raises\":[null]}", "raises[0]")]
    [InlineData("an unknown raise", "{\"version\":1,\"runs\":[[1,0.033,0,0,0]],\"raises\":[{\"frame\":1,\"slot\":\"nothing\"}]}", "raises[0].slot")]
    [InlineData("a scene that does not exist", "{\"version\":1,\"scene\":\"Level 99\",\"runs\":[[1,0.033,0,0,0]]}", "scene")]
    [InlineData("an endless frame", "{\"version\":1,\"runs\":[[1,1e39,0,0,0]]}", "runs[0][1]")]
    [InlineData("a frame rate of 0", "{\"version\":1,\"fps\":0,\"runs\":[[1,0.033,0,0,0]]}", "fps")]
    [InlineData("2^31-1 frames", "{\"version\":1,\"runs\":[[2147483647,0.033,0,0,0]]}", "36000")]
    [InlineData("frames past the check's cap", "{\"version\":1,\"runs\":[[30000,0.033,0,0,0],[6001,0.033,1,0,0]]}", "36001 frames")]
    public async Task BadRecording_ExitsTwo_NamingTheFileAndTheField(string what, string json, string field)
    {
        Directory.CreateDirectory(run.Dir);
        string file = run.PathOf("bad.json");
        File.WriteAllText(file, json);
        using var p = TempRun.Start("--replay", file, "--headless", "--data-dir", run.Dir);
        var (code, stdout, stderr) = await Finish(p);
        Assert.True(code == 2, $"{what}: exit {code}; {stderr}");
        Assert.Equal("", stdout);
        AssertOneLineError(stderr, file, field);
    }

    /// <summary>A copy of the built program with one more development level, <c>test-broken.json</c>.</summary>
    private string ProgramWithLevel(string levelJson)
    {
        // The level goes into a copy so that the build output, which other tests run from, stays
        // untouched. The .json files are copied along with the assemblies because dotnet needs the
        // program's runtimeconfig.json to start it.
        string copy = run.PathOf("program");
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
            if (f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        string levels = Path.Combine(copy, "Content", "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "levels"))) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(levels, "test-broken.json"), levelJson);
        return Path.Combine(copy, "brakeglow.dll");
    }

    /// <summary>
    /// In the first case 3e38 still fits a float, but the step from there to -3e38 is 6e38 and
    /// overflows; the message must name the first huge coordinate, point 1, component 2. In the
    /// second the coordinates are modest and three stretches of 9000 add up to 27000, so the list
    /// as a whole is named.
    /// </summary>
    [Theory]
    [InlineData("an endless road", "[[0,0,0],[0,0,3e38],[0,0,-3e38],[0,0,3e38]]", "road.points[1][2]")]
    [InlineData("a road beyond the length limit", "[[0,0,0],[0,0,9000],[0,0,18000],[0,0,27000]]", "road.points")]
    public async Task BadLevelFile_ExitsTwo_NamingTheFileAndTheField_AfterTheQuitTimeSaveAndTheReport(string what, string points, string field)
    {
        string program = ProgramWithLevel("{ \"name\": \"Test Broken\", \"road\": { \"points\": " + points + " }, \"finish\": {} }");
        string data = run.PathOf("data"), report = run.PathOf("report.json");
        // TempRun.Start runs the brakeglow.dll beside the tests, so the copy has to be launched by
        // hand with the same redirection.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--scene", "Test Broken", "--data-dir", data, "--report", report }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var (code, _, stderr) = await Finish(p);
        Assert.True(code == 2, $"{what}: exit {code}; {stderr}");
        // Other output may come before the error here, so the last line is the one examined.
        var last = stderr.TrimEnd().Split('\n')[^1];
        AssertOneLineError(last, "test-broken.json", field);
        Assert.True(File.Exists(report), $"{what}: no report");
        Assert.True(File.Exists(Path.Combine(data, "Database.txt")), $"{what}: nothing saved");
    }

    [Fact]
    public async Task SecondInstance_OnOneDataDirectory_ExitsTwoNamingIt_AndAKilledOneNeverBlocksTheNext()
    {
        Directory.CreateDirectory(run.Dir);
        using var first = TempRun.Start("--headless", "--autoplay", "idle", "--verbose", "--data-dir", run.Dir);
        // The first warning line (a diagnostic, so --verbose) comes after the store has loaded, well after the lock was taken.
        var line = await first.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(line);
        // The rest of both streams is drained and dropped, so the first instance cannot stall on a
        // full pipe while it should be holding the lock.
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            using var second = TempRun.Start("--headless", "--frames", "5", "--data-dir", run.Dir);
            var (code, stdout, stderr) = await Finish(second);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Single(stderr.TrimEnd().Split('\n'));
            AssertOneLineError(stderr, Path.GetFullPath(run.Dir), "in use");
        }
        finally
        {
            first.Kill(); // SIGKILL: the lock goes with the process
            // Kill does not wait for the process to end; without this wait the third instance
            // could still find the lock held.
            await first.WaitForExitAsync();
        }
        using var third = TempRun.Start("--headless", "--frames", "5", "--data-dir", run.Dir);
        var (thirdCode, _, thirdErr) = await Finish(third);
        Assert.True(thirdCode == 0, thirdErr);
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a FIFO")]
    public async Task LockThatCannotBeTaken_ExitsTwoWithOneLine_AndNothingIsWritten(string what)
    {
        // Windows has no mkfifo, so the test does nothing there.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(run.Dir);
        string lockPath = run.PathOf(DataDirectoryLock.FileName);
        if (what == "a directory") Directory.CreateDirectory(lockPath);
        else
        {
            // Opening a FIFO can block until another process opens the other end, and none does
            // here; a program that waited on it would run into the timeout in Finish.
            using var mk = Process.Start("mkfifo", lockPath);
            await mk.WaitForExitAsync();
        }
        using var game = TempRun.Start("--headless", "--frames", "5", "--data-dir", run.Dir);
        var (code, stdout, stderr) = await Finish(game);
        Assert.True(code == 2, $"{what}: exit {code}; {stderr}");
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        AssertOneLineError(stderr, Path.GetFullPath(run.Dir), "cannot use");
        // The obstacle itself is the one entry left, so the program gave up before creating any
        // record file.
        Assert.Equal(new[] { DataDirectoryLock.FileName }, Directory.GetFileSystemEntries(run.Dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a 2.5 GB sparse file")]
    [InlineData("a FIFO")]
    public async Task SpecialDatabaseTxt_TheGameStarts_AndSigtermSavesGoodRecords(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(run.Dir);
        string database = run.PathOf("Database.txt");
        if (what == "a FIFO")
        {
            using var mk = Process.Start("mkfifo", database);
            await mk.WaitForExitAsync();
        }
        else
        {
            using var f = new FileStream(database, FileMode.CreateNew);
            // Setting the length writes no data, so the file takes little disk space where sparse
            // files are supported. The size is past 2147483647, more than one byte array can hold.
            f.SetLength(2_500_000_000L);
        }
        using var game = TempRun.Start("--headless", "--autoplay", "idle", "--verbose", "--data-dir", run.Dir);
        _ = game.StandardOutput.ReadToEndAsync();
        var seen = new List<string>();
        // The truck roster's lines (diagnostics: --verbose) come once Level 1 is up, two seconds of game time after the start.
        while (true)
        {
            // The wait is limited to 60 seconds per line, and a null line means that stderr was
            // closed.
            var line = await game.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(line != null, $"{what}: the game ended early: {string.Join(" | ", seen)}");
            seen.Add(line!);
            if (line!.Contains("Selected Truck", StringComparison.Ordinal)) break;
        }
        _ = game.StandardError.ReadToEndAsync();
        // Process.Kill would send SIGKILL, which leaves no chance to save, so the kill tool sends
        // SIGTERM instead.
        using (var term = Process.Start("kill", new[] { "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) await term.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(60_000);
        await game.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(seen, l => l.Contains("Database.txt is unreadable", StringComparison.Ordinal));
        var saved = DataJson.Read(File.ReadAllText(database));
        Assert.Equal(1000, saved.gameplayData.totalMoney);
        // The program runs on its own clock, not on TempRun.Utc, so the time stamp is matched by a
        // wildcard.
        Assert.Single(Directory.GetFileSystemEntries(run.Dir, "Database.txt.corrupt-*"));
    }
}

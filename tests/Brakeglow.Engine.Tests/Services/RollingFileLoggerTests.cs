/*
 * Checks the rolling file logger against real files: line format, rotation by size, and behaviour
 * when the log cannot be written. Tests create a provider on a private temporary directory with a
 * fixed clock, log through it, and read the files back or compare LostLines. Failures are staged
 * with real obstacles, such as a full device, a FIFO, a directory or a link at the log's name, and
 * logging must carry on without throwing. Several of these cases need Linux and return early
 * elsewhere.
 */
using Brakeglow.Engine.Services.Logging;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Tests.Services;

/// <summary>
/// xUnit makes a new instance for each test case, so every case gets its own directory name and
/// cleans up after itself.
/// </summary>
public sealed class RollingFileLoggerTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the timestamps in the expected lines exact.
    /// </summary>
    private static readonly DateTime Utc = new(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that returns early never creates the directory, and Delete would throw on a
        // missing one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(dir, name));

    [Fact]
    public void Lines_CarryTimeLevelAndCategory_AnExceptionItsStack_AndDebugIsLeftOut()
    {
        // The block ends before the file is read, so the provider has been disposed and the file
        // closed by then.
        using (var provider = new RollingFileLoggerProvider(dir, () => Utc))
        {
            var log = provider.CreateLogger("Brakeglow.Test");
            log.LogDebug("not kept");
            log.LogWarning("Remotes Readed");
            // Thrown and caught instead of merely constructed, because an exception gets its stack
            // trace when thrown. The check for this method's name in the file relies on that.
            try { throw new InvalidOperationException("boom"); }
            catch (InvalidOperationException e) { log.LogCritical(e, "Unhandled exception: {Message}", e.Message); }
        }
        var lines = Read(RollingFileLoggerProvider.FileName).Split('\n');
        Assert.Equal("2026-03-04T05:06:07.890Z warn Brakeglow.Test: Remotes Readed", lines[0]);
        Assert.Equal("2026-03-04T05:06:07.890Z crit Brakeglow.Test: Unhandled exception: boom", lines[1]);
        Assert.StartsWith("System.InvalidOperationException: boom", lines[2]);
        Assert.Contains(lines, l => l.Contains(nameof(Lines_CarryTimeLevelAndCategory_AnExceptionItsStack_AndDebugIsLeftOut)));
        Assert.DoesNotContain("not kept", Read(RollingFileLoggerProvider.FileName));
    }

    [Fact]
    public void APassedSizeLimit_RotatesTheFile_KeepingTheNewestFilesOnly()
    {
        using (var provider = new RollingFileLoggerProvider(dir, () => Utc) { MaxBytes = 1000, Keep = 2 })
        {
            var log = provider.CreateLogger("c");
            // At roughly 80 bytes a line this makes about 8 KB, well above what three files of
            // 1000 bytes can hold, so the oldest lines have to be dropped.
            for (int i = 0; i < 100; i++) log.LogInformation("line {Index:000} {Padding}", i, new string('x', 40));
        }
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "brakeglow.log", "brakeglow.log.1", "brakeglow.log.2" }, names);
        Assert.All(names, n => Assert.True(new FileInfo(Path.Combine(dir, n!)).Length <= 1000));
        // The newest line is in the live file, the one before it at the end of .1, and nothing is cut in half.
        Assert.EndsWith($"line 099 {new string('x', 40)}\n", Read("brakeglow.log"));
        // The final newline is trimmed, or Split would end in an empty entry and the last line
        // would be missed.
        var previous = Read("brakeglow.log.1").TrimEnd('\n').Split('\n');
        var current = Read("brakeglow.log").TrimEnd('\n').Split('\n');
        // Split at spaces, a line is time, level, category, the word line, and then the number at
        // index 4. Neighbouring numbers show that no line was lost or doubled in the rotation.
        Assert.Equal(int.Parse(current[0].Split(" ")[4]) - 1, int.Parse(previous[^1].Split(" ")[4]));
    }

    [Fact]
    public void AnUnwritableDirectory_TurnsFileLoggingOff_WithoutThrowing()
    {
        // A plain file stands where a parent directory is needed, so the log directory below it
        // cannot be created.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "brakeglow-log-blocker-" + Path.GetFileName(dir)), "");
        var blocked = Path.Combine(Path.GetTempPath(), "brakeglow-log-blocker-" + Path.GetFileName(dir));
        try
        {
            // There is nothing to assert afterwards: an exception from creating the provider or
            // from logging fails the test.
            using var provider = new RollingFileLoggerProvider(Path.Combine(blocked, "sub"), () => Utc);
            var log = provider.CreateLogger("c");
            log.LogWarning("one");
            log.LogWarning("two");
        }
        finally { File.Delete(blocked); }
    }

    [Fact]
    public void FullDisk_LinesAreCountedNotThrown_AndWritingResumesWhenSpaceReturns()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lambda below captures the variable and not its value, so clearing it later changes
        // what the next open returns.
        bool full = true;
        // /dev/full answers every write with ENOSPC, here through a buffered stream as a real file's would be.
        using var provider = new RollingFileLoggerProvider(dir, () => Utc)
        {
            OpenFile = path => full ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 4096)
                                    : RollingFileLoggerProvider.OpenForAppend(path),
        };
        var log = provider.CreateLogger("c");
        for (int i = 0; i < 50; i++) log.LogWarning("lost {Index}", i);
        // A buffered stream reports the full disk only when flushed, so a count of 50 means that
        // no failed line went unnoticed.
        Assert.Equal(50, provider.LostLines);
        full = false;
        // The working file is reached only through another call to OpenFile, so this line also
        // shows that the provider opens the log again after a failure.
        log.LogWarning("kept");
        Assert.Equal(50, provider.LostLines);
        // The provider is still open here, so the line must already have reached the file.
        Assert.EndsWith("c: kept\n", Read(RollingFileLoggerProvider.FileName));
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a directory")]
    [InlineData("a character device")]
    public async Task SpecialFileAtTheLogsName_IsNotWritten_AndNothingWaits(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, RollingFileLoggerProvider.FileName);
        switch (what)
        {
            case "a FIFO": Tool("mkfifo", path); break;
            case "a directory": Directory.CreateDirectory(path); break;
            default:
                if (Environment.UserName != "root") return; // only root makes device nodes
                Tool("mknod", path, "c", "1", "3");
                break;
        }
        // Run apart so that a blocking open shows as a missed deadline instead of a hung test run.
        var writing = Task.Run(() =>
        {
            using var provider = new RollingFileLoggerProvider(dir, () => Utc);
            var log = provider.CreateLogger("c");
            for (int i = 0; i < 10; i++) log.LogWarning("line {Index}", i);
            // Read before the provider is disposed, so the losses are counted by the time logging
            // returns.
            return provider.LostLines;
        });
        // All ten lines must be counted as lost. If the open blocks, WaitAsync throws after a
        // minute.
        Assert.Equal(10, await writing.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void LinkAtTheLogsName_IsKeptAside_AndItsTargetIsNeverWritten()
    {
        Directory.CreateDirectory(dir);
        // Lies beside the log directory and not in it, so Dispose does not remove it and the
        // finally block must.
        string outside = dir + "-outside.txt";
        File.WriteAllText(outside, "theirs");
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, RollingFileLoggerProvider.FileName), outside);
            using (var provider = new RollingFileLoggerProvider(dir, () => Utc))
                provider.CreateLogger("c").LogWarning("mine");
            Assert.Equal("theirs", File.ReadAllText(outside));
            // The link was renamed, not followed or deleted: it still points at the same target,
            // whose text is unchanged.
            Assert.Equal(outside, new FileInfo(Path.Combine(dir, "brakeglow.log.link")).LinkTarget);
            var text = Read(RollingFileLoggerProvider.FileName);
            // The new log file explains the rename itself, ahead of the first line logged.
            Assert.Contains("kept it as brakeglow.log.link", text);
            Assert.EndsWith("c: mine\n", text);
        }
        finally { File.Delete(outside); }
    }

    private static void Tool(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(tool, args);
        p.WaitForExit();
        // A tool that fails ends the test here, so the case cannot go on without its special file.
        Assert.Equal(0, p.ExitCode);
    }
}

using Brakeglow.Engine.Services.Logging;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Tests.Services;

public sealed class RollingFileLoggerTests : IDisposable
{
    private static readonly DateTime Utc = new(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(dir, name));

    [Fact]
    public void Lines_CarryTimeLevelAndCategory_AnExceptionItsStack_AndDebugIsLeftOut()
    {
        using (var provider = new RollingFileLoggerProvider(dir, () => Utc))
        {
            var log = provider.CreateLogger("Brakeglow.Test");
            log.LogDebug("not kept");
            log.LogWarning("Remotes Readed");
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
            for (int i = 0; i < 100; i++) log.LogInformation("line {Index:000} {Padding}", i, new string('x', 40));
        }
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "brakeglow.log", "brakeglow.log.1", "brakeglow.log.2" }, names);
        Assert.All(names, n => Assert.True(new FileInfo(Path.Combine(dir, n!)).Length <= 1000));
        // The newest line is in the live file, the one before it at the end of .1, and nothing is cut in half.
        Assert.EndsWith($"line 099 {new string('x', 40)}\n", Read("brakeglow.log"));
        var previous = Read("brakeglow.log.1").TrimEnd('\n').Split('\n');
        var current = Read("brakeglow.log").TrimEnd('\n').Split('\n');
        Assert.Equal(int.Parse(current[0].Split(" ")[4]) - 1, int.Parse(previous[^1].Split(" ")[4]));
    }

    [Fact]
    public void AnUnwritableDirectory_TurnsFileLoggingOff_WithoutThrowing()
    {
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "brakeglow-log-blocker-" + Path.GetFileName(dir)), "");
        var blocked = Path.Combine(Path.GetTempPath(), "brakeglow-log-blocker-" + Path.GetFileName(dir));
        try
        {
            using var provider = new RollingFileLoggerProvider(Path.Combine(blocked, "sub"), () => Utc);
            var log = provider.CreateLogger("c");
            log.LogWarning("one");
            log.LogWarning("two");
        }
        finally { File.Delete(blocked); }
    }
}

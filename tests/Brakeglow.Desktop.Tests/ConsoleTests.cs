using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests;

/// <summary>
/// What the built program prints on stderr: without --verbose only what the player must act on, while the
/// log file and the report keep every diagnostic line with its text and level.
/// </summary>
public sealed class ConsoleTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-console-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private (int Code, string[] Err, RunReport Report) Run(params string[] extra)
    {
        string report = Path.Combine(dir, "report.json");
        var args = new[] { "--headless", "--seconds", "3", "--autoplay", "--data-dir", dir, "--report", report }.Concat(extra).ToArray();
        using var p = TempRun.Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, lines, RunReport.FromJson(File.ReadAllText(report)));
    }

    // The store's, remote configuration's and roster's own lines: diagnostics, never for the player.
    private static readonly string[] Diagnostics =
    {
        "warning: Data Truck Count: 6", "warning: Updater Data Truck Count: 6", "warning: Remotes Readed",
        "warning: Truck Count In DB: 6", "warning: Selected Truck: 0",
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CleanStart_KeepsDiagnosticsInTheLogAndReport_AndOnStderrOnlyWhenVerbose(bool verbose)
    {
        var (code, err, report) = Run(verbose ? new[] { "--verbose" } : Array.Empty<string>());

        Assert.Equal(0, code);
        Assert.Equal(new[] { "Opening", "Level 1" }, report.Scenes);
        foreach (var line in Diagnostics)
        {
            Assert.Contains(line, report.Log);
            Assert.Contains(line["warning: ".Length..], report.Warnings);
        }
        var file = File.ReadAllText(Path.Combine(dir, "brakeglow.log"));
        Assert.Contains("Remotes Readed", file);
        // Verbose: the console holds the report's log line for line; otherwise a clean start says nothing.
        Assert.Equal(verbose ? report.Log.ToArray() : Array.Empty<string>(), err);
    }

    [Fact]
    public void DamagedRecords_AreTheOneLineOnStderr()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Database.FileName), "{\"gameplayData\":");

        var (code, err, report) = Run();

        Assert.Equal(0, code);
        string kept = Directory.GetFiles(dir, Database.FileName + ".corrupt-*").Select(Path.GetFileName).Single()!;
        var line = Assert.Single(err);
        Assert.StartsWith($"warning: {Database.FileName} is unreadable", line);
        Assert.Contains(kept, line);
        Assert.Contains(line, report.Log);
        Assert.Contains("warning: Remotes Readed", report.Log);
    }
}

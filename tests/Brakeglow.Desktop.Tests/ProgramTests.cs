/*
 * Starts the built brakeglow.dll under dotnet as a child process and checks what a caller can
 * observe: the exit code, the two output streams and, for a headless run, the report file. Each
 * test goes through Run, which passes the arguments on, waits for the exit and returns all three
 * results.
 */
using System.Diagnostics;
using Brakeglow.Game;

namespace Brakeglow.Desktop.Tests;

/// <summary>The built program's outside contract: exit codes and where the messages go.</summary>
public class ProgramTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "brakeglow.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; if one pipe filled up unread, the
        // program would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_PrintsUsageAndExitsZero()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: brakeglow", stdout);
    }

    [Fact]
    public void Version_PrintsTheBuildsVersionAndExitsZero()
    {
        var (code, stdout, stderr) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Only the line ending is trimmed, as it differs between platforms.
        Assert.Equal("brakeglow " + GameBuild.Version, stdout.TrimEnd());
        // Accepts 1.2.3 and 1.2.3-beta.1, but not 1.2 or v1.2.3.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", GameBuild.Version);
    }

    [Fact]
    public void BadOption_ExitsTwoWithOneLineAndUsageOnStderr()
    {
        var (code, stdout, stderr) = Run("--frames", "zero");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The complaint has to be the first line; the usage text may follow anywhere after it.
        var lines = stderr.Split('\n');
        Assert.StartsWith("brakeglow: bad value 'zero' for '--frames'", lines[0]);
        Assert.Contains("usage: brakeglow", stderr);
    }

    [Fact]
    public void HeadlessRun_ExitsZeroAndWritesTheReport()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brakeglow-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = Run("--headless", "--frames", "3", "--data-dir", dir, "--report", Path.Combine(dir, "report.json"));
            // Uses True instead of Equal so that a failure shows the program's own error text.
            Assert.True(code == 0, stderr);
            var report = Brakeglow.Desktop.Reporting.RunReport.FromJson(File.ReadAllText(Path.Combine(dir, "report.json")));
            Assert.Equal(3, report.Frames);
            Assert.Equal(new[] { "Opening" }, report.Scenes);
            Assert.Equal(GameBuild.Version, report.Version);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

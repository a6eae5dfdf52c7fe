using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>Ctrl+C and SIGTERM close the windowed game as its close button does: the report, the records and the settings are written.</summary>
[Collection("Raylib")]
public sealed class WindowSignalTests(Display display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public void A_signal_to_the_window_quits_with_the_quit_time_saves(int signal)
    {
        display.Require();
        string data = Path.Combine(dir, "data" + signal), report = Path.Combine(dir, $"report{signal}.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brakeglow.dll"), "--data-dir", data, "--report", report, "--autoplay", "idle" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Past the opening scene: the level is open and the window has drawn frames.
        var wait = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "GameData.txt")) && wait.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(100);
        Thread.Sleep(1000);
        try
        {
            Assert.False(p.HasExited, "the game ended by itself");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the game did not quit");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.True(File.Exists(report), "no run report: the quit path did not run");
        Assert.Contains("\"Level 1\"", File.ReadAllText(report));
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "no settings.json");
        Assert.True(File.Exists(Path.Combine(data, "Database.txt")));
    }
}

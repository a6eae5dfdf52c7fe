/*
 * Runs the windowed game to its end in two ways and checks what it leaves behind. The signal test
 * starts the built game as a child process, waits for its data file, sends the signal and then
 * reads the exit code, the report and the saves. The placement test runs WindowHost inside the
 * test process with an empty scene and reads back the AppSettings object it passed in. Both
 * classes belong to the "Raylib" collection, so xUnit does not run their tests in parallel with
 * each other.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Storage;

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
        // The game runs as a child process because the signal goes to a whole process and would
        // otherwise hit the test run itself.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brakeglow.dll"), "--data-dir", data, "--report", report, "--autoplay", "idle" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait so that a full error pipe cannot block the child; the
        // text ends up in the exit-code message.
        var err = p.StandardError.ReadToEndAsync();
        // Past the opening scene: the level is open and the window has drawn frames.
        var wait = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "GameData.txt")) && wait.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(100);
        // The data file can appear before the level has been drawn, so the signal waits one more
        // second.
        Thread.Sleep(1000);
        try
        {
            Assert.False(p.HasExited, "the game ended by itself");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the game did not quit");
        }
        finally
        {
            // A failed assertion above must not leave the game running.
            if (!p.HasExited) p.Kill();
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.True(File.Exists(report), "no run report: the quit path did not run");
        Assert.Contains("\"Level 1\"", File.ReadAllText(report));
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "no settings.json");
        Assert.True(File.Exists(Path.Combine(data, "Database.txt")));
    }
}

/// <summary>The window opens where and as large as it was left, and remembers it when it closes.</summary>
[Collection("Raylib")]
public sealed class WindowPlacementTests(Display display)
{
    [WindowFact]
    public void The_window_opens_at_its_remembered_size_and_position_and_keeps_a_new_size()
    {
        display.Require();
        display.OpenWindow();
        var rt = new Runtime(1);
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.LoadNow("Empty");
        var settings = new AppSettings { windowWidth = 900, windowHeight = 600, windowX = 40, windowY = 30 };
        int saves = 0, frames = 0;
        (int, int) seen = default;
        try
        {
            // The window is shown for this run and hidden again in the finally block, even when
            // the run fails.
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            int code = WindowHost.Run(rt, dt =>
            {
                rt.Frame(dt);
                // Frame 3 records the remembered size before asking for a new one. QuitRequested
                // turns true at frame 8, which leaves five frames for the resize to take effect.
                if (++frames == 3)
                {
                    seen = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                    Raylib_cs.Raylib.SetWindowSize(1000, 640);
                }
            }, () => frames >= 60, new WindowOptions { Audio = false, Settings = settings, SettingsChanged = () => saves++, QuitRequested = () => frames >= 8 });
            Assert.Equal(0, code);
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
        Assert.Equal((900, 600), seen);
        // The host writes into the settings object it was given, so 1000 × 640 has replaced the
        // starting 900 × 600.
        Assert.Equal((1000, 640, false), (settings.windowWidth, settings.windowHeight, settings.fullscreen));
        Assert.NotNull(settings.windowX);
        Assert.True(saves >= 1, "the settings were not written when the window closed");
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the session's DISPLAY if there is one, else a private Xvfb started
/// here (1280×720×24) and stopped at the end. When neither exists, <see cref="Available"/> is false
/// and <see cref="Reason"/> says why.
/// </summary>
public sealed class Display : IDisposable
{
    private readonly Process? xvfb;

    public Display()
    {
        if (!OperatingSystem.IsLinux())
        {
            Available = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
            Reason = Available ? "" : "no display";
            return;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Available = true;
            Reason = "";
            return;
        }
        var exe = FindOnPath("Xvfb");
        if (exe == null)
        {
            Reason = "no DISPLAY and no Xvfb installed";
            return;
        }
        var psi = new ProcessStartInfo(exe, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out int number))
        {
            Reason = "Xvfb did not start";
            return;
        }
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change on Unix.
        setenv("DISPLAY", ":" + number, 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
        Available = true;
        Reason = "";
    }

    public bool Available { get; }

    /// <summary>Why no window can be opened in this process (no DISPLAY and no Xvfb to start), or null when one can.</summary>
    public static string? Unavailable { get; } = FindUnavailable();

    private static string? FindUnavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!OperatingSystem.IsLinux()) return "no display";
        return FindOnPath("Xvfb") == null ? "no DISPLAY and no Xvfb installed" : null;
    }

    /// <summary>Fails the test when the display that <see cref="Unavailable"/> promised could not be had (Xvfb did not start).</summary>
    public void Require() => Assert.True(Available, Reason);

    /// <summary>
    /// Opens the collection's one hidden 1280×720 window on first use; it closes with the fixture. Under Mesa a
    /// process that closes a GL window and opens another now and then crashes in the new context's set-up.
    /// </summary>
    public void OpenWindow()
    {
        if (Raylib.IsWindowReady()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Brakeglow tests");
        Assert.True(Raylib.IsWindowReady(), "raylib could not open a window on " + Environment.GetEnvironmentVariable("DISPLAY"));
    }
    public string Reason { get; } = "";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A test that needs a window: reported as skipped where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A table of cases that need a window: reported as skipped where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.Unavailable is { } why) Skip = why;
    }
}

[CollectionDefinition("Raylib")]
public sealed class RaylibCollection : ICollectionFixture<Display>;

using System.Diagnostics;

namespace Brakeglow.Desktop.Session;

/// <summary>What a session takes from the process: the wall clock, a timer, the environment variables and the home directory.</summary>
public sealed class SessionEnvironment
{
    public required Func<DateTime> UtcNow { get; init; }

    /// <summary>Seconds from an arbitrary start, for frame and physics timings; null leaves timings at 0.</summary>
    public Func<double>? Timer { get; init; }

    public required Func<string, string?> GetVariable { get; init; }

    public required string HomeDirectory { get; init; }

    /// <summary>Whether log lines also go to stderr (the real program; tests keep their output quiet).</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>The real process: system clock, a stopwatch, the process environment.</summary>
    public static SessionEnvironment FromProcess()
    {
        var stopwatch = Stopwatch.StartNew();
        return new SessionEnvironment
        {
            UtcNow = () => DateTime.UtcNow,
            Timer = () => stopwatch.Elapsed.TotalSeconds,
            GetVariable = Environment.GetEnvironmentVariable,
            HomeDirectory = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            ConsoleLog = true,
        };
    }

    /// <summary>$XDG_DATA_HOME/brakeglow, else ~/.local/share/brakeglow; %APPDATA%\brakeglow on Windows.</summary>
    public string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = GetVariable("APPDATA");
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "brakeglow");
        }
        var xdg = GetVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brakeglow");
        return Path.Combine(HomeDirectory, ".local", "share", "brakeglow");
    }
}

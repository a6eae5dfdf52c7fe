/*
 * Runs the program from arguments to exit code. Requests that need no game (help, version, icons,
 * the save loop) are answered first and return. Otherwise a recording, if given, is loaded and
 * laid over the options, a session is built from them, its data directory is claimed, and the
 * headless or windowed host runs it. Bad arguments, an unusable data directory and a session error
 * all go to stderr and return 2; otherwise the host's own code is returned.
 */
using System.Diagnostics;
using System.Globalization;
using Brakeglow.Desktop;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Session;
using Brakeglow.Engine.Storage;
using Brakeglow.Game;
using Brakeglow.Game.Replay;
var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("brakeglow: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine("brakeglow " + GameBuild.Version);
    return 0;
}
if (options.WriteIcons != null)
{
    foreach (var icon in AppIcon.Write(options.WriteIcons)) Console.WriteLine(icon);
    return 0;
}
try
{
    // Comes before the session is built, so the loop runs without one.
    if (options.SaveLoop) return SaveLoop.Run(options, ProcessEnvironment.Read());
}
catch (DataDirectoryUnusableException e)
{
    Console.Error.WriteLine("brakeglow: " + e.Message);
    return 2;
}
InputRecording? replay = null;
if (options.Replay != null)
{
    (replay, var replayError) = InputRecording.Load(options.Replay);
    // A replay plays no longer than the board's check does: a recording of 2^31 frames is refused, not run for days.
    if (replay?.TooLongFor(ScoreLimits.Default.MaxFrames) is { } tooLong) (replay, replayError) = (null, tooLong);
    // A failed load and a recording that is too long both arrive here as null, each with its own
    // reason in replayError.
    if (replay == null)
    {
        Console.Error.WriteLine($"brakeglow: bad value '{options.Replay}' for '--replay': {replayError}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    // Has to happen before the session is constructed from these options. The recording's limits,
    // seed and scene replace those on the command line, even where the recording holds null.
    replay.ApplyTo(options);
}
using var session = new GameSession(options, ProcessEnvironment.Read()) { Replay = replay };
// Registered once the session exists, since the handler logs through it, and before the directory
// is claimed. It records the crash but does not keep the process alive.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is Exception exception) session.Logging.Unhandled(exception);
};
try { session.ClaimDataDirectory(); }
catch (DataDirectoryUnusableException e)
{
    Console.Error.WriteLine("brakeglow: " + e.Message);
    return 2;
}
int code = options.Headless ? HeadlessHost.Run(session, options) : WindowLauncher.Run(session, options);
// A session error outranks the host's code.
if (session.Error == null) return code;
Console.Error.WriteLine("brakeglow: " + session.Error);
return 2;

/// <summary>The one place the program reads its process: the clock, a stopwatch, the environment variables and the home directory.</summary>
internal static class ProcessEnvironment
{
    /// <summary>
    /// The stopwatch starts here, so Timer counts seconds from this call, unaffected by changes to
    /// the system clock.
    /// </summary>
    public static SessionEnvironment Read()
    {
        var stopwatch = Stopwatch.StartNew();
        // Unlike a bad option, a bad value in these variables is ignored and becomes null: "0" or
        // "abc" threads, or a dwell of "0" or "61", since dwell must lie above 0 and at most 60.
        string? threads = Environment.GetEnvironmentVariable("BRAKEGLOW_PHYSICS_THREADS");
        string? dwell = Environment.GetEnvironmentVariable("BRAKEGLOW_PILOT_DWELL");
        return new SessionEnvironment
        {
            UtcNow = () => DateTime.UtcNow,
            Timer = () => stopwatch.Elapsed.TotalSeconds,
            GetVariable = Environment.GetEnvironmentVariable,
            DefaultDataDirectory = DefaultDataDirectory(),
            ConsoleLog = true,
            PhysicsThreads = int.TryParse(threads, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null,
            PilotTrace = Environment.GetEnvironmentVariable("BRAKEGLOW_PILOT_TRACE") == "1",
            PilotDwellSeconds = float.TryParse(dwell, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s is > 0 and <= 60 ? s : null,
        };
    }

    /// <summary>$XDG_DATA_HOME/brakeglow, else ~/.local/share/brakeglow; %APPDATA%\brakeglow on Windows.</summary>
    private static string DefaultDataDirectory()
    {
        // Without APPDATA, Windows falls through to the rules below.
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetEnvironmentVariable("APPDATA");
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "brakeglow");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative path is ignored, as it would move the data with the working directory:
        // "/srv/data" gives "/srv/data/brakeglow", while "data" falls back to the home directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brakeglow");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "brakeglow");
    }
}

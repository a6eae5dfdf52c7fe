namespace Brakeglow.Desktop.Session;

/// <summary>
/// What a session takes from the process: the wall clock, a timer, the analytics credentials' variables, the
/// default data directory and the diagnostic switches. The program reads them once, at start
/// (<c>ProcessEnvironment</c> in Program.cs); tests hand their own.
/// </summary>
public sealed class SessionEnvironment
{
    public required Func<DateTime> UtcNow { get; init; }

    /// <summary>Seconds from an arbitrary start, for frame and physics timings; null leaves timings at 0.</summary>
    public Func<double>? Timer { get; init; }

    /// <summary>The process's variables, from which the game's setup takes the analytics credentials; none when not given.</summary>
    public Func<string, string?> GetVariable { get; init; } = _ => null;

    /// <summary>Where the data files live when the command line names no directory.</summary>
    public required string DefaultDataDirectory { get; init; }

    /// <summary>Whether log lines also go to stderr (the real program; tests keep their output quiet).</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Physics threads: null lets the world pick from its awake bodies; 1 keeps a run on one thread (many
    /// runs side by side); more holds it at that many. Results are the same on any count.</summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>The smart pilot prints its readings and decisions on the error stream.</summary>
    public bool PilotTrace { get; init; }

    /// <summary>Seconds the careful pilot stays on a win or fail panel before it presses on (to look at the board); null: its own.</summary>
    public float? PilotDwellSeconds { get; init; }
}

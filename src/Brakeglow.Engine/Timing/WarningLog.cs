using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Timing;

/// <summary>The warning log: every line is kept for the run report and passed to an optional sink.</summary>
public sealed class WarningLog
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    /// <summary>
    /// Where lines also go as they are written, with their mark (<see cref="LogMark.Act"/> for a line the player
    /// must act on, the default otherwise); the desktop host passes them on to its log.
    /// </summary>
    public Action<EventId, string>? Sink { get; set; }

    /// <summary>Lines beyond this are counted but not kept, so a long soak cannot grow without bound.</summary>
    public int MaxKept { get; set; } = 20000;

    public int Count { get; private set; }

    /// <summary>A diagnostic line: the log file and the report, the console only when asked to be verbose.</summary>
    public void Warning(string message) => Warning(default, message);

    /// <summary>A line with a mark; <see cref="LogMark.Act"/> puts it on the console as well.</summary>
    public void Warning(EventId mark, string message)
    {
        Count++;
        if (lines.Count < MaxKept) lines.Add(message);
        Sink?.Invoke(mark, message);
    }

    public bool Contains(string message) => lines.Contains(message);

    public void Clear()
    {
        lines.Clear();
        Count = 0;
    }
}

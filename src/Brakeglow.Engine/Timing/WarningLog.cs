namespace Brakeglow.Engine.Timing;

/// <summary>The warning log: every line is kept for the run report and passed to an optional sink.</summary>
public sealed class WarningLog
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Where lines also go as they are written (the desktop host prints them to stderr).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Lines beyond this are counted but not kept, so a long soak cannot grow without bound.</summary>
    public int MaxKept { get; set; } = 20000;

    public int Count { get; private set; }

    public void Warning(string message)
    {
        Count++;
        if (lines.Count < MaxKept) lines.Add(message);
        Sink?.Invoke(message);
    }

    public bool Contains(string message) => lines.Contains(message);

    public void Clear()
    {
        lines.Clear();
        Count = 0;
    }
}

using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop.Logging;

/// <summary>Keeps the log's lines for the run report, in order, as <c>LEVEL: message</c>; thread-safe.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly object gate = new();
    private readonly List<string> lines = new();

    /// <summary>Lines beyond this are counted but not kept, so a long soak cannot grow without bound.</summary>
    public int MaxKept { get; set; } = 20000;

    public int Count { get; private set; }

    public List<string> Snapshot()
    {
        lock (gate) return lines.ToList();
    }

    /// <summary>How a line reads on the console and in the report: <c>warning: Remotes Readed</c>.</summary>
    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        LogLevel.Critical => "critical: ",
        LogLevel.Information => "info: ",
        _ => "debug: ",
    } + message;

    internal void Add(string line)
    {
        lock (gate)
        {
            Count++;
            if (lines.Count < MaxKept) lines.Add(line);
        }
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this);

    public void Dispose() { }

    private sealed class LineLogger(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            if (exception != null) message += "\n" + exception;
            owner.Add(Format(logLevel, message));
        }
    }
}

using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop.Logging;

/// <summary>
/// Writes lines to stderr as <see cref="LogLines.Format"/> gives them (<c>warning: ...</c>). Unless
/// <paramref name="verbose"/>, only the lines the player or operator must act on: those marked
/// <see cref="LogMark.Act"/>, and crashes.
/// </summary>
public sealed class StderrLoggerProvider(bool verbose) : ILoggerProvider
{
    private static readonly object Gate = new();

    public ILogger CreateLogger(string categoryName) => new StderrLogger(verbose);

    public void Dispose() { }

    /// <summary>Whether a line of this level and mark reaches stderr.</summary>
    public static bool Shows(bool verbose, LogLevel level, EventId mark) =>
        level >= LogLevel.Information && level != LogLevel.None && (verbose || level == LogLevel.Critical || LogMark.IsAct(mark));

    private sealed class StderrLogger(bool verbose) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!Shows(verbose, logLevel, eventId)) return;
            var line = LogLines.Format(logLevel, formatter(state, exception));
            lock (Gate)
            {
                Console.Error.WriteLine(line);
                if (exception != null) Console.Error.WriteLine(exception);
            }
        }
    }
}

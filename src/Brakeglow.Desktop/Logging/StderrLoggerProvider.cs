/*
 * Prints log entries of information level and above to stderr, formatting each one before taking
 * the shared lock.
 */
using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop.Logging;

/// <summary>Writes each line to stderr as <see cref="LogLines.Format"/> gives it (warnings read as they always did: <c>warning: ...</c>).</summary>
public sealed class StderrLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Static, so loggers of every category take turns and an exception's stack stays under its own
    /// line.
    /// </summary>
    private static readonly object Gate = new();

    public ILogger CreateLogger(string categoryName) => new StderrLogger();

    public void Dispose() { }

    private sealed class StderrLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value, so the lower bound alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = LogLines.Format(logLevel, formatter(state, exception));
            lock (Gate)
            {
                Console.Error.WriteLine(line);
                // The standard formatter leaves the exception out of its text.
                if (exception != null) Console.Error.WriteLine(exception);
            }
        }
    }
}

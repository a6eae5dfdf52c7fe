/*
 * Turns log calls into timestamped text lines and appends them to a size-limited file. Loggers
 * from CreateLogger hold only a category and a reference back to the provider, so they share one
 * stream. Each call is filtered by level, formatted, then written under a lock that also covers
 * rotation and disposal. The file is opened on the first write, not on construction, and a failed
 * write or Dispose ends output for good.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services.Logging;

/// <summary>
/// Writes log lines to <c>brakeglow.log</c> in a directory, one line per entry (an exception follows on
/// its own lines), flushed as written. When the file passes <see cref="MaxBytes"/> it becomes
/// <c>brakeglow.log.1</c> (older ones shift up to <see cref="Keep"/>) and a new file starts. A file that
/// cannot be written turns file logging off; logging never throws at its caller.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    public const string FileName = "brakeglow.log";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    /// <summary>
    /// Guards stream and broken; Open, Rotate and Shift rely on Write already holding it.
    /// </summary>
    private readonly object gate = new();
    private readonly Func<DateTime> utcNow;
    private FileStream? stream;
    /// <summary>
    /// Set by an I/O failure or by Dispose and never cleared, so later entries are dropped
    /// silently.
    /// </summary>
    private bool broken;

    public RollingFileLoggerProvider(string directory, Func<DateTime> utcNow, LogLevel minimum = LogLevel.Information)
    {
        Directory = directory;
        this.utcNow = utcNow;
        Minimum = minimum;
    }

    public string Directory { get; }

    public string PathOfLog => Path.Combine(Directory, FileName);

    public LogLevel Minimum { get; }

    public long MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// Counts the numbered files only: with 3, up to four files exist, the live one included.
    /// </summary>
    public int Keep { get; init; } = 3;

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>The level as it appears in a line: trce, dbug, info, warn, fail, crit.</summary>
    public static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var text = new StringBuilder();
        // ToUniversalTime treats a time of unspecified kind as local and shifts it, so the clock
        // should return UTC-kind values.
        text.Append(utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelText(level)).Append(' ').Append(category).Append(": ").Append(message).Append('\n');
        if (exception != null) text.Append(exception).Append('\n');
        var bytes = Utf8.GetBytes(text.ToString());
        lock (gate)
        {
            if (broken) return;
            try
            {
                // Checked before writing, so an entry is never split: at 1,048,500 bytes, a
                // 100-byte entry would pass 1,048,576 and goes to a new file. An entry larger than
                // the limit is still written whole, and an empty file is not rotated for it.
                if (stream != null && stream.Length + bytes.Length > MaxBytes && stream.Length > 0) Rotate();
                stream ??= Open();
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                broken = true;
                stream?.Dispose();
                stream = null;
            }
        }
    }

    private FileStream Open()
    {
        System.IO.Directory.CreateDirectory(Directory);
        var s = new FileStream(PathOfLog, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // Append mode continues a file left by an earlier run; one already at the limit is shifted
        // away first.
        if (s.Length >= MaxBytes)
        {
            s.Dispose();
            stream = null;
            Shift();
            s = new FileStream(PathOfLog, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        return s;
    }

    private void Rotate()
    {
        // Closed before the rename, since an open handle would follow the renamed file; the null
        // makes Write open a new one.
        stream!.Dispose();
        stream = null;
        Shift();
    }

    private void Shift()
    {
        var oldest = PathOfLog + "." + Keep;
        if (File.Exists(oldest)) File.Delete(oldest);
        // Runs from the highest number down because File.Move fails on an existing target. With
        // Keep 3: .3 is deleted, .2 becomes .3, .1 becomes .2, then the live file becomes .1.
        for (int i = Keep - 1; i >= 1; i--)
        {
            var from = PathOfLog + "." + i;
            if (File.Exists(from)) File.Move(from, PathOfLog + "." + (i + 1));
        }
        if (File.Exists(PathOfLog)) File.Move(PathOfLog, PathOfLog + ".1");
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
            broken = true;
        }
    }

    private sealed class FileLogger : ILogger
    {
        private readonly RollingFileLoggerProvider owner;
        private readonly string category;

        public FileLogger(RollingFileLoggerProvider owner, string category)
        {
            this.owner = owner;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None ranks above Critical, so it needs its own test; as the minimum it disables every
        /// level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.Minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}

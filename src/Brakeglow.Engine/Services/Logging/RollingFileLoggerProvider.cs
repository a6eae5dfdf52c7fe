using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services.Logging;

/// <summary>
/// Writes log lines to <c>brakeglow.log</c> in a directory, one line per entry (an exception follows on
/// its own lines), flushed as written. When the file passes <see cref="MaxBytes"/> it becomes
/// <c>brakeglow.log.1</c> (older ones shift up to <see cref="Keep"/>) and a new file starts. The file is
/// opened without following a link (a link found there is kept aside as <c>brakeglow.log.link</c>) and
/// without waiting: a FIFO, a device or a directory of that name is not written. A line that cannot be
/// written (a full disk) is counted in <see cref="LostLines"/> and the next one tries again; logging
/// never throws at its caller.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    public const string FileName = "brakeglow.log";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly Func<DateTime> utcNow;
    private Stream? stream;
    private bool broken;
    private int lostLines;
    private string? keptLink;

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

    /// <summary>Opens the log file for appending; the real file unless a test hands in another.</summary>
    public Func<string, Stream> OpenFile { get; init; } = OpenForAppend;

    /// <summary>Lines that could not be written to the file (a full disk, a FIFO or a directory in its place).</summary>
    public int LostLines => Volatile.Read(ref lostLines);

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
        text.Append(utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelText(level)).Append(' ').Append(category).Append(": ").Append(message).Append('\n');
        if (exception != null) text.Append(exception).Append('\n');
        var bytes = Utf8.GetBytes(text.ToString());
        lock (gate)
        {
            if (broken) return;
            try
            {
                if (stream != null && stream.Length + bytes.Length > MaxBytes && stream.Length > 0) Rotate();
                stream ??= Open();
                stream.Write(bytes);
                stream.Flush();
            }
            // Whatever the file does (a full disk, a FIFO, a vanished directory), the game goes on: the line is counted.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                lostLines++;
                Close();
            }
        }
    }

    private void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        stream = null;
    }

    private Stream Open()
    {
        System.IO.Directory.CreateDirectory(Directory);
        var s = OpenKeepingLinksAside();
        if (s.Length >= MaxBytes)
        {
            s.Dispose();
            Shift();
            s = OpenKeepingLinksAside();
        }
        if (keptLink != null)
        {
            var note = Utf8.GetBytes(utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                + $" warn {nameof(RollingFileLoggerProvider)}: {FileName} was a link; kept it as {keptLink} and started a regular file\n");
            keptLink = null;
            s.Write(note);
        }
        return s;
    }

    private Stream OpenKeepingLinksAside()
    {
        if (new FileInfo(PathOfLog).LinkTarget != null)
        {
            string kept = PathOfLog + ".link";
            for (int n = 2; File.Exists(kept) || new FileInfo(kept).LinkTarget != null; n++) kept = PathOfLog + ".link-" + n;
            File.Move(PathOfLog, kept);
            keptLink = Path.GetFileName(kept);
        }
        return OpenFile(PathOfLog);
    }

    /// <summary>The log file opened for appending: a regular file only, never through a link, never waiting on a FIFO.</summary>
    public static Stream OpenForAppend(string path)
    {
        if (!Storage.UnixFiles.Supported) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        // No buffer: a failed write leaves nothing behind for the close to fail on again.
        return new FileStream(Storage.UnixFiles.OpenForAppend(path), FileAccess.Write, 0);
    }

    private void Rotate()
    {
        Close();
        Shift();
    }

    // Each step on its own: an old file that cannot be moved (a directory in its place) does not stop the rest.
    private void Shift()
    {
        TryFile(() => File.Delete(PathOfLog + "." + Keep));
        for (int i = Keep - 1; i >= 1; i--)
        {
            var from = PathOfLog + "." + i;
            TryFile(() => { if (File.Exists(from)) File.Move(from, PathOfLog + "." + (i + 1)); });
        }
        TryFile(() => File.Move(PathOfLog, PathOfLog + ".1"));
    }

    private static void TryFile(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Close();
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

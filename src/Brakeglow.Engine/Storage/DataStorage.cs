using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// The data directory as the game uses it: reads and atomic writes that never throw, with failures
/// reported on the warning log, and the keep-aside of an unreadable file. The host supplies the
/// directory and the UTC clock that stamps kept-aside files (engine code never reads the system clock).
/// </summary>
public sealed partial class DataStorage
{
    private readonly WarningLog log;
    private readonly Func<DateTime> utcNow;

    public DataStorage(IDataDirectory directory, WarningLog log, Func<DateTime> utcNow)
    {
        Directory = directory;
        this.log = log;
        this.utcNow = utcNow;
        // A link kept aside is reported on the main thread, with the write's other failures.
        if (directory is FileDataDirectory files) files.Warn ??= lines.Enqueue;
    }

    public IDataDirectory Directory { get; }

    /// <summary>The log that failures are reported on.</summary>
    public WarningLog Log => log;

    public DateTime UtcNow => utcNow();

    public bool Exists(string file)
    {
        try { return Directory.Exists(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file's whole text, or null with a warning if it cannot be read.</summary>
    public string? TryRead(string file)
    {
        try { return Directory.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning(LogMark.Act, $"Could not read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Appends to the file; false when that failed (with a warning unless <paramref name="warn"/> is off).</summary>
    public bool TryAppend(string file, string text, bool warn = true)
    {
        try
        {
            Directory.AppendAllText(file, text);
            DrainWarnings();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warn) log.Warning(LogMark.Act, $"Could not write {file} in {Directory.Location}: {e.Message}");
            return false;
        }
    }

    /// <summary>The name an unreadable file is kept under: <c>NAME.corrupt-yyyyMMddTHHmmssZ</c> in UTC.</summary>
    public static string CorruptName(string file, DateTime utc) =>
        file + ".corrupt-" + utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves an unreadable file aside so that the game can start afresh without losing it. Returns the
    /// new name, or null if the rename failed (then the file stays where it is).
    /// </summary>
    public string? KeepAside(string file)
    {
        var utc = utcNow();
        string name = CorruptName(file, utc);
        for (int n = 2; Exists(name); n++) name = CorruptName(file, utc) + "-" + n;
        try
        {
            Directory.Rename(file, name);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning(LogMark.Act, $"Could not keep {file} aside: {e.Message}");
            return null;
        }
    }
}

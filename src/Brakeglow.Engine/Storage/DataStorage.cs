namespace Brakeglow.Engine.Storage;

/// <summary>
/// The data directory as the game uses it: reads and atomic writes that never throw, with failures
/// reported on the warning log, and the keep-aside of an unreadable file. The host supplies the
/// directory and the UTC clock that stamps kept-aside files (engine code never reads the system clock).
/// </summary>
public sealed class DataStorage
{
    private readonly WarningLog log;
    private readonly Func<DateTime> utcNow;

    public DataStorage(IDataDirectory directory, WarningLog log, Func<DateTime> utcNow)
    {
        Directory = directory;
        this.log = log;
        this.utcNow = utcNow;
        // A link kept aside is reported on the main thread, with the write's other failures.
        if (directory is FileDataDirectory files) files.Warn ??= failures.Enqueue;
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
            log.Warning($"Could not read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the file atomically; on failure the old file stays as it was, a warning is logged and false is returned.</summary>
    public bool TryWrite(string file, string text)
    {
        // Whatever was handed to the background writer lands first, so writes keep their order.
        Flush();
        try
        {
            Directory.WriteAllTextAtomic(file, text);
            DrainWarnings();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save {file} in {Directory.Location}: {e.Message}");
            return false;
        }
    }

    private readonly object gate = new();
    private readonly Dictionary<string, string> pending = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> failures = new();
    private Task? writer;
    private bool writing;

    /// <summary>
    /// When set (the host does, for a real run), <see cref="WriteSoon"/> hands its writes to one background
    /// writer, so a frame never waits for the disk's flush. Off: <see cref="WriteSoon"/> writes at once.
    /// </summary>
    public bool BackgroundWrites { get; set; }

    /// <summary>
    /// Replaces the file atomically, now or (with <see cref="BackgroundWrites"/>) as soon as the background
    /// writer gets to it. A newer text for the same file that arrives first replaces the waiting one: only
    /// the latest is written. Failures reach the log on the main thread (see <see cref="DrainWarnings"/>).
    /// </summary>
    public void WriteSoon(string file, string text)
    {
        DrainWarnings();
        if (!BackgroundWrites)
        {
            TryWrite(file, text);
            return;
        }
        lock (gate)
        {
            pending[file] = text;
            if (writing) return;
            writing = true;
            writer = Task.Run(WritePending);
        }
    }

    private void WritePending()
    {
        while (true)
        {
            KeyValuePair<string, string> next;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    writing = false;
                    return;
                }
                next = pending.First();
                pending.Remove(next.Key);
            }
            try { Directory.WriteAllTextAtomic(next.Key, next.Value); }
            // Nothing may escape the writer thread; the message goes to the log on the main thread.
            catch (Exception e) { failures.Enqueue($"Could not save {next.Key} in {Directory.Location}: {e.Message}"); }
        }
    }

    /// <summary>Waits until every write handed to the background writer is on disk (or failed), then logs any failures.</summary>
    public void Flush()
    {
        while (true)
        {
            Task? running;
            lock (gate) running = writing ? writer : null;
            if (running == null) break;
            running.Wait();
        }
        DrainWarnings();
    }

    /// <summary>Logs the failures of background writes so far. Main thread only.</summary>
    public void DrainWarnings()
    {
        while (failures.TryDequeue(out var line)) log.Warning(line);
    }

    public bool TryAppend(string file, string text)
    {
        try
        {
            Directory.AppendAllText(file, text);
            DrainWarnings();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not write {file} in {Directory.Location}: {e.Message}");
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
            log.Warning($"Could not keep {file} aside: {e.Message}");
            return null;
        }
    }
}

using System.Collections.Concurrent;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// Saves. Every write and delete is handed to one ordered queue, written at once or (with
/// <see cref="BackgroundWrites"/>) by one background writer. A newer text for a file replaces its waiting
/// one and takes its place at the back. What fails (a full disk) stays in the queue and is tried again
/// every <see cref="RetryEveryTicks"/> ticks until it lands: the first failure of a file is one warning,
/// and the run says once that progress cannot be saved, and once that it is saved again.
/// Ordering: writes after a barrier (<see cref="TryWrite(string, string, bool)"/>) land only once it has;
/// a delete happens only once everything handed before it has landed.
/// </summary>
public sealed partial class DataStorage
{
    private sealed class Entry(string file, string? text, bool barrier)
    {
        public string File { get; } = file;
        public string? Text { get; } = text; // null: delete
        public bool Barrier { get; } = barrier;
        public bool Landed;
    }

    private readonly object gate = new();
    private readonly List<Entry> queue = new();
    private readonly HashSet<string> failedFiles = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> lines = new();
    private Task? writer;
    private bool writing, troubled, told;
    private string? lastFailure;
    private int ticks;

    /// <summary>
    /// When set (the host does, for a real run), <see cref="WriteSoon"/> hands its writes to one background
    /// writer, so a frame never waits for the disk's flush. Off: <see cref="WriteSoon"/> writes at once.
    /// </summary>
    public bool BackgroundWrites { get; set; }

    /// <summary>How many <see cref="Tick"/>s pass between tries of what could not be saved (150: five seconds at 30 frames a second).</summary>
    public int RetryEveryTicks { get; set; } = 150;

    /// <summary>True while a save waits because it failed (a full disk): the player's progress is not all on disk.</summary>
    public bool CannotSave
    {
        get
        {
            lock (gate) return troubled;
        }
    }

    /// <summary>Saves that failed since the start (each try counts).</summary>
    public int FailedSaves { get; private set; }

    /// <summary>The files whose latest text is not on disk yet, in the order they were handed.</summary>
    public IReadOnlyList<string> Unsaved
    {
        get
        {
            lock (gate) return queue.Where(e => e.Text != null).Select(e => e.File).Distinct().ToList();
        }
    }

    /// <summary>Replaces the file atomically now; on failure the old file stays as it was, the text is kept to be tried again, and false is returned.</summary>
    public bool TryWrite(string file, string text) => TryWrite(file, text, barrier: false);

    /// <summary>
    /// As <see cref="TryWrite(string, string)"/>; with <paramref name="barrier"/>, every write handed after
    /// this one waits until this one is on disk, however often it fails.
    /// </summary>
    public bool TryWrite(string file, string text, bool barrier)
    {
        // Whatever was handed to the background writer lands first, so writes keep their order.
        Flush();
        var entry = Hand(file, text, barrier);
        WritePass();
        DrainWarnings();
        return entry.Landed;
    }

    /// <summary>
    /// Replaces the file atomically, now or (with <see cref="BackgroundWrites"/>) as soon as the background
    /// writer gets to it. A newer text for the same file that arrives first replaces the waiting one: only
    /// the latest is written. Failures reach the log on the main thread (see <see cref="DrainWarnings"/>).
    /// </summary>
    public void WriteSoon(string file, string text)
    {
        DrainWarnings();
        Hand(file, text, barrier: false);
        Run();
    }

    /// <summary>
    /// Deletes the file once every write handed before has landed (at once when nothing waits); with
    /// <paramref name="barrier"/>, every write handed after it waits until it is done.
    /// </summary>
    public void DeleteSoon(string file, bool barrier = false)
    {
        lock (gate) queue.Add(new Entry(file, null, barrier));
        Run();
    }

    private Entry Hand(string file, string? text, bool barrier)
    {
        var entry = new Entry(file, text, barrier);
        lock (gate)
        {
            // The newer text replaces the waiting one, behind whatever was handed in between.
            int old = queue.FindIndex(e => e.File == file && e.Text != null && !e.Barrier);
            if (old >= 0) queue.RemoveAt(old);
            queue.Add(entry);
        }
        return entry;
    }

    private void Run()
    {
        if (!BackgroundWrites)
        {
            WritePass();
            DrainWarnings();
            return;
        }
        lock (gate)
        {
            if (writing || queue.Count == 0) return;
            writing = true;
            writer = Task.Run(() =>
            {
                try { WritePass(); }
                finally
                {
                    lock (gate) writing = false;
                }
            });
        }
    }

    /// <summary>One pass over the queue in order, on whichever thread runs it (never two at once).</summary>
    private void WritePass()
    {
        for (int i = 0; ; i++)
        {
            Entry entry;
            bool blocked;
            lock (gate)
            {
                if (i >= queue.Count) break;
                entry = queue[i];
                blocked = entry.Text == null && queue.Take(i).Any(e => !e.Landed);
            }
            if (blocked)
            {
                if (entry.Barrier) break;
                continue;
            }
            string? failure = Attempt(entry);
            lock (gate)
            {
                if (failure == null)
                {
                    entry.Landed = true;
                    queue.Remove(entry);
                    i--;
                    failedFiles.Remove(entry.File);
                    if (troubled && !queue.Any(e => e.Text != null))
                    {
                        troubled = false;
                        lines.Enqueue("Progress is saved again");
                    }
                    continue;
                }
                Failed(entry.File, failure);
                if (entry.Barrier) break;
            }
        }
    }

    // The failure's message, or null once the write or delete is done. Nothing escapes a writer thread.
    private string? Attempt(Entry entry)
    {
        try
        {
            if (entry.Text != null) Directory.WriteAllTextAtomic(entry.File, entry.Text);
            else Directory.Delete(entry.File);
            return null;
        }
        catch (Exception e) { return e.Message; }
    }

    private void Failed(string file, string message)
    {
        FailedSaves++;
        lastFailure = message;
        troubled = true;
        if (!failedFiles.Add(file)) return;
        // The first failure of the run also says, once, what it means for the player.
        string line = $"Could not save {file} in {Directory.Location}: {message}";
        if (!told) line += "; progress cannot be saved for now: the game goes on and saves it as soon as it can";
        told = true;
        lines.Enqueue(line);
    }

    /// <summary>Once a frame, on the main thread: logs what the writer reported and, now and then, tries again what could not be saved.</summary>
    public void Tick()
    {
        DrainWarnings();
        bool waiting;
        lock (gate) waiting = queue.Count > 0 && !writing;
        if (waiting && ++ticks % Math.Max(1, RetryEveryTicks) == 0) Run();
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

    /// <summary>
    /// The app is quitting: whatever waits is tried once more, and the files that still could not be
    /// saved are returned with the reason (their last saved text stays on disk).
    /// </summary>
    public (IReadOnlyList<string> Files, string? Reason) SaveBeforeQuit()
    {
        Flush();
        WritePass();
        DrainWarnings();
        return (Unsaved, lastFailure);
    }

    /// <summary>Logs the failures of background writes so far. Main thread only.</summary>
    public void DrainWarnings()
    {
        while (lines.TryDequeue(out var line)) log.Warning(LogMark.Act, line);
    }
}

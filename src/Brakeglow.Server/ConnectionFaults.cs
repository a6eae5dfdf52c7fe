namespace Brakeglow.Server;

/// <summary>
/// Requests that end because the client went away or broke off its body (an aborted slow upload, a reset
/// connection). They are the client's doing, so each is counted, not logged: one summary line at most every
/// <see cref="Every"/>, never a stack trace.
/// </summary>
public sealed class ConnectionFaults : IDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly ITimer timer;
    private readonly object gate = new();
    private long pending, total;
    private long lastLine;
    private bool anyLine;

    public ConnectionFaults(ILogger log, TimeProvider? time = null)
    {
        this.log = log;
        this.time = time ?? TimeProvider.System;
        timer = this.time.CreateTimer(_ => Summarise(force: false), null, Every, Every);
    }

    /// <summary>Faults counted since the server started.</summary>
    public long Total => Interlocked.Read(ref total);

    /// <summary>Whether <paramref name="e"/>, thrown by a request, is the connection's fault rather than the server's.</summary>
    public static bool IsConnectionFault(Exception e, HttpContext context) =>
        e is BadHttpRequestException or IOException
        || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested);

    public void Count()
    {
        Interlocked.Increment(ref total);
        lock (gate) pending++;
        Summarise(force: false);
    }

    /// <summary>Writes the summary of what is counted and not yet logged, however soon after the last.</summary>
    public void Flush() => Summarise(force: true);

    private void Summarise(bool force)
    {
        lock (gate)
        {
            if (pending == 0) return;
            long now = time.GetTimestamp();
            if (!force && anyLine && time.GetElapsedTime(lastLine, now) < Every) return;
            log.LogWarning("{Count} requests ended by connection faults (aborted or broken request bodies) since the last summary; {Total} in all",
                pending, Interlocked.Read(ref total));
            pending = 0;
            lastLine = now;
            anyLine = true;
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }
}

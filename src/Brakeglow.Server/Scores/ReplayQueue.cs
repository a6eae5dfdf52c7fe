using System.Text.Json;
using System.Threading.Channels;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary>
/// The replay jobs: submissions stored as pending, replayed by <see cref="ScoreOptions.Workers"/> worker
/// processes (<see cref="ReplayWorker"/>) in arrival order, at most <see cref="ScoreOptions.QueueCap"/> waiting or running (a further one is not
/// admitted and its sender gets 503). A job lives in the store from admission to verdict, so one left
/// pending by a stop is taken up again at the next start.
/// </summary>
public sealed class ReplayQueue : BackgroundService
{
    private readonly Channel<long> jobs = Channel.CreateUnbounded<long>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly IGameStore store;
    private readonly ScoreOptions options;
    private readonly RemoteValuesCheck remote;
    private readonly ILogger log;
    private int waiting;
    private long replayed;

    public ReplayQueue(IGameStore store, ScoreOptions options, RemoteValuesCheck remote, ILoggerFactory loggers)
    {
        this.store = store;
        this.options = options;
        this.remote = remote;
        log = loggers.CreateLogger("Brakeglow.Server.Scores");
        foreach (var id in store.ReadPendingScores())
        {
            waiting++;
            jobs.Writer.TryWrite(id);
        }
        if (waiting > 0) log.LogInformation("{Count} score submissions left pending are queued again", waiting);
    }

    /// <summary>Jobs admitted and not yet settled.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Replays finished by this process.</summary>
    public long Replayed => Interlocked.Read(ref replayed);

    /// <summary>Takes a place in the queue, or false when it is full.</summary>
    public bool TryReserve()
    {
        if (Interlocked.Increment(ref waiting) <= options.QueueCap) return true;
        Interlocked.Decrement(ref waiting);
        return false;
    }

    /// <summary>Gives back a place taken by <see cref="TryReserve"/> that no job used (the submission was a duplicate or failed).</summary>
    public void Release() => Interlocked.Decrement(ref waiting);

    /// <summary>Queues a stored pending submission on a place reserved for it.</summary>
    public void Enqueue(long id) => jobs.Writer.TryWrite(id);

    protected override Task ExecuteAsync(CancellationToken stop) =>
        Task.WhenAll(Enumerable.Range(0, Math.Max(1, options.Workers)).Select(_ => Task.Run(() => WorkAsync(stop), stop)));

    private async Task WorkAsync(CancellationToken stop)
    {
        using var worker = new ReplayWorker(options, log);
        try
        {
            await foreach (var id in jobs.Reader.ReadAllAsync(stop))
            {
                try { await SettleAsync(worker, id, stop); }
                finally { Interlocked.Decrement(ref waiting); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task SettleAsync(ReplayWorker worker, long id, CancellationToken stop)
    {
        var text = store.ReadPendingClaim(id);
        if (text == null) return;
        ScoreVerdict verdict;
        try
        {
            var claim = JsonSerializer.Deserialize<ScoreClaim>(text, ScoreSubmission.Json)!;
            var remoteProblem = remote.Check(claim.RemoteValues);
            verdict = remoteProblem != null
                ? new ScoreVerdict(ScoreRefusal.Malformed, remoteProblem)
                : await worker.ReplayAsync(id, claim, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return; // Still pending in the store: the next start replays it.
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NullReferenceException)
        {
            verdict = new ScoreVerdict(ScoreRefusal.Malformed, "the replay failed: " + e.Message);
        }
        store.CompleteScore(id, verdict.Accepted, verdict.Message, DateTime.UtcNow);
        Interlocked.Increment(ref replayed);
        log.LogInformation("Score {Id}: {Outcome} ({Message}, {Frames} frames)", id, verdict.Accepted ? "accepted" : "refused", verdict.Message, verdict.Frames);
    }
}

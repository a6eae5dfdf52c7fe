using System.Text.Json;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary>
/// The replay jobs, fair between players: each player's checkpoints wait in their chain's order, at most one
/// of a player's is replayed at a time (the next starts from the records the one before ended with), and the
/// <see cref="ScoreOptions.Workers"/> worker processes (<see cref="ReplayWorker"/>) take players in turn, so a
/// player who sends many costly checkpoints delays no one by more than one replay. A job lives in the store
/// from admission to verdict, so one left pending by a stop is taken up again at the next start.
/// </summary>
public sealed class ReplayQueue : BackgroundService
{
    private readonly object gate = new();
    private readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    private readonly LinkedList<string> turns = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly IGameStore store;
    private readonly ScoreOptions options;
    private readonly ILogger log;
    private int waiting;
    private long replayed;

    private sealed class Player
    {
        public readonly SortedDictionary<long, long> Jobs = new();
        public int Reserved;
        public bool Busy;

        public LinkedListNode<string>? Turn;
    }

    public ReplayQueue(IGameStore store, ScoreOptions options, ILoggerFactory loggers)
    {
        this.store = store;
        this.options = options;
        log = loggers.CreateLogger("Brakeglow.Server.Scores");
        var pending = store.ReadPendingCheckpoints();
        foreach (var job in pending)
        {
            Interlocked.Increment(ref waiting);
            lock (gate) Of(job.PlayerId).Reserved++;
            Enqueue(job);
        }
        if (pending.Count > 0) log.LogInformation("{Count} checkpoints left pending are queued again", pending.Count);
    }

    /// <summary>Jobs admitted and not yet settled.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Replays finished by this process.</summary>
    public long Replayed => Interlocked.Read(ref replayed);

    public enum Admission { Admitted, Full, PlayerFull }

    /// <summary>Takes a place in the queue for one of <paramref name="playerId"/>'s checkpoints.</summary>
    public Admission TryReserve(string playerId)
    {
        lock (gate)
        {
            var player = Of(playerId);
            if (player.Reserved >= options.PlayerQueueCap) return Admission.PlayerFull;
            if (waiting >= options.QueueCap) return Admission.Full;
            player.Reserved++;
            waiting++;
            return Admission.Admitted;
        }
    }

    /// <summary>Gives back a place taken by <see cref="TryReserve"/> that no job used (the submission was a duplicate or failed).</summary>
    public void Release(string playerId)
    {
        lock (gate)
        {
            waiting--;
            Of(playerId).Reserved--;
            Forget(playerId);
        }
    }

    /// <summary>Queues a stored pending checkpoint on a place reserved for it.</summary>
    public void Enqueue(PendingCheckpoint job)
    {
        lock (gate)
        {
            var player = Of(job.PlayerId);
            player.Jobs[job.Sequence] = job.Id;
            player.Turn ??= turns.AddLast(job.PlayerId);
        }
        signal.Release();
    }

    private Player Of(string id)
    {
        if (!players.TryGetValue(id, out var p)) players[id] = p = new Player();
        return p;
    }

    private void Forget(string id)
    {
        if (players.TryGetValue(id, out var p) && p.Reserved == 0 && p.Jobs.Count == 0 && !p.Busy)
        {
            if (p.Turn != null) turns.Remove(p.Turn);
            players.Remove(id);
        }
    }

    // The first player in turn that is not being replayed: its earliest checkpoint; the player goes to the back.
    private PendingCheckpoint? Take()
    {
        lock (gate)
        {
            for (var node = turns.First; node != null; node = node.Next)
            {
                var player = players[node.Value];
                if (player.Busy || player.Jobs.Count == 0) continue;
                var (sequence, id) = player.Jobs.First();
                player.Jobs.Remove(sequence);
                player.Busy = true;
                turns.Remove(node);
                turns.AddLast(node);
                return new PendingCheckpoint(id, node.Value, sequence);
            }
            return null;
        }
    }

    private enum Result { Settled, Stopped }

    private void Done(PendingCheckpoint job, Result result)
    {
        bool settled = result == Result.Settled;
        lock (gate)
        {
            var player = players[job.PlayerId];
            player.Busy = false;
            if (settled)
            {
                player.Reserved--;
                waiting--;
            }
            else player.Jobs[job.Sequence] = job.Id;
            if (player.Turn != null)
            {
                // Whoever came while this player's replay ran goes before its next one.
                turns.Remove(player.Turn);
                if (player.Jobs.Count > 0) turns.AddLast(player.Turn);
                else player.Turn = null;
            }
            Forget(job.PlayerId);
        }
        signal.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stop) =>
        Task.WhenAll(Enumerable.Range(0, Math.Max(1, options.Workers)).Select(_ => Task.Run(() => WorkAsync(stop), stop)));

    private async Task WorkAsync(CancellationToken stop)
    {
        using var worker = new ReplayWorker(options, log);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (Take() is not { } job)
                {
                    await signal.WaitAsync(stop);
                    continue;
                }
                var result = Result.Stopped;
                try { result = await SettleAsync(worker, job, stop); }
                finally { Done(job, result); }
            }
        }
        catch (OperationCanceledException) { }
    }

    // The job stays pending only when the service is stopping.
    private async Task<Result> SettleAsync(ReplayWorker worker, PendingCheckpoint job, CancellationToken stop)
    {
        var text = store.ReadPendingCheckpoint(job.Id);
        var player = store.ReadPlayer(job.PlayerId);
        if (text == null || player == null) return Result.Settled;
        CheckpointVerdict verdict;
        long frames = 0;
        try
        {
            var checkpoint = JsonSerializer.Deserialize<SceneCheckpoint>(text, ScoreSubmission.Json)!;
            var refusal = ChainProblem(checkpoint, player, job);
            string? remote = checkpoint.ConfigVersion == null ? null : store.ReadConfigVersion(checkpoint.ConfigVersion);
            if (refusal == null && checkpoint.ConfigVersion != null && remote == null) refusal = "the configuration version it names was never served";
            if (refusal != null) verdict = new CheckpointVerdict(false, refusal);
            else
            {
                var outcome = await worker.ReplayAsync(job.Id, checkpoint, player.Records, remote, stop);
                frames = outcome.Frames;
                verdict = Judge(checkpoint, outcome);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return Result.Stopped; // Still pending in the store: the next start replays it.
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NullReferenceException)
        {
            verdict = new CheckpointVerdict(false, "the replay failed: " + e.Message);
        }
        store.SettleCheckpoint(job.Id, verdict, DateTime.UtcNow);
        Interlocked.Increment(ref replayed);
        log.LogInformation("Checkpoint {Id} ({Player} #{Sequence}): {Outcome} ({Message}, {Frames} frames)",
            job.Id, job.PlayerId, job.Sequence, verdict.Accepted ? "accepted" : "refused", verdict.Reason, frames);
        return Result.Settled;
    }

    // Whether this checkpoint can follow the player's verified chain at all.
    private static string? ChainProblem(SceneCheckpoint checkpoint, PlayerRecord player, PendingCheckpoint job)
    {
        if (player.Broken != null) return ScoreEndpoints.ChainBroken(player);
        if (job.Sequence <= player.Verified) return $"checkpoint {job.Sequence} is verified already";
        // A player's checkpoints are taken lowest first and the game sends the next only once the one before
        // is answered: a gap means the one before never came.
        if (job.Sequence > player.Verified + 1) return $"checkpoint {job.Sequence} came without checkpoint {player.Verified + 1} before it";
        if (checkpoint.SessionStart) return null;
        if (player.Verified == 0) return "the board has no verified scene before this one: progress made before it could be verified cannot count";
        if (player.NextScene == null) return "the scene before ended with the game quitting, so this one starts a session";
        if (player.NextScene != checkpoint.Scene) return $"the scene before went on to {player.NextScene}, not {ClipScene(checkpoint.Scene)}";
        return null;
    }

    private static string ClipScene(string scene) => scene.Length <= 32 ? scene : scene[..32];

    /// <summary>The verdict on a replayed checkpoint: it must end where the game says its scene ended, with the same records.</summary>
    public static CheckpointVerdict Judge(SceneCheckpoint checkpoint, SceneReplay.Outcome outcome)
    {
        if (!outcome.Played) return new CheckpointVerdict(false, outcome.Message);
        if (outcome.NextScene != checkpoint.NextScene || outcome.EndRecords == null
            || SceneCheckpoint.HashRecords(outcome.EndRecords) != checkpoint.EndRecords)
            return new CheckpointVerdict(false, "the replay did not end the scene where the game did");
        return new CheckpointVerdict(true, outcome.Won ? "accepted: won" : "accepted", outcome.EndRecords, outcome.NextScene, outcome.Won, outcome.Money);
    }
}

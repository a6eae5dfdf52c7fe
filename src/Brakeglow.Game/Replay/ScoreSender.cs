using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brakeglow.Game.Replay;

/// <summary>
/// Delivers the game's level checkpoints to the service's board. A checkpoint handed to <see cref="Submit"/> is
/// numbered in the player's chain and written, on the sender's own task, to <c>scores-outbox/</c> in the data
/// directory (one file a checkpoint, atomically), then posted, lowest number first and signed with the player's
/// issued secret, until the service has answered it. On first contact the service issues the player's id and
/// secret. A verdict or a refusal of the body removes the file; no answer, 429, 503 or a server error keep it
/// and back off with jitter (a later run sends what is left). Nothing waiting is ever dropped: past
/// <see cref="ScoreSenderOptions.MaxOutboxBytes"/> a new checkpoint is not kept, and the log says so. The
/// submission id makes a retried post count once. The main thread never waits on the network or the disk,
/// except <see cref="FlushAndStop"/> on quit, which waits at most its deadline.
/// </summary>
public sealed class ScoreSender : IDisposable
{
    public const string OutboxFolder = "scores-outbox";
    public const string Route = "v1/scores";
    public const string PlayerHeader = "X-Brakeglow-Player";

    private readonly FileDataDirectory outbox;
    private readonly Uri url;
    public const string PlayersRoute = "v1/players";
    public const string SequenceFile = "sequence";
    public const string RefusedFile = "refused.txt";

    private readonly Uri playersUrl;
    private ScorePlayer player;
    private readonly Action<ScorePlayer> issued;
    private readonly HttpClient http;
    private readonly ILogger log;
    private readonly ScoreSenderOptions options;
    private readonly DeliveryBackoff backoff;
    private readonly Func<DateTime> utcNow;
    private readonly ConcurrentQueue<(string Id, Func<long, string> Body)> handed = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource flushed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? loop;
    private volatile bool flushRequested;
    private long delivered, dropped, failures;

    /// <param name="player">Who sends: an issued player, or one to have issued on first contact.</param>
    /// <param name="issued">Called (on the sender's task) with the player the service issued, to keep it.</param>
    public ScoreSender(string dataDirectory, Uri service, ScorePlayer player, Action<ScorePlayer> issued, HttpClient http, Func<DateTime> utcNow,
        ILogger? log = null, ScoreSenderOptions? options = null, int seed = 0)
    {
        this.utcNow = utcNow;
        outbox = new FileDataDirectory(Path.Combine(dataDirectory, OutboxFolder));
        url = new Uri(service, Route);
        playersUrl = new Uri(service, PlayersRoute);
        this.player = player;
        this.issued = issued;
        this.http = http;
        this.log = log ?? NullLogger.Instance;
        this.options = options ?? new ScoreSenderOptions();
        backoff = new DeliveryBackoff(this.log, "Scores", this.options.BackoffBase, this.options.BackoffMax, seed);
    }

    /// <summary>Submissions the service has answered (accepted for its replay, or settled).</summary>
    public long Delivered => Interlocked.Read(ref delivered);

    /// <summary>Checkpoints not kept (the outbox was full) or dropped unsent (the service refused the body as malformed).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Failed posts (no answer, 429, 503, server errors).</summary>
    public long Failures => Interlocked.Read(ref failures);

    /// <summary>Submissions waiting in the outbox folder.</summary>
    public int Waiting => Files().Count;

    /// <summary>Starts sending what the outbox holds and what is handed in later.</summary>
    public void Start()
    {
        loop ??= Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>The board refused a checkpoint: raised once (on the sender's task) with the reason, the first time the service gives it.</summary>
    public event Action<string>? Refused;

    /// <summary>The player as the sender knows it now (issued once the service has answered).</summary>
    public ScorePlayer Player => Volatile.Read(ref player);

    /// <summary>
    /// Hands a checkpoint over (main thread, returns at once). <paramref name="body"/> builds its JSON on the
    /// sender's task from the sequence number it is given, so it must capture a snapshot, not live state.
    /// </summary>
    public void Submit(string submissionId, Func<long, string> body)
    {
        handed.Enqueue((submissionId, body));
        wake.Release();
    }

    /// <summary>On quit: posts what is waiting, ignoring the backoff, for at most <paramref name="deadline"/>; what stays is sent by the next run.</summary>
    public bool FlushAndStop(TimeSpan deadline)
    {
        if (loop == null) return true;
        flushRequested = true;
        wake.Release();
        bool done = flushed.Task.Wait(deadline) && flushed.Task.IsCompletedSuccessfully;
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromMilliseconds(200)); }
        catch (AggregateException) { }
        loop = null;
        return done;
    }

    public void Dispose()
    {
        if (loop != null) FlushAndStop(TimeSpan.Zero);
        stop.Dispose();
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                Persist();
                var wait = await StepAsync(cancel).ConfigureAwait(false);
                if (wait == TimeSpan.Zero) continue;
                try { await wake.WaitAsync(wait, cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            log.LogError(e, "Scores: the sender stopped on an error; unsent scores stay in {Outbox}", OutboxFolder);
        }
        finally
        {
            flushed.TrySetResult();
        }
    }

    // Writes what the main thread handed over into the outbox, numbered in the player's chain. Nothing is
    // dropped: past the size bound a checkpoint is not kept, and the log says so.
    private void Persist()
    {
        while (handed.TryDequeue(out var item))
        {
            long sequence = NextSequence();
            string body;
            try { body = item.Body(sequence); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                log.LogWarning("Scores: could not build submission {Id}: {Error}", item.Id, e.Message);
                continue;
            }
            long size = OutboxBytes();
            if (size + body.Length > options.MaxOutboxBytes)
            {
                Interlocked.Increment(ref dropped);
                if (!fullSaid)
                    log.LogWarning(LogMark.Act, "Scores: the outbox {Outbox} is full ({Size:0.0} MiB of checkpoints wait for the service); levels played from here cannot count on the board until the service has taken them",
                        OutboxFolder, size / (1024.0 * 1024.0));
                fullSaid = true;
                continue;
            }
            fullSaid = false;
            try
            {
                Directory.CreateDirectory(outbox.Location);
                outbox.WriteAllTextAtomic(FileName(sequence, item.Id), body);
                outbox.WriteAllTextAtomic(SequenceFile, sequence.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning(LogMark.Act, "Scores: could not keep submission {Id} in {Outbox}: {Error}", item.Id, OutboxFolder, e.Message);
            }
        }
    }

    private bool fullSaid;

    // The last number used: the counter file, or a waiting file's if a crash came between the two writes.
    private long NextSequence()
    {
        long last = 0;
        try
        {
            if (outbox.Exists(SequenceFile)) long.TryParse(outbox.ReadAllText(SequenceFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var f in Files())
            if (long.TryParse(Path.GetFileName(f).Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) last = Math.Max(last, n);
        return last + 1;
    }

    private long OutboxBytes()
    {
        long total = 0;
        foreach (var f in Files())
        {
            try { total += new FileInfo(f).Length; }
            catch (IOException) { }
        }
        return total;
    }

    // File names start with the sequence number, so the oldest goes first; the id follows.
    private static string FileName(long sequence, string id) => $"{sequence:D12}-{id}.json";

    private List<string> Files()
    {
        try
        {
            if (!Directory.Exists(outbox.Location)) return new List<string>();
            return Directory.GetFiles(outbox.Location, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new List<string>(); }
    }

    private async Task<TimeSpan> StepAsync(CancellationToken cancel)
    {
        bool flushing = flushRequested;
        var files = Files();
        if (files.Count == 0)
        {
            if (flushing) flushed.TrySetResult();
            return TimeSpan.FromSeconds(5);
        }
        if (Player.Secret == null)
        {
            var (registered, after) = await RegisterAsync(cancel).ConfigureAwait(false);
            if (!registered) return Failed(flushing, after);
        }
        string body;
        try { body = File.ReadAllText(files[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Scores: cannot read {File} ({Error}); dropped", Path.GetFileName(files[0]), e.Message);
            TryDelete(files[0]);
            Interlocked.Increment(ref dropped);
            return TimeSpan.Zero;
        }
        var (outcome, retryAfter) = await SendAsync(body, cancel).ConfigureAwait(false);
        switch (outcome)
        {
            case Outcome.Answered:
                TryDelete(files[0]);
                Interlocked.Increment(ref delivered);
                backoff.Succeeded();
                return TimeSpan.Zero;
            case Outcome.Refused:
                TryDelete(files[0]);
                Interlocked.Increment(ref dropped);
                log.LogWarning("Scores: the service refused a submission as malformed; dropped");
                return TimeSpan.Zero;
            default:
                return Failed(flushing, retryAfter);
        }
    }

    private TimeSpan Failed(bool flushing, TimeSpan? retryAfter)
    {
        Interlocked.Increment(ref failures);
        backoff.Failed();
        if (flushing)
        {
            flushed.TrySetResult();
            return TimeSpan.FromSeconds(1);
        }
        var wait = backoff.Next();
        return retryAfter is { } r && r > wait ? r : wait;
    }

    // First contact: the service issues the player's id and secret, which the caller keeps.
    private async Task<(bool, TimeSpan?)> RegisterAsync(CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            var body = "{\"name\":" + JsonSerializer.Serialize(Player.Name, EngineJson.Default.String) + "}";
            using var request = new HttpRequestMessage(HttpMethod.Post, playersUrl) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.Created)
            {
                backoff.LogFailure($"the service answered {(int)response.StatusCode} to a new player");
                return (false, RetryAfter(response));
            }
            var text = await RemoteConfigFetch.ReadBoundedAsync(response.Content, 4096, timeout.Token).ConfigureAwait(false);
            var answer = text == null ? default : JsonSerializer.Deserialize(text, EngineJson.Default.JsonElement);
            if (answer.ValueKind != JsonValueKind.Object || !answer.TryGetProperty("playerId", out var id) || !answer.TryGetProperty("secret", out var secret)
                || id.GetString() is not { Length: > 0 and <= 64 } issuedId || secret.GetString() is not { Length: > 0 and <= 64 } issuedSecret)
            {
                backoff.LogFailure("the service's answer to a new player is not an identity");
                return (false, null);
            }
            var name = answer.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } given ? given : Player.Name;
            var made = new ScorePlayer(issuedId, name, issuedSecret);
            Volatile.Write(ref player, made);
            issued(made);
            log.LogInformation("Scores: the service issued this player's identity ({PlayerId})", issuedId);
            return (true, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            backoff.LogFailure($"no answer within {options.RequestTimeout.TotalSeconds:0.##} s");
            return (false, null);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException)
        {
            backoff.LogFailure(e.Message);
            return (false, null);
        }
    }

    private TimeSpan? RetryAfter(HttpResponseMessage response) =>
        response.Headers.RetryAfter?.Delta is { } a ? TimeSpan.FromSeconds(Math.Min(a.TotalSeconds, options.BackoffMax.TotalSeconds)) : null;

    // Tells the player once why the board cannot count their progress (the reason, never money), and keeps it so a later run does not tell again.
    private async Task NoteVerdictAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        string? text;
        try { text = await RemoteConfigFetch.ReadBoundedAsync(response.Content, 16 * 1024, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException) { return; }
        if (text == null) return;
        try
        {
            var answer = JsonSerializer.Deserialize(text, EngineJson.Default.JsonElement);
            if (answer.ValueKind != JsonValueKind.Object || !answer.TryGetProperty("status", out var status) || status.GetString() != "refused") return;
            var reason = answer.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";
            if (outbox.Exists(RefusedFile)) return;
            outbox.WriteAllTextAtomic(RefusedFile, reason);
            // The player is told: it shows on the console too.
            log.LogWarning(LogMark.Act, "Scores: the board cannot count this player's progress: {Reason}. The game and its records are unchanged", reason);
            Refused?.Invoke(reason);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException) { }
    }

    private enum Outcome { Answered, Refused, Failed }

    private async Task<(Outcome, TimeSpan?)> SendAsync(string body, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            var me = Player;
            request.Headers.Add(PlayerHeader, me.Id);
            request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(me.Secret ?? "", Encoding.UTF8.GetBytes(body)));
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                await NoteVerdictAsync(response, timeout.Token).ConfigureAwait(false);
                return (Outcome.Answered, null);
            }
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge) return (Outcome.Refused, null);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // This service does not know the player (its data was reset): have a new identity issued.
                log.LogWarning("Scores: the service does not know this player; asking it for a new identity");
                Volatile.Write(ref player, me with { Secret = null });
            }
            else backoff.LogFailure($"the service answered {(int)response.StatusCode}");
            return (Outcome.Failed, RetryAfter(response));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            backoff.LogFailure($"no answer within {options.RequestTimeout.TotalSeconds:0.##} s");
            return (Outcome.Failed, null);
        }
        catch (HttpRequestException e)
        {
            backoff.LogFailure(e.Message);
            return (Outcome.Failed, null);
        }
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Scores: cannot remove {File}: {Error}", Path.GetFileName(path), e.Message);
        }
    }
}

/// <summary>Bounds of the score sender: the outbox size, the wait for an answer and the backoff.</summary>
public sealed record ScoreSenderOptions
{
    /// <summary>The outbox's bound, in bytes of waiting checkpoints (a scene's checkpoint is some tens of KB).</summary>
    public long MaxOutboxBytes { get; init; } = 64L * 1024 * 1024;
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan BackoffBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan BackoffMax { get; init; } = TimeSpan.FromMinutes(2);
}

/// <summary>The player a <see cref="ScoreSender"/> posts for: the id, the board name and, once the service issued them, the secret that signs.</summary>
public sealed record ScorePlayer(string Id, string Name, string? Secret)
{
    // The secret stays out of logs, whatever prints the record.
    public override string ToString() => $"ScorePlayer {{ Id = {Id}, Name = {Name} }}";
}

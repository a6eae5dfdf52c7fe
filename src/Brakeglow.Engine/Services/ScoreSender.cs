using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brakeglow.Engine.Services;

/// <summary>
/// Delivers won levels to the game service's board. A score handed to <see cref="Submit"/> is written, on the
/// sender's own task, to <c>scores-outbox/</c> in the data directory (one file a submission, atomically), then
/// posted, oldest first, until the service has answered it: a verdict or a refusal of the body removes the
/// file; no answer, 429, 503 or a server error keep it and back off with jitter (a later run sends what is
/// left). The submission id makes a retried post count once. The main thread never waits on the network or
/// the disk, except <see cref="FlushAndStop"/> on quit, which waits at most its deadline.
/// </summary>
public sealed class ScoreSender : IDisposable
{
    public const string OutboxFolder = "scores-outbox";
    public const string Route = "v1/scores";
    public const string PlayerHeader = "X-Brakeglow-Player";

    private readonly FileDataDirectory outbox;
    private readonly Uri url;
    private readonly string playerId;
    private readonly HttpClient http;
    private readonly ILogger log;
    private readonly ScoreSenderOptions options;
    private readonly DeliveryBackoff backoff;
    private readonly Func<DateTime> utcNow;
    private readonly ConcurrentQueue<(string Id, Func<string> Body)> handed = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource flushed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? loop;
    private volatile bool flushRequested;
    private long delivered, dropped, failures;

    public ScoreSender(string dataDirectory, Uri service, string playerId, HttpClient http, Func<DateTime> utcNow,
        ILogger? log = null, ScoreSenderOptions? options = null, int seed = 0)
    {
        this.utcNow = utcNow;
        outbox = new FileDataDirectory(Path.Combine(dataDirectory, OutboxFolder));
        url = new Uri(service, Route);
        this.playerId = playerId;
        this.http = http;
        this.log = log ?? NullLogger.Instance;
        this.options = options ?? new ScoreSenderOptions();
        backoff = new DeliveryBackoff(this.log, "Scores", this.options.BackoffBase, this.options.BackoffMax, seed);
    }

    /// <summary>Submissions the service has answered (accepted for its replay, or settled).</summary>
    public long Delivered => Interlocked.Read(ref delivered);

    /// <summary>Submissions dropped unsent: the outbox was full, or the service refused the body as malformed.</summary>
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

    /// <summary>
    /// Hands a submission over (main thread, returns at once). <paramref name="body"/> builds its JSON on the
    /// sender's task, so it must capture a snapshot, not live state.
    /// </summary>
    public void Submit(string submissionId, Func<string> body)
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

    // Writes what the main thread handed over into the outbox, dropping the oldest beyond the cap.
    private void Persist()
    {
        while (handed.TryDequeue(out var item))
        {
            string body;
            try { body = item.Body(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                log.LogWarning("Scores: could not build submission {Id}: {Error}", item.Id, e.Message);
                continue;
            }
            try
            {
                Directory.CreateDirectory(outbox.Location);
                outbox.WriteAllTextAtomic(FileName(item.Id), body);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning(LogMark.Act, "Scores: could not keep submission {Id} in {Outbox}: {Error}", item.Id, OutboxFolder, e.Message);
            }
        }
        var files = Files();
        for (int i = 0; i < files.Count - options.MaxOutbox; i++)
        {
            TryDelete(files[i]);
            long total = Interlocked.Increment(ref dropped);
            log.LogWarning("Scores: the outbox holds more than {Max} submissions; dropped the oldest ({Total} dropped in all)", options.MaxOutbox, total);
        }
    }

    // File names start with a sortable stamp so the oldest goes first; the id follows.
    private string FileName(string id) => $"{utcNow():yyyyMMddTHHmmssfffffff}-{id}.json";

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
    }

    private enum Outcome { Answered, Refused, Failed }

    private async Task<(Outcome, TimeSpan?)> SendAsync(string body, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Add(PlayerHeader, playerId);
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (Outcome.Answered, null);
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge) return (Outcome.Refused, null);
            backoff.LogFailure($"the service answered {(int)response.StatusCode}");
            var after = response.Headers.RetryAfter?.Delta;
            return (Outcome.Failed, after is { } a ? TimeSpan.FromSeconds(Math.Min(a.TotalSeconds, options.BackoffMax.TotalSeconds)) : null);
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
    public int MaxOutbox { get; init; } = 20;
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan BackoffBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan BackoffMax { get; init; } = TimeSpan.FromMinutes(2);
}

using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services;

/// <summary>
/// Delivers analytics.jsonl to the game service. The file is the outbox: the game appends to it as it
/// always did, and this sender, on its own task, sends the lines after its cursor in signed batches
/// (at most <see cref="AnalyticsSenderOptions.MaxBatch"/> events, or fewer once the oldest has waited
/// <see cref="AnalyticsSenderOptions.MaxAge"/>), and moves the cursor past a batch when the service has
/// acknowledged it. The cursor file (<c>analytics.cursor</c>, written atomically) also holds the batch in
/// flight with its id, so a batch retried after a failure or a restart carries the same id and lines and
/// the service counts it once. Failures back off exponentially with jitter.
/// <para>
/// Consent: only lines written while the player consents are sent. The cursor marks the stretches written
/// while it was off (and everything before the first consent), which are never sent; while it is off nothing
/// is sent. Without credentials the cursor still keeps those marks, so a later run that has them sends what
/// was written with consent before. The main thread's calls never wait on the network
/// or on the sender, except <see cref="FlushAndStop"/> on quit, which waits at most its deadline.
/// </para>
/// </summary>
public sealed partial class AnalyticsSender : IDisposable
{
    public const string CursorFile = "analytics.cursor";
    public const string Route = "v1/analytics/batches";

    private readonly string directory;
    private readonly FileDataDirectory files;
    private readonly Uri url;
    // Replaced once, on the sender's task, when credentials turn up in the data directory during the run.
    private AnalyticsSettings settings;
    private double credentialsCheckedAt;
    private readonly HttpClient http;
    private readonly ILogger log;
    private readonly AnalyticsSenderOptions options;
    private readonly DeliveryBackoff backoff;
    private readonly ConcurrentQueue<(bool Consent, long Length)> consentChanges = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource flushed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // The batch age is wall time on the sender's own task, far from the game's clock.
    private readonly TimeProvider time;
    private readonly long started;
    private Task? loop;
    private volatile bool flushRequested;
    private long acknowledged, dropped, failures;

    // Owned by the sender's task.
    private Cursor cursor = new();
    private double pendingSince = -1;

    public AnalyticsSender(string directory, Uri service, AnalyticsSettings settings, HttpClient http, ILogger log,
        AnalyticsSenderOptions? options = null, int seed = 0, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        started = this.time.GetTimestamp();
        this.directory = directory;
        files = new FileDataDirectory(directory) { Warn = line => log.LogWarning(LogMark.Act, "{Warning}", line) };
        url = new Uri(service, Route);
        this.settings = settings;
        this.http = http;
        this.log = log;
        this.options = options ?? new AnalyticsSenderOptions();
        backoff = new DeliveryBackoff(this.log, "Analytics", this.options.BackoffBase, this.options.BackoffMax, seed);
    }

    /// <summary>Events the service has acknowledged through this sender.</summary>
    public long Acknowledged => Interlocked.Read(ref acknowledged);

    /// <summary>Events dropped unsent: the outbox overflowed, or the service refused a batch as malformed.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Failed deliveries (errors, timeouts, refusals).</summary>
    public long Failures => Interlocked.Read(ref failures);

    public bool IsRunning => loop != null;

    private string OutboxPath => Path.Combine(directory, AnalyticsClient.FileName);

    /// <summary>
    /// Starts sending (main thread, before this run writes its first event). Without an app id and secret it
    /// logs once and sends nothing, but still keeps the cursor's consent marks, so that what is written with
    /// consent now is sent by a later run that has the credentials.
    /// </summary>
    public void Start(bool consent)
    {
        if (loop != null) return;
        if (!settings.HasCredentials)
        {
            log.LogInformation("Analytics: no app id and secret ({AppId}, {Secret} or {File}); events stay in {Outbox} until there are",
                AnalyticsSettings.AppIdVariable, AnalyticsSettings.SecretVariable, AnalyticsSettings.FileName, AnalyticsClient.FileName);
        }
        consentChanges.Enqueue((consent, OutboxLength()));
        loop = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>The player switched consent (main thread): from now on lines are sent, or nothing is.</summary>
    public void SetConsent(bool consent)
    {
        if (loop == null) return;
        consentChanges.Enqueue((consent, OutboxLength()));
        wake.Release();
    }

    /// <summary>An event line was appended (main thread); wakes the sender without waiting for it.</summary>
    public void Written()
    {
        if (loop != null) wake.Release();
    }

    /// <summary>
    /// On quit: sends what is waiting, ignoring the batch age and the backoff, and stops the sender once
    /// everything is acknowledged, a delivery fails or <paramref name="deadline"/> passes. Returns whether
    /// it finished before the deadline. What stays unsent is sent by the next run.
    /// </summary>
    public bool FlushAndStop(TimeSpan deadline)
    {
        if (loop == null) return true;
        flushRequested = true;
        wake.Release();
        // A tenth of the deadline (at most 100 ms) is kept for the sender to wind down, so the whole call stays within it.
        var windDown = TimeSpan.FromTicks(Math.Min(deadline.Ticks / 10, TimeSpan.FromMilliseconds(100).Ticks));
        bool done = flushed.Task.Wait(deadline - windDown) && flushed.Task.IsCompletedSuccessfully;
        stop.Cancel();
        try { loop.Wait(windDown); }
        catch (AggregateException) { }
        loop = null;
        return done;
    }

    public void Dispose()
    {
        if (loop != null) FlushAndStop(TimeSpan.Zero);
    }

    private long OutboxLength()
    {
        try
        {
            var file = new FileInfo(OutboxPath);
            return file.Exists ? file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            cursor = LoadCursor();
            while (!cancel.IsCancellationRequested)
            {
                ApplyConsentChanges();
                var wait = await StepAsync(cancel).ConfigureAwait(false);
                if (wait == TimeSpan.Zero) continue;
                try { await wake.WaitAsync(wait, cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            log.LogError(e, "Analytics: the sender stopped on an error; unsent events stay in {Outbox}", AnalyticsClient.FileName);
        }
        finally
        {
            flushed.TrySetResult();
        }
    }

    /// <summary>One round: maybe send a batch. Returns how long to wait before the next round (zero: go on at once).</summary>
    private async Task<TimeSpan> StepAsync(CancellationToken cancel)
    {
        bool flushing = flushRequested;
        // A consent switch made just before the quit must be kept before the flush can finish.
        if (flushing) ApplyConsentChanges();
        if (!cursor.Consent)
        {
            if (flushing) flushed.TrySetResult();
            return TimeSpan.FromSeconds(1);
        }
        if (cursor.BatchId == null)
        {
            PassSkips();
            long until = cursor.Skips.Count > 0 ? cursor.Skips[0].From : long.MaxValue;
            var scan = Scan(cursor.Offset, options.MaxBatch, MaxBatchBytes, until);
            if (scan.Total == 0 && until != long.MaxValue)
            {
                // Only a torn line before the stretch written without consent: go past both.
                cursor = cursor with { Offset = until };
                SaveCursor();
                return TimeSpan.Zero;
            }
            if (scan.Total > options.MaxOutbox)
            {
                DropOldest(scan.Total - options.MaxOutbox);
                return TimeSpan.Zero;
            }
            if (scan.Total == 0)
            {
                pendingSince = -1;
                if (flushing) flushed.TrySetResult();
                return TimeSpan.FromSeconds(1);
            }
            if (!settings.HasCredentials && !CredentialsTurnedUp())
            {
                // Kept for when there are credentials; the cap above still holds.
                if (flushing) flushed.TrySetResult();
                return TimeSpan.FromSeconds(1);
            }
            if (scan.BatchEnd == cursor.Offset)
            {
                // A line longer than a whole batch is no event the game wrote (a damaged file): it cannot be sent.
                cursor = cursor with { Offset = scan.FirstLineEnd };
                SaveCursor();
                long total = Interlocked.Increment(ref dropped);
                log.LogWarning("Analytics: a line of {Outbox} over {Limit} bytes cannot be sent; dropped ({Total} dropped in all)", AnalyticsClient.FileName, MaxBatchBytes, total);
                return TimeSpan.Zero;
            }
            double now = time.GetElapsedTime(started).TotalSeconds;
            if (pendingSince < 0) pendingSince = now;
            double age = now - pendingSince;
            if (scan.Total < options.MaxBatch && age < options.MaxAge.TotalSeconds && !flushing)
                return TimeSpan.FromSeconds(Math.Max(0.01, options.MaxAge.TotalSeconds - age));
            cursor = cursor with { BatchId = Guid.NewGuid().ToString("N"), BatchEnd = scan.BatchEnd };
            SaveCursor();
            pendingSince = -1;
        }

        var lines = ReadRange(cursor.Offset, cursor.BatchEnd);
        var body = BuildBody(cursor.BatchId!, lines, out int count);
        if (count == 0)
        {
            Advance(0);
            return TimeSpan.Zero;
        }
        var outcome = await SendAsync(cursor.BatchId!, body, cancel).ConfigureAwait(false);
        switch (outcome)
        {
            case Outcome.Acknowledged:
                Advance(count);
                backoff.Succeeded();
                return TimeSpan.Zero;
            case Outcome.Refused:
                Interlocked.Add(ref dropped, count);
                log.LogWarning("Analytics: the service refused a batch of {Count} events as malformed; dropped", count);
                Advance(0);
                return TimeSpan.Zero;
            default:
                Interlocked.Increment(ref failures);
                backoff.Failed();
                if (flushing)
                {
                    flushed.TrySetResult();
                    return TimeSpan.FromSeconds(1);
                }
                return backoff.Next();
        }
    }

    // Reads analytics-settings.json again now and then; true once it completes the credentials.
    private bool CredentialsTurnedUp()
    {
        double now = time.GetElapsedTime(started).TotalSeconds;
        if (now - credentialsCheckedAt < options.CredentialsCheck.TotalSeconds) return false;
        credentialsCheckedAt = now;
        string? text = null;
        try
        {
            if (files.Exists(AnalyticsSettings.FileName)) text = files.ReadAllText(AnalyticsSettings.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var filled = settings.FilledFrom(text);
        if (!filled.HasCredentials) return false;
        settings = filled;
        log.LogInformation("Analytics: credentials found in {File}; sending what was written with consent", AnalyticsSettings.FileName);
        return true;
    }

    private enum Outcome { Acknowledged, Refused, Failed }

    private static bool NamesBatch(string? answer, string batchId)
    {
        if (answer == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("batchId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == batchId;
        }
        catch (JsonException) { return false; }
    }

    private async Task<Outcome> SendAsync(string batchId, byte[] body, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.Add(AnalyticsSignature.AppIdHeader, settings.AppId);
            request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(settings.Secret, body));
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                // Only the service's own answer, naming this batch, counts as delivery.
                var answer = await RemoteConfigFetch.ReadBoundedAsync(response.Content, 4096, timeout.Token).ConfigureAwait(false);
                if (NamesBatch(answer, batchId)) return Outcome.Acknowledged;
                backoff.LogFailure("the service's answer does not acknowledge the batch");
                return Outcome.Failed;
            }
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge) return Outcome.Refused;
            backoff.LogFailure($"the service answered {(int)response.StatusCode}");
            return Outcome.Failed;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            backoff.LogFailure($"no answer within {options.RequestTimeout.TotalSeconds:0.##} s");
            return Outcome.Failed;
        }
        catch (HttpRequestException e)
        {
            backoff.LogFailure(e.Message);
            return Outcome.Failed;
        }
    }

    private void Advance(int acknowledgedCount)
    {
        cursor = cursor with { Offset = cursor.BatchEnd, BatchId = null, BatchEnd = 0 };
        SaveCursor();
        if (acknowledgedCount > 0) Interlocked.Add(ref acknowledged, acknowledgedCount);
    }

    private void DropOldest(long count)
    {
        var end = Scan(cursor.Offset, count, until: cursor.Skips.Count > 0 ? cursor.Skips[0].From : long.MaxValue).BatchEnd;
        cursor = cursor with { Offset = end, BatchId = null, BatchEnd = 0 };
        SaveCursor();
        long total = Interlocked.Add(ref dropped, count);
        log.LogWarning("Analytics: the outbox is over {Max} events; dropped the {Count} oldest unsent ({Total} dropped in all)", options.MaxOutbox, count, total);
    }

    /// <summary>Most bytes of lines in one batch; the service takes bodies up to twice this.</summary>
    public const int MaxBatchBytes = 128 * 1024;

    private readonly record struct ScanResult(long Total, long BatchEnd, long FirstLineEnd);

    /// <summary>
    /// Counts the complete lines after <paramref name="offset"/> (and before <paramref name="until"/>) and finds
    /// where the first <paramref name="take"/> of them end, as far as <paramref name="maxBytes"/> allows.
    /// </summary>
    private ScanResult Scan(long offset, long take, long maxBytes = long.MaxValue, long until = long.MaxValue)
    {
        using var stream = OpenOutbox();
        if (stream == null || stream.Length <= offset) return new ScanResult(0, offset, offset);
        stream.Seek(offset, SeekOrigin.Begin);
        long total = 0, position = offset, batchEnd = offset, firstLineEnd = offset;
        bool full = false;
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, until - position))) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                long end = position + i + 1;
                if (++total == 1) firstLineEnd = end;
                if (full || total > take || end - offset > maxBytes) full = true;
                else batchEnd = end;
            }
            position += read;
        }
        return new ScanResult(total, batchEnd, firstLineEnd);
    }

    private List<string> ReadRange(long from, long to)
    {
        var lines = new List<string>();
        using var stream = OpenOutbox();
        if (stream == null || to <= from || stream.Length < to) return lines;
        stream.Seek(from, SeekOrigin.Begin);
        var bytes = new byte[to - from];
        stream.ReadExactly(bytes);
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
            if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

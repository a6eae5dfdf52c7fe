using System.Net;
using System.Net.Http.Headers;
using Brakeglow.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The remote configuration fetched from the game service, once per process, on a worker task: a GET of
/// <c>v1/config</c> with the cached file's ETag in If-None-Match, bounded by <see cref="Timeout"/>. A good
/// answer (read exactly as remote-config.json is read) is cached atomically as remote-config.json, with its
/// ETag beside it; 304 keeps the cached file; a timeout, an error or a bad answer falls back to the cached
/// file, then to the built-in values (a client with no values). The main thread polls <see cref="IsDone"/>
/// and never waits on the network.
/// </summary>
public sealed class RemoteConfigFetch
{
    public const string CacheFile = "remote-config.json";
    public const string ETagFile = "remote-config.etag";
    public const string Route = "v1/config";
    public const int MaxBodyBytes = 64 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly Task task;
    private RemoteConfigClient? result;

    private RemoteConfigFetch(Func<RemoteConfigFetch, Task> run) => task = run(this);

    /// <summary>True once the fetch has an answer or has given up; <see cref="Result"/> is then set.</summary>
    public bool IsDone => Volatile.Read(ref result) != null;

    /// <summary>The values to apply; the built-in (empty) client until <see cref="IsDone"/>.</summary>
    public RemoteConfigClient Result => Volatile.Read(ref result) ?? new RemoteConfigClient();

    /// <summary>How the values were got: "service", "not modified", "cached", "built-in".</summary>
    public string Source { get; private set; } = "pending";

    /// <summary>
    /// The version (the service's ETag) of the values chosen: the answer's, or the cached file's; null for the
    /// built-in values; <see cref="LocalVersion"/> for a local file the service never served.
    /// </summary>
    public string? Version { get; private set; }

    public const string LocalVersion = "local";

    public Task Completion => task;

    /// <summary>
    /// A fetch that answers <paramref name="values"/> only when <paramref name="release"/> is called: a replay
    /// gives the game its remote values at the frame the recorded game got them.
    /// </summary>
    public static RemoteConfigFetch Held(RemoteConfigClient values, out Action release)
    {
        var done = new TaskCompletionSource();
        var fetch = new RemoteConfigFetch(_ => done.Task) { Source = "replay" };
        release = () =>
        {
            Volatile.Write(ref fetch.result, values);
            done.TrySetResult();
        };
        return fetch;
    }

    /// <param name="directory">The data directory: the cache lives there.</param>
    /// <param name="fallbackPath">What to read when the service fails and there is no good cache (the --remote-config file), or null.</param>
    public static RemoteConfigFetch Start(HttpClient http, Uri service, IDataDirectory directory, string? fallbackPath, ILogger log, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Timeout;
        return new RemoteConfigFetch(self => Task.Run(() => self.RunAsync(http, service, directory, fallbackPath, log, limit)));
    }

    private async Task RunAsync(HttpClient http, Uri service, IDataDirectory directory, string? fallbackPath, ILogger log, TimeSpan limit)
    {
        RemoteConfigClient? chosen = null;
        try
        {
            var cached = ReadCache(directory, log);
            string? etag = cached != null ? ReadText(directory, ETagFile)?.Trim() : null;
            var url = new Uri(service, Route);
            using var cancel = new CancellationTokenSource(limit);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (!string.IsNullOrEmpty(etag) && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotModified && cached != null)
                {
                    chosen = cached;
                    Source = "not modified";
                    Version = etag;
                    log.LogInformation("Remote config: the service's values are unchanged; using the cached {File}", CacheFile);
                }
                else if (response.StatusCode == HttpStatusCode.OK)
                {
                    var body = await ReadBoundedAsync(response.Content, MaxBodyBytes, cancel.Token).ConfigureAwait(false);
                    var fetched = new RemoteConfigClient();
                    if (body == null) log.LogInformation("Remote config: the service's answer is over {Limit} bytes; ignored", MaxBodyBytes);
                    else if (!fetched.TryLoad(body, out var error)) log.LogInformation("Remote config: the service's answer is unreadable ({Error}); ignored", error);
                    else
                    {
                        chosen = fetched;
                        Source = "service";
                        Version = response.Headers.ETag?.ToString();
                        WriteCache(directory, body, response.Headers.ETag?.ToString(), log);
                        log.LogInformation("Remote config: {Count} values from the service", fetched.Count);
                    }
                }
                else log.LogInformation("Remote config: the service answered {Status}", (int)response.StatusCode);
            }
            catch (OperationCanceledException)
            {
                log.LogInformation("Remote config: no answer from the service within {Seconds} s", limit.TotalSeconds);
            }
            catch (HttpRequestException e)
            {
                log.LogInformation("Remote config: cannot reach the service ({Error})", e.Message);
            }
            if (chosen == null && cached != null)
            {
                chosen = cached;
                Source = "cached";
                Version = string.IsNullOrEmpty(etag) ? LocalVersion : etag;
                log.LogInformation("Remote config: using the cached {File}", CacheFile);
            }
            if (chosen == null && fallbackPath != null && File.Exists(fallbackPath))
            {
                var fallback = new RemoteConfigClient();
                string? text = null;
                try { text = File.ReadAllText(fallbackPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (text != null && fallback.TryLoad(text, out _))
                {
                    chosen = fallback;
                    Source = "cached";
                    Version = LocalVersion;
                    log.LogInformation("Remote config: using {File}", fallbackPath);
                }
            }
            if (chosen == null)
            {
                Source = "built-in";
                log.LogInformation("Remote config: using the built-in values");
            }
        }
        catch (Exception e)
        {
            log.LogError(e, "Remote config: the fetch failed; using the built-in values");
            Source = "built-in";
            Version = null;
            chosen = null;
        }
        Volatile.Write(ref result, chosen ?? new RemoteConfigClient());
    }

    private static RemoteConfigClient? ReadCache(IDataDirectory directory, ILogger log)
    {
        var text = ReadText(directory, CacheFile);
        if (text == null) return null;
        var client = new RemoteConfigClient();
        if (client.TryLoad(text, out var error)) return client;
        log.LogInformation("Remote config: the cached {File} is unreadable ({Error})", CacheFile, error);
        return null;
    }

    private static string? ReadText(IDataDirectory directory, string file)
    {
        try { return directory.Exists(file) ? directory.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void WriteCache(IDataDirectory directory, string body, string? etag, ILogger log)
    {
        try
        {
            // The old tag goes first: a new file must never sit beside the tag of older values, or a 304 would keep the wrong file.
            if (directory.Exists(ETagFile)) directory.WriteAllTextAtomic(ETagFile, "");
            directory.WriteAllTextAtomic(CacheFile, body);
            if (etag != null) directory.WriteAllTextAtomic(ETagFile, etag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogInformation("Remote config: cannot cache the service's values in {File} ({Error})", CacheFile, e.Message);
        }
    }

    /// <summary>The body as text, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<string?> ReadBoundedAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

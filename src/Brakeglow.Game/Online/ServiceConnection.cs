using System.Net;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Game.Online;

/// <summary>
/// The game's link to the game service (<c>--service URL</c>): the remote-configuration fetch, started at
/// once, and the analytics sender. Both work on their own tasks; the frame loop only polls them.
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    /// <summary>How long quitting waits for the outbox to be delivered.</summary>
    public static readonly TimeSpan QuitFlushDeadline = TimeSpan.FromSeconds(1);

    private readonly HttpClient http;

    public ServiceConnection(Uri service, string dataDirectory, AnalyticsSettings credentials, ILogger log,
        string? remoteFallback, AnalyticsSenderOptions? senderOptions = null, int seed = 0)
    {
        Address = service;
        http = new HttpClient(new SocketsHttpHandler
        {
            // Loopback only: a proxy from the environment must not carry the requests elsewhere.
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        Remote = RemoteConfigFetch.Start(http, service, new FileDataDirectory(dataDirectory) { Warn = line => log.LogWarning(LogMark.Act, "{Warning}", line) }, remoteFallback, log);
        Sender = new AnalyticsSender(dataDirectory, service, credentials, http, log, senderOptions, seed);
    }

    public Uri Address { get; }

    public RemoteConfigFetch Remote { get; }

    public AnalyticsSender Sender { get; }

    /// <summary>The app is quitting: deliver what waits, for at most <see cref="QuitFlushDeadline"/>.</summary>
    public void Quit() => Sender.FlushAndStop(QuitFlushDeadline);

    public void Dispose()
    {
        Sender.Dispose();
        http.Dispose();
    }
}

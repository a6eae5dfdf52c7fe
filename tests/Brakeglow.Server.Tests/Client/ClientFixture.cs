/*
 * Provides the client side of the analytics tests: a data directory, an HTTP client, a log and the
 * senders that work on them. Write appends events to the outbox in that directory, Sender builds a
 * sender that reads it, and WaitFor holds the test until the sender's worker has caught up.
 * Senders from one fixture share its directory, so a later one carries on from the cursor of an
 * earlier one.
 */
using Brakeglow.Engine.Services;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Server.Tests.Client;

/// <summary>A game data directory, an HTTP client like the game's and a log that keeps its lines.</summary>
public sealed class ClientFixture : IDisposable
{
    public static readonly AnalyticsSenderOptions QuickTimings = new()
    {
        MaxAge = TimeSpan.FromMilliseconds(100),
        RequestTimeout = TimeSpan.FromSeconds(3),
        BackoffBase = TimeSpan.FromMilliseconds(20),
        BackoffMax = TimeSpan.FromMilliseconds(200),
        CredentialsCheck = TimeSpan.FromMilliseconds(100),
    };

    public ClientFixture()
    {
        Directory.CreateDirectory(DataDirectory);
        // The client has no timeout of its own, which leaves the request limit to the sender's
        // options. The proxy is off so that loopback calls go straight to the test server.
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(2) }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string DataDirectory { get; } = ServerFixture.NewDataDirectory();

    public HttpClient Http { get; }

    public KeptLog Log { get; } = new();

    public string PathOf(string file) => Path.Combine(DataDirectory, file);

    /// <summary>
    /// The defaults match the test server. Another secret gives a signature that it refuses.
    /// </summary>
    public static AnalyticsSettings Credentials(string secret = ServerFixture.Secret) => new(ServerFixture.AppId, secret);

    /// <summary>Appends level-start events for the given levels as the game writes them.</summary>
    public void Write(IEnumerable<int> levels)
    {
        foreach (var level in levels)
            File.AppendAllText(PathOf(AnalyticsClient.FileName), $"{{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"level_started\",\"level\":{level}}}\n");
    }

    /// <summary>
    /// The caller owns the sender and must dispose it before the fixture, whose HTTP client it
    /// uses.
    /// </summary>
    public AnalyticsSender Sender(Uri service, AnalyticsSettings? credentials = null, AnalyticsSenderOptions? options = null) =>
        new(DataDirectory, service, credentials ?? Credentials(), Http, Log, options ?? QuickTimings, seed: 1);

    /// <summary>Waits (bounded) for a condition that a worker task makes true.</summary>
    public static void WaitFor(Func<bool> condition, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that comes true late still passes.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        Http.Dispose();
        // A directory that can't be deleted, for example because a file is still open, doesn't
        // fail the test.
        try { Directory.Delete(DataDirectory, true); }
        catch (IOException) { }
    }
}

/// <summary>An ILogger that keeps its lines, for checking what was said (and what never was).</summary>
public sealed class KeptLog : ILogger
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy made under the lock, so a test can go through the lines while the worker
        // adds more.
        get { lock (lines) return lines.ToList(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The exception's text is kept too, so a search for a secret covers it as well.
        lock (lines) lines.Add((logLevel, formatter(state, exception) + (exception != null ? "\n" + exception : "")));
    }
}

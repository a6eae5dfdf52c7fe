/*
 * Starts a real server in the test process and gives tests what they need to talk to it: an HTTP
 * client, the data directory, the server object and a fault switch. StartAsync is the way in,
 * since the constructor is private and needs a server that already has its address. Disposal stops
 * the server and deletes the directory, so stored data must be read before that.
 */
using System.Text;
using Brakeglow.Engine.Services;

namespace Brakeglow.Server.Tests;

/// <summary>An in-process server on 127.0.0.1 with a port the system picks, over a fresh data directory.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    /// <summary>
    /// StartAsync hands this pair to the server and PostBatchAsync signs with it by default, so the
    /// two sides agree unless a test passes something else.
    /// </summary>
    public const string AppId = "test-app";
    public const string Secret = "test-secret-not-for-logs";

    private ServerFixture(string dataDirectory, GameServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string DataDirectory { get; }
    public GameServer Server { get; }
    public HttpClient Http { get; }

    public Faults Faults { get; private init; } = new();

    /// <summary>
    /// Without credentials both variables read as empty strings. A directory passed in by the
    /// caller is still deleted by DisposeAsync.
    /// </summary>
    public static async Task<ServerFixture> StartAsync(bool withCredentials = true, string? dataDirectory = null, Brakeglow.Server.Scores.ScoreOptions? scores = null)
    {
        var dir = dataDirectory ?? NewDataDirectory();
        var env = new Dictionary<string, string>
        {
            [AnalyticsSettings.AppIdVariable] = withCredentials ? AppId : "",
            [AnalyticsSettings.SecretVariable] = withCredentials ? Secret : "",
        };
        // Port 0 lets the system pick a free port, so servers can run side by side. Settings are
        // looked up in the dictionary, so the machine's own variables do not leak in through this
        // lookup.
        var options = new ServerOptions("http://127.0.0.1:0", dir) { Environment = k => env.GetValueOrDefault(k), ConsoleLog = false, Scores = scores ?? new() };
        var faults = new Faults();
        // The instance whose Install went into the server is the one exposed, so setting
        // Faults.Mode later affects the running server.
        return new ServerFixture(dir, await GameServer.StartAsync(options, faults.Install)) { Faults = faults };
    }

    /// <summary>
    /// Only composes a unique path; nothing is created on disk here.
    /// </summary>
    public static string NewDataDirectory() =>
        Path.Combine(Path.GetTempPath(), "brakeglow-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A batch body as the game sends it, with <paramref name="count"/> level-start events.</summary>
    public static string BatchBody(string batchId, int count, int firstLevel = 1)
    {
        // Levels run upwards from firstLevel: count 2 with firstLevel 5 gives levels 5 and 6.
        var events = Enumerable.Range(firstLevel, count)
            .Select(l => $"{{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"level_started\",\"level\":{l}}}");
        return $"{{\"batchId\":\"{batchId}\",\"events\":[{string.Join(",", events)}]}}";
    }

    public Task<HttpResponseMessage> PostBatchAsync(string body, string? secret = Secret, string appId = AppId)
    {
        // The signature is computed over the very bytes that are sent. A null secret leaves the
        // signature header out; a different one gives a signature that does not match.
        var bytes = Encoding.UTF8.GetBytes(body);
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/analytics/batches") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add(AnalyticsSignature.AppIdHeader, appId);
        if (secret != null) request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(secret, bytes));
        return Http.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server goes before the directory, because it may still hold files there open. A
        // directory that cannot be deleted for an IOException is left behind without failing the
        // test.
        await Server.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

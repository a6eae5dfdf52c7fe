using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Analytics;
using Brakeglow.Server.Scores;

namespace Brakeglow.Server.Tests.Operations;

/// <summary>The server under garbage: a malformed field is the client's fault (400), a broken-off body is counted, never a stack.</summary>
public class GarbageTests
{
    private static readonly byte[] InvalidUtf8 = { 0xFF };
    private static readonly byte[] Overlong = { 0xC0, 0xAF };
    private static readonly byte[] LoneSurrogateEscape = Encoding.ASCII.GetBytes("\\ud800");

    public static TheoryData<string, string> Fields() => new()
    {
        { "batchId", "invalid byte" }, { "batchId", "overlong" }, { "batchId", "lone surrogate" },
        { "utc", "invalid byte" }, { "utc", "overlong" }, { "utc", "lone surrogate" },
        { "event", "invalid byte" }, { "event", "lone surrogate" },
        { "name", "invalid byte" }, { "name", "overlong" }, { "name", "lone surrogate" },
    };

    private static byte[] Bad(string kind) => kind switch
    {
        "invalid byte" => InvalidUtf8,
        "overlong" => Overlong,
        _ => LoneSurrogateEscape,
    };

    // A signed batch of one custom event whose field holds the bad bytes between good text.
    private static byte[] Batch(string field, byte[] bad)
    {
        string Value(string name, string good) => name == field ? "\u0001" : good;
        var text = $"{{\"batchId\":\"{Value("batchId", "b-1")}\",\"events\":[{{\"utc\":\"{Value("utc", "2026-01-01T00:00:00.000Z")}\"," +
            $"\"event\":\"{Value("event", "custom")}\",\"level\":1,\"name\":\"{Value("name", "coins")}\",\"value\":3}}]}}";
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        int at = bytes.IndexOf(1);
        bytes.RemoveAt(at);
        bytes.InsertRange(at, Encoding.ASCII.GetBytes("x").Concat(bad).Concat(Encoding.ASCII.GetBytes("y")));
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public async Task SignedBatch_WithAMalformedText_Gets400AndIsCountedAsRejected(string field, string kind)
    {
        await using var s = await ServerFixture.StartAsync();
        var body = Batch(field, Bad(kind));
        var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsEndpoints.Route) { Content = new ByteArrayContent(body) };
        request.Headers.Add(AnalyticsSignature.AppIdHeader, ServerFixture.AppId);
        request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(ServerFixture.Secret, body));
        var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var totals = s.Server.Store.ReadEventTotals();
        Assert.Equal((0L, 1L), (totals.Received, totals.Rejected));
    }

    [Theory]
    [InlineData("submissionId", "invalid byte")]
    [InlineData("scene", "overlong")]
    [InlineData("configVersion", "invalid byte")]
    [InlineData("nextScene", "lone surrogate")]
    public async Task ScoreSubmission_WithAMalformedText_Gets400(string field, string kind)
    {
        await using var s = await ServerFixture.StartAsync();
        var issued = await (await s.Http.PostAsync(PlayerEndpoints.Route, new StringContent("{\"name\":\"Ada\"}", Encoding.UTF8, "application/json")))
            .Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
        string Value(string name, string good) => name == field ? "\u0001" : good;
        var text = $"{{\"submissionId\":\"{Value("submissionId", "s-1")}\",\"checkpoint\":{{\"sequence\":1,\"scene\":\"{Value("scene", "Level 1")}\"," +
            $"\"configVersion\":\"{Value("configVersion", "x")}\",\"nextScene\":\"{Value("nextScene", "Level 2")}\",\"recording\":{{}}}}}}";
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        int at = bytes.IndexOf(1);
        bytes.RemoveAt(at);
        bytes.InsertRange(at, Bad(kind));
        var body = bytes.ToArray();
        var request = new HttpRequestMessage(HttpMethod.Post, ScoreEndpoints.Route) { Content = new ByteArrayContent(body) };
        request.Headers.Add(ScoreEndpoints.PlayerHeader, issued.GetProperty("playerId").GetString());
        request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(issued.GetProperty("secret").GetString()!, body));
        var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    // Headers promising a body; once the server asks for it (100 Continue: the endpoint is reading), a little of it, then a reset.
    private static async Task AbortedUpload(Uri server, string route)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        client.LingerState = new LingerOption(true, 0);
        var stream = client.GetStream();
        var head = $"POST {route} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\n" +
            $"{AnalyticsSignature.AppIdHeader}: {ServerFixture.AppId}\r\n{ScoreEndpoints.PlayerHeader}: p-{Guid.NewGuid():N}\r\n" +
            "Expect: 100-continue\r\nContent-Length: 100000\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = new byte[64];
        int read = await stream.ReadAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(answer, 0, read));
        await stream.WriteAsync("{\"batchId\":\"slow"u8.ToArray());
        await stream.FlushAsync();
        client.Client.Close();
    }

    [Fact]
    public async Task AbortedSlowBodies_AreCountedInASummaryLine_NeverAStackEach()
    {
        const int aborted = 60;
        await using var s = await ServerFixture.StartAsync();
        for (int i = 0; i < aborted; i++)
            await AbortedUpload(s.Server.BaseAddress, i % 2 == 0 ? AnalyticsEndpoints.Route : ScoreEndpoints.Route);
        Client.ClientFixture.WaitFor(() => s.Server.ConnectionFaults.Total >= aborted, "every aborted body seen by the server");
        s.Server.ConnectionFaults.Flush();

        // The server still answers, and the log says it in a few summary lines (the first fault, then one every
        // ten seconds at most, then the rest), not one line each.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/health")).StatusCode);
        var log = File.ReadAllLines(Path.Combine(s.DataDirectory, "brakeglow.log"));
        var summaries = log.Where(l => l.Contains("connection faults", StringComparison.Ordinal)).ToList();
        Assert.InRange(summaries.Count, 1, 5);
        Assert.EndsWith($"{aborted} in all", summaries[^1]);
        Assert.DoesNotContain(log, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void ConnectionFaults_WriteAtMostOneLineEveryTenSeconds()
    {
        var time = new StepTime();
        var log = new Client.KeptLog();
        using (var faults = new ConnectionFaults(log, time))
        {
            for (int second = 0; second < 35; second++)
            {
                for (int i = 0; i < 100; i++) faults.Count();
                time.Advance(TimeSpan.FromSeconds(1));
            }
            Assert.Equal(3500, faults.Total);
            // At 0 s, 10 s, 20 s and 30 s.
            Assert.Equal(4, log.Lines.Count);
        }
        Assert.Equal(5, log.Lines.Count);
        Assert.EndsWith("3500 in all", log.Lines[^1].Text);
    }
}

/// <summary>A clock that moves only when told to; its timers never fire by themselves.</summary>
public sealed class StepTime : TimeProvider
{
    private long ticks;

    public void Advance(TimeSpan by) => ticks += by.Ticks;

    public override long GetTimestamp() => ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new Never();

    private sealed class Never : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

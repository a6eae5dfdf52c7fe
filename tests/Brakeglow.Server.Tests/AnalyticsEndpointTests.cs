/*
 * Exercises the analytics route over HTTP against a server started afresh in each test through
 * ServerFixture. PostBatchAsync signs a body with the fixture's secret and app id unless told
 * otherwise, and the tests check the status code. Totals are then read by running the events
 * command on the same data directory, so they show what the server kept and not just what it
 * answered. A request is judged by its signature first and its content afterwards, which decides
 * between 401 and 400.
 */
using System.Net;
using System.Text;
using Brakeglow.Server.Analytics;

namespace Brakeglow.Server.Tests;

public class AnalyticsEndpointTests
{
    /// <summary>
    /// Runs the command inside the test process and returns its output without the line end. The
    /// exit code is asserted here, so a failing command shows up as such and not as a text
    /// mismatch.
    /// </summary>
    private static async Task<string> EventsLine(string dataDirectory)
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(new[] { "events", "--data-dir", dataDirectory }, output, new StringWriter()));
        return output.ToString().TrimEnd('\n');
    }

    [Fact]
    public async Task SignedBatch_IsStored_AndARetryOfTheSameIdCountsOnce()
    {
        await using var s = await ServerFixture.StartAsync();
        var body = ServerFixture.BatchBody("batch-1", 3);
        var first = await s.PostBatchAsync(body);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Contains("\"duplicate\":false", await first.Content.ReadAsStringAsync());
        // Sends the same body again, as a client does when an answer got lost. It must get 200 as
        // well, so that the client can stop retrying; the duplicate flag tells the two apart.
        var retry = await s.PostBatchAsync(body);
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        Assert.Contains("\"duplicate\":true", await retry.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await s.PostBatchAsync(ServerFixture.BatchBody("batch-2", 2))).StatusCode);

        // 3 + 2 events in two batches: the retry adds neither to the received events nor to the
        // rejected count.
        Assert.Equal("events received=5 batches=2 rejected=0", await EventsLine(s.DataDirectory));
    }

    /// <summary>
    /// Each row gets one thing wrong and keeps the rest valid; the last is signed with the right
    /// secret, so it is the app id alone that fails.
    /// </summary>
    public static TheoryData<string, string?, string, HttpStatusCode> Refusals => new()
    {
        // name, signing secret (null: unsigned), app id, expected status
        { "wrong secret", "another-secret", ServerFixture.AppId, HttpStatusCode.Unauthorized },
        { "unsigned", null, ServerFixture.AppId, HttpStatusCode.Unauthorized },
        { "wrong app", ServerFixture.Secret, "other-app", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadlySignedBatch_Gets401_IsCountedAsRejected_AndStoresNothing(string name, string? secret, string appId, HttpStatusCode expected)
    {
        await using var s = await ServerFixture.StartAsync();
        var response = await s.PostBatchAsync(ServerFixture.BatchBody("b", 2), secret, appId);
        // Assert.True is used so that the failure message can carry the row's name.
        Assert.True(expected == response.StatusCode, name);
        // Rejections are counted by request: this batch held two events but adds one.
        Assert.Equal("events received=0 batches=0 rejected=1", await EventsLine(s.DataDirectory));
    }

    [Fact]
    public async Task TamperedBody_FailsTheSignature()
    {
        await using var s = await ServerFixture.StartAsync();
        // The two bodies differ in the first level alone. The signature covers one and the other
        // is sent, so the server must check the bytes it received. The request is put together by
        // hand because signature and content have to disagree.
        var signed = Encoding.UTF8.GetBytes(ServerFixture.BatchBody("b", 1, firstLevel: 1));
        var sent = Encoding.UTF8.GetBytes(ServerFixture.BatchBody("b", 1, firstLevel: 7));
        var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsEndpoints.Route) { Content = new ByteArrayContent(sent) };
        request.Headers.Add(Brakeglow.Engine.Services.AnalyticsSignature.AppIdHeader, ServerFixture.AppId);
        request.Headers.Add(Brakeglow.Engine.Services.AnalyticsSignature.SignatureHeader, Brakeglow.Engine.Services.AnalyticsSignature.Sign(ServerFixture.Secret, signed));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.SendAsync(request)).StatusCode);
    }

    /// <summary>
    /// All bodies are correctly signed, so they get past the signature check and fail on content:
    /// no JSON, wrong root, missing batch id, no events, a space in the id, a missing level, a
    /// fractional level, and text where value must be a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"events\":[]}")]
    [InlineData("{\"batchId\":\"b\",\"events\":[]}")]
    [InlineData("{\"batchId\":\"has space\",\"events\":[{\"utc\":\"u\",\"event\":\"e\",\"level\":1}]}")]
    [InlineData("{\"batchId\":\"b\",\"events\":[{\"utc\":\"u\",\"event\":\"e\"}]}")]
    [InlineData("{\"batchId\":\"b\",\"events\":[{\"utc\":\"u\",\"event\":\"e\",\"level\":1.5}]}")]
    [InlineData("{\"batchId\":\"b\",\"events\":[{\"utc\":\"u\",\"event\":\"e\",\"level\":1,\"value\":\"x\"}]}")]
    public async Task MalformedSignedBatch_Gets400AndIsCountedAsRejected(string body)
    {
        await using var s = await ServerFixture.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostBatchAsync(body)).StatusCode);
        Assert.Equal("events received=0 batches=0 rejected=1", await EventsLine(s.DataDirectory));
    }

    [Fact]
    public async Task BatchOverTheEventOrByteLimit_IsRefused()
    {
        await using var s = await ServerFixture.StartAsync();
        // One event above the limit is a content error and gets 400, although the body is well
        // signed.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostBatchAsync(ServerFixture.BatchBody("many", AnalyticsBatch.MaxEvents + 1))).StatusCode);
        // The padding alone is as long as the byte limit, so the JSON around it takes the body
        // over. Its empty event list would otherwise give 400; the 413 shows that size is judged
        // before content.
        var huge = "{\"batchId\":\"big\",\"events\":[],\"pad\":\"" + new string('x', AnalyticsBatch.MaxBodyBytes) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.PostBatchAsync(huge)).StatusCode);
        Assert.Equal("events received=0 batches=0 rejected=2", await EventsLine(s.DataDirectory));
    }

    [Fact]
    public async Task CredentialsFromTheDataDirectorysSettingsFile_AreUsedWhenTheEnvironmentHasNone()
    {
        var dir = ServerFixture.NewDataDirectory();
        Directory.CreateDirectory(dir);
        // Written before the server starts, since the fixture is then told to pass no credentials
        // and this file is the remaining source.
        File.WriteAllText(Path.Combine(dir, "analytics-settings.json"), $"{{\"appId\": \"{ServerFixture.AppId}\", \"secret\": \"{ServerFixture.Secret}\"}}");
        await using var s = await ServerFixture.StartAsync(withCredentials: false, dataDirectory: dir);
        Assert.Equal(HttpStatusCode.OK, (await s.PostBatchAsync(ServerFixture.BatchBody("file", 2))).StatusCode);
        // A wrong secret is still refused, so the file's secret is really compared and the 200
        // above is not just a missing check.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostBatchAsync(ServerFixture.BatchBody("other", 2), "not-the-secret")).StatusCode);
    }

    [Fact]
    public async Task WithoutCredentials_TheServerRefusesBatchesWith503()
    {
        await using var s = await ServerFixture.StartAsync(withCredentials: false);
        // The batch is signed, but the server has nothing to check it against, so it answers 503
        // and not the 401 of a bad signature.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.PostBatchAsync(ServerFixture.BatchBody("b", 1))).StatusCode);
    }

    [Fact]
    public async Task ServerLog_NamesRefusals_ButNeverHoldsTheSecret()
    {
        await using var s = await ServerFixture.StartAsync();
        // One accepted and one refused batch, so that the log has passed through both paths before
        // it is searched for the secret.
        await s.PostBatchAsync(ServerFixture.BatchBody("ok", 1));
        await s.PostBatchAsync(ServerFixture.BatchBody("bad", 1), "wrong");
        var log = await File.ReadAllTextAsync(Path.Combine(s.DataDirectory, Brakeglow.Engine.Services.Logging.RollingFileLoggerProvider.FileName));
        Assert.Contains("Refused an analytics batch", log);
        Assert.DoesNotContain(ServerFixture.Secret, log);
    }
}

/*
 * Checks that a running server and separately started verbs see each other's changes through one
 * shared data directory. A verb's config change is read back over HTTP, then a signed batch posted
 * over HTTP is counted by another verb. The steps share one server and directory, so the expected
 * counts depend on what was posted before.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Analytics;
using Brakeglow.Server.Config;

namespace Brakeglow.Server.Tests;

/// <summary>The built server and its operator verbs as separate processes over one data directory.</summary>
public class ServerProcessTests
{
    [Fact]
    public async Task OperatorVerbs_WorkBesideARunningServer()
    {
        var dir = ServerFixture.NewDataDirectory();
        try
        {
            var env = new Dictionary<string, string>
            {
                [AnalyticsSettings.AppIdVariable] = ServerFixture.AppId,
                [AnalyticsSettings.SecretVariable] = ServerFixture.Secret,
            };
            // Disposed when the try block ends, before the finally block deletes the directory the
            // server is using.
            using var server = ServerProcess.Start(dir, env);
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

            var set = ServerProcess.RunVerb("config", "set", "TopSpeed", "123.5", "--data-dir", dir);
            Assert.True(set.Code == 0, set.Err);
            // The server is not restarted, so the new value must reach it while it runs. 123.5 is
            // exact in binary, so comparing floats for equality works.
            using (var doc = JsonDocument.Parse(await http.GetStringAsync(RemoteConfigEndpoints.Route)))
                Assert.Equal(123.5f, doc.RootElement.GetProperty("TopSpeed").GetSingle());

            var body = Encoding.UTF8.GetBytes(ServerFixture.BatchBody("proc-1", 4));
            var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsEndpoints.Route) { Content = new ByteArrayContent(body) };
            request.Headers.Add(AnalyticsSignature.AppIdHeader, ServerFixture.AppId);
            // The signature is computed over the same byte array that is sent; encoding the body a
            // second time could make them differ.
            request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(ServerFixture.Secret, body));
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);

            var events = ServerProcess.RunVerb("events", "--data-dir", dir);
            Assert.Equal(0, events.Code);
            // One post built with 4 gives received=4 and batches=1. The match is exact, including
            // the line feed.
            Assert.Equal("events received=4 batches=1 rejected=0\n", events.Out);

            // A value that is not a number must end in exit code 2.
            var bad = ServerProcess.RunVerb("config", "set", "TopSpeed", "very", "--data-dir", dir);
            Assert.Equal(2, bad.Code);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

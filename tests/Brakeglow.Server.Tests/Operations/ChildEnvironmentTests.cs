using System.Net;
using System.Net.Http.Json;
using System.Text;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Tests.Scores;

namespace Brakeglow.Server.Tests.Operations;

/// <summary>The server's replay processes hold no credential of the server's.</summary>
[Collection(ReplayCollection.Name)]
public sealed class ChildEnvironmentTests(GenuinePlay play)
{
    [Theory]
    [InlineData("BRAKEGLOW_ANALYTICS_SECRET", true)]
    [InlineData("BRAKEGLOW_ANALYTICS_APP_ID", true)]
    [InlineData("AWS_SECRET_ACCESS_KEY", true)]
    [InlineData("GITHUB_TOKEN", true)]
    [InlineData("db_password", true)]
    [InlineData("PATH", false)]
    [InlineData("HOME", false)]
    [InlineData("DOTNET_ROOT", false)]
    [InlineData("BRAKEGLOW_PHYSICS_THREADS", false)]
    public void SecretNames_AreKnown(string name, bool secret) => Assert.Equal(secret, ChildEnvironment.IsSecret(name));

    private static IEnumerable<int> Children(int pid)
    {
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            var text = File.Exists(Path.Combine(task, "children")) ? File.ReadAllText(Path.Combine(task, "children")) : "";
            foreach (var child in text.Split(' ', StringSplitOptions.RemoveEmptyEntries)) yield return int.Parse(child, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool IsWorker(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains(ReplayWorkerVerb.Name, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    [Fact]
    public async Task ReplayWorkers_GetNoSecretInTheirEnvironment()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = ServerFixture.NewDataDirectory();
        const string secret = "server-secret-never-in-a-child";
        try
        {
            var env = new Dictionary<string, string>
            {
                [AnalyticsSettings.AppIdVariable] = ServerFixture.AppId,
                [AnalyticsSettings.SecretVariable] = secret,
                ["SOME_API_TOKEN"] = secret,
            };
            using var server = ServerProcess.Start(dir, env);
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
            var issued = await (await http.PostAsync(PlayerEndpoints.Route, new StringContent("{\"name\":\"Env\"}", Encoding.UTF8, "application/json")))
                .Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            string player = issued.GetProperty("playerId").GetString()!, playerSecret = issued.GetProperty("secret").GetString()!;
            var body = System.Text.Json.JsonSerializer.Serialize(
                new Game.Replay.ScoreSubmission { SubmissionId = "env-" + Guid.NewGuid().ToString("N"), Checkpoint = play.First.Checkpoints[0] }, Game.Replay.ScoreSubmission.Json);
            using var request = new HttpRequestMessage(HttpMethod.Post, ScoreEndpoints.Route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Add(ScoreEndpoints.PlayerHeader, player);
            request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(playerSecret, Encoding.UTF8.GetBytes(body)));
            var posted = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);

            // A child is the server's own copy until it has started the worker's program (fork, then exec).
            int worker = 0;
            Client.ClientFixture.WaitFor(() => (worker = Children(server.Id).FirstOrDefault(IsWorker)) != 0, "a replay worker", seconds: 60);
            var environ = File.ReadAllText($"/proc/{worker}/environ").Split((char)0);
            Assert.Contains(environ, v => v.StartsWith("PATH=", StringComparison.Ordinal));
            Assert.DoesNotContain(environ, v => v.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(environ, v => v.StartsWith(AnalyticsSettings.AppIdVariable + "=", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

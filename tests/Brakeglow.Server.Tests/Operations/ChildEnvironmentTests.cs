using System.Diagnostics;
using System.Net;
using System.Text;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Tests.Scores;

namespace Brakeglow.Server.Tests.Operations;

/// <summary>The server's replay processes hold no credential of the server's.</summary>
[Collection(ReplayCollection.Name)]
public sealed class ChildEnvironmentTests(GenuineWin win)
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
            var body = ScoreEndpointTests.Body(win.Claim, "env-" + Guid.NewGuid().ToString("N"), "player-env");
            var posted = await http.PostAsync(ScoreEndpoints.Route, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);

            int worker = 0;
            Client.ClientFixture.WaitFor(() => (worker = Children(server.Id).FirstOrDefault()) != 0, "a replay worker", seconds: 60);
            var environ = File.ReadAllText($"/proc/{worker}/environ").Split((char)0);
            Assert.Contains("replay-worker", File.ReadAllText($"/proc/{worker}/cmdline"));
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

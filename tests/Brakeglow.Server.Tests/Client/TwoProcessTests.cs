using System.Diagnostics;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Config;

namespace Brakeglow.Server.Tests.Client;

/// <summary>The built server and the built game as two processes on loopback, as a player would run them.</summary>
public sealed class TwoProcessTests : IDisposable
{
    private readonly string serverDir = ServerFixture.NewDataDirectory();
    private readonly string gameDir = ServerFixture.NewDataDirectory();

    public void Dispose()
    {
        foreach (var d in new[] { serverDir, gameDir })
        {
            try { Directory.Delete(d, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The game as built in its own project (the tests' folder carries the web framework's copies of its libraries, not its own).</summary>
    private static string GameDll()
    {
        // The tests run from root/tests/project/bin/configuration/framework. The last two names
        // are reused for the game's path, and five steps up from the framework folder lead to the
        // root.
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        var root = testBin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        // The game must already be built with the same configuration and framework as the tests,
        // since nothing here builds it.
        return Path.Combine(root, "src", "Brakeglow.Desktop", "bin", configuration, framework, "brakeglow.dll");
    }

    [Fact]
    public async Task TheGameAppliesTheServersConfiguration_AndOnQuitTheServerHasCountedEveryConsentedEvent()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var credentials = new Dictionary<string, string>
        {
            [AnalyticsSettings.AppIdVariable] = ServerFixture.AppId,
            [AnalyticsSettings.SecretVariable] = ServerFixture.Secret,
        };
        using var server = ServerProcess.Start(serverDir, credentials);
        var set = ServerProcess.RunVerb("config", "set", "TopSpeed", "123", "--data-dir", serverDir);
        Assert.True(set.Code == 0, set.Err);
        // The game waits at most 2 s for the configuration; the server's first answer (its routes compiled on a
        // busy machine) must not be what runs past that.
        using (var warm = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) })
            Assert.Contains("\"TopSpeed\":123", await warm.GetStringAsync(RemoteConfigEndpoints.Route));

        Directory.CreateDirectory(gameDir);
        File.WriteAllText(Path.Combine(gameDir, "settings.json"), "{\"analyticsConsent\": true}");
        var report = Path.Combine(gameDir, "report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameDll(), "--headless", "--autoplay", "flow",
                     "--service", server.Address.ToString(), "--data-dir", gameDir, "--report", report })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in credentials) psi.Environment[k] = v;
        psi.Environment["BRAKEGLOW_PHYSICS_THREADS"] = "1";
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var outbox = Path.Combine(gameDir, AnalyticsClient.FileName);
            // The configuration arrives beside the play: on a busy machine it may come after the fourth event.
            var cache = Path.Combine(gameDir, RemoteConfigFetch.CacheFile);
            ClientFixture.WaitFor(() => File.Exists(outbox) && File.ReadAllLines(outbox).Length >= 4 && File.Exists(cache) || game.HasExited,
                "four events written and the configuration fetched", seconds: 60);
            if (game.HasExited) Assert.Fail("the game stopped on its own: " + await stderr);
            // SIGTERM is how the system asks an app to quit; the game then quits as when its window closes.
            using (var term = Process.Start("sh", new[] { "-c", "kill -TERM " + game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                Assert.True(term.WaitForExit(10_000));
            Assert.True(game.WaitForExit(30_000), "the game did not quit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        var errors = await stderr;
        Assert.True(game.ExitCode == 0, errors);

        Assert.Contains("\"TopSpeed\":123", File.ReadAllText(Path.Combine(gameDir, RemoteConfigFetch.CacheFile)));
        int written = File.ReadAllLines(Path.Combine(gameDir, AnalyticsClient.FileName)).Length;
        var events = ServerProcess.RunVerb("events", "--data-dir", serverDir);
        Assert.Equal($"events received={written} batches=", events.Out[..$"events received={written} batches=".Length]);
        var log = File.ReadAllText(Path.Combine(gameDir, "brakeglow.log"));
        Assert.Contains("Remote config: 5 values from the service", log);
        Assert.DoesNotContain(ServerFixture.Secret, log + errors + File.ReadAllText(report));
    }
}

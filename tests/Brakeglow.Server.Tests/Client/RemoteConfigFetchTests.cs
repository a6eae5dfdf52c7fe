/*
 * Checks which source a configuration fetch ends up with: the service, the cache confirmed by a
 * 304, a file on disk, or the built-in values. Each test runs complete fetches through Fetch and
 * then looks at the source, the values and the cache file. Fetches within a test share the
 * client's data directory, so the files one leaves behind steer the next, and their order matters.
 */
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;

namespace Brakeglow.Server.Tests.Client;

/// <summary>The game's fetch of the remote configuration, against a real server on loopback.</summary>
public sealed class RemoteConfigFetchTests : IDisposable
{
    private const string CachedTopSpeed = "{\"TopSpeed\":111,\"Acceleration\":70}";
    /// <summary>
    /// Shorter than the 6 s of the slow fault, so that fetch must fail, and shorter than the 10 s
    /// Fetch waits, so it can end in time.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);
    private readonly ClientFixture client = new();

    public void Dispose() => client.Dispose();

    private RemoteConfigFetch Fetch(Uri service, string? fallback = null)
    {
        var fetch = RemoteConfigFetch.Start(client.Http, service, new FileDataDirectory(client.DataDirectory), fallback, client.Log, Limit);
        // Wait returns false on a timeout and throws if the task failed, so a fetch has to end
        // without an exception even when the server misbehaves.
        Assert.True(fetch.Completion.Wait(TimeSpan.FromSeconds(10)), "the fetch did not end");
        Assert.True(fetch.IsDone);
        return fetch;
    }

    private static async Task Set(ServerFixture server, string key, string value) =>
        Assert.Equal(0, await ServerCommandLine.RunAsync(new[] { "config", "set", key, value, "--data-dir", server.DataDirectory }, new StringWriter(), new StringWriter()));

    [Fact]
    public async Task AGoodAnswer_IsUsedAndCached_AndTheNextFetchWithItsTagGets304AndKeepsTheCache()
    {
        await using var server = await ServerFixture.StartAsync();
        await Set(server, "TopSpeed", "123");
        await Set(server, "SoundSettings", "{\"GeneralSoundVolume\":0.5}");

        var first = Fetch(server.Server.BaseAddress);
        Assert.Equal("service", first.Source);
        // The 90 is returned only if the key is missing, so 123 must come from the answer.
        Assert.Equal(123, first.Result.GetFloat("TopSpeed", 90));
        // A nested object is read back as its JSON text.
        Assert.Equal("{\"GeneralSoundVolume\":0.5}", first.Result.GetString("SoundSettings"));
        var cached = File.ReadAllText(client.PathOf(RemoteConfigFetch.CacheFile));
        Assert.Contains("\"TopSpeed\":123", cached);

        // Nothing changed on the server, so the values now come from the cache that the first
        // fetch wrote.
        var second = Fetch(server.Server.BaseAddress);
        Assert.Equal("not modified", second.Source);
        Assert.Equal(123, second.Result.GetFloat("TopSpeed", 90));

        // The change makes the stored tag stale, so the third fetch gets a full answer again.
        await Set(server, "TopSpeed", "140");
        var third = Fetch(server.Server.BaseAddress);
        Assert.Equal("service", third.Source);
        Assert.Equal(140, third.Result.GetFloat("TopSpeed", 90));
    }

    [Theory]
    [InlineData(FaultMode.ServerError)]
    [InlineData(FaultMode.Slow)]
    [InlineData(FaultMode.Drop)]
    [InlineData(FaultMode.Garbage)]
    public async Task AFailedFetch_UsesTheCachedFile_ThenTheBuiltInValues(FaultMode fault)
    {
        await using var server = await ServerFixture.StartAsync();
        server.Faults.Mode = fault;
        server.Faults.SlowFor = TimeSpan.FromSeconds(6);

        var builtIn = Fetch(server.Server.BaseAddress);
        Assert.Equal("built-in", builtIn.Source);
        // Built-in means an empty result: each reader then gets the default it passes in.
        Assert.Equal(0, builtIn.Result.Count);

        // Written only now, because the first fetch needed an empty directory to reach the
        // built-in values.
        File.WriteAllText(client.PathOf(RemoteConfigFetch.CacheFile), CachedTopSpeed);
        var cached = Fetch(server.Server.BaseAddress);
        Assert.Equal("cached", cached.Source);
        Assert.Equal(111, cached.Result.GetFloat("TopSpeed", 90));
        // A failed fetch must leave the cache as it was, also for Garbage, which answers 200.
        Assert.Equal(CachedTopSpeed, File.ReadAllText(client.PathOf(RemoteConfigFetch.CacheFile)));
    }

    [Fact]
    public async Task ABrokenCache_IsNotSentAsATag_AndIsReplacedByTheAnswer()
    {
        await using var server = await ServerFixture.StartAsync();
        // The tag is the server's current one. If the fetch sent it, the answer would be 304, with
        // only the broken file to fall back on.
        var tag = (await server.Http.GetAsync("/v1/config")).Headers.ETag!.ToString();
        File.WriteAllText(client.PathOf(RemoteConfigFetch.CacheFile), "{ broken");
        File.WriteAllText(client.PathOf(RemoteConfigFetch.ETagFile), tag);
        var fetch = Fetch(server.Server.BaseAddress);
        Assert.Equal("service", fetch.Source);
        // The default is 0 here, so 90 can only come from the server.
        Assert.Equal(90, fetch.Result.GetFloat("TopSpeed", 0));
        Assert.Contains("\"TopSpeed\":90", File.ReadAllText(client.PathOf(RemoteConfigFetch.CacheFile)));
    }

    [Fact]
    public void NoServiceListening_FallsBackToTheGivenFile()
    {
        var file = client.PathOf("given.json");
        File.WriteAllText(file, "{\"Acceleration\":55}");
        // With no cache file in the directory the given file is used, and its source is reported
        // as cached too.
        var fetch = Fetch(new Uri("http://127.0.0.1:9/"), fallback: file);
        Assert.Equal("cached", fetch.Source);
        Assert.Equal(55, fetch.Result.GetFloat("Acceleration", 80));
    }
}

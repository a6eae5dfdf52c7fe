using System.Net;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Analytics;

namespace Brakeglow.Server.Tests.Operations;

/// <summary><c>credentials new</c>: one pair for both sides, owner-only files, the secret printed nowhere.</summary>
public sealed class CredentialsTests : IDisposable
{
    private readonly string serverDir = ServerFixture.NewDataDirectory();
    private readonly string gameDir = ServerFixture.NewDataDirectory();

    public void Dispose()
    {
        foreach (var d in new[] { serverDir, gameDir }) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    private static async Task<(int Code, string Out, string Err)> Verb(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task CredentialsNew_WritesOnePairForServerAndGame_AndTheGameSendsWithIt()
    {
        var (code, output, error) = await Verb("credentials", "new", "--data-dir", serverDir, "--game-data-dir", gameDir);
        Assert.True(code == 0, error);

        string serverFile = Path.Combine(serverDir, AnalyticsSettings.FileName), gameFile = Path.Combine(gameDir, AnalyticsSettings.FileName);
        Assert.Equal(File.ReadAllText(serverFile), File.ReadAllText(gameFile));
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { serverFile, gameFile })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var pair = AnalyticsCredentials.Load(gameDir, _ => null, _ => { });
        Assert.True(pair.HasCredentials);
        Assert.Contains(serverFile, output);
        Assert.Contains(gameFile, output);
        Assert.Contains(pair.AppId, output);
        Assert.DoesNotContain(pair.Secret, output + error);

        // The server started on that directory takes batches signed with the game's copy.
        await using var server = await ServerFixture.StartAsync(withCredentials: false, dataDirectory: serverDir);
        var body = ServerFixture.BatchBody("pair-1", 2);
        Assert.Equal(HttpStatusCode.OK, (await server.PostBatchAsync(body, pair.Secret, pair.AppId)).StatusCode);
        Assert.DoesNotContain(pair.Secret, File.ReadAllText(Path.Combine(serverDir, "brakeglow.log")));
    }

    [Fact]
    public async Task CredentialsNew_NeverReplacesAPair()
    {
        Assert.Equal(0, (await Verb("credentials", "new", "--data-dir", serverDir)).Code);
        var first = File.ReadAllText(Path.Combine(serverDir, AnalyticsSettings.FileName));
        var (code, output, error) = await Verb("credentials", "new", "--data-dir", serverDir, "--game-data-dir", gameDir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("already exists", error);
        Assert.Equal(first, File.ReadAllText(Path.Combine(serverDir, AnalyticsSettings.FileName)));
        Assert.False(File.Exists(Path.Combine(gameDir, AnalyticsSettings.FileName)));
    }

    [Theory]
    [InlineData("credentials")]
    [InlineData("credentials", "old")]
    [InlineData("credentials", "new", "--secret", "x")]
    public async Task CredentialsNew_BadArguments_ExitTwo(params string[] args) => Assert.Equal(2, (await Verb(args)).Code);
}

/*
 * Calls ServerCommandLine in process with string writers in place of the console, and checks the
 * exit code and which writer received the text, for bad arguments and for help.
 */
namespace Brakeglow.Server.Tests;

public class ServerCommandLineTests
{
    /// <summary>
    /// The rows cover an unknown verb, an unknown option, surplus words, a missing value and a
    /// repeated option. The single --urls rows are refused for a host other than loopback or for
    /// https.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("events", "--verbose", "1")]
    [InlineData("events", "extra")]
    [InlineData("config", "get", "TopSpeed")]
    [InlineData("config", "set", "TopSpeed")]
    [InlineData("config", "set", "TopSpeed", "90", "--data-dir")]
    [InlineData("--urls", "http://10.0.0.1:5000")]
    [InlineData("--urls", "http://0.0.0.0:5000")]
    [InlineData("--urls", "https://127.0.0.1:5000")]
    [InlineData("--urls", "http://127.0.0.1:5000", "--urls", "http://127.0.0.1:5001")]
    public async Task BadArguments_ExitTwoWithOneLineThenUsage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, output, error);
        Assert.Equal(2, code);
        // Errors must leave the normal output empty, so a script reading it gets no usage text.
        Assert.Equal("", output.ToString());
        var lines = error.ToString().Split('\n');
        Assert.StartsWith("Brakeglow.Server: ", lines[0]);
        Assert.Equal("usage:", lines[1]);
    }

    [Fact]
    public async Task Help_PrintsEveryVerb()
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(new[] { "--help" }, output, new StringWriter()));
        foreach (var verb in new[] { "serve", "config set", "events", "scores", "credentials new" }) Assert.Contains(verb, output.ToString());
    }
}

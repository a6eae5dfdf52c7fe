/*
 * Checks remote configuration from three sides: over HTTP against an in-process server, through
 * the command line, and by calling the validator directly. Each HTTP test starts its own
 * ServerFixture over a fresh data directory, so a value set in one test cannot show up in another.
 * The command line is pointed at the running server's directory with --data-dir, which is how a
 * value set there reaches the HTTP answers.
 */
using System.Net;
using System.Text.Json;
using Brakeglow.Server.Config;

namespace Brakeglow.Server.Tests;

public class RemoteConfigTests
{
    [Fact]
    public async Task Get_WithNothingSet_ServesTheFiveKeysWithBuiltInSpeedsAndNoSettings()
    {
        await using var s = await ServerFixture.StartAsync();
        var response = await s.Http.GetAsync(RemoteConfigEndpoints.Route);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotNull(response.Headers.ETag);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        // Compares sequences, so the order of the keys in the body is checked as well as their
        // names.
        Assert.Equal(new[] { "TopSpeed", "Acceleration", "GameplaySettings", "ObstacleSettings", "SoundSettings" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(90, root.GetProperty("TopSpeed").GetSingle());
        Assert.Equal(80, root.GetProperty("Acceleration").GetSingle());
        Assert.Equal("", root.GetProperty("SoundSettings").GetString());
    }

    [Fact]
    public async Task ConfigSet_WhileServing_ChangesTheETagAndTheValue_AndAnUnchangedTagGets304()
    {
        await using var s = await ServerFixture.StartAsync();
        var first = await s.Http.GetAsync(RemoteConfigEndpoints.Route);
        var tag = first.Headers.ETag!;

        var again = new HttpRequestMessage(HttpMethod.Get, RemoteConfigEndpoints.Route);
        again.Headers.IfNoneMatch.Add(tag);
        var notModified = await s.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        // Record equality on the tag: the 304 has to repeat the tag that the client sent.
        Assert.Equal(tag, notModified.Headers.ETag);

        var output = new StringWriter();
        int code = await ServerCommandLine.RunAsync(
            new[] { "config", "set", "SoundSettings", "{\"GeneralSoundVolume\":0.25}", "--data-dir", s.DataDirectory }, output, new StringWriter());
        Assert.Equal(0, code);

        var changed = new HttpRequestMessage(HttpMethod.Get, RemoteConfigEndpoints.Route);
        // Sends the old tag once more. A 200 here shows that the running server noticed the change
        // without a restart; a cached tag would give 304.
        changed.Headers.IfNoneMatch.Add(tag);
        var response = await s.Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEqual(tag, response.Headers.ETag);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The setting travels as a JSON string that itself holds JSON text, so GetString returns
        // exactly the text given to the command line.
        Assert.Equal("{\"GeneralSoundVolume\":0.25}", doc.RootElement.GetProperty("SoundSettings").GetString());
    }

    /// <summary>
    /// Keys are case-sensitive ("topspeed" is refused), spaces around a number are tolerated, and
    /// an empty text is a good settings value. "1e999" is numeric in form but beyond the range of a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("TopSpeed", "120", true)]
    [InlineData("Acceleration", " 72.5 ", true)]
    [InlineData("GameplaySettings", "{\"BonusLevelFrequency\":5}", true)]
    [InlineData("ObstacleSettings", "", true)]
    [InlineData("topspeed", "120", false)]
    [InlineData("Gravity", "1", false)]
    [InlineData("TopSpeed", "fast", false)]
    [InlineData("TopSpeed", "NaN", false)]
    [InlineData("Acceleration", "1e999", false)]
    [InlineData("GameplaySettings", "[1,2]", false)]
    [InlineData("GameplaySettings", "{\"BonusLevelFrequency\":\"five\"}", false)]
    [InlineData("SoundSettings", "{not json", false)]
    public async Task ConfigSet_AcceptsGoodValues_AndExitsTwoOnABadKeyOrValue(string key, string value, bool accepted)
    {
        var dir = ServerFixture.NewDataDirectory();
        try
        {
            var error = new StringWriter();
            int code = await ServerCommandLine.RunAsync(new[] { "config", "set", key, value, "--data-dir", dir }, new StringWriter(), error);
            Assert.Equal(accepted ? 0 : 2, code);
            if (!accepted) Assert.StartsWith("Brakeglow.Server: ", error.ToString());
        }
        finally
        {
            // NewDataDirectory only composes a path, so the directory may not exist if the command
            // refused the value before writing.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ConfigValue_OverTheLengthLimit_IsRefused()
    {
        // Spaces before the closing brace keep the JSON well formed, so length is the only thing
        // wrong: 25 characters more than MaxValueLength.
        var big = "{\"BonusLevelFrequency\":5" + new string(' ', RemoteConfigKeys.MaxValueLength) + "}";
        Assert.False(RemoteConfigKeys.TryValidate("GameplaySettings", big, out _, out var error));
        Assert.Contains("longer", error);
    }
}

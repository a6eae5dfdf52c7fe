using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brakeglow.Game.Core;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Tests.Scores;

/// <summary>Replays take turns through the one replay gate, which some of these tests hold: they run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplayCollection : ICollectionFixture<GenuineWin>
{
    public const string Name = "replays";
}

/// <summary>One won level, recorded once for every test of the collection.</summary>
public sealed class GenuineWin
{
    public ScoreClaim Claim { get; } = RecordedWin.Claim("Level 1", seed: 3);
}

[Collection(ReplayCollection.Name)]
public sealed class ScoreEndpointTests(GenuineWin win)
{
    private static string NewId(string prefix) => $"{prefix}-{Guid.NewGuid():N}";

    internal static string Body(ScoreClaim claim, string submissionId, string playerId, string name = "Tester") =>
        JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = submissionId, PlayerId = playerId, PlayerName = name, Claim = claim }, ScoreSubmission.Json);

    private static Task<HttpResponseMessage> Post(ServerFixture s, string body, string? player = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, ScoreEndpoints.Route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (player != null) request.Headers.Add(ScoreEndpoints.PlayerHeader, player);
        return s.Http.SendAsync(request);
    }

    /// <summary>
    /// The state of a submission once its replay has ended, polled once a second for at most two minutes:
    /// as fast as the read rate refills, so a replay slowed by a busy machine leaves the test its later reads.
    /// </summary>
    private static async Task<JsonElement> Settled(ServerFixture s, string submissionId)
    {
        for (int i = 0; i < 120; i++)
        {
            var state = await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.Route}/{submissionId}");
            if (state.GetProperty("status").GetString() != "pending") return state;
            await Task.Delay(1000);
        }
        throw new TimeoutException($"{submissionId} stayed pending");
    }

    private static async Task<string> ScoresLine(string dataDirectory)
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(new[] { "scores", "--data-dir", dataDirectory }, output, new StringWriter()));
        return output.ToString().TrimEnd('\n');
    }

    private static ScoreClaim Copy(ScoreClaim c) => JsonSerializer.Deserialize<ScoreClaim>(JsonSerializer.Serialize(c, ScoreSubmission.Json), ScoreSubmission.Json)!;

    [Fact]
    public async Task GenuineWin_IsAccepted_AppearsOnTheBoard_AndARetryCountsOnce()
    {
        await using var s = await ServerFixture.StartAsync();
        string id = NewId("genuine");
        var body = Body(win.Claim, id, "player-a", "Ada");
        var first = await Post(s, body, "player-a");
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var state = await Settled(s, id);
        Assert.True(state.GetProperty("status").GetString() == "accepted", state.ToString());

        var retry = await Post(s, body, "player-a");
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        var again = await retry.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(again.GetProperty("duplicate").GetBoolean());
        Assert.Equal("accepted", again.GetProperty("status").GetString());

        // Another player with less money sees Ada just above, in first place.
        var board = await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.BoardRoute}?money={win.Claim.Money - 1}&player=player-b");
        Assert.Equal(2, board.GetProperty("place").GetInt32());
        var above = Assert.Single(board.GetProperty("above").EnumerateArray());
        Assert.Equal("Ada", above.GetProperty("name").GetString());
        Assert.Equal(win.Claim.Money, above.GetProperty("money").GetInt32());
        Assert.Equal(1, above.GetProperty("place").GetInt32());
        // Ada does not see herself among her rivals.
        var own = await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.BoardRoute}?money={win.Claim.Money}&player=player-a");
        Assert.Equal(1, own.GetProperty("place").GetInt32());
        Assert.Empty(own.GetProperty("above").EnumerateArray());

        Assert.Equal("scores accepted=1 refused=0 pending=0", await ScoresLine(s.DataDirectory));
    }

    [Theory]
    [InlineData("claims more money", true)]
    [InlineData("raises the win itself", false)]
    [InlineData("other content hash", false)]
    [InlineData("remote values the server never served", true)]
    [InlineData("a level that does not exist", false)]
    public async Task BadClaims_AreRefused_AndCounted(string edit, bool needsReplay)
    {
        await using var s = await ServerFixture.StartAsync();
        var claim = Copy(win.Claim);
        switch (edit)
        {
            case "claims more money": claim.Money += 500; break;
            case "raises the win itself": claim.Recording.Raises.Add(new RecordedRaise(300, EventManager.winGame.Name)); break;
            case "other content hash": claim.ContentHash = "sha256:" + new string('1', 64); break;
            case "remote values the server never served": claim.RemoteValues = "{\"TopSpeed\": 200}"; break;
            case "a level that does not exist": claim.Level = "Level 99"; break;
        }
        string id = NewId("bad");
        var response = await Post(s, Body(claim, id, "player-c"), "player-c");
        Assert.Equal(needsReplay ? HttpStatusCode.Accepted : HttpStatusCode.OK, response.StatusCode);
        var state = await Settled(s, id);
        Assert.Equal("refused", state.GetProperty("status").GetString());
        Assert.Equal("scores accepted=0 refused=1 pending=0", await ScoresLine(s.DataDirectory));
        var board = await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.BoardRoute}?money=0");
        Assert.Empty(board.GetProperty("above").EnumerateArray());
    }

    [Fact]
    public async Task FullReplayQueue_Answers503_UntilAPlaceIsFree()
    {
        var dir = ServerFixture.NewDataDirectory();
        await using var s = await ServerFixture.StartAsync(dataDirectory: dir, scores: new ScoreOptions { QueueCap = 1, Workers = 1 });
        string first = NewId("queued"), second = NewId("queued");
        // A replay is a whole level of the game: the one admitted job holds the only place for seconds.
        var a = (await Post(s, Body(win.Claim, first, "player-d"), "player-d")).StatusCode;
        var b = (await Post(s, Body(win.Claim, second, "player-e"), "player-e")).StatusCode;
        Assert.Equal(HttpStatusCode.Accepted, a);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, b);
        Assert.Equal("accepted", (await Settled(s, first)).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.Accepted, (await Post(s, Body(win.Claim, second, "player-e"), "player-e")).StatusCode);
    }

    [Fact]
    public async Task SubmissionLeftPending_IsReplayedAtTheNextStart()
    {
        var dir = ServerFixture.NewDataDirectory();
        string id = NewId("left");
        using (var store = SqliteGameStore.Open(dir))
        {
            var entry = new ScoreEntry(id, "player-f", "Fay", win.Claim.Level, win.Claim.Money, JsonSerializer.Serialize(win.Claim, ScoreSubmission.Json));
            Assert.Equal("pending", store.AddScore(entry, DateTime.UtcNow, out _).Status);
        }
        await using var s = await ServerFixture.StartAsync(dataDirectory: dir);
        Assert.Equal("accepted", (await Settled(s, id)).GetProperty("status").GetString());
    }

    public static TheoryData<string, string, HttpStatusCode> BadBodies => new()
    {
        { "not JSON", "{", HttpStatusCode.BadRequest },
        { "no claim", "{\"submissionId\":\"s1\",\"playerId\":\"p1\",\"playerName\":\"A\"}", HttpStatusCode.BadRequest },
        { "id with a quote", "{\"submissionId\":\"s'1\",\"playerId\":\"p1\",\"playerName\":\"A\",\"claim\":{}}", HttpStatusCode.BadRequest },
        { "name too long", "{\"submissionId\":\"s1\",\"playerId\":\"p1\",\"playerName\":\"" + new string('n', 25) + "\",\"claim\":{}}", HttpStatusCode.BadRequest },
        { "over the size limit", "{\"pad\":\"" + new string('x', 1024 * 1024) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task MalformedOrOversizedBodies_AreRefused_WithoutAJob(string name, string body, HttpStatusCode expected)
    {
        await using var s = await ServerFixture.StartAsync();
        var response = await Post(s, body, "player-g");
        Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode}");
        Assert.Equal("scores accepted=0 refused=0 pending=0", await ScoresLine(s.DataDirectory));
    }

    [Fact]
    public async Task EachClient_HasItsOwnSubmissionRate()
    {
        await using var s = await ServerFixture.StartAsync(scores: new ScoreOptions { SubmitBurst = 2, SubmitEvery = TimeSpan.FromHours(1) });
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, "{", "player-h")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(s, "{", "player-h")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, "{", "player-i")).StatusCode);
    }

    [Theory]
    [InlineData("money=-1")]
    [InlineData("money=ten")]
    [InlineData("money=5&count=0")]
    [InlineData("money=5&count=11")]
    [InlineData("money=5&player=a%20b")]
    public async Task BoardQueriesOutOfBounds_Get400(string query)
    {
        await using var s = await ServerFixture.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync($"{ScoreEndpoints.BoardRoute}?{query}")).StatusCode);
    }
}

/*
 * Exercises the player, score and board endpoints over HTTP, against a server that each test
 * starts for itself. Register or Seeded makes a player, Post signs a body with the player's
 * secret, Send posts a checkpoint through it, and Settled polls until the replay has a verdict;
 * Best and direct store reads then show what was kept. Genuine play comes from the session shared
 * by the collection, or from a further one that a test plays through RecordedChain. Order matters
 * throughout: a seeded player already has sequence 1 settled, so its next checkpoint must be 2 and
 * must start from the records stored with that verdict.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Tests.Scores;

/// <summary>Replays take turns through the one replay gate, which some of these tests hold: they run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplayCollection : ICollectionFixture<GenuinePlay>
{
    public const string Name = "replays";
}

/// <summary>A first session (one won level, then quit), recorded once for every test of the collection; its saved records start the next.</summary>
public sealed class GenuinePlay
{
    /// <summary>
    /// This overload of Play numbers checkpoints from 1, so sessions continued from Saved start at
    /// 2. The tests share these objects; one that needs to alter a checkpoint works on a Copy.
    /// </summary>
    public RecordedChain.Session First { get; } = RecordedChain.Play(3, null, RecordedChain.Careful());
}

[Collection(ReplayCollection.Name)]
public sealed class ScoreEndpointTests(GenuinePlay play)
{
    /// <summary>
    /// What a client needs after registering: the id goes into the player header and the secret
    /// signs each body.
    /// </summary>
    internal sealed record Issued(string Id, string Secret, string Name);

    internal static async Task<Issued> Register(ServerFixture s, string name = "Ada")
    {
        var response = await s.Http.PostAsJsonAsync(PlayerEndpoints.Route, new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new Issued(body.GetProperty("playerId").GetString()!, body.GetProperty("secret").GetString()!, body.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// A null player or secret leaves its header out, which lets a test send an unsigned request;
    /// passing another player's secret gives a signature that does not match the id.
    /// </summary>
    internal static Task<HttpResponseMessage> Post(ServerFixture s, string route, string body, string? player, string? secret)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (player != null) request.Headers.Add(ScoreEndpoints.PlayerHeader, player);
        // The signature covers the UTF-8 bytes of the very string that is sent. Serializing the
        // object a second time for signing could give other bytes and so a signature that fails.
        if (secret != null) request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(secret, Encoding.UTF8.GetBytes(body)));
        return s.Http.SendAsync(request);
    }

    /// <summary>
    /// Each call makes a new submission id, so sending an altered copy counts as a new submission
    /// and not as a repeat of the earlier one.
    /// </summary>
    internal static async Task<string> Send(ServerFixture s, Issued player, SceneCheckpoint checkpoint)
    {
        string id = Guid.NewGuid().ToString("N");
        var body = JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = id, Checkpoint = checkpoint }, ScoreSubmission.Json);
        var response = await Post(s, ScoreEndpoints.Route, body, player.Id, player.Secret);
        // Both codes only mean that the submission was taken. Whether the checkpoint was accepted
        // or refused is read later through Settled.
        Assert.True(response.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK, $"{response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return id;
    }

    /// <summary>The state of a submission once its replay has ended, polled once a second for at most two minutes.</summary>
    internal static async Task<JsonElement> Settled(ServerFixture s, string submissionId)
    {
        for (int i = 0; i < 120; i++)
        {
            var state = await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.Route}/{submissionId}");
            // Any status other than "pending" ends the wait, a refusal included, so callers must
            // check the status or reason themselves.
            if (state.GetProperty("status").GetString() != "pending") return state;
            await Task.Delay(1000);
        }
        throw new TimeoutException($"{submissionId} stayed pending");
    }

    /// <summary>A player whose verified chain stands where the first session left it (as if the service had replayed it).</summary>
    private Issued Seeded(ServerFixture s, string name = "Ada", string? records = null)
    {
        // The player is written straight to the store, without the register endpoint, so the id
        // and secret are made here and can sign later posts.
        var player = new Issued(Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"), name);
        var store = s.Server.Store;
        store.AddPlayer(player.Id, player.Secret, name, DateTime.UtcNow);
        var last = play.First.Checkpoints[^1];
        // The seed takes sequence 1 with "{}" as its body. It holds no recording to replay; the
        // verdict is written by hand just below.
        var state = store.AddCheckpoint(new CheckpointEntry("seed-" + player.Id, player.Id, 1, last.Scene, "{}"), DateTime.UtcNow, out _);
        // The records stored here are what the player's next session must start from. A test that
        // plays from edited records has to pass those same records in, or its first checkpoint
        // would not join the chain. The money puts the player on the board, so Best has a value
        // right after seeding.
        store.SettleCheckpoint(state.Id, new CheckpointVerdict(true, "seeded", records ?? play.First.Saved, null, true, last.Money), DateTime.UtcNow);
        return player;
    }

    /// <summary>
    /// A round trip through JSON, with the options used for submissions, gives a separate object,
    /// so changing the copy leaves the played checkpoint as it was.
    /// </summary>
    private static SceneCheckpoint Copy(SceneCheckpoint c) =>
        JsonSerializer.Deserialize<SceneCheckpoint>(JsonSerializer.Serialize(c, ScoreSubmission.Json), ScoreSubmission.Json)!;

    /// <summary>
    /// Asks for the rows around money 0 on behalf of an id that no test uses, then searches both
    /// sides for the name. The result is null when no such row comes back, and players in one test
    /// need different names, since the first match wins.
    /// </summary>
    private static int? Best(ServerFixture s, string name)
    {
        var (_, above, below) = s.Server.Store.ReadBoardAround(0, "someone-else", 10);
        return above.Concat(below).FirstOrDefault(r => r.Name == name)?.Money;
    }

    [Fact]
    public async Task AFreshPlayersFirstSession_IsAccepted_AndItsWinIsOnTheBoard()
    {
        await using var s = await ServerFixture.StartAsync();
        var player = await Register(s);
        var ids = new List<string>();
        // All checkpoints are sent in order before any is waited for, so later ones may arrive
        // while earlier ones are still pending.
        foreach (var checkpoint in play.First.Checkpoints) ids.Add(await Send(s, player, checkpoint));
        foreach (var id in ids)
        {
            var state = await Settled(s, id);
            Assert.True(state.GetProperty("status").GetString() == "accepted", state.ToString());
        }
        // The checkpoints run in play order, so the last won one holds the money the board is
        // expected to show.
        var won = play.First.Checkpoints.Last(c => c.Won);
        Assert.Equal(won.Money, Best(s, "Ada"));
    }

    [Fact]
    [Trait("Tier", "Long")]
    public async Task TwoSessionsWithAFailedRunAndUpgrades_SentAfterAnOfflineStretch_AreAllAccepted_WhileAnotherPlayerTakesItsTurn()
    {
        // A player whose verified chain has come as far as Level 6. Everything is played before anything
        // is sent, as if the service had been away the whole time.
        var start = RecordedChain.Edit(play.First.Saved, d => { d.gameplayData.levelValue = 6; d.gameplayData.levelTextValue = 6; });
        // Sequence 1 belongs to the seed, so this session starts at 2. The reckless pilot plays
        // first to put a lost level in the chain, and the two careful ones go on from there.
        var first = RecordedChain.Play(5, start, null, null, 2, RecordedChain.Reckless(), RecordedChain.Careful(), RecordedChain.Careful());
        // Starts from what the first session saved and continues its numbering: if that session
        // gave three checkpoints, 2 to 4, this one starts at 5.
        var second = RecordedChain.Play(6, first.Saved, null, null, 2 + first.Checkpoints.Count, RecordedChain.Careful());
        var chain = first.Checkpoints.Concat(second.Checkpoints).ToList();
        // Checks the premise: without a lost level the test would no longer cover a failed run,
        // even if every checkpoint were accepted.
        Assert.Contains(chain, c => !c.Won);
        var upgrades = DataJson.Read(second.Saved).incrementalData;
        // The same kind of check for upgrades: at least one of the three levels must have risen
        // above zero by the end of the second session.
        Assert.True(upgrades.balanceLevel + upgrades.capacityLevel + upgrades.sizeLevel > 0, "the careful pilot bought no upgrade");

        // A single worker makes the order of replays visible. With more, Bob's could finish beside
        // Ada's without any turn-taking.
        await using var s = await ServerFixture.StartAsync(scores: new ScoreOptions { Workers = 1 });
        // Seeded with the edited records, because the first session was played from them and not
        // from the shared session's own save.
        var ada = Seeded(s, "Ada", start);
        var bob = await Register(s, "Bob");
        var ids = new List<string>();
        foreach (var checkpoint in chain) ids.Add(await Send(s, ada, checkpoint));
        // Bob comes after all of Ada's, but the one worker takes players in turn.
        string bobs = await Send(s, bob, play.First.Checkpoints[0]);
        var bobState = await Settled(s, bobs);
        Assert.Equal("accepted", bobState.GetProperty("status").GetString());
        // Ada's last checkpoint was sent before Bob's, yet it is still pending once his has
        // settled. A plain first-come queue would have finished it first.
        Assert.Equal("pending", (await s.Http.GetFromJsonAsync<JsonElement>($"{ScoreEndpoints.Route}/{ids[^1]}")).GetProperty("status").GetString());
        foreach (var id in ids)
        {
            var state = await Settled(s, id);
            Assert.True(state.GetProperty("status").GetString() == "accepted", state.ToString());
        }
        // The expected value is the highest money among won levels in both sessions; the lost
        // level is left out of it.
        Assert.Equal(chain.Where(c => c.Won).Max(c => c.Money), Best(s, "Ada"));
    }

    /// <summary>
    /// Each string selects a case in the switch of the test below. A new one needs its own case,
    /// since an unmatched name would leave the records unedited and the session honest.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "richer records", "edited item table", "unpaid upgrades" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task ASessionFromRecordsTheBoardNeverVerified_IsRefused_WithoutMoney_AndTheChainStaysBroken(string forgery)
    {
        await using var s = await ServerFixture.StartAsync();
        var player = Seeded(s);
        // The money from the seeded verdict, kept so that the end of the test can show the forged
        // session did not move it.
        int before = Best(s, "Ada")!.Value;
        var forged = RecordedChain.Edit(play.First.Saved, data =>
        {
            switch (forgery)
            {
                case "richer records": data.gameplayData.totalMoney = 1_000_000_000; break;
                case "edited item table": foreach (var item in data.objectData.items) item.revenue = 1_000_000; break;
                case "unpaid upgrades": data.incrementalData.capacityLevel = 40; data.incrementalData.balanceLevel = 40; break;
            }
        });
        // Played with the real game and given the correct next sequence, 2, so the starting
        // records are the only thing wrong with it.
        var session = RecordedChain.Play(4, forged, null, null, 2, RecordedChain.Careful());
        var state = await Settled(s, await Send(s, player, session.Checkpoints[0]));
        Assert.Equal("refused", state.GetProperty("status").GetString());
        Assert.Contains("other records", state.GetProperty("reason").GetString());
        // The money property is present but null, so a refused submission names no amount.
        Assert.Equal(JsonValueKind.Null, state.GetProperty("money").ValueKind);
        Assert.Equal(before, Best(s, "Ada"));

        // Later honest play from the forged records cannot mend it: every further checkpoint is refused at once.
        var next = Copy(session.Checkpoints[0]);
        // 3 follows the refused 2, so the number itself is in order and the refusal must come from
        // the state of the chain.
        next.Sequence = 3;
        var again = await Settled(s, await Send(s, player, next));
        Assert.Contains("can no longer be verified", again.GetProperty("reason").GetString());
    }

    [Theory]
    [InlineData("a different level")]
    [InlineData("more money at the end")]
    [InlineData("a later checkpoint before the one it follows")]
    public async Task ACheckpointThatDoesNotMatchItsReplay_IsRefused_AndNamesNoMoney(string edit)
    {
        await using var s = await ServerFixture.StartAsync();
        var player = Seeded(s);
        int before = Best(s, "Ada")!.Value;
        // An honest checkpoint that follows the seed correctly in records and sequence. Only the
        // edit made to its copy can cause the refusal.
        var honest = RecordedChain.Play(4, play.First.Saved, null, null, 2, RecordedChain.Careful()).Checkpoints[0];
        var checkpoint = Copy(honest);
        switch (edit)
        {
            // The recorded input stays that of the level really played; just the scene name
            // differs.
            case "a different level": checkpoint.Scene = "Level 5"; break;
            // Both the money and the hash of the end records are changed, so neither agrees with
            // what the recording leads to.
            case "more money at the end": checkpoint.Money += 5000; checkpoint.EndRecords = SceneCheckpoint.HashRecords("{}"); break;
            // Only sequence 1 is settled, so 3 leaves a gap where 2 should be.
            case "a later checkpoint before the one it follows": checkpoint.Sequence = 3; break;
        }
        var state = await Settled(s, await Send(s, player, checkpoint));
        Assert.Equal("refused", state.GetProperty("status").GetString());
        var reason = state.GetProperty("reason").GetString()!;
        // The reason must not give away the amount that the honest run ended with. The invariant
        // culture keeps the digits free of local formatting.
        Assert.DoesNotContain(honest.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), reason);
        Assert.Equal(before, Best(s, "Ada"));
    }

    [Fact]
    public async Task ACheckpointPlayedUnderAnEarlierConfiguration_IsVerifiedAgainstThatVersion()
    {
        await using var s = await ServerFixture.StartAsync();
        var player = Seeded(s);
        var served = await s.Http.GetAsync("/v1/config");
        // The tag and the values come from one response, so they describe the same version. Both
        // are needed later: the values to play under, the tag to name them in the checkpoint.
        string etag = served.Headers.ETag!.ToString(), values = await served.Content.ReadAsStringAsync();
        // The operator changes the tuning while the player's session goes on under the values it fetched.
        s.Server.Store.WriteConfig("TopSpeed", "96");
        // Makes sure the change really produced a new version; otherwise the test would pass
        // without an earlier configuration being involved.
        Assert.NotEqual(etag, (await s.Http.GetAsync("/v1/config")).Headers.ETag!.ToString());
        var session = RecordedChain.Play(4, play.First.Saved, values, etag, 2, RecordedChain.Careful());
        var state = await Settled(s, await Send(s, player, session.Checkpoints[0]));
        Assert.True(state.GetProperty("status").GetString() == "accepted", state.ToString());

        var unknown = Copy(session.Checkpoints[0]);
        unknown.Sequence = 3;
        // The inner quotes are part of the value, as they are in the text of an ETag header.
        unknown.ConfigVersion = "\"0000\"";
        var refused = await Settled(s, await Send(s, player, unknown));
        Assert.Contains("never served", refused.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task OnlyTheHolderOfTheSecret_PostsOrRenames()
    {
        await using var s = await ServerFixture.StartAsync();
        var ada = await Register(s, "Ada");
        var eve = await Register(s, "Eve");
        var rename = JsonSerializer.Serialize(new { name = "Ada the Slow" });
        string route = $"{PlayerEndpoints.Route}/{ada.Id}/name";
        // Three failing attempts: no signature, Ada's id signed with Eve's secret, and Eve
        // correctly signed as herself but on Ada's route. The last shows that a valid signature is
        // not enough when the route names another player.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, route, rename, ada.Id, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, route, rename, ada.Id, eve.Secret)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, route, rename, eve.Id, eve.Secret)).StatusCode);
        // Read from the store and not from a response, to show that none of the three attempts
        // changed the name.
        Assert.Equal("Ada", s.Server.Store.ReadPlayer(ada.Id)!.Name);
        Assert.Equal(HttpStatusCode.OK, (await Post(s, route, JsonSerializer.Serialize(new { name = "Ada L" }), ada.Id, ada.Secret)).StatusCode);
        Assert.Equal("Ada L", s.Server.Store.ReadPlayer(ada.Id)!.Name);

        var body = JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = "x1", Checkpoint = play.First.Checkpoints[0] }, ScoreSubmission.Json);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, ScoreEndpoints.Route, body, ada.Id, eve.Secret)).StatusCode);
        // An id that was never registered gets the same 401 as a wrong secret.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, ScoreEndpoints.Route, body, "made-up-player", "anything")).StatusCode);
        // Neither post left a submission behind, so the signature is checked before anything is
        // stored.
        Assert.Null(s.Server.Store.ReadScore("x1"));
    }

    [Fact]
    public async Task NewIdentities_AreCappedForAllClientsTogether()
    {
        await using var s = await ServerFixture.StartAsync(scores: new ScoreOptions { NewPlayersPerMinute = 3 });
        // Register asserts 201 on each call, so P0, P1 and P2 use up the cap of 3 and the next
        // request is the first one over it.
        for (int i = 0; i < 3; i++) await Register(s, "P" + i);
        var over = await s.Http.PostAsJsonAsync(PlayerEndpoints.Route, new { name = "P4" });
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.NotNull(over.Headers.RetryAfter);
    }

    [Fact]
    public async Task FullReplayQueue_Answers503WithRetryAfter_UntilAPlaceIsFree()
    {
        await using var s = await ServerFixture.StartAsync(scores: new ScoreOptions { QueueCap = 1, Workers = 1 });
        var ada = await Register(s, "Ada");
        var bob = await Register(s, "Bob");
        string first = Guid.NewGuid().ToString("N"), second = Guid.NewGuid().ToString("N");
        // Both players are new, so the same first-launch checkpoint with sequence 1 fits either of
        // them.
        var genuine = play.First.Checkpoints[0];
        // A replay is a whole level of the game: the one admitted job holds the only place for seconds.
        Assert.Equal(HttpStatusCode.Accepted, (await Post(s, ScoreEndpoints.Route, SubmissionBody(first, genuine), ada.Id, ada.Secret)).StatusCode);
        // Bob has sent nothing before, so the 503 comes from the shared queue and not from a limit
        // of his own.
        var busy = await Post(s, ScoreEndpoints.Route, SubmissionBody(second, genuine), bob.Id, bob.Secret);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.NotNull(busy.Headers.RetryAfter);
        // Waiting for Ada's verdict is what frees the place; posting Bob's again before that could
        // meet the full queue once more.
        Assert.Equal("accepted", (await Settled(s, first)).GetProperty("status").GetString());
        // The retry uses the same submission id and still gets 202, so the turned-away post must
        // not have used it up.
        Assert.Equal(HttpStatusCode.Accepted, (await Post(s, ScoreEndpoints.Route, SubmissionBody(second, genuine), bob.Id, bob.Secret)).StatusCode);
    }

    [Fact]
    public async Task ACheckpointLeftPending_IsReplayedAtTheNextStart()
    {
        var dir = ServerFixture.NewDataDirectory();
        // The block closes the store before the server opens the same directory, leaving a pending
        // entry as a stopped server would.
        using (var store = SqliteGameStore.Open(dir))
        {
            store.AddPlayer("fay", "fays-secret", "Fay", DateTime.UtcNow);
            var checkpoint = play.First.Checkpoints[0];
            var entry = new CheckpointEntry("left", "fay", checkpoint.Sequence, checkpoint.Scene, JsonSerializer.Serialize(checkpoint, ScoreSubmission.Json));
            Assert.Equal("pending", store.AddCheckpoint(entry, DateTime.UtcNow, out _).Status);
        }
        await using var s = await ServerFixture.StartAsync(dataDirectory: dir);
        // Nothing is posted in this test, so the verdict can only come from the server taking up
        // the stored entry when it starts.
        Assert.Equal("accepted", (await Settled(s, "left")).GetProperty("status").GetString());
    }

    /// <summary>
    /// The first string only labels a failure. The last row has 1,048,576 x's and ten characters
    /// around them, 1,048,586 bytes in all, and expects 413 where the others expect 400.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadBodies => new()
    {
        { "not JSON", "{", HttpStatusCode.BadRequest },
        { "no checkpoint", "{\"submissionId\":\"s1\"}", HttpStatusCode.BadRequest },
        { "id with a quote", "{\"submissionId\":\"s'1\",\"checkpoint\":{\"recording\":{}}}", HttpStatusCode.BadRequest },
        { "over the size limit", "{\"pad\":\"" + new string('x', 1024 * 1024) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task MalformedOrOversizedBodies_AreRefused_WithoutAJob(string name, string body, HttpStatusCode expected)
    {
        await using var s = await ServerFixture.StartAsync();
        var ada = await Register(s);
        // The body is signed correctly, bad as it is, so the answer is about its content or size
        // and not about the signature.
        var response = await Post(s, ScoreEndpoints.Route, body, ada.Id, ada.Secret);
        Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode}");
        // All three totals at zero show that the refused body left no submission in the store.
        Assert.Equal(new ScoreTotals(0, 0, 0), s.Server.Store.ReadScoreTotals());
    }

    [Fact]
    public async Task EachPlayer_HasItsOwnSubmissionRate()
    {
        // Two posts are allowed at once and the next comes back only after an hour, so no
        // allowance returns while the test runs.
        await using var s = await ServerFixture.StartAsync(scores: new ScoreOptions { SubmitBurst = 2, SubmitEvery = TimeSpan.FromHours(1) });
        var ada = await Register(s, "Ada");
        var bob = await Register(s, "Bob");
        // A body that fails to parse still uses up allowance, which lets the test reach the limit
        // without any replay: two get 400 and the third 429.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, ScoreEndpoints.Route, "{", ada.Id, ada.Secret)).StatusCode);
        var limited = await Post(s, ScoreEndpoints.Route, "{", ada.Id, ada.Secret);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
        // Bob gets 400 and not 429, so Ada's spent allowance does not count against him.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, ScoreEndpoints.Route, "{", bob.Id, bob.Secret)).StatusCode);
    }

    /// <summary>
    /// Used in place of Send where a test must choose the id, to repeat it or look it up, or
    /// expects a status that Send would fail on.
    /// </summary>
    private static string SubmissionBody(string id, SceneCheckpoint checkpoint) =>
        JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = id, Checkpoint = checkpoint }, ScoreSubmission.Json);

    /// <summary>
    /// An empty name, one that is too long, and valid JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"\"}")]
    [InlineData("{\"name\": \"a name far longer than the board shows\"}")]
    [InlineData("[1]")]
    public async Task BadNames_Get400(string body)
    {
        await using var s = await ServerFixture.StartAsync();
        // Sent as raw text because the array row has no name property to build from, and unsigned
        // because a new player has no secret yet.
        var response = await s.Http.PostAsync(PlayerEndpoints.Route, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Covers a negative and a non-numeric amount, counts of 0 and 11, and a player id that decodes
    /// to one with a space in it.
    /// </summary>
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

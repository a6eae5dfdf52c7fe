using System.Text.Json;
using System.Threading.RateLimiting;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary>
/// The leaderboard's routes:
/// <list type="bullet">
/// <item><c>POST /v1/scores</c> (<see cref="ScoreSubmission"/>, signed by an issued player, <see cref="PlayerEndpoints"/>):
/// 202 <c>{"submissionId","status":"pending"}</c> once stored and queued for its replay; 200 with the stored state for a
/// retried id, or with <c>"status":"refused"</c> when the checkpoint is refused without a replay; 400 malformed body,
/// 401 not signed by its player, 413 too large, 429 too many from this player, 503 while the replay queue is full.</item>
/// <item><c>GET /v1/scores/{submissionId}</c>: <c>{"submissionId","status","reason","money"}</c>, 404 if unknown.</item>
/// <item><c>GET /v1/board?money=N&amp;player=ID&amp;count=K</c>: <c>{"place","above":[{"place","name","money"}],"below":[…]}</c>,
/// the place that money takes among the other players and up to K (1 to 10, default 3) of them either side.</item>
/// </list>
/// Posts are limited per issued player (the <c>X-Brakeglow-Player</c> header, which only the signature makes good).
/// </summary>
public static class ScoreEndpoints
{
    public const string Route = "/v1/scores";
    public const string BoardRoute = "/v1/board";
    public const string PlayerHeader = PlayerEndpoints.PlayerHeader;
    public const int MaxBoardCount = 10;
    private const string SubmitPolicy = "scores-submit";
    private const string ReadPolicy = "scores-read";

    public static IServiceCollection AddScores(this IServiceCollection services, ScoreOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<PlayerEndpoints.Issuing>();
        services.AddSingleton<ReplayQueue>();
        services.AddHostedService(p => p.GetRequiredService<ReplayQueue>());
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, _) =>
            {
                var after = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : options.SubmitEvery;
                RetryAfter.Set(rejected.HttpContext.Response, after);
                return ValueTask.CompletedTask;
            };
            limiter.AddPolicy(SubmitPolicy, context => Bucket(context, options.SubmitBurst, options.SubmitEvery));
            limiter.AddPolicy(ReadPolicy, context => Bucket(context, options.ReadBurst, options.ReadEvery));
        });
        return services;
    }

    /// <summary>
    /// Each client key gets its own token bucket. With the default submit options a client can send
    /// 10 at once and then gains one token every 6 seconds, so an empty bucket is full again after
    /// a minute. QueueLimit 0 rejects at once instead of holding the request, and Math.Max keeps
    /// the limit at 1 or more, as the limiter requires.
    /// </summary>
    private static RateLimitPartition<string> Bucket(HttpContext context, int burst, TimeSpan every) =>
        RateLimitPartition.GetTokenBucketLimiter(ClientKey(context), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst), TokensPerPeriod = 1, ReplenishmentPeriod = every, QueueLimit = 0, AutoReplenishment = true,
        });

    // Every client here has the same address, so the player is the key; a made-up id gets its own bucket
    // but no further than the signature check.
    private static string ClientKey(HttpContext context)
    {
        var player = context.Request.Headers[PlayerHeader].ToString();
        return ScoreSubmission.IsId(player) ? player : "";
    }

    public static WebApplication MapScores(this WebApplication app)
    {
        app.UseRateLimiter();
        app.MapPlayers(SubmitPolicy);
        app.MapPost(Route, SubmitAsync).RequireRateLimiting(SubmitPolicy);
        app.MapGet(Route + "/{submissionId}", (string submissionId, IGameStore store) =>
        {
            if (!ScoreSubmission.IsId(submissionId)) return Results.BadRequest(new { error = "bad submission id" });
            var state = store.ReadScore(submissionId);
            return state == null ? Results.NotFound() : Results.Ok(Answer(submissionId, state, duplicate: false));
        }).RequireRateLimiting(ReadPolicy);
        app.MapGet(BoardRoute, (HttpContext context, IGameStore store) =>
        {
            var q = context.Request.Query;
            if (!int.TryParse(q["money"], out var money) || money < 0) return Results.BadRequest(new { error = "money: a whole number from 0" });
            int count = 3;
            if (q.ContainsKey("count") && (!int.TryParse(q["count"], out count) || count is < 1 or > MaxBoardCount))
                return Results.BadRequest(new { error = $"count: 1 to {MaxBoardCount}" });
            string? player = q["player"];
            if (player != null && !ScoreSubmission.IsId(player)) return Results.BadRequest(new { error = "bad player id" });
            var (place, above, below) = store.ReadBoardAround(money, player, count);
            return Results.Ok(new { place, above, below });
        }).RequireRateLimiting(ReadPolicy);
        return app;
    }

    private static async Task<IResult> SubmitAsync(HttpContext context, IGameStore store, ReplayQueue queue, ScoreOptions options, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Brakeglow.Server.Scores");
        var body = await BoundedBody.ReadAsync(context.Request, options.MaxBodyBytes, context.RequestAborted);
        if (body == null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (PlayerEndpoints.Authenticate(context, store, body) is not { } player) return PlayerEndpoints.Unauthorized();
        var submission = ScoreSubmission.TryParse(body, out var error);
        if (submission == null) return Results.BadRequest(new { error });
        var checkpoint = submission.Checkpoint!;
        var entry = new CheckpointEntry(submission.SubmissionId, player.Id, checkpoint.Sequence, Clip(checkpoint.Scene ?? ""),
            JsonSerializer.Serialize(checkpoint, ScoreSubmission.Json));

        if (store.ReadScore(submission.SubmissionId) is { } known) return Results.Ok(Answer(submission.SubmissionId, known, duplicate: true));
        var refusal = Precheck(checkpoint, player, store, options);
        if (refusal != null)
        {
            var refused = store.AddRefusedCheckpoint(entry, refusal, DateTime.UtcNow, out bool again);
            if (!again && player.Broken == null && !(checkpoint.Sequence >= 1 && checkpoint.Sequence <= player.Verified))
                store.BreakChain(player.Id, $"checkpoint {checkpoint.Sequence}: {refusal}");
            log.LogInformation("Checkpoint {SubmissionId} of {PlayerId} refused without a replay: {Reason}", submission.SubmissionId, player.Id, refusal);
            return Results.Ok(Answer(submission.SubmissionId, refused, again));
        }
        switch (queue.TryReserve(player.Id))
        {
            case ReplayQueue.Admission.Full:
                return RetryAfter.Unavailable(context, TimeSpan.FromSeconds(5));
            case ReplayQueue.Admission.PlayerFull:
                RetryAfter.Set(context.Response, TimeSpan.FromSeconds(30));
                return Results.Json(new { error = "this player's checkpoints wait for their replays; send more later" }, statusCode: StatusCodes.Status429TooManyRequests);
        }
        ScoreState state;
        bool duplicate;
        try { state = store.AddCheckpoint(entry, DateTime.UtcNow, out duplicate); }
        catch
        {
            queue.Release(player.Id);
            throw;
        }
        if (duplicate)
        {
            queue.Release(player.Id);
            return Results.Ok(Answer(submission.SubmissionId, state, duplicate: true));
        }
        queue.Enqueue(new PendingCheckpoint(state.Id, player.Id, checkpoint.Sequence));
        return Results.Json(Answer(submission.SubmissionId, state, duplicate: false), statusCode: StatusCodes.Status202Accepted);
    }

    // What refuses a checkpoint at once. A refusal other than a retry breaks the player's chain: the next
    // checkpoint would start from records the board never verified.
    private static string? Precheck(SceneCheckpoint checkpoint, PlayerRecord player, IGameStore store, ScoreOptions options)
    {
        if (player.Broken != null) return ChainBroken(player);
        if (checkpoint.Sequence >= 1 && checkpoint.Sequence <= player.Verified) return $"checkpoint {checkpoint.Sequence} is verified already";
        var problem = SceneReplay.Precheck(checkpoint, options.Replay, options.ContentHash)?.Message;
        if (problem == null && checkpoint.ConfigVersion != null && store.ReadConfigVersion(checkpoint.ConfigVersion) == null)
            problem = "the configuration version it names was never served";
        return problem;
    }

    /// <summary>The reason every checkpoint of a broken chain is refused.</summary>
    public static string ChainBroken(PlayerRecord player) =>
        $"this player's progress can no longer be verified ({player.Broken}); the board counts a chain that starts afresh";

    private static string Clip(string level) => level.Length <= 32 ? level : level[..32];

    /// <summary>
    /// The property names become the JSON field names, so renaming one changes the protocol. Status
    /// reads carry duplicate too, as false.
    /// </summary>
    private static object Answer(string submissionId, ScoreState state, bool duplicate) =>
        new { submissionId, status = state.Status, reason = state.Reason, money = state.Money, duplicate };
}

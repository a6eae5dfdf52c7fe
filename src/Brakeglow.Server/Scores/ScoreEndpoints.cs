using System.Text.Json;
using System.Threading.RateLimiting;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace Brakeglow.Server.Scores;

/// <summary>
/// The leaderboard's routes:
/// <list type="bullet">
/// <item><c>POST /v1/scores</c> (<see cref="ScoreSubmission"/>): 202 <c>{"submissionId","status":"pending"}</c> once stored
/// and queued for its replay; 200 with the stored state for a retried id, or with <c>"status":"refused"</c> when the
/// claim is refused without a replay (other content, malformed); 400 malformed body, 413 too large, 429 too many
/// from this client, 503 while the replay queue is full.</item>
/// <item><c>GET /v1/scores/{submissionId}</c>: <c>{"submissionId","status","reason","money"}</c>, 404 if unknown.</item>
/// <item><c>GET /v1/board?money=N&amp;player=ID&amp;count=K</c>: <c>{"place","above":[{"place","name","money"}],"below":[…]}</c>,
/// the place that money takes among the other players and up to K (1 to 10, default 3) of them either side.</item>
/// </list>
/// A client is the pair of its address and its <c>X-Brakeglow-Player</c> header; each has its own rate.
/// </summary>
public static class ScoreEndpoints
{
    public const string Route = "/v1/scores";
    public const string BoardRoute = "/v1/board";
    public const string PlayerHeader = "X-Brakeglow-Player";
    public const int MaxBoardCount = 10;
    private const string SubmitPolicy = "scores-submit";
    private const string ReadPolicy = "scores-read";

    public static IServiceCollection AddScores(this IServiceCollection services, ScoreOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<RemoteValuesCheck>();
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

    private static RateLimitPartition<string> Bucket(HttpContext context, int burst, TimeSpan every) =>
        RateLimitPartition.GetTokenBucketLimiter(ClientKey(context), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst), TokensPerPeriod = 1, ReplenishmentPeriod = every, QueueLimit = 0, AutoReplenishment = true,
        });

    private static string ClientKey(HttpContext context)
    {
        var player = context.Request.Headers[PlayerHeader].ToString();
        return (context.Connection.RemoteIpAddress?.ToString() ?? "?") + "|" + (ScoreSubmission.IsId(player) ? player : "");
    }

    public static WebApplication MapScores(this WebApplication app)
    {
        app.UseRateLimiter();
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
        var submission = ScoreSubmission.TryParse(body, out var error);
        if (submission == null) return Results.BadRequest(new { error });
        var claim = submission.Claim!;
        var entry = new ScoreEntry(submission.SubmissionId, submission.PlayerId, submission.PlayerName, claim.Level ?? "", claim.Money,
            JsonSerializer.Serialize(claim, ScoreSubmission.Json));

        if (store.ReadScore(submission.SubmissionId) is { } known) return Results.Ok(Answer(submission.SubmissionId, known, duplicate: true));
        var refusal = ScoreVerifier.Precheck(claim, options.Replay, options.ContentHash);
        if (refusal != null)
        {
            var refused = store.AddRefusedScore(entry with { Level = Clip(entry.Level) }, refusal.Message, DateTime.UtcNow, out bool again);
            log.LogInformation("Score {SubmissionId} refused without a replay: {Reason}", submission.SubmissionId, refusal.Message);
            return Results.Ok(Answer(submission.SubmissionId, refused, again));
        }
        if (!queue.TryReserve())
        {
            return RetryAfter.Unavailable(context, TimeSpan.FromSeconds(5));
        }
        ScoreState state;
        bool duplicate;
        try { state = store.AddScore(entry, DateTime.UtcNow, out duplicate); }
        catch
        {
            queue.Release();
            throw;
        }
        if (duplicate)
        {
            queue.Release();
            return Results.Ok(Answer(submission.SubmissionId, state, duplicate: true));
        }
        queue.Enqueue(state.Id);
        return Results.Json(Answer(submission.SubmissionId, state, duplicate: false), statusCode: StatusCodes.Status202Accepted);
    }

    private static string Clip(string level) => level.Length <= 32 ? level : level[..32];

    private static object Answer(string submissionId, ScoreState state, bool duplicate) =>
        new { submissionId, status = state.Status, reason = state.Reason, money = state.Money, duplicate };
}

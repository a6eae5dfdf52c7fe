/*
 * Registers players and decides who may act as one. Issuing stores a random id and secret for a
 * new player, and the client signs its later bodies with that secret. Authenticate looks up the
 * secret by the id header and checks the signature; renaming goes through it here, and score
 * submission calls it too. Both handlers read a bounded body first and share ReadName for the name
 * rules. Issuing holds the one limiter that all new-player requests draw on.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.RateLimiting;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Replay;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary>
/// Who may post for a player: the service issues each player an id and a secret on first contact
/// (<c>POST /v1/players</c> <c>{"name"}</c>: 201 <c>{"playerId","secret","name"}</c>, at most
/// <see cref="ScoreOptions.NewPlayersPerMinute"/> a minute for all clients together, 429 past that), and
/// every checkpoint and rename carries <c>X-Brakeglow-Player: ID</c> and <c>X-Brakeglow-Signature:
/// sha256=HEX</c> (HMAC-SHA256 of the body with the secret). <c>POST /v1/players/{id}/name</c>
/// <c>{"name"}</c> renames the player's board entry, signed; 401 without the right signature.
/// </summary>
public static class PlayerEndpoints
{
    public const string Route = "/v1/players";
    public const string PlayerHeader = ScoreSender.PlayerHeader;
    public const string SignatureHeader = AnalyticsSignature.SignatureHeader;

    /// <summary>The new-player cap, one for the whole service.</summary>
    public sealed class Issuing(ScoreOptions options) : IDisposable
    {
        /// <summary>
        /// At 30 a minute the bucket starts with 30 tokens and regains one every 2 seconds. With no
        /// queue, a request that finds it empty is refused at once. A setting of zero or less
        /// counts as 1, which also keeps the division valid.
        /// </summary>
        public TokenBucketRateLimiter Limiter { get; } = new(new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.NewPlayersPerMinute),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / Math.Max(1, options.NewPlayersPerMinute)),
            QueueLimit = 0,
            AutoReplenishment = true,
        });

        /// <summary>
        /// The time one token takes to return, rounded up: 7 a minute gives 8.57, so 9 seconds, and
        /// 120 a minute gives 1 rather than 0.
        /// </summary>
        public int RetryAfterSeconds { get; } = (int)Math.Ceiling(60.0 / Math.Max(1, options.NewPlayersPerMinute));

        public void Dispose() => Limiter.Dispose();
    }

    public static WebApplication MapPlayers(this WebApplication app, string policy)
    {
        app.MapPost(Route, IssueAsync);
        // The policy is keyed by the player header. Issuing goes without it because a new client
        // has no id yet, and relies on the shared cap instead.
        app.MapPost(Route + "/{playerId}/name", RenameAsync).RequireRateLimiting(policy);
        return app;
    }

    private static async Task<IResult> IssueAsync(HttpContext context, IGameStore store, Issuing issuing, ILoggerFactory loggers)
    {
        var body = await BoundedBody.ReadAsync(context.Request, 4096, context.RequestAborted);
        if (body == null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        string? name = null;
        // An empty body is allowed and leads to a default name, but a body that is present must
        // hold a valid one. This runs before a token is taken, so a bad name doesn't use up the
        // cap.
        if (body.Length > 0 && (name = ReadName(body, out var error)) == null) return Results.BadRequest(new { error });
        using var lease = issuing.Limiter.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            context.Response.Headers.RetryAfter = issuing.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Json(new { error = "too many new players this minute" }, statusCode: StatusCodes.Status429TooManyRequests);
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // An id starting 3fa9 gives "Driver 3FA9".
        name ??= "Driver " + id[..4].ToUpperInvariant();
        store.AddPlayer(id, secret, name, DateTime.UtcNow);
        loggers.CreateLogger("Brakeglow.Server.Scores").LogInformation("Issued player {PlayerId}", id);
        return Results.Json(new { playerId = id, secret, name }, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> RenameAsync(string playerId, HttpContext context, IGameStore store)
    {
        var body = await BoundedBody.ReadAsync(context.Request, 4096, context.RequestAborted);
        if (body == null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // The signature proves who sent the body, not whose name it may change; without the id
        // comparison, a player could rename another with their own valid signature.
        if (Authenticate(context, store, body) is not { } player || player.Id != playerId) return Unauthorized();
        var name = ReadName(body, out var error);
        if (name == null) return Results.BadRequest(new { error = error ?? "no name" });
        store.RenamePlayer(player.Id, name);
        return Results.Ok(new { playerId = player.Id, name });
    }

    /// <summary>The player whose id the request names and whose secret signed <paramref name="body"/>; null otherwise.</summary>
    public static PlayerRecord? Authenticate(HttpContext context, IGameStore store, byte[] body)
    {
        var id = context.Request.Headers[PlayerHeader].ToString();
        if (!ScoreSubmission.IsId(id)) return null;
        var player = store.ReadPlayer(id);
        if (player == null) return null;
        // The signature covers the raw bytes, so callers must pass the body as received, not
        // parsed and serialized again.
        return AnalyticsSignature.Verify(player.Secret, body, context.Request.Headers[SignatureHeader].ToString()) ? player : null;
    }

    public static IResult Unauthorized() =>
        Results.Json(new { error = "not signed by this player: the request needs its issued id and signature" }, statusCode: StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Returns either a name with a null error, or null with the error set; malformed JSON,
    /// including an empty body, takes the second way.
    /// </summary>
    private static string? ReadName(byte[] body, out string? error)
    {
        error = null;
        try
        {
            var doc = JsonSerializer.Deserialize<JsonElement>(body);
            // The kind checks come first because TryGetProperty and GetString throw
            // InvalidOperationException on the wrong kind, which the catch below doesn't cover.
            // The property name is case-sensitive.
            if (doc.ValueKind == JsonValueKind.Object && doc.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                && ScoreSubmission.IsName(n.GetString()))
                return n.GetString();
        }
        catch (JsonException) { }
        error = $"name: 1 to {ScoreSubmission.MaxNameLength} printable characters";
        return null;
    }
}

using System.Security.Cryptography;
using System.Text;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Analytics;

/// <summary>
/// <c>POST /v1/analytics/batches</c>: a signed batch of events. 200 with <c>{"batchId","accepted","duplicate"}</c>
/// once stored (again 200, duplicate true, for a retried id); 401 for a wrong app id or signature, 400 for a
/// malformed batch, 413 for a body over the limit, 503 while the server has no app configured.
/// Refused batches are counted.
/// </summary>
public static class AnalyticsEndpoints
{
    public const string Route = "/v1/analytics/batches";

    /// <summary>How soon a game may try again while the server has no app configured (the operator's step).</summary>
    public static readonly TimeSpan RetryAfterNoCredentials = TimeSpan.FromSeconds(60);

    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder app)
    {
        app.MapPost(Route, async (HttpContext context, IGameStore store, AnalyticsSettings credentials, ILoggerFactory loggers) =>
        {
            var log = loggers.CreateLogger("Brakeglow.Server.Analytics");
            if (!credentials.HasCredentials) return RetryAfter.Unavailable(context, RetryAfterNoCredentials);
            var body = await BoundedBody.ReadAsync(context.Request, AnalyticsBatch.MaxBodyBytes, context.RequestAborted);
            if (body == null)
            {
                store.CountRejected();
                log.LogInformation("Refused an analytics batch over {Limit} bytes", AnalyticsBatch.MaxBodyBytes);
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            var appId = context.Request.Headers[AnalyticsSignature.AppIdHeader].ToString();
            bool appMatches = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(appId), Encoding.UTF8.GetBytes(credentials.AppId));
            bool signed = AnalyticsSignature.Verify(credentials.Secret, body, context.Request.Headers[AnalyticsSignature.SignatureHeader].ToString());
            if (!appMatches || !signed)
            {
                store.CountRejected();
                log.LogInformation("Refused an analytics batch: wrong app id or signature");
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            if (!AnalyticsBatch.TryParse(body, out var batchId, out var events, out var error))
            {
                store.CountRejected();
                log.LogInformation("Refused a malformed analytics batch: {Error}", error);
                return Results.BadRequest(new { error });
            }
            var outcome = store.AddBatch(credentials.AppId, batchId, events, DateTime.UtcNow);
            log.LogInformation("Analytics batch {BatchId}: {Count} events{Duplicate}", batchId, outcome.Accepted, outcome.Duplicate ? " (already stored)" : "");
            return Results.Ok(new { batchId, accepted = outcome.Accepted, duplicate = outcome.Duplicate });
        });
        return app;
    }
}

/*
 * Uses a read of the store's schema version as the probe: if it returns, its value goes into the
 * 200 answer, and if it throws one of the listed storage exceptions, the handler answers 503.
 */
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Health;

/// <summary>
/// <c>GET /health</c>: 200 <c>{"status":"ok","schemaVersion":N}</c> while the database answers, else 503
/// <c>{"status":"unavailable","error"}</c> with Retry-After. For a watchdog or an operator; no rate limit.
/// </summary>
public static class HealthEndpoints
{
    public const string Route = "/health";
    public static readonly TimeSpan RetryAfterUnavailable = TimeSpan.FromSeconds(5);

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(Route, (HttpContext context, IGameStore store, ILoggerFactory loggers) =>
        {
            // An IOException must be caught here: left to escape, it would reach GameServer's
            // middleware, which counts it as a connection fault and aborts the request.
            try
            {
                return Results.Ok(new { status = "ok", schemaVersion = store.ReadSchemaVersion() });
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
            {
                // The exception's message goes only to the log; the caller gets a fixed text.
                loggers.CreateLogger("Brakeglow.Server.Health").LogWarning("Health: the database does not answer ({Error})", e.Message);
                return RetryAfter.Unavailable(context, RetryAfterUnavailable, new { status = "unavailable", error = "the database does not answer" });
            }
        });
        return app;
    }
}

using Brakeglow.Server.Storage;
using Microsoft.Net.Http.Headers;

namespace Brakeglow.Server.Config;

/// <summary><c>GET /v1/config</c>: the remote configuration with an ETag; 304 when If-None-Match names it.</summary>
public static class RemoteConfigEndpoints
{
    public const string Route = "/v1/config";

    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app)
    {
        app.MapGet(Route, (HttpContext context, IGameStore store) =>
        {
            // Read on every request: an operator's `config set` from another process shows at once.
            var document = RemoteConfigDocument.From(store.ReadConfig());
            // Every version served is kept: a game's checkpoints name the one it played under, later too.
            store.RememberConfigVersion(document.ETag, document.Text, DateTime.UtcNow);
            context.Response.Headers[HeaderNames.ETag] = document.ETag;
            context.Response.Headers[HeaderNames.CacheControl] = "no-cache";
            if (document.MatchesAny(context.Request.Headers[HeaderNames.IfNoneMatch])) return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(document.Body, "application/json");
        });
        return app;
    }
}

namespace Brakeglow.Server;

/// <summary>The <c>Retry-After</c> header every 429 and 503 of the server carries, in whole seconds.</summary>
public static class RetryAfter
{
    public static void Set(HttpResponse response, TimeSpan after) =>
        response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A 503 with its Retry-After.</summary>
    public static IResult Unavailable(HttpContext context, TimeSpan after, object? body = null)
    {
        Set(context.Response, after);
        return body == null ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable) : Results.Json(body, statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brakeglow.Server.Tests;

public enum FaultMode
{
    None,
    /// <summary>Every request gets 500.</summary>
    ServerError,
    /// <summary>Requests wait <see cref="Faults.SlowFor"/> before the endpoint runs (and stores what it gets).</summary>
    Slow,
    /// <summary>The connection is dropped without an answer.</summary>
    Drop,
    /// <summary>The signature header is mangled on the way in, so the real endpoint refuses the batch.</summary>
    BadSignature,
    /// <summary>The endpoint runs (and stores what it gets), then the connection drops before the answer leaves.</summary>
    LoseAnswer,
    /// <summary>200 with a body that is not JSON.</summary>
    Garbage,
}

/// <summary>Fault injection ahead of the server's endpoints, switched by the test while the server runs.</summary>
public sealed class Faults
{
    private volatile FaultMode mode;
    private int hits, inFlight;

    public FaultMode Mode { get => mode; set => mode = value; }

    public TimeSpan SlowFor { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Requests that met a fault.</summary>
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Slow requests still waiting.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Only requests whose path starts with this meet the fault (null: all).</summary>
    public string? PathPrefix { get; set; }

    public void Install(WebApplication app) => app.Use(async (context, next) =>
    {
        var m = mode;
        if (m == FaultMode.None || (PathPrefix != null && !context.Request.Path.StartsWithSegments(PathPrefix)))
        {
            await next(context);
            return;
        }
        Interlocked.Increment(ref hits);
        switch (m)
        {
            case FaultMode.ServerError:
                context.Response.StatusCode = 500;
                return;
            case FaultMode.Drop:
                context.Abort();
                return;
            case FaultMode.LoseAnswer:
                var answer = context.Response.Body;
                context.Response.Body = new MemoryStream();
                await next(context);
                context.Abort();
                context.Response.Body = answer;
                return;
            case FaultMode.Garbage:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{ this is not json");
                return;
            case FaultMode.BadSignature:
                context.Request.Headers[Brakeglow.Engine.Services.AnalyticsSignature.SignatureHeader] = "sha256=" + new string('0', 64);
                await next(context);
                return;
            case FaultMode.Slow:
                Interlocked.Increment(ref inFlight);
                try { await Task.Delay(SlowFor, context.RequestAborted); }
                catch (OperationCanceledException) { }
                finally { Interlocked.Decrement(ref inFlight); }
                await next(context);
                return;
        }
    });
}

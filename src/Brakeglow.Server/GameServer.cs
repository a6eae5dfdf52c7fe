using Brakeglow.Engine.Services;
using Brakeglow.Engine.Services.Logging;
using Brakeglow.Server.Analytics;
using Brakeglow.Server.Config;
using Brakeglow.Server.Health;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brakeglow.Server;

/// <summary>
/// The game service: a minimal API over the data directory's store. <see cref="StartAsync"/> returns once
/// it listens; <see cref="Addresses"/> then holds the bound URLs (a port 0 becomes the port chosen).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly RollingFileLoggerProvider fileLog;

    private GameServer(WebApplication app, IGameStore store, RollingFileLoggerProvider fileLog)
    {
        this.app = app;
        Store = store;
        this.fileLog = fileLog;
    }

    public IGameStore Store { get; }

    public IReadOnlyList<Uri> Addresses { get; private set; } = Array.Empty<Uri>();

    public Uri BaseAddress => Addresses[0];

    public ILogger Log => app.Logger;

    /// <summary>Requests broken off by their clients, counted and summarised in the log.</summary>
    public ConnectionFaults ConnectionFaults { get; private init; } = null!;

    /// <param name="beforeRoutes">Middleware to run ahead of the endpoints (tests put fault injection here).</param>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<WebApplication>? beforeRoutes = null, CancellationToken cancel = default)
    {
        var endpoints = LoopbackUrls.TryParse(options.Urls, out var urlError) ?? throw new ArgumentException(urlError, nameof(options));
        Directory.CreateDirectory(options.DataDirectory);
        // An empty builder: no endpoint, URL or setting comes from the environment (Kestrel__Endpoints__...,
        // ASPNETCORE_URLS, DOTNET_URLS) or from an appsettings file; everything the server does is set here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = options.DataDirectory,
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            foreach (var endpoint in endpoints) endpoint.Listen(k);
        });

        var fileLog = new RollingFileLoggerProvider(options.DataDirectory, () => DateTime.UtcNow);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddProvider(fileLog);

        var store = SqliteGameStore.Open(options.DataDirectory);
        builder.Services.AddSingleton<IGameStore>(store);
        AddFeatureServices(builder.Services, options);

        var app = builder.Build();
        var faults = new ConnectionFaults(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brakeglow.Server.Connections"));
        app.Use(async (context, next) =>
        {
            try { await next(context); }
            catch (Exception e) when (ConnectionFaults.IsConnectionFault(e, context))
            {
                faults.Count();
                // The connection is broken: close it rather than drain a body that will not come.
                context.Abort();
                if (!context.Response.HasStarted)
                    context.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
            }
        });
        beforeRoutes?.Invoke(app);
        MapFeatures(app);

        var server = new GameServer(app, store, fileLog) { ConnectionFaults = faults };
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? Array.Empty<string>();
        // Whatever configured it, a server that listens anywhere but loopback does not stay up.
        var outside = addresses.FirstOrDefault(a => !LoopbackUrls.IsLoopbackBinding(a));
        if (outside != null || addresses.Length == 0)
        {
            await server.DisposeAsync();
            throw new NotLoopbackException(outside == null ? "the server reports no bound address" : $"the server was bound to {outside}, which is not loopback; stopped");
        }
        server.Addresses = addresses.Select(a => new Uri(a)).ToArray();
        app.Logger.LogInformation("Brakeglow server on {Urls}, data in {DataDirectory}", string.Join(" ", server.Addresses), options.DataDirectory);
        return server;
    }

    /// <summary>Each feature's services; a feature adds one line.</summary>
    private static void AddFeatureServices(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(provider =>
        {
            var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Brakeglow.Server.Analytics");
            var credentials = AnalyticsCredentials.Load(options.DataDirectory, options.Environment, w => log.LogWarning("{Warning}", w));
            if (!credentials.HasCredentials)
                log.LogWarning("No analytics app id and secret ({AppIdVariable}, {SecretVariable} or {File}); analytics batches get 503",
                    AnalyticsSettings.AppIdVariable, AnalyticsSettings.SecretVariable, AnalyticsSettings.FileName);
            return credentials;
        });
        services.AddScores(options.Scores);
    }

    /// <summary>Each feature's routes, all under /v1; a feature adds one line.</summary>
    private static void MapFeatures(WebApplication app)
    {
        app.MapHealth();
        app.MapRemoteConfig();
        app.MapAnalytics();
        app.MapScores();
        // Resolve the credentials now, so a missing app id is logged at start rather than at the first batch.
        _ = app.Services.GetRequiredService<AnalyticsSettings>();
    }

    /// <summary>Completes when the server has been told to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
        ConnectionFaults?.Dispose();
        await app.DisposeAsync();
        Store.Dispose();
        fileLog.Dispose();
    }
}

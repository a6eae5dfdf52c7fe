using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Online;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Game.Core;

/// <summary>The link to the game service: remote values, the analytics sender and the score board, when the session has an address.</summary>
public sealed partial class SessionComposition
{
    /// <summary>The game service link, when the session has a service address; null otherwise (the game is then as it always was).</summary>
    public ServiceConnection? Service { get; private set; }

    /// <summary>The game service's board, when the session has a service address: its level scenes are recorded for it.</summary>
    public ScoreReporter? Scores { get; private set; }

    private void Connect(OnlineSetup online, Func<DateTime> utcNow)
    {
        if (ServiceAddressOf(online.Service) is not Uri service) return;
        var analytics = Analytics;
        var connection = new ServiceConnection(service, online.DataDirectory, analytics.Settings, online.Log, online.RemoteFallback, online.SenderOptions, online.Seed);
        Service = connection;
        Runtime.SetService(connection.Remote);
        analytics.Sender = connection.Sender;
        connection.Sender.Start(analytics.Consent);
        Scores = new ScoreReporter(service, online.DataDirectory, PlayerIdentity.Load(Storage), () => analytics.Consent, utcNow,
            online.Log, online.ScoreSenderOptions, online.Seed);
        // A development run (its keys end levels) cannot be verified: it makes no checkpoints.
        if (Runtime.Optional<DevelopmentKeys>() == null) Scores.Begin(Runtime, () => connection.Remote.Version);
        Runtime.SetService(Scores.Board);
        online.Log.LogInformation("Game service at {Service}; analytics consent {Consent}", service, analytics.Consent ? "on" : "off");
    }

    // The command line's address, else settings.json's service; a bad address in the file is named and the game plays offline.
    private Uri? ServiceAddressOf(string? named)
    {
        var log = Runtime.Log;
        if (named == null && Settings.ServiceValue is { ValueKind: not (JsonValueKind.String or JsonValueKind.Null) })
        {
            log.Warning(LogMark.Act, $"{AppSettings.FileName}: service is not a text like \"http://127.0.0.1:PORT\"; playing offline");
            return null;
        }
        var text = named ?? Settings.service;
        if (string.IsNullOrWhiteSpace(text)) return null;
        var address = ServiceAddress.TryParse(text, out var error);
        if (address == null) log.Warning(LogMark.Act, $"{AppSettings.FileName}: service '{text}' is not usable ({error}); playing offline");
        return address;
    }

    /// <summary>The analytics and the score senders flush side by side: one deadline for both, never one after the other.</summary>
    public void FlushServices()
    {
        var service = Service;
        var scores = Scores;
        Task.WaitAll(Task.Run(() => service?.Quit()), Task.Run(() => scores?.Sender.FlushAndStop(ServiceConnection.QuitFlushDeadline)));
    }

    // A session that ends on a stop condition (or a host that never quit) still hands what waits to the service, within
    // the same deadline; what the board has not yet answered stays in the outbox for the next run.
    private void Disconnect()
    {
        FlushServices();
        Scores?.Dispose();
        Service?.Dispose();
    }
}

using Brakeglow.Engine.Services;
using Brakeglow.Game.Replay;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Game.Online;

/// <summary>What a session on a data directory on disk needs to reach the game service, when it has an address.</summary>
public sealed class OnlineSetup
{
    /// <summary>The address the command line named; null: settings.json's <c>service</c>, or none (the game plays offline).</summary>
    public string? Service { get; init; }

    /// <summary>The data directory on disk: the senders keep their outboxes and player.json there.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The remote configuration file named on the command line, used when the service has none to give.</summary>
    public string? RemoteFallback { get; init; }

    /// <summary>Where the link logs what it does.</summary>
    public required ILogger Log { get; init; }

    /// <summary>Seeds the senders' retry jitter.</summary>
    public int Seed { get; init; }

    /// <summary>Timings of the analytics sender (tests shorten them); the defaults when null.</summary>
    public AnalyticsSenderOptions? SenderOptions { get; init; }

    /// <summary>Timings of the score sender (tests shorten them); the defaults when null.</summary>
    public ScoreSenderOptions? ScoreSenderOptions { get; init; }
}

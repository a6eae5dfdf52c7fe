using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Scores;

/// <summary>How the score service spends its work: replay workers, the queue cap, body and replay bounds, and the per-client rates.</summary>
public sealed record ScoreOptions
{
    /// <summary>Replay processes run side by side: a quarter of the cores, one to four.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>A replay still running after this is stopped and its submission refused.</summary>
    public TimeSpan ReplayTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Checkpoints waiting for or in a replay, all players together; one more gets 503.</summary>
    public int QueueCap { get; init; } = 4096;

    /// <summary>Checkpoints of one player waiting for or in a replay; one more gets 429 (the game keeps it and sends it later).</summary>
    public int PlayerQueueCap { get; init; } = 64;

    /// <summary>New players the service issues a minute, all clients together (every client of this service has the same address).</summary>
    public int NewPlayersPerMinute { get; init; } = 5;

    public int MaxBodyBytes { get; init; } = 1024 * 1024;

    public ScoreLimits Replay { get; init; } = ScoreLimits.Default;

    /// <summary>Checkpoints and renames a player may post: a burst, then one every <see cref="SubmitEvery"/>.</summary>
    public int SubmitBurst { get; init; } = 30;
    public TimeSpan SubmitEvery { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Board and status reads a client may make: a burst, then one every <see cref="ReadEvery"/>.</summary>
    public int ReadBurst { get; init; } = 60;
    public TimeSpan ReadEvery { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The content hash expected of a run; null is this build's.</summary>
    public string? ContentHash { get; init; }
}

namespace Brakeglow.Engine.Services;

/// <summary>The analytics sender's limits and timings (tests shorten the waits).</summary>
public sealed class AnalyticsSenderOptions
{
    /// <summary>Most events in one batch.</summary>
    public int MaxBatch { get; init; } = 50;

    /// <summary>A smaller batch goes once its oldest event has waited this long.</summary>
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for one answer from the service.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Wait after the first failure; it doubles with each further failure up to <see cref="BackoffMax"/>, less a random half at most.</summary>
    public TimeSpan BackoffBase { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan BackoffMax { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Most unsent events kept; beyond it the oldest are dropped, with a warning that counts them.</summary>
    public int MaxOutbox { get; init; } = 10_000;

    /// <summary>While there are no credentials, how often analytics-settings.json is read again (an operator may add it while the game runs).</summary>
    public TimeSpan CredentialsCheck { get; init; } = TimeSpan.FromSeconds(5);
}

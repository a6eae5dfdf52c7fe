using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The retry state the service senders share: the streak of failed deliveries, the jittered exponential
/// backoff after each (the base doubling per failure up to the max, less a random half at most), and the
/// failure log, which writes the first failure of a streak and then the 2nd, 4th, 8th… so an absent
/// service does not flood the log. Owned by one sender's task; not thread-safe.
/// </summary>
public sealed class DeliveryBackoff
{
    private readonly ILogger log;
    private readonly TimeSpan baseDelay;
    private readonly TimeSpan maxDelay;
    private readonly Random jitter;
    private readonly string failedMessage;
    private readonly string backMessage;

    /// <param name="prefix">Starts every log line, as in "Analytics" or "Scores".</param>
    public DeliveryBackoff(ILogger log, string prefix, TimeSpan baseDelay, TimeSpan maxDelay, int seed)
    {
        this.log = log;
        this.baseDelay = baseDelay;
        this.maxDelay = maxDelay;
        jitter = new Random(seed);
        failedMessage = prefix + ": delivery failed ({Reason}); {Count} failures in a row, retrying with backoff";
        backMessage = prefix + ": the service is back; delivering again";
    }

    /// <summary>Failed deliveries since the last success.</summary>
    public int Streak { get; private set; }

    /// <summary>Logs a failed delivery about to be counted, when its place in the streak is a power of two.</summary>
    public void LogFailure(string reason)
    {
        int n = Streak + 1;
        if ((n & (n - 1)) == 0)
            log.LogInformation(failedMessage, reason, n);
    }

    /// <summary>A delivery failed: the streak grows.</summary>
    public void Failed() => Streak++;

    /// <summary>A delivery went through: ends the streak, saying so once if there was one.</summary>
    public void Succeeded()
    {
        if (Streak > 0) log.LogInformation(backMessage);
        Streak = 0;
    }

    /// <summary>The wait before the next try after the current streak of failures.</summary>
    public TimeSpan Next()
    {
        double max = maxDelay.TotalSeconds;
        double full = Math.Min(max, baseDelay.TotalSeconds * Math.Pow(2, Math.Min(30, Streak - 1)));
        return TimeSpan.FromSeconds(full * (0.5 + 0.5 * jitter.NextDouble()));
    }
}

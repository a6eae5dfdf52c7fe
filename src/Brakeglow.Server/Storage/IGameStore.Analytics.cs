namespace Brakeglow.Server.Storage;

/// <summary>One analytics event as the game writes it: <c>{"utc","event","level"}</c>, custom events with <c>"name"</c> and <c>"value"</c>.</summary>
public sealed record AnalyticsEventRecord(string Utc, string Event, int Level, string? Name, int? Value);

/// <summary>What became of a batch: stored now, or already stored under the same id earlier.</summary>
public sealed record BatchOutcome(int Accepted, bool Duplicate);

/// <summary>The operator's counts: events and batches stored, batches refused.</summary>
public sealed record EventTotals(long Received, long Batches, long Rejected);

public partial interface IGameStore
{
    /// <summary>
    /// Stores a batch and its events in one transaction, unless a batch with this id from this app is
    /// already stored: then nothing changes and the outcome says so, so a retried batch counts once.
    /// </summary>
    BatchOutcome AddBatch(string appId, string batchId, IReadOnlyList<AnalyticsEventRecord> events, DateTime receivedUtc);

    /// <summary>Counts one refused batch (bad signature, malformed or too large).</summary>
    void CountRejected();

    EventTotals ReadEventTotals();
}

/*
 * Stores analytics batches with their events and counts refused batches, each call on a connection
 * of its own. A batch row and its event rows are written in one transaction, and the batch's key
 * decides whether a delivery is new. The totals come from the batch rows and a counter row, not
 * from counting the event rows, so event_count has to match what was inserted.
 */
using System.Globalization;

namespace Brakeglow.Server.Storage;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// The composite key on analytics_batches is what AddBatch relies on to spot a retry; two apps
    /// may use the same batch id without clashing.
    /// </summary>
    private const string AnalyticsSchema = """
        CREATE TABLE IF NOT EXISTS analytics_batches (
            app_id TEXT NOT NULL,
            batch_id TEXT NOT NULL,
            event_count INTEGER NOT NULL,
            received_utc TEXT NOT NULL,
            PRIMARY KEY (app_id, batch_id));
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app_id TEXT NOT NULL,
            batch_id TEXT NOT NULL,
            utc TEXT NOT NULL,
            event TEXT NOT NULL,
            level INTEGER NOT NULL,
            name TEXT,
            value INTEGER);
        CREATE TABLE IF NOT EXISTS analytics_counters (name TEXT PRIMARY KEY NOT NULL, count INTEGER NOT NULL);
        """;

    public BatchOutcome AddBatch(string appId, string batchId, IReadOnlyList<AnalyticsEventRecord> events, DateTime receivedUtc)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using (var insertBatch = Command(connection,
            "INSERT INTO analytics_batches (app_id, batch_id, event_count, received_utc) VALUES ($app, $batch, $count, $utc) ON CONFLICT DO NOTHING;",
            ("$app", appId), ("$batch", batchId), ("$count", events.Count),
            ("$utc", receivedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture))))
        {
            insertBatch.Transaction = transaction;
            // No row changed means the batch is already stored. The answer then carries the stored
            // count, not the size of this delivery: if 3 events were stored first and the retry
            // brings 5, the outcome is Accepted 3 and Duplicate true.
            if (insertBatch.ExecuteNonQuery() == 0)
            {
                using var stored = Command(connection,
                    "SELECT event_count FROM analytics_batches WHERE app_id = $app AND batch_id = $batch;",
                    ("$app", appId), ("$batch", batchId));
                stored.Transaction = transaction;
                int count = Convert.ToInt32(stored.ExecuteScalar(), CultureInfo.InvariantCulture);
                transaction.Rollback();
                return new BatchOutcome(count, Duplicate: true);
            }
        }
        // One command serves the whole batch. The values given here only create the parameters;
        // the loop overwrites all but the app and batch ids before each insert.
        using (var insertEvent = Command(connection,
            "INSERT INTO analytics_events (app_id, batch_id, utc, event, level, name, value) VALUES ($app, $batch, $utc, $event, $level, $name, $value);",
            ("$app", appId), ("$batch", batchId), ("$utc", ""), ("$event", ""), ("$level", 0), ("$name", null), ("$value", null)))
        {
            insertEvent.Transaction = transaction;
            foreach (var e in events)
            {
                insertEvent.Parameters["$utc"].Value = e.Utc;
                insertEvent.Parameters["$event"].Value = e.Event;
                insertEvent.Parameters["$level"].Value = e.Level;
                insertEvent.Parameters["$name"].Value = (object?)e.Name ?? DBNull.Value;
                insertEvent.Parameters["$value"].Value = e.Value.HasValue ? e.Value.Value : DBNull.Value;
                insertEvent.ExecuteNonQuery();
            }
        }
        // If an insert throws before this point, disposing the transaction removes the batch row
        // too, so a retry with the same id is not mistaken for a duplicate.
        transaction.Commit();
        return new BatchOutcome(events.Count, Duplicate: false);
    }

    public void CountRejected()
    {
        using var connection = Connect();
        // The first refusal creates the row with 1, and later ones add 1 inside the statement, so
        // concurrent calls lose no count.
        using var command = Command(connection,
            "INSERT INTO analytics_counters (name, count) VALUES ($name, 1) ON CONFLICT(name) DO UPDATE SET count = count + 1;",
            ("$name", "rejected"));
        command.ExecuteNonQuery();
    }

    public EventTotals ReadEventTotals()
    {
        using var connection = Connect();
        // SUM over no batches and MAX over a missing counter row both give NULL, which COALESCE
        // turns into 0; GetInt64 would throw on a NULL.
        using var command = Command(connection, """
            SELECT (SELECT COALESCE(SUM(event_count), 0) FROM analytics_batches),
                   (SELECT COUNT(*) FROM analytics_batches),
                   (SELECT COALESCE(MAX(count), 0) FROM analytics_counters WHERE name = $name);
            """, ("$name", "rejected"));
        using var reader = command.ExecuteReader();
        reader.Read();
        return new EventTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }
}

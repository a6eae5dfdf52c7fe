/*
 * Stores score submissions in one table and each player's best result in another. A submission
 * enters as pending, or already refused, and a repeated submission id never makes a second row.
 * ReadPendingScores lists the work still open, ReadPendingClaim fetches the claim to check, and
 * CompleteScore settles the row once. Only an accepted settlement touches the players' table,
 * which is the one ReadBoardAround ranks.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brakeglow.Server.Storage;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// The (status, id) index serves the ordered list of pending rows; the best_money index serves
    /// the board's counts and range scans.
    /// </summary>
    private const string ScoresSchema = """
        CREATE TABLE IF NOT EXISTS score_submissions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            submission_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            player_name TEXT NOT NULL,
            level TEXT NOT NULL,
            money INTEGER NOT NULL,
            claim TEXT,
            status TEXT NOT NULL,
            reason TEXT,
            received_utc TEXT NOT NULL,
            verified_utc TEXT);
        CREATE INDEX IF NOT EXISTS score_submissions_by_status ON score_submissions (status, id);
        CREATE TABLE IF NOT EXISTS score_players (
            player_id TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            best_money INTEGER NOT NULL,
            best_utc TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS score_players_by_money ON score_players (best_money);
        """;

    /// <summary>
    /// The "O" format in UTC has a fixed width, so the stored text sorts in time order.
    /// ToUniversalTime takes a DateTime of unspecified kind as local time.
    /// </summary>
    private static string Utc(DateTime t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    public ScoreState AddScore(ScoreEntry entry, DateTime receivedUtc, out bool duplicate) =>
        Insert(entry, "pending", null, entry.Claim, receivedUtc, out duplicate);

    /// <summary>
    /// The claim is stored as null because only pending rows have their claim read back.
    /// </summary>
    public ScoreState AddRefusedScore(ScoreEntry entry, string reason, DateTime receivedUtc, out bool duplicate) =>
        Insert(entry, "refused", reason, null, receivedUtc, out duplicate);

    /// <summary>
    /// The returned state is read back from the table, so for a repeated submission id it describes
    /// the row stored first, with its present status, and the rest of the new entry is ignored.
    /// </summary>
    private ScoreState Insert(ScoreEntry e, string status, string? reason, string? claim, DateTime receivedUtc, out bool duplicate)
    {
        using var connection = Connect();
        // A refused row is finished at once, so verified_utc equals received_utc; a pending row
        // keeps null there until CompleteScore.
        using var insert = Command(connection, """
            INSERT INTO score_submissions (submission_id, player_id, player_name, level, money, claim, status, reason, received_utc, verified_utc)
            VALUES ($sid, $player, $name, $level, $money, $claim, $status, $reason, $utc, $verified) ON CONFLICT (submission_id) DO NOTHING;
            """,
            ("$sid", e.SubmissionId), ("$player", e.PlayerId), ("$name", e.PlayerName), ("$level", e.Level), ("$money", e.Money),
            ("$claim", claim), ("$status", status), ("$reason", reason), ("$utc", Utc(receivedUtc)),
            ("$verified", status == "pending" ? null : Utc(receivedUtc)));
        // DO NOTHING changes zero rows on a conflict, which reveals a repeat without a separate
        // lookup that another writer could overtake.
        duplicate = insert.ExecuteNonQuery() == 0;
        return ReadScore(connection, e.SubmissionId)!;
    }

    public ScoreState? ReadScore(string submissionId)
    {
        using var connection = Connect();
        return ReadScore(connection, submissionId);
    }

    private static ScoreState? ReadScore(SqliteConnection connection, string submissionId)
    {
        using var command = Command(connection, "SELECT id, status, reason, money FROM score_submissions WHERE submission_id = $sid;", ("$sid", submissionId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new ScoreState(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt32(3));
    }

    public string? ReadPendingClaim(long id)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT claim FROM score_submissions WHERE id = $id AND status = 'pending';", ("$id", id));
        // No row gives null and a null claim gives DBNull; the cast turns both into null, so null
        // covers an unknown id, a settled row and a pending row without a claim.
        return command.ExecuteScalar() as string;
    }

    public IReadOnlyList<long> ReadPendingScores()
    {
        using var connection = Connect();
        // Ids grow with each insert, so the oldest submission comes first.
        using var command = Command(connection, "SELECT id FROM score_submissions WHERE status = 'pending' ORDER BY id;");
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read()) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// Settles a pending submission and updates the player's best in one transaction, so an
    /// accepted row can't exist without its effect on the board.
    /// </summary>
    public void CompleteScore(long id, bool accepted, string reason, DateTime verifiedUtc)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        // The status condition lets a submission be settled once: a second call changes no row,
        // rolls back and returns before the player's best is touched. Settling also clears the
        // claim.
        using (var settle = Command(connection, """
            UPDATE score_submissions SET status = $status, reason = $reason, verified_utc = $utc, claim = NULL
            WHERE id = $id AND status = 'pending';
            """, ("$status", accepted ? "accepted" : "refused"), ("$reason", reason), ("$utc", Utc(verifiedUtc)), ("$id", id)))
        {
            // The provider refuses to run a command whose Transaction differs from the one active
            // on its connection.
            settle.Transaction = transaction;
            if (settle.ExecuteNonQuery() == 0)
            {
                transaction.Rollback();
                return;
            }
        }
        if (accepted)
        {
            // The name always follows the latest accepted score, while money and time change only
            // on a strictly higher one: with a best of 500, a new 300 or 500 keeps the old time,
            // and 700 replaces both. The WHERE also keeps SQLite from parsing ON CONFLICT as part
            // of a join.
            using var best = Command(connection, """
                INSERT INTO score_players (player_id, name, best_money, best_utc)
                SELECT player_id, player_name, money, $utc FROM score_submissions WHERE id = $id
                ON CONFLICT (player_id) DO UPDATE SET name = excluded.name,
                    best_utc = CASE WHEN excluded.best_money > best_money THEN excluded.best_utc ELSE best_utc END,
                    best_money = MAX(best_money, excluded.best_money);
                """, ("$utc", Utc(verifiedUtc)), ("$id", id));
            best.Transaction = transaction;
            best.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Ranks the given money as if it were the player's entry: the player's own stored row is left
    /// out of the count and of both lists.
    /// </summary>
    public (int Place, IReadOnlyList<BoardRow> Above, IReadOnlyList<BoardRow> Below) ReadBoardAround(int money, string? playerId, int count)
    {
        using var connection = Connect();
        // One transaction keeps the count and both lists on the same state of the table, so the
        // places agree with the rows.
        using var transaction = connection.BeginTransaction();
        int PlaceOf(int m)
        {
            // IS NOT treats null as a value, so a null player excludes nobody, where <> would
            // match no row. Only higher scores count: with 900, 700 and 700 stored, 700 gets place
            // 2.
            using var c = Command(connection, "SELECT COUNT(*) FROM score_players WHERE best_money > $m AND player_id IS NOT $player;",
                ("$m", m), ("$player", playerId));
            c.Transaction = transaction;
            return 1 + Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        List<(string Name, int Money)> Rows(string sql)
        {
            using var c = Command(connection, sql, ("$m", money), ("$player", playerId), ("$count", count));
            c.Transaction = transaction;
            using var reader = c.ExecuteReader();
            var rows = new List<(string, int)>();
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt32(1)));
            return rows;
        }
        int place = PlaceOf(money);
        // Ascending order makes LIMIT keep the rows nearest above the player rather than the top
        // of the board.
        var above = Rows("""
            SELECT name, best_money FROM score_players WHERE best_money > $m AND player_id IS NOT $player
            ORDER BY best_money ASC, player_id LIMIT $count;
            """);
        // Back to highest first, so places rise with the index: at place 5 with two rows above,
        // they get 5 - 2 + 0 = 3 and then 4.
        above.Reverse();
        var below = Rows("""
            SELECT name, best_money FROM score_players WHERE best_money <= $m AND player_id IS NOT $player
            ORDER BY best_money DESC, player_id LIMIT $count;
            """);
        // Above the player every row takes its own place; below, the player's row comes first.
        var aboveRows = above.Select((r, i) => new BoardRow(place - above.Count + i, r.Name, r.Money)).ToList();
        // Rows that tie with the given money are listed here, so at place 5 the first of them is
        // shown at 6.
        var belowRows = below.Select((r, i) => new BoardRow(place + 1 + i, r.Name, r.Money)).ToList();
        transaction.Commit();
        return (place, aboveRows, belowRows);
    }

    public ScoreTotals ReadScoreTotals()
    {
        using var connection = Connect();
        // Each comparison yields 1 or 0, so SUM counts the matches; over an empty table SUM is
        // null, which COALESCE turns into 0.
        using var command = Command(connection, """
            SELECT COALESCE(SUM(status = 'accepted'), 0), COALESCE(SUM(status = 'refused'), 0), COALESCE(SUM(status = 'pending'), 0)
            FROM score_submissions;
            """);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new ScoreTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }
}

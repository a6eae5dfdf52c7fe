/*
 * Carries a checkpoint from arrival to verdict and reads the board that accepted wins build.
 * AddCheckpoint stores it as pending, the two pending reads hand out the queue and the text to
 * replay, and SettleCheckpoint closes it. Settling also moves on or breaks the chain in the
 * players table and may raise the best money in score_players, all in one transaction.
 * ReadBoardAround works from score_players alone, and ReadScoreTotals from checkpoints alone.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brakeglow.Server.Storage;

public sealed partial class SqliteGameStore
{
    // As first shipped: the claims of the whole-run protocol (no longer written) and the board.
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

    // Version 2: level checkpoints, verified one player's chain at a time.
    private const string CheckpointsSchema = """
        CREATE TABLE IF NOT EXISTS checkpoints (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            submission_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            sequence INTEGER NOT NULL,
            level TEXT NOT NULL,
            checkpoint TEXT,
            status TEXT NOT NULL,
            reason TEXT,
            money INTEGER,
            received_utc TEXT NOT NULL,
            verified_utc TEXT);
        CREATE INDEX IF NOT EXISTS checkpoints_by_status ON checkpoints (status, id);
        CREATE INDEX IF NOT EXISTS checkpoints_by_player ON checkpoints (player_id, sequence);
        """;

    /// <summary>
    /// Times are stored as round-trip text in UTC, whose fixed width makes text order the same as
    /// time order. A DateTime of unspecified kind is taken as local time.
    /// </summary>
    private static string Utc(DateTime t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// The sequence has to be above 0 for the check on the player's place in the chain to run.
    /// </summary>
    public ScoreState AddCheckpoint(CheckpointEntry entry, DateTime receivedUtc, out bool duplicate) =>
        Insert(entry, "pending", null, entry.Checkpoint, receivedUtc, out duplicate);

    /// <summary>
    /// No text is kept because no replay will read it. Dropping the sequence to 0 leaves the real
    /// place free, so a later submission can still take it.
    /// </summary>
    public ScoreState AddRefusedCheckpoint(CheckpointEntry entry, string reason, DateTime receivedUtc, out bool duplicate) =>
        Insert(entry with { Sequence = 0 }, "refused", reason, null, receivedUtc, out duplicate);

    // A refused-at-once checkpoint takes no place in the chain (sequence 0, never unique); a queued one holds its place.
    private ScoreState Insert(CheckpointEntry e, string status, string? reason, string? text, DateTime receivedUtc, out bool duplicate)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        // The index on player and sequence is not unique, so this lookup is what keeps a place
        // from being taken twice; it shares a transaction with the insert to keep the two
        // together. If submission A holds sequence 7 and B arrives for the same player and
        // sequence, B is not stored and the caller gets A's state, whatever its status.
        if (e.Sequence > 0)
        {
            using var same = Command(connection, "SELECT submission_id FROM checkpoints WHERE player_id = $player AND sequence = $seq;",
                ("$player", e.PlayerId), ("$seq", e.Sequence));
            same.Transaction = transaction;
            if (same.ExecuteScalar() is string other)
            {
                duplicate = true;
                var state = ReadScore(connection, transaction, other)!;
                transaction.Commit();
                return state;
            }
        }
        // A repeated submission id is skipped instead of throwing. A checkpoint refused on arrival
        // is final, so its verified time is its arrival time; a pending one has none until it is
        // settled.
        using var insert = Command(connection, """
            INSERT INTO checkpoints (submission_id, player_id, sequence, level, checkpoint, status, reason, received_utc, verified_utc)
            VALUES ($sid, $player, $seq, $level, $text, $status, $reason, $utc, $verified) ON CONFLICT (submission_id) DO NOTHING;
            """,
            ("$sid", e.SubmissionId), ("$player", e.PlayerId), ("$seq", e.Sequence), ("$level", e.Level), ("$text", text),
            ("$status", status), ("$reason", reason), ("$utc", Utc(receivedUtc)), ("$verified", status == "pending" ? null : Utc(receivedUtc)));
        insert.Transaction = transaction;
        duplicate = insert.ExecuteNonQuery() == 0;
        // Reading the row back gives a new entry its generated id, and gives a duplicate the
        // status stored earlier, not the one passed in.
        var result = ReadScore(connection, transaction, e.SubmissionId)!;
        transaction.Commit();
        return result;
    }

    public ScoreState? ReadScore(string submissionId)
    {
        using var connection = Connect();
        return ReadScore(connection, null, submissionId);
    }

    /// <summary>
    /// Shared by the public read and Insert. Insert has to pass its open transaction, because the
    /// SQLite provider rejects a command that doesn't carry the transaction active on its
    /// connection.
    /// </summary>
    private static ScoreState? ReadScore(SqliteConnection connection, SqliteTransaction? transaction, string submissionId)
    {
        using var command = Command(connection, "SELECT id, status, reason, money FROM checkpoints WHERE submission_id = $sid;", ("$sid", submissionId));
        command.Transaction = transaction;
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new ScoreState(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetInt32(3));
    }

    public string? ReadPendingCheckpoint(long id)
    {
        using var connection = Connect();
        // An unknown id gives null just as a settled one does, so a caller can't tell the two
        // apart.
        using var command = Command(connection, "SELECT checkpoint FROM checkpoints WHERE id = $id AND status = 'pending';", ("$id", id));
        return command.ExecuteScalar() as string;
    }

    public IReadOnlyList<PendingCheckpoint> ReadPendingCheckpoints()
    {
        using var connection = Connect();
        // Ids grow with each insert, so ordering by id gives the order of arrival.
        using var command = Command(connection, "SELECT id, player_id, sequence FROM checkpoints WHERE status = 'pending' ORDER BY id;");
        using var reader = command.ExecuteReader();
        var list = new List<PendingCheckpoint>();
        while (reader.Read()) list.Add(new PendingCheckpoint(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// The checkpoint, the chain and the board change together or not at all; a failure halfway
    /// leaves the checkpoint pending, so it can be settled again.
    /// </summary>
    public void SettleCheckpoint(long id, CheckpointVerdict verdict, DateTime verifiedUtc)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        SqliteCommand Step(string sql, params (string, object?)[] values)
        {
            var c = Command(connection, sql, values);
            c.Transaction = transaction;
            return c;
        }
        string? player;
        long sequence;
        using (var read = Step("SELECT player_id, sequence FROM checkpoints WHERE id = $id AND status = 'pending';", ("$id", id)))
        using (var reader = read.ExecuteReader())
        {
            // Only a pending row is settled. A second call for the same id, or one for an unknown
            // id, ends here without touching the chain or the board.
            if (!reader.Read()) return;
            player = reader.GetString(0);
            sequence = reader.GetInt64(1);
        }
        // Money counts only for an accepted, won level. A verdict that is accepted but not won
        // stores NULL and leaves the board alone, even if its Money is 500.
        int? money = verdict.Accepted && verdict.Won ? verdict.Money : null;
        // The text is cleared along with the status change, since it is only needed while a replay
        // is due.
        using (var settle = Step("""
            UPDATE checkpoints SET status = $status, reason = $reason, money = $money, verified_utc = $utc, checkpoint = NULL WHERE id = $id;
            """, ("$status", verdict.Accepted ? "accepted" : "refused"), ("$reason", verdict.Reason), ("$money", money), ("$utc", Utc(verifiedUtc)), ("$id", id)))
            settle.ExecuteNonQuery();
        if (verdict.Accepted)
        {
            // The verified number is set to this checkpoint's own sequence, not counted up, so a
            // player's checkpoints have to be settled in sequence order: settling 5 after 6 would
            // take it back to 5.
            using (var chain = Step("UPDATE players SET records = $records, next_scene = $next, verified = $seq WHERE player_id = $player;",
                ("$records", verdict.EndRecords), ("$next", verdict.NextScene), ("$seq", sequence), ("$player", player)))
                chain.ExecuteNonQuery();
            if (money is int m)
            {
                // The name comes from players, so a player missing there gets no board row. With a
                // best of 500, a win of 400 changes neither money nor time, another 500 keeps the
                // earlier time, and 700 replaces both. Both expressions see the row's old
                // best_money, so their order doesn't matter.
                using var best = Step("""
                    INSERT INTO score_players (player_id, name, best_money, best_utc)
                    SELECT player_id, name, $money, $utc FROM players WHERE player_id = $player
                    ON CONFLICT (player_id) DO UPDATE SET name = excluded.name,
                        best_utc = CASE WHEN excluded.best_money > best_money THEN excluded.best_utc ELSE best_utc END,
                        best_money = MAX(best_money, excluded.best_money);
                    """, ("$money", m), ("$utc", Utc(verifiedUtc)), ("$player", player));
                best.ExecuteNonQuery();
            }
        }
        else
        {
            // The stored reason names the checkpoint, as in "checkpoint 4: " followed by the
            // verdict's reason. As in BreakChain, an earlier reason stays.
            using var broken = Step("UPDATE players SET broken = $reason WHERE player_id = $player AND broken IS NULL;",
                ("$reason", $"checkpoint {sequence}: {verdict.Reason}"), ("$player", player));
            broken.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public (int Place, IReadOnlyList<BoardRow> Above, IReadOnlyList<BoardRow> Below) ReadBoardAround(int money, string? playerId, int count)
    {
        using var connection = Connect();
        // One transaction gives the place and both lists the same view of the board; otherwise a
        // score settled between the queries could make the places disagree with the rows.
        using var transaction = connection.BeginTransaction();
        int PlaceOf(int m)
        {
            // IS NOT also works for a null player: a plain inequality with NULL would match no
            // row, while this keeps them all. Only strictly richer players count, so with others
            // at 900, 500, 500 and 300, money of 500 takes place 2.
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
        var above = Rows("""
            SELECT name, best_money FROM score_players WHERE best_money > $m AND player_id IS NOT $player
            ORDER BY best_money ASC, player_id LIMIT $count;
            """);
        // The ascending query picks the rows nearest to the money, and reversing puts the richest
        // first. With 900, 800 and 700 above 600 and a count of 2, it yields 700 and 800, shown as
        // 800 and 700; the place is 4, so they get places 2 and 3.
        above.Reverse();
        // Players with equal money are listed here, in line with PlaceOf, which doesn't count them
        // as ahead.
        var below = Rows("""
            SELECT name, best_money FROM score_players WHERE best_money <= $m AND player_id IS NOT $player
            ORDER BY best_money DESC, player_id LIMIT $count;
            """);
        // Above the player every row takes its own place; below, the player's row comes first.
        var aboveRows = above.Select((r, i) => new BoardRow(place - above.Count + i, r.Name, r.Money)).ToList();
        // Places simply count on from the player's own, so after place 4 come 5 and 6 even if
        // those rows have the same money.
        var belowRows = below.Select((r, i) => new BoardRow(place + 1 + i, r.Name, r.Money)).ToList();
        transaction.Commit();
        return (place, aboveRows, belowRows);
    }

    public ScoreTotals ReadScoreTotals()
    {
        using var connection = Connect();
        // A comparison is 1 or 0 in SQLite, so each SUM counts the rows with that status; COALESCE
        // covers the empty table, where SUM is NULL. Checkpoints refused on arrival are included.
        using var command = Command(connection, """
            SELECT COALESCE(SUM(status = 'accepted'), 0), COALESCE(SUM(status = 'refused'), 0), COALESCE(SUM(status = 'pending'), 0)
            FROM checkpoints;
            """);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new ScoreTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }
}

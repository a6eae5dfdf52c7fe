/*
 * Keeps the issued players with the state of their chains, and the configuration documents already
 * served. A new player starts with nothing verified and nothing broken; SettleCheckpoint later
 * moves the chain columns on, and both it and BreakChain can set the broken reason. The name is
 * held here and again on the board, so a rename has to change both tables together.
 */
namespace Brakeglow.Server.Storage;

public sealed partial class SqliteGameStore
{
    // Version 2: issued players with their verified chains, and every configuration version served.
    private const string PlayersSchema = """
        CREATE TABLE IF NOT EXISTS players (
            player_id TEXT PRIMARY KEY NOT NULL,
            secret TEXT NOT NULL,
            name TEXT NOT NULL,
            created_utc TEXT NOT NULL,
            records TEXT,
            next_scene TEXT,
            verified INTEGER NOT NULL DEFAULT 0,
            broken TEXT);
        CREATE TABLE IF NOT EXISTS config_versions (
            etag TEXT PRIMARY KEY NOT NULL,
            body TEXT NOT NULL,
            served_utc TEXT NOT NULL);
        """;

    /// <summary>
    /// A plain insert: an id that is already taken violates the primary key and throws, so an
    /// existing player's secret and chain are not overwritten.
    /// </summary>
    public void AddPlayer(string id, string secret, string name, DateTime createdUtc)
    {
        using var connection = Connect();
        using var command = Command(connection, "INSERT INTO players (player_id, secret, name, created_utc) VALUES ($id, $secret, $name, $utc);",
            ("$id", id), ("$secret", secret), ("$name", name), ("$utc", Utc(createdUtc)));
        command.ExecuteNonQuery();
    }

    public PlayerRecord? ReadPlayer(string id)
    {
        using var connection = Connect();
        using var command = Command(connection,
            "SELECT player_id, secret, name, records, next_scene, verified, broken FROM players WHERE player_id = $id;", ("$id", id));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
        return new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), Text(3), Text(4), reader.GetInt64(5), Text(6));
    }

    public void BreakChain(string id, string reason)
    {
        using var connection = Connect();
        // The broken IS NULL condition keeps the first reason. An unknown player or an already
        // broken chain changes no row, and the caller is not told.
        using var command = Command(connection, "UPDATE players SET broken = $reason WHERE player_id = $id AND broken IS NULL;", ("$reason", reason), ("$id", id));
        command.ExecuteNonQuery();
    }

    public bool RenamePlayer(string id, string name)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var player = Command(connection, "UPDATE players SET name = $name WHERE player_id = $id;", ("$name", name), ("$id", id));
        player.Transaction = transaction;
        // No row changed means an unknown player; returning here disposes the transaction without
        // a commit.
        if (player.ExecuteNonQuery() == 0) return false;
        // A player who has not won a level yet has no board row, so this may change nothing and
        // the rename still succeeds. SettleCheckpoint copies the name from players when it creates
        // that row.
        using var board = Command(connection, "UPDATE score_players SET name = $name WHERE player_id = $id;", ("$name", name), ("$id", id));
        board.Transaction = transaction;
        board.ExecuteNonQuery();
        transaction.Commit();
        return true;
    }

    public void RememberConfigVersion(string etag, string body, DateTime servedUtc)
    {
        using var connection = Connect();
        // A known ETag keeps its first body and served time, which makes repeated calls for the
        // same document harmless.
        using var command = Command(connection, "INSERT INTO config_versions (etag, body, served_utc) VALUES ($etag, $body, $utc) ON CONFLICT (etag) DO NOTHING;",
            ("$etag", etag), ("$body", body), ("$utc", Utc(servedUtc)));
        command.ExecuteNonQuery();
    }

    public string? ReadConfigVersion(string etag)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT body FROM config_versions WHERE etag = $etag;", ("$etag", etag));
        // ExecuteScalar returns null when there is no row, and the cast passes that on as null.
        return command.ExecuteScalar() as string;
    }
}

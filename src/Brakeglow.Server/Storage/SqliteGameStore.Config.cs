/*
 * Keeps remote-configuration values as one row per key, read all together and written one at a
 * time, with a connection opened for each call.
 */
namespace Brakeglow.Server.Storage;

public sealed partial class SqliteGameStore
{
    private const string ConfigSchema =
        "CREATE TABLE IF NOT EXISTS remote_config (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);";

    public IReadOnlyDictionary<string, string> ReadConfig()
    {
        // Ordinal comparison keeps keys that differ only in case apart, as the table's primary key
        // does.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var connection = Connect();
        using var command = Command(connection, "SELECT key, value FROM remote_config;");
        using var reader = command.ExecuteReader();
        while (reader.Read()) values[reader.GetString(0)] = reader.GetString(1);
        return values;
    }

    public void WriteConfig(string key, string value)
    {
        using var connection = Connect();
        // An existing key has its value replaced, so a repeated write leaves one row.
        using var command = Command(connection,
            "INSERT INTO remote_config (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    }
}

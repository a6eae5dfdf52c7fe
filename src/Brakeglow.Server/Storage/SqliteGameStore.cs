using Microsoft.Data.Sqlite;

namespace Brakeglow.Server.Storage;

/// <summary>
/// <see cref="IGameStore"/> over one SQLite file in the data directory. Connections come from the
/// provider's pool, one per operation; the database runs in WAL mode so that the command-line verbs can
/// write while a server reads. Every statement takes its values as parameters.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    public const string FileName = "brakeglow-server.db";

    /// <summary>Each feature's tables, created if missing at every open; a feature adds its own constant here.</summary>
    private static readonly string[] Schema = { ConfigSchema, AnalyticsSchema, ScoresSchema, PlayersSchema };

    private readonly string connectionString;

    private SqliteGameStore(string path)
    {
        Location = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Location { get; }

    /// <summary>Opens (creating if needed) the database in <paramref name="dataDirectory"/>.</summary>
    public static SqliteGameStore Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var store = new SqliteGameStore(Path.Combine(dataDirectory, FileName));
        using var connection = store.Connect();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        foreach (var part in Schema) Execute(connection, part);
        return store;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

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
    private static readonly string[] Schema = { ConfigSchema, AnalyticsSchema, ScoresSchema };

    /// <summary>
    /// The steps that bring a database of an older version (<c>PRAGMA user_version</c>) up to
    /// <see cref="SchemaVersion"/>, run at open in one transaction. Step N takes version N to N + 1; a released
    /// step never changes, a change to existing tables is a new step at the end. Version 1 is the tables of
    /// <see cref="Schema"/> as they first shipped, which a database from before versions already has.
    /// </summary>
    private static readonly string[] Migrations = { "", CheckpointsSchema + PlayersSchema };

    /// <summary>The schema version this server writes.</summary>
    public static int SchemaVersion => Migrations.Length;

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
        // Checked before anything is written: a newer server's database is left exactly as it is.
        int version = ReadVersion(connection);
        if (version > SchemaVersion)
            throw new IOException($"{store.Location} has schema version {version}, newer than this server's {SchemaVersion}; use a newer server");
        Execute(connection, "PRAGMA journal_mode=WAL;");
        using var transaction = connection.BeginTransaction();
        foreach (var part in Schema) Execute(connection, part, transaction);
        for (int step = version; step < SchemaVersion; step++)
            if (Migrations[step].Length > 0) Execute(connection, Migrations[step], transaction);
        if (version != SchemaVersion) Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
        return store;
    }

    private static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public int ReadSchemaVersion()
    {
        using var connection = Connect();
        // Reading a table, not only the header, shows the file is a database that answers.
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master;";
            command.ExecuteScalar();
        }
        return ReadVersion(connection);
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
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

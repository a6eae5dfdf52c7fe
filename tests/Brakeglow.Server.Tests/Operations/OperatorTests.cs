using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Brakeglow.Server.Health;
using Brakeglow.Server.Scores;
using Brakeglow.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Brakeglow.Server.Tests.Operations;

/// <summary>What an operator relies on: the health answer, Retry-After on every 429 and 503, the schema version, the counts.</summary>
public class OperatorTests
{
    private static async Task<(int Code, string Out, string Err)> Verb(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // Garbage over the database file: every reader that opens it from now on finds no database.
    private static void DamageDatabase(string dataDirectory)
    {
        SqliteConnection.ClearAllPools();
        var garbage = Enumerable.Repeat((byte)0x5A, 8192).ToArray();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var path = Path.Combine(dataDirectory, SqliteGameStore.FileName + suffix);
            if (File.Exists(path)) File.WriteAllBytes(path, garbage);
        }
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task Health_Answers200WithTheSchemaVersion_And503WithRetryAfterOnceTheDatabaseFails()
    {
        await using var s = await ServerFixture.StartAsync();
        var ok = await s.Http.GetAsync(HealthEndpoints.Route);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var body = await ok.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal(SqliteGameStore.SchemaVersion, body.GetProperty("schemaVersion").GetInt32());

        DamageDatabase(s.DataDirectory);
        var down = await s.Http.GetAsync(HealthEndpoints.Route);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.NotNull(down.Headers.RetryAfter?.Delta);
    }

    [Theory]
    [InlineData("analytics without credentials", HttpStatusCode.ServiceUnavailable)]
    [InlineData("score posts past the client's rate", HttpStatusCode.TooManyRequests)]
    [InlineData("board reads past the client's rate", HttpStatusCode.TooManyRequests)]
    public async Task EveryRefusalToWait_CarriesRetryAfter(string what, HttpStatusCode expected)
    {
        var scores = new ScoreOptions { SubmitBurst = 1, SubmitEvery = TimeSpan.FromSeconds(40), ReadBurst = 1, ReadEvery = TimeSpan.FromSeconds(7) };
        await using var s = await ServerFixture.StartAsync(withCredentials: what != "analytics without credentials", scores: scores);
        HttpResponseMessage last = null!;
        for (int i = 0; i < 3; i++)
        {
            last = what switch
            {
                "analytics without credentials" => await s.PostBatchAsync(ServerFixture.BatchBody("b1", 1)),
                "score posts past the client's rate" => await s.Http.PostAsync(ScoreEndpoints.Route, new StringContent("{")),
                _ => await s.Http.GetAsync($"{ScoreEndpoints.BoardRoute}?money=1"),
            };
        }
        Assert.Equal(expected, last.StatusCode);
        var after = last.Headers.RetryAfter?.Delta;
        Assert.True(after is { TotalSeconds: >= 1 }, $"{what}: Retry-After {last.Headers.RetryAfter}");
        if (what.StartsWith("score", StringComparison.Ordinal)) Assert.True(after!.Value.TotalSeconds <= 40);
        if (what.StartsWith("board", StringComparison.Ordinal)) Assert.True(after!.Value.TotalSeconds <= 7);
    }

    [Fact]
    public async Task ADatabaseFromBeforeVersions_IsMigratedAtOpen_KeepingItsData()
    {
        var dir = ServerFixture.NewDataDirectory();
        Directory.CreateDirectory(dir);
        try
        {
            using (var old = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteGameStore.FileName)};Pooling=False"))
            {
                old.Open();
                using var create = old.CreateCommand();
                create.CommandText = """
                    CREATE TABLE remote_config (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                    INSERT INTO remote_config VALUES ('TopSpeed', '123');
                    """;
                create.ExecuteNonQuery();
            }
            using (var store = SqliteGameStore.Open(dir))
            {
                Assert.Equal(SqliteGameStore.SchemaVersion, store.ReadSchemaVersion());
                Assert.Equal("123", store.ReadConfig()["TopSpeed"]);
            }
        }
        finally { SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task ADatabaseFromANewerServer_IsRefusedWithOneLine_AndLeftAsItIs()
    {
        var dir = ServerFixture.NewDataDirectory();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SqliteGameStore.FileName);
        try
        {
            using (var newer = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                newer.Open();
                using var set = newer.CreateCommand();
                set.CommandText = $"PRAGMA user_version = {SqliteGameStore.SchemaVersion + 5};";
                set.ExecuteNonQuery();
            }
            var before = File.ReadAllBytes(path);
            foreach (var verb in new[] { "events", "scores" })
            {
                var (code, output, error) = await Verb(verb, "--data-dir", dir);
                Assert.Equal(1, code);
                Assert.Equal("", output);
                var line = Assert.Single(error.TrimEnd('\n').Split('\n'));
                Assert.Contains("newer", line);
            }
            SqliteConnection.ClearAllPools();
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally { SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task ScoresVerb_CountsPendingSubmissions()
    {
        var dir = ServerFixture.NewDataDirectory();
        try
        {
            using (var store = SqliteGameStore.Open(dir))
            {
                store.AddCheckpoint(new CheckpointEntry("s-1", "p-1", 1, "Level 1", "{}"), DateTime.UtcNow, out _);
                store.AddCheckpoint(new CheckpointEntry("s-2", "p-2", 1, "Level 1", "{}"), DateTime.UtcNow, out _);
                store.AddRefusedCheckpoint(new CheckpointEntry("s-3", "p-3", 1, "Level 1", "{}"), "no", DateTime.UtcNow, out _);
            }
            var (code, output, _) = await Verb("scores", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Equal("scores accepted=0 refused=1 pending=2\n", output);
        }
        finally { SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }
}

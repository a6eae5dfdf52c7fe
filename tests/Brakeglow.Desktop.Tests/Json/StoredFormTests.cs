/*
 * Checks the JSON the game stores by round trips: a fixture's text is read by the game's own
 * reader, written back, and the two texts are compared. Records, game data, remote values,
 * recordings, reports and submissions go straight through their serializers, while settings and
 * the player file pass through a DataStorage over an in-memory directory, whose log shows whether
 * loading complained. Two checks have no fixture to compare with: extra report members are looked
 * up by JSON type, and a newly made player file is held against a text built in the test. The
 * tests share no state, only the fixtures.
 */
using System.Text.Json;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Online;
using Brakeglow.Game.Replay;

namespace Brakeglow.Desktop.Tests.Json;

/// <summary>
/// Every file the game reads and writes, as the game wrote it before its JSON went through generated
/// contexts (the fixtures): read and written back, each comes out byte for byte the same.
/// </summary>
public sealed class StoredFormTests
{
    /// <summary>
    /// Reads from the test's output directory, so a new fixture has to be copied there by the
    /// build; a missing one throws and fails the test that asked for it.
    /// </summary>
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Json", "Fixtures", name));

    [Theory]
    [InlineData("Database-seeded.txt", true)]
    [InlineData("Database-played.txt", false)]
    public void Records_ReadAndWrittenBack_AreTheSameText(string file, bool pretty)
    {
        string text = Fixture(file);
        // The reader reports damaged text through the out value instead of throwing, so null is
        // checked before the texts are compared.
        var data = DataJson.Read(text, out var damage);
        Assert.Null(damage);
        // The flag has to match the fixture's own layout, since the comparison includes white
        // space: the seeded records are indented, the played ones are not.
        Assert.Equal(text, DataJson.Write(data, pretty));
    }

    [Theory]
    [InlineData("GameData.txt")]
    [InlineData("GameData-zero.txt")]
    public void GameData_ReadAndWrittenBack_IsTheSameText(string file)
    {
        string text = Fixture(file);
        var data = new GameData();
        // Two ways of reading are covered: Populate fills an object that already holds its
        // defaults, Read makes a new one. GameData-zero.txt is the telling case for the first, as
        // a zero skipped while populating would leave a default behind.
        GameJson.Records.Populate(data, text);
        Assert.Equal(text, GameJson.Records.Write(data, pretty: false));
        Assert.Equal(text, GameJson.Records.Write(GameJson.Records.Read<GameData>(text), pretty: false));
    }

    [Theory]
    [InlineData("remote-gameplay.json", typeof(RemoteGameplayData))]
    [InlineData("remote-obstacle.json", typeof(RemoteObstacleData))]
    [InlineData("remote-sound.json", typeof(RemoteSoundData))]
    public void RemoteShapes_ReadAndWrittenBack_AreTheSameText(string file, Type shape)
    {
        string text = Fixture(file);
        // Read needs its type at compile time, so the Type from the row is matched by hand. Any
        // shape not named here is read as RemoteSoundData, so a new row with another type needs a
        // branch here and in the switch below.
        object value = shape == typeof(RemoteGameplayData) ? GameJson.Records.Read<RemoteGameplayData>(text)
            : shape == typeof(RemoteObstacleData) ? GameJson.Records.Read<RemoteObstacleData>(text)
            : GameJson.Records.Read<RemoteSoundData>(text);
        // Matching on the runtime type gives Write the concrete type again; passed as object, the
        // value would lose the type that selects its JSON form.
        string written = value switch
        {
            RemoteGameplayData g => GameJson.Records.Write(g, false),
            RemoteObstacleData o => GameJson.Records.Write(o, false),
            _ => GameJson.Records.Write((RemoteSoundData)value, false),
        };
        Assert.Equal(text, written);
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("settings-default.json")]
    [InlineData("settings-oddservice.json")]
    public void Settings_LoadedAndSaved_AreTheSameText(string file)
    {
        var dir = new MemoryDataDirectory();
        dir.Files[AppSettings.FileName] = Fixture(file);
        var log = new WarningLog();
        // The fixed clock keeps whatever the storage does with time independent of the day the
        // test runs.
        var settings = AppSettings.Load(new DataStorage(dir, log, () => DateTime.UnixEpoch));
        // Checked before the text, so that a complaint from loading shows as itself and not as a
        // puzzling difference in the JSON.
        Assert.Empty(log.Lines);
        Assert.Equal(Fixture(file), settings.ToJson());
    }

    [Fact]
    public void Recording_ParsedAndWrittenBack_IsTheSameText()
    {
        string text = Fixture("recording.json");
        var (recording, error) = InputRecording.Parse(text);
        Assert.Null(error);
        // The fixture ends with a line break that ToJson does not write, so it is trimmed from the
        // expected side.
        Assert.Equal(text.TrimEnd('\n'), recording!.ToJson());
        // A recording with few or no frames would pass the round trip while proving little.
        Assert.True(recording.FrameCount > 1000);
    }

    [Theory]
    [InlineData("report.json")]
    [InlineData("report-extra.json")]
    public void Report_ReadAndWrittenBack_IsTheSameText(string file)
    {
        // Trimmed before parsing, so the same text serves as input and as expected output.
        string text = Fixture(file).TrimEnd('\n');
        Assert.Equal(text, RunReport.FromJson(text).ToJson());
    }

    [Fact]
    public void Report_ExtraMembersOfEveryKind_AreWritten()
    {
        var report = new RunReport();
        report.Extra["version"] = "1.2.3";
        report.Extra["count"] = 3;
        // Five billion lies beyond the int range (about 2.1 billion), so this value shows that a
        // long is written whole.
        report.Extra["big"] = 5_000_000_000L;
        // A quarter is exact in binary, which lets the check below compare doubles without a
        // tolerance.
        report.Extra["ratio"] = 0.25;
        report.Extra["flag"] = true;
        report.Extra["none"] = null;
        var level = new LevelRecord { Scene = "Level 1" };
        level.Extra["failReason"] = "hit";
        report.Levels.Add(level);
        using var doc = JsonDocument.Parse(report.ToJson());
        // Extra members are expected beside the report's own, directly on the root, and a level's
        // extras likewise inside its entry in "levels".
        var root = doc.RootElement;
        Assert.Equal("1.2.3", root.GetProperty("version").GetString());
        Assert.Equal(3, root.GetProperty("count").GetInt32());
        Assert.Equal(5_000_000_000L, root.GetProperty("big").GetInt64());
        Assert.Equal(0.25, root.GetProperty("ratio").GetDouble());
        Assert.True(root.GetProperty("flag").GetBoolean());
        Assert.Equal("hit", root.GetProperty("levels")[0].GetProperty("failReason").GetString());
    }

    [Fact]
    public void ScoreSubmission_ParsedAndWrittenBack_IsTheSameText_AndTheServiceReadsItAlike()
    {
        string text = Fixture("submission.json");
        var submission = ScoreSubmission.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out var error);
        Assert.Equal("", error);
        // The camel-case metadata has to reproduce the member names and their order exactly, as
        // the comparison is on text and not on parsed values.
        Assert.Equal(text, JsonSerializer.Serialize(submission!, GameJson.Camel.Info<ScoreSubmission>()));
        // The service reads claims with its own (reflection) options: the same text either way.
        Assert.Equal(text, JsonSerializer.Serialize(JsonSerializer.Deserialize<ScoreSubmission>(text, ScoreSubmission.Json)!, ScoreSubmission.Json));
    }

    [Fact]
    public void PlayerFile_IsRead_AndANewOneIsWrittenInTheSameForm()
    {
        var dir = new MemoryDataDirectory();
        dir.Files[PlayerIdentity.FileName] = Fixture("player.json");
        var log = new WarningLog();
        var storage = new DataStorage(dir, log, () => DateTime.UnixEpoch);
        Assert.Equal(new PlayerIdentity("3f2a9c0d8e7b4a61b5c4d3e2f1a0b9c8", "Driver 7C1E", null), PlayerIdentity.Load(storage));
        // With the file gone, the next Load has to make an identity and store it through the same
        // storage, which is why the text can be read from dir.Files afterwards.
        dir.Files.Remove(PlayerIdentity.FileName);
        var made = PlayerIdentity.Load(storage);
        // The expected text is built from the returned identity, so it holds for whatever id and
        // name were made. With id "ab" and name "Driver 1" it is {"id":"ab","name":"Driver
        // 1","secret":null}: no spaces, no line break, and the null secret written out.
        Assert.Equal($"{{\"id\":\"{made.Id}\",\"name\":\"{made.Name}\",\"secret\":null}}", dir.Files[PlayerIdentity.FileName]);
        Assert.Empty(log.Lines);
    }
}

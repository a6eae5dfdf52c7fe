/*
 * Checks which analytics lines a played level leaves behind, and how the client and its settings
 * cope with bad input or a disk that refuses writes. The first two tests drive a GameWorld by
 * raising win and lose events, then compare the complete ordered event list read back through
 * Events. The settings and disk tests build AnalyticsSettings or AnalyticsClient directly over a
 * MemoryDataDirectory and a WarningLog, so one log collects the warnings of several calls.
 * GameWorld.Utc is a fixed clock, which makes the time stamps comparable.
 */
using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

public class AnalyticsTests
{
    /// <summary>
    /// Parses each line to a tuple and checks two rules on the way: the fixed time stamp, and equal
    /// level and value on named events. The name is null for the plain level events, because they
    /// carry no such member.
    /// </summary>
    private static List<(string Event, int Level, string? Name)> Events(GameWorld world) =>
        world.AnalyticsLines().Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            Assert.Equal("2024-05-06T07:08:09.000Z", e.GetProperty("utc").GetString());
            string? name = e.TryGetProperty("name", out var n) ? n.GetString() : null;
            if (name != null) Assert.Equal(e.GetProperty("level").GetInt32(), e.GetProperty("value").GetInt32());
            return (e.GetProperty("event").GetString()!, e.GetProperty("level").GetInt32(), name);
        }).ToList();

    [Fact]
    public void WrappedLevel_IsReportedByItsShownNumber()
    {
        // The two counters differ on purpose: levelValue 3 picks the scene, while levelTextValue
        // 23 is the number that must be reported.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => { d.gameplayData.levelValue = 3; d.gameplayData.levelTextValue = 23; }))
            .Load(GameScenes.OpeningSceneName);
        world.Advance(2.1f);
        Assert.Equal("Level 3", world.ActiveScene);
        EventManager.winGame.Raise();
        world.Frames(2);
        EventManager.loseGame.Raise();
        world.Frames(2);
        // The win moves 23 to 24. The loss reports 24 as failed and starts 24 again, so the number
        // appears in two starts.
        Assert.Equal(new[] { ("level_started", 23, (string?)null), ("level_completed", 23, null), ("level_started", 24, null), ("level_failed", 24, null), ("level_started", 24, null) },
            Events(world));
    }

    [Fact]
    public void Level10_CompletionCarries10_ThenTheBonusLevelReportsBonusNumbers()
    {
        // Level 10 is where the bonus level comes next, so one win leads from ordinary numbering
        // into bonus numbering.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => { d.gameplayData.levelValue = 10; d.gameplayData.levelTextValue = 10; }))
            .Load("Level 10");
        world.Frames(1);
        EventManager.winGame.Raise();
        world.Frames(2);
        Assert.Equal("Level Bonus 1", world.ActiveScene);
        EventManager.loseGame.Raise();
        world.Frames(2);
        EventManager.loseGame.Raise();
        world.Frames(2);
        EventManager.winGame.Raise();
        world.Frames(2);
        // Two losses replay bonus level 1 without raising its number, which gives three starts for
        // one completion. The ordinary count then goes on at 11, so the bonus level uses up no
        // level number.
        Assert.Equal(new[]
        {
            ("level_started", 10, (string?)null), ("level_completed", 10, null),
            ("custom", 1, "bonus_level_started"), ("custom", 1, "bonus_level_failed"),
            ("custom", 1, "bonus_level_started"), ("custom", 1, "bonus_level_failed"),
            ("custom", 1, "bonus_level_started"), ("custom", 1, "bonus_level_completed"),
            ("level_started", 11, null),
        }, Events(world));
    }

    [Fact]
    public void Client_OpensWithTheFirstEvent_AndTheReporterListens()
    {
        using var world = GameWorld.InMemory().Load("Level 1");
        // Nullable so that a callback that never came shows: Assert.False fails on null as well as
        // on true.
        bool? gdpr = null;
        world.Analytics.Opened += g => gdpr = g;
        Assert.False(world.Analytics.IsOpen);
        // Loading alone leaves the client closed; the first frame brings the first event and with
        // it the opening.
        world.Frames(1);
        Assert.True(world.Analytics.IsOpen);
        Assert.False(gdpr);
        Assert.Same(world.Find<AnalyticsManager>(), AnalyticsManager.instance);
    }

    [Fact]
    public void Settings_FromFileThenEnvironment_SecretNeverShown()
    {
        var dir = new MemoryDataDirectory();
        dir.Files[AnalyticsSettings.FileName] = "{\"appId\":\"file-app\",\"secret\":\"file-secret\"}";
        var log = new WarningLog();
        var storage = new DataStorage(dir, log, () => GameWorld.Utc);
        var fromFile = AnalyticsSettings.Load(storage, _ => null, log);
        Assert.Equal(("file-app", "file-secret", true), (fromFile.AppId, fromFile.Secret, fromFile.HasCredentials));
        // Only the secret is in the environment, so the app id must still come from the file:
        // values are overridden one by one.
        var env = new Dictionary<string, string> { [AnalyticsSettings.SecretVariable] = "env-secret" };
        var both = AnalyticsSettings.Load(storage, v => env.GetValueOrDefault(v), log);
        Assert.Equal(("file-app", "env-secret"), (both.AppId, both.Secret));
        Assert.DoesNotContain("secret\"", both.ToString());
        Assert.DoesNotContain("env-secret", both.ToString());

        // The text breaks off inside the secret itself, where a parser message quoting its input
        // would leak it. Single also proves that the two loads above logged nothing.
        dir.Files[AnalyticsSettings.FileName] = "{\"appId\":\"a\",\"secret\":\"leaky-secret";
        AnalyticsSettings.Load(storage, _ => null, log);
        Assert.Single(log.Lines);
        Assert.DoesNotContain("leaky", log.Lines[0]);
    }

    [Fact]
    public void ReadOnlyDirectory_CostsOneWarning()
    {
        // Both events fail to reach the directory, yet they are counted, and the second failure
        // adds no further warning.
        var dir = new MemoryDataDirectory { FailWrites = true };
        var log = new WarningLog();
        var client = new AnalyticsClient(new DataStorage(dir, log, () => GameWorld.Utc), new AnalyticsSettings("", ""), () => GameWorld.Utc);
        client.LevelStarted(1);
        client.LevelFailed(1);
        Assert.Single(log.Lines);
        Assert.Equal(2, client.EventCount);
    }

    [Fact]
    public void FullDisk_LosesOnlyTheEventsWhileItIsFull_AndCountsThem()
    {
        var dir = new MemoryDataDirectory { FailWrites = true };
        var log = new WarningLog();
        var client = new AnalyticsClient(new DataStorage(dir, log, () => GameWorld.Utc), new AnalyticsSettings("", ""), () => GameWorld.Utc);
        client.LevelStarted(1);
        client.LevelFailed(1);
        // Writing works again from here. The two earlier events stay lost and counted, while the
        // third must reach the file.
        dir.FailWrites = false;
        client.LevelStarted(2);
        Assert.Equal(2, client.LostEvents);
        Assert.Single(log.Lines);
        Assert.Contains("\"level_started\",\"level\":2", dir.Files[AnalyticsClient.FileName]);
    }
}

/*
 * Checks how remote values reach the game: two floats held by RemoteManager, and three settings
 * texts copied into the saved gameplay, obstacle and sound records. Opened starts a world with the
 * given remote JSON and advances it past the step that applies and saves the values, after which
 * tests read the holder, the saved file and the warnings. Bad input is expected to be clamped or
 * skipped with a warning, never to stop the game. The last two tests use RemoteConfigClient
 * directly, without a world.
 */
using System.Text.Json;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

public class RemoteManagerTests
{
    /// <summary>
    /// Used twice over for settings: the inner call turns a settings object into text, and the
    /// outer call embeds that text as a JSON string value.
    /// </summary>
    private static string Remote(object values) => JsonSerializer.Serialize(values);

    /// <summary>
    /// A null remote means no remote values. One second is enough for the values to be applied and
    /// saved; tests that need Level 1 pass 2.1 seconds.
    /// </summary>
    private static GameWorld Opened(string? remote, float seconds = 1f)
    {
        var world = GameWorld.InMemory(remoteJson: remote).Load(GameScenes.OpeningSceneName);
        world.Advance(seconds);
        return world;
    }

    /// <summary>
    /// At 0.5 seconds the file still has line breaks, so it is the indented seed. By 0.8 seconds
    /// the compact save has replaced it and the final warning is logged. The defaults are 90 for
    /// topSpeed and 80 for turbo.
    /// </summary>
    [Fact]
    public void NoRemoteValues_DefaultsRecordsUnchanged_SaveAfterHalfASecondAndTheWarning()
    {
        using var world = Opened(null, 0.5f);
        Assert.Contains("\n", world.File(Database.FileName));
        Assert.DoesNotContain("Remotes Readed", world.Warnings);
        world.Advance(0.3f);
        Assert.Equal((90f, 80f), (RemoteManager.Instance!.topSpeed, RemoteManager.Instance.turbo));
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: false), world.File(Database.FileName));
        Assert.Equal("Remotes Readed", world.Warnings[^1]);
    }

    /// <summary>
    /// Acceleration feeds turbo and is accepted as a quoted number. TrafficLateSpawn is sent as 99
    /// yet the record keeps 1, because that member is not taken from the remote text.
    /// </summary>
    [Fact]
    public void FloatsAndAllThreeSettings_AreApplied()
    {
        using var world = Opened(Remote(new Dictionary<string, object>
        {
            ["TopSpeed"] = 70.5, ["Acceleration"] = "60",
            ["GameplaySettings"] = Remote(new { BonusLevelFrequency = 4, NewTruckLevelFrequency = 2, BonusLevelRevenueFactor = 0.25, NearMissRevenueFactor = 0.3, FinalPathFollowSpeed = 11, FinalPathPassingFactor = 2.5 }),
            ["ObstacleSettings"] = Remote(new { TrafficCarGenerateFrequency = 1.5, TrafficCarSpeed = 2, LocomotiveGenerateFrequency = 3, LocomotiveSpeed = 4, MoneyGenerateFrequency = 5, MoneySpeed = 6, BonusLevelMoneyRevenue = 7, TrafficLateSpawn = 99 }),
            ["SoundSettings"] = Remote(new { GeneralSoundVolume = 0.5, TruckEngineSoundVolume = 0.1 }),
        }));
        Assert.Equal((70.5f, 60f), (RemoteManager.Instance!.topSpeed, RemoteManager.Instance.turbo));
        var saved = world.SavedData();
        var g = saved.gameplayData;
        Assert.Equal((4, 2, 0.25f, 0.3f, 11f, 2.5f), (g.bonusLevelFrequency, g.newTruckLevelFrequency, g.bonusLevelRevenueFactor, g.nearMissRevenueFactor, g.finalPathFollowSpeed, g.finalPathPassingFactor));
        var o = saved.obstacleData;
        Assert.Equal((1.5f, 1f, 2f, 3f, 4f, 5f, 6f, 7f), (o.trafficCarGenerateFrequency, o.trafficLateSpawn, o.trafficCarSpeed, o.locomotiveGenerateFrequency, o.locomotiveSpeed, o.moneyGenerateFrequency, o.moneySpeed, o.bonusLevelMoneyRevenue));
        Assert.Equal((0.5f, 0.1f), (saved.soundData.generalSoundVolume, saved.soundData.truckEngineSoundVolume));
    }

    /// <summary>
    /// A readable settings text replaces its whole group of members, so sending only
    /// BonusLevelFrequency sets the other five to 0 instead of keeping their old values. totalMoney
    /// is not in the group and stays 1000.
    /// </summary>
    [Fact]
    public void MembersTheTextLacks_AreCopiedAsZero()
    {
        using var world = Opened(Remote(new { GameplaySettings = "{\"BonusLevelFrequency\":5}" }));
        var g = world.SavedData().gameplayData;
        Assert.Equal((5, 0, 0f, 0f, 0f, 0f), (g.bonusLevelFrequency, g.newTruckLevelFrequency, g.bonusLevelRevenueFactor, g.nearMissRevenueFactor, g.finalPathFollowSpeed, g.finalPathPassingFactor));
        Assert.Equal(1000, g.totalMoney);
    }

    /// <summary>
    /// Records are handled one by one: truckEngineSoundVolume, absent from the sound text, drops to
    /// 0, while the obstacle record still equals a new ObstacleData.
    /// </summary>
    [Fact]
    public void SoundPresentObstaclesMissing_OnlySoundChanges()
    {
        using var world = Opened(Remote(new { SoundSettings = "{\"GeneralSoundVolume\":0.2}", ObstacleSettings = "" }));
        var saved = world.SavedData();
        Assert.Equal((0.2f, 0f), (saved.soundData.generalSoundVolume, saved.soundData.truckEngineSoundVolume));
        Assert.Equal(GameJson.Records.Write(new ObstacleData(), false), GameJson.Records.Write(saved.obstacleData, false));
    }

    /// <summary>
    /// Broken text differs from missing members: the gameplay record keeps its 10 instead of being
    /// zeroed. The sound text and TopSpeed are still applied, so one failure does not end the
    /// sequence.
    /// </summary>
    [Fact]
    public void UnreadableSettingText_WarnsAndLeavesItsRecord_OtherStepsRunAllTheSame()
    {
        using var world = Opened(Remote(new { GameplaySettings = "{oops", SoundSettings = "{\"GeneralSoundVolume\":0.4}", TopSpeed = 50 }));
        Assert.Contains(world.Warnings, w => w.StartsWith("Remote config: GameplaySettings", StringComparison.Ordinal));
        var saved = world.SavedData();
        Assert.Equal(10, saved.gameplayData.bonusLevelFrequency);
        Assert.Equal(0.4f, saved.soundData.generalSoundVolume);
        Assert.Equal(50f, RemoteManager.Instance!.topSpeed);
        Assert.Contains("Remotes Readed", world.Warnings);
    }

    /// <summary>
    /// An empty settings object sets both frequencies to 0, which must act as "off" and not as a
    /// number to divide by. The 25 wins run well past the built-in frequency of 10, so a bonus
    /// level would have had the chance to appear.
    /// </summary>
    [Fact]
    public void ZeroFrequencies_FromRemote_MeanNoBonusLevels_AndNothingCrashes()
    {
        using var world = Opened(Remote(new { GameplaySettings = "{}" }), 2.1f);
        Assert.Equal((0, 0), (world.Gameplay.bonusLevelFrequency, world.Gameplay.newTruckLevelFrequency));
        var seen = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            EventManager.winGame.Raise();
            world.Frames(1);
            seen.Add(world.ActiveScene);
        }
        Assert.DoesNotContain(seen, s => s.Contains("Bonus"));
        Assert.Equal("Level 6", seen[^1]);
    }

    /// <summary>
    /// The raw number is spliced in as text so that it reaches the parser exactly as written. 1e39
    /// is beyond the range of a float, while 3e38 fits but exceeds the limit; both end at 100.
    /// Limits differ by member: 1000 for a speed, 1 for a volume, and 0 as the lower bound in the
    /// negative cases.
    /// </summary>
    [Theory]
    [InlineData("GameplaySettings", "BonusLevelRevenueFactor", "1e39", "gameplayData", "bonusLevelRevenueFactor", 100f)]
    [InlineData("GameplaySettings", "BonusLevelRevenueFactor", "3e38", "gameplayData", "bonusLevelRevenueFactor", 100f)]
    [InlineData("GameplaySettings", "NearMissRevenueFactor", "-1", "gameplayData", "nearMissRevenueFactor", 0f)]
    [InlineData("GameplaySettings", "FinalPathFollowSpeed", "-1e39", "gameplayData", "finalPathFollowSpeed", 0f)]
    [InlineData("GameplaySettings", "BonusLevelFrequency", "-4", "gameplayData", "bonusLevelFrequency", 0f)]
    [InlineData("ObstacleSettings", "TrafficCarSpeed", "1e39", "obstacleData", "trafficCarSpeed", 1000f)]
    [InlineData("ObstacleSettings", "MoneyGenerateFrequency", "-1e39", "obstacleData", "moneyGenerateFrequency", 0f)]
    [InlineData("SoundSettings", "GeneralSoundVolume", "1e39", "soundData", "generalSoundVolume", 1f)]
    [InlineData("SoundSettings", "TruckEngineSoundVolume", "-0.5", "soundData", "truckEngineSoundVolume", 0f)]
    public void OutOfRangeRemoteMember_IsClampedWithAWarning_AndEverySaveWorks(string key, string member, string raw, string record, string field, float expected)
    {
        using var world = Opened(Remote(new Dictionary<string, object> { [key] = "{\"" + member + "\":" + raw + "}" }), 2.1f);
        Assert.Contains(world.Warnings, w => w.StartsWith($"Remote config: {key}.{member} ", StringComparison.Ordinal));
        // Parses the file itself, because JSON has no literal for infinity and an unclamped value
        // could make the save fail.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(world.File(Database.FileName)!)!;
        Assert.Equal(expected, saved[record]![field]!.GetValue<float>());
        Assert.Equal("Level 1", world.ActiveScene);
        // Takes away 5000 before the win, so the later check also shows that the saved total does
        // not fall below zero.
        EventManager.updateMoney.Raise(-5000);
        EventManager.winGame.Raise();
        world.Frames(2);
        Assert.Equal("Level 2", world.ActiveScene);
        Assert.True(world.SavedData().gameplayData.totalMoney >= 0);
    }

    /// <summary>
    /// The top-level floats have limits too: 1e30 becomes 1000 and -80 becomes 0. The JSON is built
    /// by hand to keep the number as written.
    /// </summary>
    [Theory]
    [InlineData("TopSpeed", "1e30", 1000f)]
    [InlineData("Acceleration", "-80", 0f)]
    public void OutOfRangeRemoteFloat_IsClampedWithAWarning(string key, string raw, float expected)
    {
        using var world = Opened("{\"" + key + "\":" + raw + "}");
        Assert.Contains(world.Warnings, w => w.StartsWith($"Remote config: {key} ", StringComparison.Ordinal));
        var holder = RemoteManager.Instance!;
        Assert.Equal(expected, key == "TopSpeed" ? holder.topSpeed : holder.turbo);
    }

    /// <summary>
    /// By 2.1 seconds the opening scene has given way to Level 1, so the live holder must show 55
    /// and 44 there and not the defaults.
    /// </summary>
    [Fact]
    public void LevelSceneHolder_CarriesTheProcessValuesOn()
    {
        using var world = Opened(Remote(new { TopSpeed = 55, Acceleration = 44 }), 2.1f);
        Assert.Equal("Level 1", world.ActiveScene);
        var holder = RemoteManager.Instance!;
        Assert.Equal("RemoteManager", holder.GameObject.Name);
        Assert.False(holder.IsDestroyed);
        Assert.Equal((55f, 44f), (holder.topSpeed, holder.turbo));
    }

    /// <summary>
    /// The log is counted step by step, so order matters. The broken file adds one line, and
    /// lookups fall back to the given default or null. Once the file is deleted, loading it adds
    /// nothing with warnIfMissing false and a second line with it true.
    /// </summary>
    [Fact]
    public void UnreadableRemoteConfigFile_GivesOneWarningAndDefaults()
    {
        var log = new WarningLog();
        string path = Path.Combine(Path.GetTempPath(), "brakeglow-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "[1, 2");
        try
        {
            var client = RemoteConfigClient.FromFile(path, warnIfMissing: false, log);
            Assert.Single(log.Lines);
            Assert.Equal(90f, client.GetFloat("TopSpeed", 90));
            Assert.Null(client.GetString("GameplaySettings"));
        }
        finally { File.Delete(path); }
        RemoteConfigClient.FromFile(path, warnIfMissing: false, log);
        Assert.Single(log.Lines);
        RemoteConfigClient.FromFile(path, warnIfMissing: true, log);
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// Settings may come as a nested object instead of a string; GetString then returns the
    /// object's JSON text. A quoted value that is not a number makes GetFloat return the default,
    /// here 90.
    /// </summary>
    [Fact]
    public void Client_AcceptsASettingsObjectAsItsText()
    {
        var client = RemoteConfigClient.FromJson("{\"SoundSettings\":{\"GeneralSoundVolume\":0.3},\"TopSpeed\":\"bad\"}");
        Assert.Equal("{\"GeneralSoundVolume\":0.3}", client.GetString("SoundSettings"));
        Assert.Equal(90f, client.GetFloat("TopSpeed", 90));
    }
}

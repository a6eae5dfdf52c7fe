using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests.Pilot;

/// <summary>The careful pilot plays shipped levels through the real controls.</summary>
public sealed class SmartPilotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-smart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    internal static GameSession Session(string dataDir, params string[] args) =>
        TempRun.Headless(dataDir, dataDir, args.Append("--autoplay").Append("smart"));

    internal static RunReport RunToEnd(GameSession session, double maxGameSeconds)
    {
        while (!session.Finished)
        {
            Assert.True(session.Runtime.Clock.UnscaledTime < maxGameSeconds, $"the run did not finish in {maxGameSeconds} s of game time");
            session.Frame(1f / 30f);
        }
        return session.BuildReport();
    }

    /// <summary>Plays <paramref name="scene"/> from fresh records; a failed try opens it again on the records it left. Returns the tries until the win.</summary>
    internal static (int tries, List<string> outcomes) PlayUntilWon(string dataDir, string scene, int maxTries)
    {
        var outcomes = new List<string>();
        for (int attempt = 1; attempt <= maxTries; attempt++)
        {
            RunReport report;
            using (var session = Session(dataDir, "--scene", scene, "--levels", "1", "--seed", attempt.ToString()))
                report = RunToEnd(session, 600);
            Assert.Equal(0, report.Exceptions);
            var level = Assert.Single(report.Levels, l => l.Outcome != "unfinished");
            Assert.Equal(scene, level.Scene);
            outcomes.Add($"{level.Outcome} after {level.Seconds:0} s");
            if (level.Outcome == "won") return (attempt, outcomes);
        }
        return (0, outcomes);
    }

    // A representative subset: the first level, the hazard levels across the run, the last, and a bonus level.
    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 5")]
    [InlineData("Level 10")]
    [InlineData("Level 15")]
    [InlineData("Level Bonus 1")]
    public void Wins_a_shipped_level_from_fresh_records_within_three_tries(string scene) => WinsWithinThreeTries(scene);

    [Theory]
    [Trait("Tier", "Long")]
    [InlineData("Level 20")]
    public void Wins_the_last_shipped_level_from_fresh_records_within_three_tries(string scene) => WinsWithinThreeTries(scene);

    private void WinsWithinThreeTries(string scene)
    {
        var (tries, outcomes) = PlayUntilWon(Path.Combine(dir, scene.Replace(' ', '-')), scene, 3);
        Assert.True(tries > 0, $"{scene}: {string.Join(", ", outcomes)}");
    }

    [Fact]
    public void Hands_over_to_the_second_card_when_the_first_two_kind_offer_stops_the_fill_halfway()
    {
        // Brick bought: the next offer is the game's first with two kinds, whose hint stops the fill at 50 items.
        var data = ShippedData.Create();
        data.objectData.items[1].isActive = true;
        data.gameplayData.isFirst = 1;
        data.gameplayData.levelTextValue = data.gameplayData.levelValue = 4;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Database.FileName), DataJson.Write(data, pretty: true));

        var (tries, outcomes) = PlayUntilWon(dir, "Level 4", 1);
        Assert.True(tries == 1, string.Join(", ", outcomes));
        var after = DataJson.Read(File.ReadAllText(Path.Combine(dir, Database.FileName)));
        Assert.True(after.gameplayData.isFirstDoubleItem);
        Assert.False(after.gameplayData.isFirstDoubleItemTutorial);
    }
}

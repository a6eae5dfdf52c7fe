using Brakeglow.Desktop;
using Brakeglow.Game;

namespace Brakeglow.Desktop.Tests;

/// <summary>The careful pilot plays shipped levels through the real controls, and a 20-level soak keeps the records straight.</summary>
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
    [InlineData("Level 20")]
    [InlineData("Level Bonus 1")]
    public void Wins_a_shipped_level_from_fresh_records_within_three_tries(string scene)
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

    [Fact]
    public void A_20_level_soak_keeps_money_counters_and_live_objects_straight()
    {
        long paid = 0;
        var perScene = new List<long>();
        void OnMoney(int amount)
        {
            paid += amount;
            if (perScene.Count > 0) perScene[^1] += amount;
        }
        RunReport report;
        int finalMoney;
        EventManager.updateMoney.Subscribe(OnMoney);
        try
        {
            using var session = Session(dir, "--levels", "20", "--seed", "7");
            session.Runtime.Scenes.SceneLoaded += _ => perScene.Add(0);
            session.Start();
            report = RunToEnd(session, 20 * 400);
            finalMoney = Database.Instance!.GetGameplayData().totalMoney;
        }
        finally { EventManager.updateMoney.Remove(OnMoney); }

        Assert.Equal(0, report.Exceptions);
        var ended = report.Levels.Take(20).ToList();
        Assert.Equal(20, ended.Count);
        Assert.All(ended, l => Assert.Equal(0, l.Exceptions));
        Assert.Contains(ended, l => l.Outcome == "won");

        // Money moves only through updateMoney: in total, and level by level.
        Assert.Equal(1000 + paid, finalMoney);
        var levelScenes = perScene.Skip(1).ToList(); // the opening scene first
        for (int i = 0; i < ended.Count; i++)
            Assert.True(ended[i].MoneyAfter - ended[i].MoneyBefore == levelScenes[i], $"{ended[i].Scene} #{i}: {ended[i].MoneyBefore} -> {ended[i].MoneyAfter}, paid {levelScenes[i]}");

        // The scene sequence follows the level arithmetic from fresh records.
        var flow = new FlowModel();
        foreach (var level in ended)
        {
            Assert.Equal(flow.Scene, level.Scene);
            Assert.Equal(flow.LevelText, level.LevelText);
            flow.Leave(level.Outcome == "won");
        }

        // Every visit of a scene starts with as many live objects and hub handlers as the first one did.
        foreach (var visits in ended.GroupBy(l => l.Scene))
        {
            Assert.Single(visits.Select(v => v.LiveObjects).Distinct());
            Assert.Single(visits.Select(v => v.HubHandlers).Distinct());
        }
    }

    /// <summary>The counters of a fresh game as leaving each level moves them (levels 20, a bonus level after every 10th).</summary>
    private sealed class FlowModel
    {
        private int levelValue = 1, levelText = 1, bonusValue = 1, bonusText = 1;
        private bool onBonus;

        public string Scene => onBonus ? GameScenes.BonusLevelName(bonusValue - 1) : GameScenes.LevelName(levelValue);
        public int LevelText => onBonus ? bonusText - 1 : levelText;

        public void Leave(bool won)
        {
            if (onBonus)
            {
                if (won) onBonus = false;
                return;
            }
            if (!won) return;
            int l = levelValue;
            levelValue = l + 1;
            levelText++;
            if (levelValue > GameScenes.LevelCount) levelValue = 1;
            if (l % 10 != 0) return;
            bonusValue = bonusValue == GameScenes.BonusLevelCount + 1 ? 2 : bonusValue + 1;
            bonusText++;
            onBonus = true;
        }
    }
}

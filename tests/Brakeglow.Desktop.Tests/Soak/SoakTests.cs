using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Desktop.Tests.Soak;

/// <summary>Many levels back to back: no exceptions, consistent records, nothing left behind by a level.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SoakTests : IDisposable
{
    private readonly TempRun run = new();
    private int moneyRaised;
    private readonly List<long> paidPerScene = new();

    public void Dispose() => run.Dispose();

    private void OnMoney(int amount)
    {
        moneyRaised += amount;
        if (paidPerScene.Count > 0) paidPerScene[^1] += amount;
    }

    /// <summary>The level-flow pilot: every level ends quickly, won or failed, through the real panels.</summary>
    [Fact]
    public void TwentyFlowPilotLevels_NoExceptions_ConsistentRecords_NoGrowth() => Soak("flow", careful: false);

    /// <summary>
    /// The careful pilot plays twenty shipped levels to the end. Besides the records of every soak: some level is
    /// won, money moves only through the hub level by level, and every visit of a scene starts as the first did.
    /// </summary>
    [Fact]
    [Trait("Tier", "Long")]
    public void TwentySmartPilotLevels_NoExceptions_ConsistentRecords_NoGrowth() => Soak("smart", careful: true);

    private void Soak(string pilot, bool careful)
    {
        RunReport report;
        int finalMoney;
        using (var session = run.Session("--autoplay", pilot, "--levels", "20", "--seed", "11"))
        {
            session.MemorySampleEvery = 1;
            EventManager.updateMoney.Subscribe(OnMoney);
            session.Runtime.Scenes.SceneLoaded += _ => paidPerScene.Add(0);
            report = TempRun.RunToEnd(session);
            finalMoney = Database.Instance!.GetGameplayData().totalMoney;
        }

        Assert.True(report.Exceptions == 0, string.Join(" | ", report.Warnings.Where(w => w.StartsWith("Exception", StringComparison.Ordinal)).Take(3)));
        var ended = report.Levels.Where(l => l.Outcome != "unfinished").ToList();
        Assert.Equal(20, ended.Count);
        Assert.All(report.Levels, l => Assert.Equal(0, l.Exceptions));

        // Money: the start money plus every change the hub carried, level by level and at the end.
        var saved = DataJson.Read(File.ReadAllText(run.PathOf(Database.FileName))).gameplayData;
        Assert.Equal(new GameplayData().totalMoney + moneyRaised, report.Levels[^1].MoneyAfter);
        Assert.Equal(new GameplayData().totalMoney + moneyRaised, finalMoney);
        for (int i = 1; i < report.Levels.Count; i++) Assert.Equal(report.Levels[i - 1].MoneyAfter, report.Levels[i].MoneyBefore);

        // The counters follow the level arithmetic from fresh records.
        var model = new FlowModel(GameScenes.LevelCount, new GameplayData());
        var expectedScenes = new List<string> { model.Scene };
        foreach (var l in ended)
        {
            Assert.Equal(model.Scene, l.Scene);
            Assert.Equal(model.ShownLevel, l.LevelText);
            model.End(l.Outcome == "won");
            expectedScenes.Add(model.Scene);
        }
        Assert.Equal(expectedScenes, report.Scenes.Skip(1));
        Assert.Equal((model.LevelValue, model.LevelText, model.BonusValue, model.BonusText),
            (saved.levelValue, saved.levelTextValue, saved.bonusLevelValue, saved.bonusLevelTextValue));

        // Nothing accumulates: the kept objects and the hub stay as they were at level 5, and a scene
        // opened again holds as many objects as the first time.
        var from5 = report.Levels.Skip(4).ToList();
        Assert.All(from5, l => Assert.Equal(from5[0].KeptObjects, l.KeptObjects));
        // Levels differ in how many of their own objects listen on the hub (near-miss zones, money streams):
        // each level's count must be what the same scene holds when it is the first level of a fresh run
        // (whose hub lacks this test's own money listener).
        foreach (var scene in from5.Select(l => l.Scene).Distinct())
        {
            RunReport fresh;
            using (var first = run.SessionIn(Path.Combine(run.PathOf("fresh"), scene.Replace(' ', '-')), "--scene", scene, "--seconds", "5"))
                fresh = TempRun.RunToEnd(first);
            int expected = fresh.Levels.First(l => l.Scene == scene).HubHandlers!.Value + 1;
            Assert.All(from5.Where(l => l.Scene == scene), l => Assert.Equal(expected, l.HubHandlers));
        }
        foreach (var same in report.Levels.GroupBy(l => l.Scene))
            Assert.All(same, l => Assert.Equal(same.First().LiveObjects, l.LiveObjects));
        foreach (var same in from5.GroupBy(l => l.Scene).Where(g => g.Count() > 1))
            Assert.True(same.Last().ManagedMB <= same.First().ManagedMB + 1.0, $"{same.Key}: {same.First().ManagedMB} MB, then {same.Last().ManagedMB} MB");

        if (!careful) return;
        Assert.Contains(ended, l => l.Outcome == "won");
        // Money moves only through updateMoney within each level's own scene (the opening scene comes first).
        var levelScenes = paidPerScene.Skip(1).ToList();
        for (int i = 0; i < ended.Count; i++)
            Assert.True(ended[i].MoneyAfter - ended[i].MoneyBefore == levelScenes[i], $"{ended[i].Scene} #{i}: {ended[i].MoneyBefore} -> {ended[i].MoneyAfter}, paid {levelScenes[i]}");
        // Every visit of a scene, the first four levels included, starts with as many hub handlers as the first one did.
        foreach (var visits in ended.GroupBy(l => l.Scene))
            Assert.Single(visits.Select(v => v.HubHandlers).Distinct());
    }

    /// <summary>The scene sequence and progress counters as winning and failing move them.</summary>
    private sealed class FlowModel(int levelCount, GameplayData g)
    {
        public int LevelValue = g.levelValue, LevelText = g.levelTextValue, BonusValue = g.bonusLevelValue, BonusText = g.bonusLevelTextValue;
        private bool onBonus;
        private string bonusScene = "";

        public string Scene => onBonus ? bonusScene : GameScenes.LevelName(LevelValue);
        public int ShownLevel => onBonus ? BonusText - 1 : LevelText;

        public void End(bool won)
        {
            if (onBonus) { if (won) onBonus = false; return; }
            if (!won) return;
            int l = LevelValue;
            LevelValue = l + 1;
            LevelText++;
            if (LevelValue > levelCount) LevelValue = 1;
            if (g.bonusLevelFrequency < 1 || l % g.bonusLevelFrequency != 0) return;
            BonusValue = BonusValue >= g.bonusLevelCount + 1 ? 2 : BonusValue + 1;
            BonusText++;
            bonusScene = GameScenes.BonusLevelName(BonusValue - 1);
            onBonus = true;
        }
    }
}

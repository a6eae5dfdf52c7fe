using Brakeglow.Game.Pilot;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Regression;

/// <summary>
/// The win panel's money counts up from the total before the level's earnings to the final figure; the
/// last coins, which land after the panel opened, land inside the count, and once it has settled nothing
/// on the panel changes.
/// </summary>
public class WinCountTests
{
    [Fact]
    public void The_win_panel_counts_up_to_the_final_figure_and_stands_still_once_settled()
    {
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 120));
        w.Runtime.Input.Source = new SmartPilot { EndPanelDwell = 6f };
        w.Load("Level 1");
        w.Frames(1);
        var ui = w.Find<UIManager>();
        var label = ui.winPanelVariables.winPanelMoneyText;
        for (int frame = 0; frame < 30 * 200 && !ui.panels.winPanel.ActiveInHierarchy; frame++) w.Frames(1);
        Assert.True(ui.panels.winPanel.ActiveInHierarchy, "the level was not won");
        var cargo = w.Find<Brakeglow.Game.Cargo.Cargo>();
        Assert.True(cargo.MoneyInFlight > 0, "no coins were still flying when the panel opened");

        var shown = new List<(long Total, long InFlight, bool Settled)>();
        for (int frame = 0; frame < 30 * 4; frame++)
        {
            shown.Add((Money(label.Text), cargo.MoneyInFlight, ui.winMoneySettled));
            w.Frames(1);
        }

        long final = w.Gameplay.totalMoney;
        Assert.Equal(120 + ui.levelEarnings, final);
        Assert.True(cargo.MoneyPaid > 0 && cargo.MoneyPaid <= ui.levelEarnings);
        // It starts from the total before this level's earnings, not from wherever the coins had got to.
        Assert.Equal(final - ui.levelEarnings, shown[0].Total);
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].Total >= shown[i - 1].Total, $"the figure went down at frame {i}");
        int settledAt = shown.FindIndex(s => s.Settled);
        Assert.True(settledAt > 0, "the figure never settled");
        // The last coin landed before it settled; from then on the figure is the final one, and stays.
        Assert.True(shown.FindLastIndex(s => s.InFlight > 0) < settledAt);
        Assert.All(shown.Skip(settledAt), s => Assert.Equal(final, s.Total));
        Assert.Equal("THIS LEVEL: +$" + ui.levelEarnings, ui.winPanelVariables.levelMoneyText!.Text);
        Assert.Equal("Total Money : $" + final, label.Text);
    }

    private static long Money(string text) => long.Parse(text[(text.IndexOf('$') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}

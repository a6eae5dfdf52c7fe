/*
 * Checks the panels that end a level, won or failed, and the buttons that leave them. The tests
 * raise events on the static EventManager and read the panels through the fixture's UI. The fill,
 * the money count and the fades run over time, so Runtime.Advance moves the clock on before their
 * end state is read, while an unlock is already in the data when the event returns. The first end
 * panel to show shuts out the other, and leaving it raises the win or lose event once, after a
 * fade.
 */
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.UI;

public class WinFailTests
{
    /// <summary>
    /// With three levels to a step, the step is (level - 1) / 3 + 1 and the fill starts at the
    /// remainder over three. Level 30 gives 29 / 3 = 9, so step 10, and remainder 2, so a start of
    /// 2/3, labelled 66% because the fraction is dropped. Only the third level of a step fills it
    /// and unlocks the item.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, 1f / 3f, "0%", false)]
    [InlineData(3, 1, 2f / 3f, 1f, "66%", true)]
    [InlineData(4, 2, 0f, 1f / 3f, "0%", false)]
    [InlineData(30, 10, 2f / 3f, 1f, "66%", true)]
    public void WinFill_StepsAndUnlocks(int level, int step, float start, float end, string label, bool unlocks)
    {
        var f = UiFixture.Level(d => { d.gameplayData.levelTextValue = level; d.gameplayData.totalMoney = 0; });
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        var w = f.Ui.winPanelVariables;
        var items = f.Db.GetObjectData().items;
        Assert.Equal(start, w.fillableImage.FillAmount, 4);
        Assert.Equal(label, w.percentText.Text);
        Assert.Equal(UiSprites.Unlock(items[step].item), w.fillableImage.Sprite!.Name);
        Assert.Equal(UiSprites.UnlockShadow(items[step].item), w.backgroundImage.Sprite!.Name);
        // The unlock is stored as soon as the panel opens, before the fill has moved.
        Assert.Equal(unlocks, items[step].isActive);
        Assert.Equal(unlocks, items[step].isfirstOpened);
        Assert.Equal(unlocks, f.Sounds.Contains("WinNewLoad"));

        // The fill holds still for the first 0.9 seconds, is under way at 1.4 and is done by 2.4,
        // so changed timings in the panel need changed steps here.
        f.Runtime.Advance(0.9f);
        Assert.Equal(start, w.fillableImage.FillAmount, 4);
        f.Runtime.Advance(0.5f);
        Assert.True(f.Ui.isTweeningText);
        f.Runtime.Advance(1f);
        Assert.False(f.Ui.isTweeningText);
        Assert.Equal(end, w.fillableImage.FillAmount, 4);
        // The unlocked kind's own moment, when the fill is full; gone a few seconds later.
        Assert.Equal(unlocks, f.Shown(w.unlockBanner));
        if (unlocks) Assert.Equal("NEW CARGO: " + items[step].name + "!", w.unlockBannerText!.Text);
        f.Runtime.Advance(3.2f);
        Assert.False(f.Shown(w.unlockBanner));
    }

    /// <summary>
    /// Level 31 falls in step 11, past the last one. A frequency of zero or less gives no steps,
    /// and must not break the arithmetic. The win panel itself still opens in these cases.
    /// </summary>
    [Theory]
    [InlineData(31, 3)]
    [InlineData(5, 0)]
    [InlineData(5, -2)]
    public void WinFill_PastTheLastStep_OrWithoutSteps_ShowsNoFill(int level, int frequency)
    {
        var f = UiFixture.Level(d => { d.gameplayData.levelTextValue = level; d.gameplayData.newTruckLevelFrequency = frequency; });
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        var w = f.Ui.winPanelVariables;
        Assert.False(f.Shown(w.fillableImage.GameObject));
        Assert.False(f.Shown(w.backgroundImage.GameObject));
        Assert.False(f.Shown(w.percentText.GameObject));
        Assert.True(f.Shown(f.Ui.panels.winPanel));
    }

    /// <summary>
    /// The label carries one decimal while the fill moves, unlike the whole percentage at the
    /// start. For 0.7 the second argument comes back unchanged, so a caller must pass a text that
    /// is fit to stay on show.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50.0%")]
    [InlineData(0.85f, "85.0%")]
    [InlineData(0.3333f, "33.3%")]
    [InlineData(0.7f, "kept")]
    public void PercentWhileTweening(float fill, string expected) =>
        Assert.Equal(expected, UIManager.PercentWhileTweening(fill, "kept"));

    [Fact]
    public void BonusWin_HidesTheFill_AndCentresTheMoneyBox()
    {
        var f = UiFixture.Level(bonus: true);
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        var w = f.Ui.winPanelVariables;
        Assert.False(f.Shown(w.fillImageMain.GameObject));
        Assert.True(f.Shown(w.bonusPicture));
        // The box is found as the parent of the money text, so this check depends on that nesting.
        // An anchored position of zero puts the box right on its anchor.
        var box = w.winPanelMoneyText.Transform.Parent!.GameObject;
        Assert.True(box.GetComponent<Brakeglow.Engine.UI.Image>()!.Enabled);
        Assert.Equal(System.Numerics.Vector2.Zero, box.GetComponent<Brakeglow.Engine.UI.RectTransform>()!.AnchoredPosition);
    }

    // Purchases are not earnings: the win panel shows what the run brought in, beside the total.
    [Theory]
    [InlineData(false, "THIS LEVEL: +$500")]
    [InlineData(true, "COLLECTED: +$500")]
    public void The_win_panel_shows_this_levels_earnings_beside_the_total_clear_of_its_button(bool bonus, string expected)
    {
        // Spending lowers the total but not the earnings. From 1000 the purchase leaves 500, then
        // 300 + 200 bring the total back to 1000 with earnings of 500, so the count starts at 1000
        // - 500 = 500.
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 1000, bonus: bonus);
        f.Runtime.Frames(1);
        EventManager.updateMoney.Raise(-500);
        EventManager.updateMoney.Raise(300);
        EventManager.updateMoney.Raise(200);
        EventManager.showWinPanel.Raise();
        var w = f.Ui.winPanelVariables;
        // It counts up from the total before the level's earnings, then stands at the figures.
        Assert.Equal("Total Money : $500", w.winPanelMoneyText.Text);
        f.Runtime.Advance(UIManager.WinCountSeconds + 0.2f);
        Assert.True(f.Ui.winMoneySettled);
        Assert.True(f.Shown(w.levelMoneyText!.GameObject));
        Assert.Equal(expected, w.levelMoneyText.Text);
        Assert.Equal("Total Money : $1000", w.winPanelMoneyText.Text);
        // Y grows downwards, so the earnings must start at the total's lower edge, with one unit
        // of overlap allowed, and end above the next button.
        var total = w.winPanelMoneyText.GetComponent<RectTransform>()!.ScreenRect;
        var level = w.levelMoneyText.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(level.Y >= total.YMax - 1, $"the level's earnings {level} overlap the total {total}");
        var next = f.Ui.pilotControls.nextButton!.ScreenRect;
        Assert.True(level.YMax <= next.Y, $"the level's earnings {level} run under the next button {next}");
        // The percentage is measured only when it is on show, since a win without a fill hides it.
        foreach (var other in new[] { w.percentText })
            if (f.Shown(other.GameObject))
                Assert.True(other.GetComponent<RectTransform>()!.ScreenRect.YMax <= total.Y + 1, "the percentage runs into the money");
    }

    [Fact]
    public void The_win_panel_shows_the_total_even_when_the_scene_earned_nothing()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 1234);
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        // With nothing earned there is nothing to count up, so the full total stands at once, with
        // no time advanced.
        Assert.Equal("Total Money : $1234", f.Ui.winPanelVariables.winPanelMoneyText.Text);
        Assert.Equal("THIS LEVEL: +$0", f.Ui.winPanelVariables.levelMoneyText!.Text);
    }

    [Fact]
    public void EndPanels_OnlyTheFirstShows()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        EventManager.showFailPanel.Raise();
        Assert.True(f.Shown(f.Ui.panels.winPanel));
        Assert.False(f.Shown(f.Ui.panels.failPanel));
        // An engine stop belongs to failing, so a count of zero shows that the late fail event did
        // more than leave its panel hidden: it was ignored.
        Assert.Equal(0, f.StopEngine);

        // The reverse order needs a new level, because the first has already ended with a win.
        var g = UiFixture.Level();
        g.Runtime.Frames(1);
        EventManager.showFailPanel.Raise();
        EventManager.showWinPanel.Raise();
        Assert.True(g.Shown(g.Ui.panels.failPanel));
        Assert.False(g.Shown(g.Ui.panels.winPanel));
    }

    [Fact]
    public void Fail_StopsTheEngine_PlaysTheSting_SavesIsFirst_AndFreezesTheUpdate()
    {
        var f = UiFixture.Level();
        f.Runtime.SetService(new DevelopmentKeys());
        f.Runtime.Frames(1);
        EventManager.showFailPanel.Raise();
        Assert.Equal(1, f.StopEngine);
        Assert.Contains("Stinger_Fail", f.Sounds);
        Assert.Equal(1, f.Db.GetGameplayData().isFirst);
        Assert.True(f.Ui.crash);
        // A speed above zero gives the road progress something to move with, so an unchanged
        // reachedRoad shows that the update is frozen. The Space press, with development keys
        // installed, must not bring up the win panel either.
        f.Ui.brakeVariables.truckSpeed = 1f;
        float reached = f.Ui.reachedRoad;
        f.Runtime.Input.QueueKey(Brakeglow.Engine.Input.Key.Space);
        f.Runtime.Frames(3);
        Assert.Equal(reached, f.Ui.reachedRoad);
        Assert.False(f.Shown(f.Ui.panels.winPanel));
    }

    [Fact]
    public void Retry_FadesOut_ThenRaisesLoseGameOnce()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        EventManager.showFailPanel.Raise();
        PanelFlowTests.ClickAt(f, f.Ui.pilotControls.retryButton!);
        // The click has already begun the fade, so this direct call is a second request while it
        // runs, and must not lead to a second LoseGame.
        f.Ui.RetryButtonClicked();
        Assert.True(f.Shown(f.Ui.panels.fadeOutPanel));
        f.Runtime.Advance(0.5f);
        Assert.Equal(1, f.LoseGame);
        Assert.Equal(0, f.WinGame);
    }

    [Fact]
    public void Next_FadesOut_ThenRaisesWinGameOnce()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        EventManager.showWinPanel.Raise();
        PanelFlowTests.ClickAt(f, f.Ui.pilotControls.nextButton!);
        f.Ui.NextButtonClicked();
        // Half a second is enough for the fade to end. Both the click and the direct call asked to
        // go on, yet WinGame is raised once.
        f.Runtime.Advance(0.5f);
        Assert.Equal(1, f.WinGame);
    }
}

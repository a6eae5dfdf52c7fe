using Brakeglow.Engine;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Regression;

/// <summary>A hint over the controls is dismissed by a tap, and that tap presses nothing under it.</summary>
public class HintTapTests
{
    [Theory]
    [InlineData("Level 2")]
    [InlineData("Level 3")]
    public void The_tap_that_closes_the_tutorial_does_not_buy_the_upgrade_under_it(string scene)
    {
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d =>
        {
            d.gameplayData.totalMoney = 1000;
            d.gameplayData.tutorialLevelCount = 3;
            d.gameplayData.levelTextValue = 2;
            d.gameplayData.isFirst = 1;
        }));
        w.Load(scene);
        w.Advance(0.6f);
        var ui = w.Find<UIManager>();
        Assert.True(ui.panels.tutorialPanel.ActiveInHierarchy, "the tutorial is up");
        var capacity = ui.pilotControls.upgradeCapacity!;
        Click(w.Runtime, capacity);
        Assert.False(ui.panels.tutorialPanel.ActiveInHierarchy);
        Assert.Equal(1000, w.Gameplay.totalMoney);
        Assert.Equal(0, Database.Instance.GetIncrementalData().capacityLevel);

        Click(w.Runtime, capacity);
        Assert.Equal(500, w.Gameplay.totalMoney);
        Assert.Equal(1, Database.Instance.GetIncrementalData().capacityLevel);
    }

    internal static void Click(Runtime rt, RectTransform control)
    {
        rt.Input.Press(PilotControls.ScreenCentre(control));
        rt.Frames(1);
        rt.Input.Release();
        rt.Frames(1);
    }
}

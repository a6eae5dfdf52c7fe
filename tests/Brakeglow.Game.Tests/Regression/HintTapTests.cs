using Brakeglow.Engine;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Regression;

/// <summary>
/// The drive hint lies over no button: a tap on an upgrade while it shows buys the upgrade (and closes the
/// hint), and a tap on the hint itself only closes it.
/// </summary>
public class HintTapTests
{
    [Theory]
    [InlineData("Level 2")]
    [InlineData("Level 3")]
    public void A_tap_on_the_hint_closes_it_a_tap_on_an_upgrade_beside_it_buys(string scene)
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
        var hint = ui.tutorialVariables.tutorialPanels[0].panel.GetComponent<RectTransform>()!;
        Click(w.Runtime, hint);
        Assert.False(ui.panels.tutorialPanel.ActiveInHierarchy);
        Assert.Equal(1000, w.Gameplay.totalMoney);

        ui.OpenTutorial();
        Assert.True(ui.panels.tutorialPanel.ActiveInHierarchy);
        var capacity = ui.pilotControls.upgradeCapacity!;
        Click(w.Runtime, capacity);
        Assert.False(ui.panels.tutorialPanel.ActiveInHierarchy);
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

using Brakeglow.Game.Core;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.UI;

public class TutorialTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Tutorial_ShowsOnlyUpToTheLevelCount(int level, bool shown)
    {
        var f = UiFixture.Level(d => { d.gameplayData.tutorialLevelCount = 2; d.gameplayData.levelTextValue = level; });
        f.Runtime.Frames(1);
        Assert.Equal(shown, f.Shown(f.Ui.panels.tutorialPanel));
        Assert.Equal(shown, f.Ui.tutorialEnable);
    }

    [Fact]
    public void Tutorial_ClosesOnThePressOrAfterItsTime()
    {
        var settings = new LevelUiSettings { tutorialTime = 3f };
        var f = UiFixture.Level(d => d.gameplayData.tutorialLevelCount = 5, settings: settings);
        f.Runtime.Advance(1f);
        Assert.True(f.Shown(f.Ui.panels.tutorialPanel));
        f.Runtime.Input.Press();
        f.Runtime.Frames(1);
        Assert.False(f.Shown(f.Ui.panels.tutorialPanel));
        Assert.False(f.Ui.tutorialEnable);

        var g = UiFixture.Level(d => d.gameplayData.tutorialLevelCount = 5, settings: settings);
        g.Runtime.Advance(2.9f);
        Assert.True(g.Shown(g.Ui.panels.tutorialPanel));
        g.Runtime.Advance(0.2f);
        Assert.False(g.Shown(g.Ui.panels.tutorialPanel));
    }

    [Fact]
    public void Tutorial_TwoEntriesOfTheSameType_OnlyTheFirstOpens()
    {
        var f = UiFixture.Level(d => d.gameplayData.tutorialLevelCount = 5);
        var list = f.Ui.tutorialVariables.tutorialPanels;
        var extra = new UIManager.TutorialPanel { name = tutorialTypes.TapAndHold, panel = list[1].panel };
        list.Insert(1, extra);
        f.Runtime.Frames(1);
        Assert.True(f.Shown(list[0].panel));
        Assert.False(f.Shown(extra.panel));
    }

    [Theory]
    [InlineData(true, true, true, true, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, false, false, false, true)]
    public void Warnings_BySide(bool state, bool left, bool container, bool leftShown, bool rightActive)
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        EventManager.showWarning.Raise(state, left);
        var ig = f.Ui.inGamePanelVariables;
        Assert.Equal(container, ig.leftWarningPanel.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(leftShown, ig.leftWarningPanel.ActiveSelf);
        Assert.Equal(rightActive, ig.rightWarningPanel.ActiveSelf);
    }

    [Fact]
    public void BumpHint_FollowsItsEvent_AndBrakeHintShows()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        EventManager.showBumperTutorial.Raise(true);
        Assert.True(f.Shown(f.Ui.tutorialVariables.bumperTutorial));
        EventManager.showBumperTutorial.Raise(false);
        Assert.False(f.Shown(f.Ui.tutorialVariables.bumperTutorial));
        EventManager.showBrakeTutorial.Raise();
        Assert.True(f.Shown(f.Ui.tutorialVariables.tapToBrake));
    }

    [Fact]
    public void FirstRunHint_ShowsOverTheOffer_AndHidesWhenTheFountainStarts()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        Assert.True(f.Shown(f.Ui.panels.fountainOneTutorial));
        EventManager.fountainOneTutorial.Raise(false);
        Assert.False(f.Shown(f.Ui.panels.fountainOneTutorial));
    }
}

/*
 * Checks when the tutorial panels, the side warnings and the hints show and close, and that the
 * drive hint leaves the buttons free. Each test prepares saved data or level settings through
 * UiFixture.Level, advances the runtime, and then reads the panels after time has passed, a press
 * was made or a hub event was raised. The tutorial depends on two saved numbers together: the
 * level and the count of tutorial levels.
 */
using Brakeglow.Engine.UI;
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
        // The count is inclusive: with 2, levels 1 and 2 show the tutorial and level 3 does not.
        var f = UiFixture.Level(d => { d.gameplayData.tutorialLevelCount = 2; d.gameplayData.levelTextValue = level; });
        f.Runtime.Frames(1);
        Assert.Equal(shown, f.Shown(f.Ui.panels.tutorialPanel));
        Assert.Equal(shown, f.Ui.tutorialEnable);
    }

    /// <summary>
    /// The drive hint opens with the scene, over the upgrades or over the cards: at every window shape it
    /// shows, covers none of their buttons, and the press it takes goes through. Windows narrower than 4:3
    /// put the side buttons under the hint's own spot.
    /// </summary>
    [Theory]
    [InlineData(5000, 1447, 1080)]
    [InlineData(5000, 1922, 1080)]
    [InlineData(0, 1447, 1080)]
    [InlineData(0, 1922, 1080)]
    [InlineData(5000, 1280, 720)]
    [InlineData(5000, 1024, 768)]
    [InlineData(5000, 1280, 1024)]
    [InlineData(0, 1280, 1024)]
    [InlineData(5000, 1080, 1080)]
    [InlineData(5000, 720, 1280)]
    [InlineData(0, 720, 1280)]
    [InlineData(5000, 2560, 1080)]
    public void The_drive_hint_lies_over_no_button_that_can_be_pressed(int money, int width, int height)
    {
        // Level 1 of 2 keeps the hint on, and the money picks what lies beneath it: 5000 gives the
        // upgrades, 0 the offer cards.
        var f = UiFixture.Level(d => { d.gameplayData.tutorialLevelCount = 2; d.gameplayData.levelTextValue = 1; d.gameplayData.totalMoney = money; });
        f.Runtime.Rendering.ScreenWidth = width;
        f.Runtime.Rendering.ScreenHeight = height;
        f.Runtime.Advance(0.5f);
        Assert.True(f.Shown(f.Ui.panels.tutorialPanel));
        var hintRect = f.Ui.tutorialVariables.tutorialPanels[0].panel.GetComponent<RectTransform>()!;
        var hint = hintRect.ScreenRect;
        // Shrinking the hint is one way to keep it clear of the buttons, so a lower limit stops it
        // from passing at a size nobody can read.
        Assert.True(hintRect.Transform.LocalScale.X >= 0.5f, $"the hint is shown at a readable size, not {hintRect.Transform.LocalScale.X}");
        Assert.True(hint.X >= 0 && hint.XMax <= width && hint.Y >= 0 && hint.YMax <= height, $"the hint {hint} is on the screen");
        var c = f.Ui.pilotControls;
        // Lists the controls of both layouts and keeps those on screen, so one test serves the
        // upgrades and the cards.
        var controls = new[] { c.upgradeBalance, c.upgradeCapacity, c.upgradeSize, c.continueButton, c.settingsButton }.Concat(c.offerCards)
            .Where(r => r != null && r.GameObject.ActiveInHierarchy).ToList();
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var r = control!.ScreenRect;
            bool overlap = hint.X < r.XMax && r.X < hint.XMax && hint.Y < r.YMax && r.Y < hint.YMax;
            Assert.False(overlap, $"the hint {hint} covers {control.GameObject.Name} {r}");
        }
        // Pressed while the hint shows, the first control takes the press.
        var first = controls[0]!;
        // The rectangles alone do not show who gets the press. The raycast has to return the
        // control's own image, so nothing above it may catch the pointer.
        Assert.Same(first.GetComponent<Brakeglow.Engine.UI.Image>(), f.Runtime.Ui.Raycast(PilotControls.ScreenCentre(first)));
    }

    [Fact]
    public void Tutorial_ClosesOnThePressOrAfterItsTime()
    {
        var settings = new LevelUiSettings { tutorialTime = 3f };
        var f = UiFixture.Level(d => d.gameplayData.tutorialLevelCount = 5, settings: settings);
        f.Runtime.Advance(1f);
        Assert.True(f.Shown(f.Ui.panels.tutorialPanel));
        // A press without a position is enough: the tutorial closes wherever the player touches.
        f.Runtime.Input.Press();
        f.Runtime.Frames(1);
        Assert.False(f.Shown(f.Ui.panels.tutorialPanel));
        Assert.False(f.Ui.tutorialEnable);

        // A fresh fixture is needed, since the first tutorial was closed by the press. This one is
        // left alone and must last its 3 seconds: shown at 2.9, gone at 3.1.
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
        // Inserted before the first frame, when the tutorial has yet to open. The extra entry
        // borrows the panel of the entry it pushes down, so that panel stays hidden only if
        // neither opens.
        list.Insert(1, extra);
        f.Runtime.Frames(1);
        Assert.True(f.Shown(list[0].panel));
        Assert.False(f.Shown(extra.panel));
    }

    /// <summary>
    /// With the state off the container is hidden and the right panel's own flag stays on, the same
    /// as for a right warning.
    /// </summary>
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
        // Own flags are read here instead of Shown, because a panel in a hidden container counts
        // as not shown whatever its own flag is.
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
        // The bump hint is switched both ways by its event's argument, while the brake hint's
        // event has none and is only checked for showing.
        EventManager.showBumperTutorial.Raise(false);
        Assert.False(f.Shown(f.Ui.tutorialVariables.bumperTutorial));
        EventManager.showBrakeTutorial.Raise();
        Assert.True(f.Shown(f.Ui.tutorialVariables.tapToBrake));
    }

    [Fact]
    public void FirstRunHint_ShowsOverTheOffer_AndHidesWhenTheFountainStarts()
    {
        // With no money the offer is open on the first frame, which is where this hint belongs.
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        Assert.True(f.Shown(f.Ui.panels.fountainOneTutorial));
        // The hint closes when false is raised; the test raises it itself, with no fountain
        // running.
        EventManager.fountainOneTutorial.Raise(false);
        Assert.False(f.Shown(f.Ui.panels.fountainOneTutorial));
    }
}

using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Tests.UI;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Regression;

/// <summary>
/// A press that began before a panel, card or button could be seen never acts on it: the finger that was
/// driving, or that tapped what stood there before, lands on the new control in the frames after it shows.
/// A press once the control has been up a moment works as always.
/// </summary>
public class StalePressTests
{
    public static TheoryData<string> Panels() => new() { "fail", "win", "offer card", "upgrade", "settings switch", "start" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_press_in_the_first_frames_after_a_control_shows_does_nothing_a_later_one_acts(string panel)
    {
        var (f, control, acted) = Open(panel);
        var at = PilotControls.ScreenCentre(control);

        // The frame after the control showed: the finger was already on its way.
        f.Runtime.Input.Press(at);
        f.Runtime.Frames(1);
        f.Runtime.Frames(4);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
        f.Runtime.Advance(0.6f);
        Assert.Equal(0, acted());
        Assert.True(PilotControls.IsPressable(control));

        // A fresh press now that the control has been up for a while.
        f.Runtime.Input.Press(at);
        f.Runtime.Frames(1);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
        f.Runtime.Advance(0.6f);
        Assert.Equal(1, acted());
    }

    [Fact]
    public void A_press_held_from_before_the_fail_panel_does_not_retry_on_its_release()
    {
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = 0; d.gameplayData.levelTextValue = 9; });
        f.Runtime.Advance(0.5f);
        var retry = f.Ui.pilotControls.retryButton!;
        // Driving, with the finger where the retry button will appear.
        f.Runtime.Input.Press(PilotControls.ScreenCentre(retry));
        f.Runtime.Frames(10);
        EventManager.showFailPanel.Raise();
        f.Runtime.Advance(1f);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
        f.Runtime.Advance(0.6f);
        Assert.Equal(0, f.LoseGame);
    }

    /// <summary>A level's canvas with <paramref name="panel"/> just shown (this frame), its control, and how often the control acted.</summary>
    private static (UiFixture, RectTransform, Func<int>) Open(string panel)
    {
        // Past the tutorial levels, so no hint lies over the controls.
        var money = panel is "upgrade" or "settings switch" ? 5000 : 0;
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = money; d.gameplayData.levelTextValue = 9; });
        f.Runtime.Advance(0.5f);
        var c = f.Ui.pilotControls;
        switch (panel)
        {
            case "fail":
                EventManager.showFailPanel.Raise();
                return (f, c.retryButton!, () => f.LoseGame);
            case "win":
                EventManager.showWinPanel.Raise();
                return (f, c.nextButton!, () => f.WinGame);
            case "offer card":
                f.Ui.panels.selectItemPanel.SetActive(false);
                f.Ui.OpenSelectItemPanel();
                return (f, c.offerCards[0], () => f.Chosen.Count);
            case "upgrade":
                f.Ui.panels.incrementalPanel.SetActive(false);
                f.Ui.panels.incrementalPanel.SetActive(true);
                return (f, c.upgradeCapacity!, () => f.Db.GetIncrementalData().capacityLevel);
            case "settings switch":
                // The menu unfolds in 0.2 s; the press comes as it has, still too soon to be a press on it.
                f.Ui.SwitchActive();
                f.Runtime.Advance(0.2f);
                int before = f.Db.GetSettingsData().soundEnabled ? 1 : 0;
                return (f, c.soundSwitch!, () => (f.Db.GetSettingsData().soundEnabled ? 1 : 0) == before ? 0 : 1);
            default:
                int started = 0;
                Action start = () => started++;
                EventManager.startGame.Subscribe(start);
                EventManager.fountainFinished.Raise();
                return (f, c.startButton!, () => started);
        }
    }
}

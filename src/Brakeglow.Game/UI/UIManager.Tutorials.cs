/*
 * Shows and hides the tutorial panels and hints. OpenTutorial picks a panel by type for the early
 * levels and starts a timed close; TutorialCloseFunction closes it sooner on a press. Both ways of
 * closing clear tutorialEnable, which OpenTutorial sets. The remaining methods switch single hints
 * on or off.
 */
using System.Collections;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI;

public partial class UIManager
{
    public sealed class TutorialPanel
    {
        public tutorialTypes name;
        public GameObject panel = null!;
    }

    public sealed class TutorialVariables
    {
        public List<TutorialPanel> tutorialPanels = new();
        /// <summary>
        /// Seconds the panel stays up before TutorialPanelCloseRoutine hides it.
        /// </summary>
        public float tutorialTime;
        public tutorialTypes tutorialTypes;
        public GameObject hardTutorialPanel = null!;
        public GameObject tapToBrake = null!;
        public GameObject relaseBrake = null!;
        public GameObject fillingVisual = null!;
        public GameObject bumperTutorial = null!;
        public GameObject gameStartButton = null!;
    }

    public void OpenTutorial()
    {
        var gameplay = Database.Instance.GetGameplayData();
        // The limit is inclusive: with a tutorialLevelCount of 3, level 3 still opens a panel and
        // level 4 does not.
        if (gameplay.levelTextValue > gameplay.tutorialLevelCount) return;
        TutorialPanel? entry = null;
        foreach (var t in tutorialVariables.tutorialPanels)
            if (t.name == tutorialVariables.tutorialTypes) { entry = t; break; }
        // With no panel listed for the current type, nothing is shown and tutorialEnable keeps its
        // value.
        if (entry == null) return;
        Show(entry.panel);
        Show(panels.tutorialPanel);
        tutorialCloseRoutine = StartCoroutine(TutorialPanelCloseRoutine(tutorialVariables.tutorialTime));
        tutorialEnable = true;
    }

    public IEnumerator TutorialPanelCloseRoutine(float closeTime)
    {
        yield return Wait.Seconds(closeTime);
        Hide(panels.tutorialPanel);
        tutorialEnable = false;
    }

    public void TutorialCloseFunction()
    {
        // Input is polled here, so a press closes the panel only if this method runs while
        // PointerDown is true and the panel is visible.
        if (panels.tutorialPanel == null || !panels.tutorialPanel.ActiveInHierarchy || !Input.PointerDown) return;
        panels.tutorialPanel.SetActive(false);
        tutorialEnable = false;
    }

    public void CheckDoubleTutorial()
    {
        // The flag is only read here, so each call shows the hint again for as long as it stays
        // set.
        if (!Database.Instance.GetGameplayData().isFirstDoubleItemTutorial) return;
        ControllFountainTwoTutorial(true);
        SwitchTheItemButtons(true);
    }

    public void showBrakeTutorial()
    {
        Show(tutorialVariables.hardTutorialPanel);
        Show(tutorialVariables.tapToBrake);
    }

    public void showRelaseBrakeTutorial() => Show(tutorialVariables.relaseBrake);

    public void ShowBumperTutorial(bool isOn) => tutorialVariables.bumperTutorial?.SetActive(isOn);

    public void ControllFountainOneTutorial(bool @switch) => panels.fountainOneTutorial?.SetActive(@switch);

    public void ControllFountainTwoTutorial(bool @switch) => panels.fountainTwoTutorial?.SetActive(@switch);

    public void WarningPanelControl(bool state, bool left)
    {
        var ig = inGamePanelVariables;
        // The parent shared through the left panel carries the on/off state, while the two sides
        // only choose the direction. For state true and left false, the parent and the right panel
        // go on and the left goes off.
        ig.leftWarningPanel?.Transform.Parent?.GameObject.SetActive(state);
        ig.rightWarningPanel?.SetActive(!left);
        ig.leftWarningPanel?.SetActive(left);
    }

    public void NearMissTextAnimation() => inGamePanelVariables.nearMissAnimator?.SetTrigger("Play");
}

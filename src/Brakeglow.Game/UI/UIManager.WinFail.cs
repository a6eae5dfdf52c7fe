/*
 * Ends a run on screen. ShowWinPanel and ShowFailPanel both pass through lockPanel, so the first
 * of them to be called takes the screen and the other is ignored. A win starts the money count
 * and, on an ordinary level, FillCalculate's tween of the unlock picture; Update writes the
 * percentage while isTweeningText is set. The next and retry buttons share buttonClicked and start
 * the same fade-out, which ends by raising winGame or loseGame.
 */
using System.Globalization;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.UI;

public partial class UIManager
{
    public sealed class WinPanelVariables
    {
        public Image fillImageMain = null!;
        public Image backgroundImage = null!;
        public Image fillableImage = null!;
        public TextLabel percentText = null!;
        /// <summary>
        /// Indexed by the unlock step, the same index FillCalculate uses for the stored items, so
        /// the order of both sprite lists must follow the item order.
        /// </summary>
        public List<Sprite?> trucksImages = new();
        public List<Sprite?> trucksBGImages = new();
        public TextLabel winPanelMoneyText = null!;
        /// <summary>What this level earned (a bonus level: what was collected), beside the total.</summary>
        public TextLabel? levelMoneyText;
        /// <summary>"DELIVERED 88 / 100": items that reached the machine against the load.</summary>
        public TextLabel? deliveredText;
        /// <summary>This level's best earnings so far, or "NEW BEST!".</summary>
        public TextLabel? bestText;
        /// <summary>The banner that greets a cargo kind the win has just unlocked.</summary>
        public GameObject? unlockBanner;
        public TextLabel? unlockBannerText;
        /// <summary>The picture a bonus level's win panel shows where a level shows its unlock fill.</summary>
        public GameObject? bonusPicture;
    }

    /// <summary>The fail panel's title and line: what ended the run.</summary>
    public TextLabel? failTitleText, failLineText;

    /// <summary>Money earned in this scene: the sum of the positive changes (purchases not taken off).</summary>
    public int levelEarnings;

    /// <summary>
    /// Called for money that arrives before the win panel opens; from then on WriteWinMoney owns
    /// this label.
    /// </summary>
    private void WriteLevelEarnings() =>
        SetText(winPanelVariables.levelMoneyText, (isBonusLevel ? "COLLECTED: +$" : "THIS LEVEL: +$") + levelEarnings.ToString(CultureInfo.InvariantCulture));

    public void ShowWinPanel()
    {
        if (lockPanel) return;
        lockPanel = true;
        var gameplay = Database.Instance.GetGameplayData();
        // ArrangeFirstAppearance shows its first-run hints only while isFirst is 0, so finishing a
        // run by winning or failing ends them.
        gameplay.isFirst = 1;
        Database.Instance.SetGameplayData(gameplay);

        EventManager.playSound.Raise("UI_Win");
        // Must come before the Show below, because it hides the win panel too.
        CloseAllPanels();
        Show(panels.winPanel);
        // Sets winCounting, which makes UpdateMoney leave the panel's money labels to the count.
        StartWinCount();

        if (!isBonusLevel) FillCalculate();
        else
        {
            var w = winPanelVariables;
            Hide(w.backgroundImage);
            Hide(w.fillImageMain);
            Hide(w.percentText);
            Show(w.bonusPicture);
            CentreMoneyBox();
        }
    }

    /// <summary>
    /// Fills the picture of the next cargo kind by one level's share. With a frequency of 5, level
    /// 7 is in step 2 and moves from 20 to 40 %; level 10 moves from 80 to 100 % and unlocks item
    /// 2.
    /// </summary>
    public void FillCalculate()
    {
        var w = winPanelVariables;
        var items = Database.Instance.GetObjectData().items;
        int n = items.Count;
        int f = Database.Instance.GetGameplayData().newTruckLevelFrequency;
        int l = Database.Instance.GetGameplayData().levelTextValue;

        // A frequency below 1 has no steps to fill (and would divide by zero): show no fill.
        if (f < 1 || l > f * (n - 1))
        {
            Hide(w.backgroundImage);
            Hide(w.fillableImage);
            Hide(w.percentText);
            return;
        }

        // Division rounded up: levels 6 to 10 at a frequency of 5 all give step 2.
        int step = l / f + (l % f != 0 ? 1 : 0);
        if (w.backgroundImage != null && step < w.trucksBGImages.Count) w.backgroundImage.Sprite = w.trucksBGImages[step];
        if (w.fillableImage != null && step < w.trucksImages.Count) w.fillableImage.Sprite = w.trucksImages[step];

        float start = (float)((l - 1) % f) / f;
        // A multiple of the frequency leaves remainder 0, which has to read as a full picture, not
        // an empty one.
        float end = l % f == 0 ? 1f : (float)(l % f) / f;

        string? unlocked = null;
        // The exact comparison works because a completed step is given the literal 1f above.
        if (end == 1f && step >= 0 && step < n)
        {
            unlocked = items[step].name;
            items[step].isActive = true;
            items[step].isfirstOpened = true;
            // The unlock is stored before the tween starts, so it does not depend on the animation
            // running to its end.
            Database.Instance.SetObjectData(Database.Instance.GetObjectData());
            Database.Instance.SaveData();
            EventManager.playSound.Raise("WinNewLoad");
        }

        if (w.fillableImage != null) w.fillableImage.FillAmount = start;
        SetText(w.percentText, ((int)(start * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
        changingValueStart = start * 100f;
        changingValueEnd = end * 100f;

        if (w.fillableImage == null) return;
        var image = w.fillableImage;
        // The delay holds the starting figure for a second. The flag goes up only when movement
        // begins, so Update leaves the text alone until then, and the banner waits for the full
        // picture.
        Tween.To(image, () => image.FillAmount, x => image.FillAmount = x, end, 1f)
            .SetDelay(1f)
            .OnStart(() => isTweeningText = true)
            .OnComplete(() =>
            {
                isTweeningText = false;
                if (unlocked != null) ShowUnlockBanner(unlocked);
            });
    }

    /// <summary>A newly unlocked cargo kind's own moment: its name pops up over the full picture for a few seconds.</summary>
    public void ShowUnlockBanner(string kind)
    {
        var w = winPanelVariables;
        if (w.unlockBanner == null) return;
        SetText(w.unlockBannerText, "NEW CARGO: " + kind + "!");
        w.unlockBanner.SetActive(true);
        var t = w.unlockBanner.Transform;
        // Starts small so that OutBack can carry it slightly past full size before it settles at
        // 1.
        t.LocalScale = new System.Numerics.Vector3(0.3f);
        t.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        EventManager.playSound.Raise("WinNewLoad");
        // Passed by name, so DelayedCall must have a case for it.
        Invoke(nameof(HideUnlockBanner), 3f);
    }

    public void HideUnlockBanner() => winPanelVariables.unlockBanner?.SetActive(false);

    /// <summary>
    /// Turns a delayed call's name into its method; names without a case here go to the base class.
    /// </summary>
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(HideUnlockBanner) => HideUnlockBanner,
        _ => base.DelayedCall(methodName),
    };

    /// <summary>The percentage while the win fill moves: one decimal below 70 %, whole above.</summary>
    internal static string PercentWhileTweening(float fill, string current)
    {
        // 0.456 gives "45.6%". Above 0.7 the value is rounded first but keeps the format, so 0.834
        // gives "83.0%"; at exactly 0.7 the current text stays.
        if (fill < 0.7f) return (fill * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        if (fill > 0.7f) return Math.Round(fill * 100f, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        return current;
    }

    private void WritePercentWhileTweening()
    {
        var w = winPanelVariables;
        if (w.fillableImage == null || w.percentText == null) return;
        w.percentText.Text = PercentWhileTweening(w.fillableImage.FillAmount, w.percentText.Text);
    }

    public void ShowLeaderBoard()
    {
        var w = winPanelVariables;
        Hide(w.backgroundImage);
        Hide(w.fillImageMain);
        Hide(w.percentText);
        CentreMoneyBox();
        // The board takes the fill's place; showing it starts its animation.
        Show(inGamePanelVariables.leaderBoard);
    }

    private void CentreMoneyBox()
    {
        // The box is the parent of the money label, so moving it takes the label along.
        var box = winPanelVariables.winPanelMoneyText?.Transform.Parent;
        if (box == null) return;
        var image = box.GameObject.GetComponent<Image>();
        if (image != null) image.Enabled = true;
        var rect = box.GameObject.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void ShowFailPanel()
    {
        if (lockPanel) return;
        EventManager.stopSound.Raise("EngineIdle1");
        EventManager.playSound.Raise("Stinger_Fail");
        lockPanel = true;
        var gameplay = Database.Instance.GetGameplayData();
        gameplay.isFirst = 1;
        Database.Instance.SetGameplayData(gameplay);
        Database.Instance.SaveData();
        // Makes Update return before it measures speed and road progress.
        crash = true;
        var failure = RunFailure.Of(World);
        SetText(failTitleText, failure.Title);
        SetText(failLineText, failure.Line);
        CloseAllPanels();
        Show(panels.failPanel);
        // Stops a fade-in that is still waiting, and the haptic loop. CloseAllPanels has already
        // hidden the transition panel, so no half-finished fade stays on screen.
        StopAllCoroutines();
    }

    public void NextButtonClicked()
    {
        // One flag serves both buttons: after either is clicked, further clicks start no second
        // transition.
        if (buttonClicked) return;
        buttonClicked = true;
        EventManager.playSound.Raise("UI_Click");
        StartCoroutine(TransitionRoutine(false, true));
    }

    public void RetryButtonClicked()
    {
        if (buttonClicked) return;
        buttonClicked = true;
        EventManager.playSound.Raise("UI_Click");
        StartCoroutine(TransitionRoutine(false, false));
    }
}

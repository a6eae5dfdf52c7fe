/*
 * Runs a scene's screen overlay, mostly in answer to events: OnEnable subscribes the handlers and
 * OnDisable removes them. Start lays out the opening panels from the stored records, and Update
 * then advances the win count, truck speed, road progress and percentage text. Money changes go
 * through UpdateMoney, which stores the new total before it writes the labels. The fields
 * loadingScene, crash, lockPanel and winCounting are shared gates that decide which of this work
 * still runs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.UI;

/// <summary>
/// Drives every panel of the screen overlay: fades, splash, game panel, upgrades, item offer,
/// win and fail panels, hints and warnings. Sits on the canvas object of each scene.
/// </summary>
public partial class UIManager : Behaviour
{
    /// <summary>
    /// Show and Hide accept null, so a scene may leave out a panel that is reached only through
    /// them.
    /// </summary>
    public sealed class Panels
    {
        public GameObject splashPanel = null!;
        public GameObject gamePanel = null!;
        public GameObject winPanel = null!;
        public GameObject failPanel = null!;
        public GameObject tutorialPanel = null!;
        public GameObject fountainTutorialPanel = null!;
        public GameObject fountainOneTutorial = null!;
        public GameObject fountainTwoTutorial = null!;
        public GameObject transitionPanel = null!;
        public GameObject tapAndHoldPanel = null!;
        public GameObject tapToStartPanel = null!;
        public GameObject incrementalPanel = null!;
        public GameObject selectItemPanel = null!;
        public GameObject fadeInPanel = null!;
        public GameObject fadeOutPanel = null!;
        public GameObject openItemPanel = null!;
    }

    public sealed class InGamePanelVariables
    {
        public TextLabel Speed = null!;
        public TextLabel Money = null!;
        public Image Icon = null!;
        /// <summary>
        /// Decides which of the two level rows ArrangeFirstAppearance opens, and whether
        /// ChangeProgressBarFillAmount has any effect.
        /// </summary>
        public inGamePanelTypes inGamePanelType;
        /// <summary>
        /// When false the tutorial opens with the scene; when true it waits for
        /// TapToStartButtonClicked.
        /// </summary>
        public bool tapToStart;
        public GameObject levelBarPanel = null!;
        public GameObject progressBarPanel = null!;
        public TextLabel levelBarLevelText = null!;
        public TextLabel progressBarCurrentLevelText = null!;
        public TextLabel progressBarNextLevelText = null!;
        public Image progressBarFillImage = null!;
        public Animator nearMissAnimator = null!;
        public GameObject leftWarningPanel = null!;
        public GameObject rightWarningPanel = null!;
        public GameObject leaderBoard = null!;
        public GameObject settingsButton = null!;
        public Image hapticButtonImage = null!;
        public Image soundButtonImage = null!;
        public Sprite? hapticOnSprite, hapticOffSprite;
        public Sprite? soundOnSprite, soundOffSprite;
        public Image? analyticsButtonImage;
        public Sprite? analyticsOnSprite, analyticsOffSprite;
    }

    public sealed class BrakeVariables
    {
        public Image? brakeAmount;
        public Image? heatPanel;
        public Image? warning;
        public float brakeHeating;
        public float brakeCooling = 0.6f;
        /// <summary>
        /// May be empty until a truck answers selectedTruck; Update keeps asking while it is.
        /// </summary>
        public Rigidbody? truckRigidbody;
        /// <summary>
        /// Length of the truck's velocity divided by 100; Update multiplies by 100 again to add up
        /// distance.
        /// </summary>
        public float truckSpeed;
    }

    public IncrementalData incrementalData = null!;
    public Panels panels = new();
    public InGamePanelVariables inGamePanelVariables = new();
    public TutorialVariables tutorialVariables = new();
    public BrakeVariables brakeVariables = new();
    public IncrementalVariables incrementalVariables = new();
    public ItemSelectPanelVariables itemSelectPanelVariables = new();
    public WinPanelVariables winPanelVariables = new();
    public BonusLevelVariables bonusLevelVariables = new();
    public Sprite? bonusMoneySprite;
    public SplineComputer? roadSpline;
    public PathFollower? roadFollower;
    public bool once;
    public Routine? tutorialCloseRoutine;
    public bool tutorialEnable;
    /// <summary>
    /// Set by the first click on next or retry, and blocks later clicks on both.
    /// </summary>
    public bool buttonClicked;
    public int choosenItem;
    public bool switchHaptic;
    public bool switchSound;
    /// <summary>
    /// Switches the texts from level to bonus wording and replaces the unlock fill on the win panel
    /// with a picture.
    /// </summary>
    public bool isBonusLevel;
    public float temp;
    /// <summary>
    /// Distance driven so far, summed frame by frame from speed; divided by the road's length it
    /// gives the progress bar's fill.
    /// </summary>
    public float reachedRoad;
    public bool @switch;
    public Routine? vibration;
    public float reacHedOffset = 5f;
    public bool once2;
    /// <summary>
    /// Answered by checkingSceneType in ArrangeFirstAppearance. While true, only the splash panel
    /// is laid out and Update does no driving work.
    /// </summary>
    public bool loadingScene;
    public bool gameOver;
    public bool lockReferance;
    public int indexObject;
    public bool justOneChangeText;
    /// <summary>
    /// Net money change in this scene, with spending taken off, unlike levelEarnings: +50 then -20
    /// leaves 30 here and 50 there.
    /// </summary>
    public int tempMoney;
    /// <summary>
    /// Set when the win or fail panel opens. It refuses a second end panel and ends the haptic
    /// loop.
    /// </summary>
    public bool lockPanel;
    public bool crash;
    public bool isTweeningText;
    public float changingValueStart;
    public float changingValueEnd;
    public bool direction;
    public int lastIndex;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // Each subscription here needs its matching Remove in OnDisable; one left behind would go
        // on calling a disabled overlay.
        EventManager.showWinPanel.Subscribe(ShowWinPanel);
        EventManager.showFailPanel.Subscribe(ShowFailPanel);
        EventManager.changeProgressBarFillAmount.Subscribe(ChangeProgressBarFillAmount);
        EventManager.updateMoney.Subscribe(UpdateMoney);
        EventManager.showBrakeTutorial.Subscribe(showBrakeTutorial);
        EventManager.showBrakeRelaseTutorial.Subscribe(showRelaseBrakeTutorial);
        EventManager.fountainFinished.Subscribe(CloseTapToStart);
        EventManager.showBumperTutorial.Subscribe(ShowBumperTutorial);
        EventManager.chooseItemIndex.Subscribe(ChosenItem);
        EventManager.finalStart.Subscribe(FinalStart);
        // Second handler of the same event. CloseAllPanels does not touch the tap-and-hold panel
        // that CloseTapToStart shows, so both results stand in either order.
        EventManager.fountainFinished.Subscribe(FontainEnd);
        EventManager.nearMiss.Subscribe(NearMissTextAnimation);
        EventManager.money.Subscribe(SendMoney);
        EventManager.showWarning.Subscribe(WarningPanelControl);
        EventManager.getIsBonusLevel.Subscribe(SendIsBonusLevel);
        EventManager.fountainOneTutorial.Subscribe(ControllFountainOneTutorial);
        EventManager.fountainTwoTutorial.Subscribe(ControllFountainTwoTutorial);
        EventManager.switchTheItemButtons.Subscribe(SwitchTheItemButtons);
        EventManager.playLeaderBoard.Subscribe(ShowLeaderBoard);
        EventManager.canvasTarget.Subscribe(SetCanvasTarget);
        EventManager.refreshTruck.Subscribe(LoadTruck);
        EventManager.getCanvas.Subscribe(SetCanvas);
        EventManager.uiMoneyTarget.Subscribe(SetUIMoneyTarget);
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable entry by entry; add or drop a handler in both places.
        EventManager.showWinPanel.Remove(ShowWinPanel);
        EventManager.showFailPanel.Remove(ShowFailPanel);
        EventManager.changeProgressBarFillAmount.Remove(ChangeProgressBarFillAmount);
        EventManager.updateMoney.Remove(UpdateMoney);
        EventManager.showBrakeTutorial.Remove(showBrakeTutorial);
        EventManager.showBrakeRelaseTutorial.Remove(showRelaseBrakeTutorial);
        EventManager.fountainFinished.Remove(CloseTapToStart);
        EventManager.showBumperTutorial.Remove(ShowBumperTutorial);
        EventManager.chooseItemIndex.Remove(ChosenItem);
        EventManager.finalStart.Remove(FinalStart);
        EventManager.fountainFinished.Remove(FontainEnd);
        EventManager.nearMiss.Remove(NearMissTextAnimation);
        EventManager.money.Remove(SendMoney);
        EventManager.showWarning.Remove(WarningPanelControl);
        EventManager.getIsBonusLevel.Remove(SendIsBonusLevel);
        EventManager.fountainOneTutorial.Remove(ControllFountainOneTutorial);
        EventManager.fountainTwoTutorial.Remove(ControllFountainTwoTutorial);
        EventManager.switchTheItemButtons.Remove(SwitchTheItemButtons);
        EventManager.playLeaderBoard.Remove(ShowLeaderBoard);
        EventManager.canvasTarget.Remove(SetCanvasTarget);
        EventManager.refreshTruck.Remove(LoadTruck);
        EventManager.getCanvas.Remove(SetCanvas);
        EventManager.uiMoneyTarget.Remove(SetUIMoneyTarget);
    }

    protected override void Start()
    {
        // Has to run first, because it sets the loadingScene flag tested further down.
        ArrangeFirstAppearance();

        var inc = Database.Instance.GetIncrementalData();
        var iv = incrementalVariables;
        SetText(iv.incrementalBalanceLevel, Plain(inc.balanceFakeLevel));
        SetText(iv.incrementalCapacityLevel, Plain(inc.capacityFakeLevel));
        SetText(iv.incrementalSizeLevel, Plain(inc.sizeFakeLevel));
        SetText(iv.incrementalBalanceCost, Plain(inc.balanceBaseCost));
        SetText(iv.incrementalCapacityCost, Plain(inc.capacityBaseCost));
        SetText(iv.incrementalSizeCost, Plain(inc.sizeBaseCost));
        if (!loadingScene)
        {
            WriteUpgradeGains();
            WriteTruckLoad();
        }

        // Shows the picture's present fill until FillCalculate writes the real starting figure on
        // a win. Bonus levels show no percentage.
        if (!isBonusLevel && winPanelVariables.fillableImage != null)
            SetText(winPanelVariables.percentText, (winPanelVariables.fillableImage.FillAmount * 100f).ToString("0.0", Inv) + "%");

        CheckTheButtons();
    }

    protected override void Update()
    {
        if (tutorialEnable) TutorialCloseFunction();
        // Placed before the return below, so the count does not depend on the driving state.
        if (winCounting) AdvanceWinCount(Time.DeltaTime);
        if (loadingScene || crash) return;

        // With development keys on, Space goes through the same event as a real win, so the whole
        // win path runs.
        if (DevelopmentKeys.On(World) && Input.GetKeyDown(Key.Space)) EventManager.showWinPanel.Raise();

        // The frame that finds the truck only stores it; speed is measured from the next one. A
        // velocity of length 20 is stored as 0.2.
        if (brakeVariables.truckRigidbody)
            brakeVariables.truckSpeed = brakeVariables.truckRigidbody!.Velocity.Length() / 100f;
        else
            brakeVariables.truckRigidbody = EventManager.selectedTruck.Ask();

        // Turns speed back into distance: 0.2 over a frame of 0.02 s adds 0.4.
        reachedRoad += brakeVariables.truckSpeed * 100f * Time.DeltaTime;

        var fill = inGamePanelVariables.progressBarFillImage;
        if (fill != null && roadSpline != null)
        {
            // Measures the whole road, from its start at 0 to its end at 1. With 50 driven of 200
            // the bar stands at 0.25.
            float length = roadSpline.CalculateLength(0.0, 1.0);
            // A road of no length has no progress to show.
            if (length > 0f) fill.FillAmount = reachedRoad / length;
        }

        var tapAndHold = panels.tapAndHoldPanel;
        // Either half of a tap closes the hint, the press or the release.
        if (tapAndHold != null && tapAndHold.ActiveSelf && (Input.PointerDown || Input.PointerUp))
            tapAndHold.SetActive(false);

        if (isTweeningText) WritePercentWhileTweening();
    }

    // ---- panels ----

    public void CloseAllPanels()
    {
        // Leaves the tap-and-hold, tap-to-start and upgrade panels as they are; callers that want
        // those changed do it themselves.
        Hide(panels.splashPanel);
        Hide(panels.gamePanel);
        Hide(panels.winPanel);
        Hide(panels.failPanel);
        Hide(panels.tutorialPanel);
        Hide(panels.transitionPanel);
        Hide(panels.selectItemPanel);
        foreach (var t in tutorialVariables.tutorialPanels) Hide(t.panel);
        if (panels.transitionPanel != null)
        {
            var tr = panels.transitionPanel.Transform;
            // Switches the children off one by one, since any left active would reappear as soon
            // as TransitionRoutine shows their parent again.
            for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.SetActive(false);
        }
    }

    public void ArrangeFirstAppearance()
    {
        CloseAllPanels();
        // Decided before anything else is shown, because a loading scene gets the splash panel and
        // none of the game setup below.
        loadingScene = EventManager.checkingSceneType.Ask();
        if (loadingScene)
        {
            Show(panels.splashPanel);
            Hide(panels.incrementalPanel);
            return;
        }

        CheckSettingsSprites();
        incrementalData = Database.Instance.GetIncrementalData();
        var gameplay = Database.Instance.GetGameplayData();
        SetText(inGamePanelVariables.Money, "$" + gameplay.totalMoney.ToString(Inv));

        brakeVariables.truckRigidbody = EventManager.selectedTruck.Ask();
        if (!brakeVariables.truckRigidbody) brakeVariables.truckRigidbody = EventManager.selectedTruck.Ask();

        // isFirst stays 0 until a first run has been won or lost, so these hints return if the
        // player leaves before that.
        if (gameplay.isFirst == 0) ControllFountainOneTutorial(true);

        // Started after CloseAllPanels, which would otherwise hide the transition panel this has
        // just shown.
        StartCoroutine(TransitionRoutine(true, false));
        Show(panels.gamePanel);
        SetSelectItemPanel();

        var ig = inGamePanelVariables;
        if (ig.inGamePanelType == inGamePanelTypes.LevelBar)
        {
            Show(ig.levelBarPanel);
            SetText(ig.levelBarLevelText, isBonusLevel ? "BONUS" : "LVL " + ShownLevelNumber(gameplay).ToString(Inv));
        }
        else if (ig.inGamePanelType == inGamePanelTypes.ProgressBar)
        {
            Show(ig.progressBarPanel);
            int shown = ShownLevelNumber(gameplay);
            SetText(ig.progressBarCurrentLevelText, shown.ToString(Inv));
            // Simply one above the shown level, whatever scene actually follows.
            SetText(ig.progressBarNextLevelText, (shown + 1).ToString(Inv));
            if (ig.progressBarFillImage != null) ig.progressBarFillImage.FillAmount = 0f;
        }

        // Without tap-to-start the tutorial opens at once. Otherwise a first run gets the
        // tap-and-hold hint, and tapping it opens the tutorial.
        if (!ig.tapToStart) OpenTutorial();
        else if (gameplay.isFirst == 0) Show(panels.tapAndHoldPanel);

        if (gameplay.isFirst == 0) Show(panels.tapToStartPanel);

        CheckTheButtonsAtStart();
    }

    // The level the top row names: the stored count (it runs on past the last scene), or the scene's own
    // number for a level opened by name over records that stand at another level.
    private int ShownLevelNumber(GameplayData gameplay) =>
        GameObject.Scene is { } scene && GameScenes.FindLevel(scene.Name) is { IsBonus: false, IsDevelopment: false } level
            && level.Number != gameplay.levelValue ? level.Number : gameplay.levelTextValue;

    /// <summary>
    /// Covers the screen for 0.4 s. A fade-in then clears itself away and ignores the win argument;
    /// a fade-out stays up and raises winGame or loseGame, so the cover remains while those
    /// handlers work.
    /// </summary>
    public IEnumerator TransitionRoutine(bool fadeIn, bool win)
    {
        Show(panels.transitionPanel);
        Show(fadeIn ? panels.fadeInPanel : panels.fadeOutPanel);
        yield return Wait.Seconds(0.4f);
        if (fadeIn)
        {
            Hide(panels.fadeInPanel);
            Hide(panels.fadeOutPanel);
            Hide(panels.transitionPanel);
        }
        else if (win) EventManager.winGame.Raise();
        else EventManager.loseGame.Raise();
    }

    public void ChangeProgressBarFillAmount(float value)
    {
        // On a scene with a road spline, Update writes the same fill from the distance driven and
        // replaces this value on its next pass.
        if (inGamePanelVariables.inGamePanelType == inGamePanelTypes.ProgressBar && inGamePanelVariables.progressBarFillImage != null)
            inGamePanelVariables.progressBarFillImage.FillAmount = value;
    }

    public void FinalStart()
    {
        var fill = inGamePanelVariables.progressBarFillImage;
        // The bar's root sits two levels above its fill image, so a change to that nesting would
        // hide the wrong object. A missing image or parent ends the chain quietly.
        var group = fill?.Transform.Parent?.Parent;
        group?.GameObject.SetActive(false);
    }

    // ---- tap to start and the start button ----

    public void TapToStartButtonClicked()
    {
        // Counts only while the hint is showing, so the tutorial is not opened again by later
        // taps.
        if (panels.tapAndHoldPanel == null || !panels.tapAndHoldPanel.ActiveSelf) return;
        panels.tapAndHoldPanel.SetActive(false);
        OpenTutorial();
    }

    public void CloseTapToStart()
    {
        Hide(tutorialVariables.fillingVisual);
        Show(panels.tapAndHoldPanel);
    }

    public void FontainEnd()
    {
        // This hides the game panel as well, which is why it is shown again right after.
        CloseAllPanels();
        Show(panels.gamePanel);
        Show(tutorialVariables.gameStartButton);
    }

    public void GameStartButtonClicked()
    {
        if (EventManager.startGame.HasSubscribers) EventManager.startGame.Raise();
    }

    // ---- money ----

    public void UpdateMoney(int money)
    {
        // Added as long and then clamped, so a sum beyond the int range stops at the limit instead
        // of wrapping to the opposite sign.
        tempMoney = (int)Math.Clamp((long)tempMoney + money, int.MinValue, int.MaxValue);
        var gameplay = Database.Instance.GetGameplayData();
        // The stored total changes before any label is written, so the label shows the figure that
        // was actually recorded.
        gameplay.totalMoney = RecordLimits.AddMoney(gameplay.totalMoney, money);
        Database.Instance.SetGameplayData(gameplay);
        // Money coming in arrives a piece a frame while a win pays out: its saves are gathered; a spend saves at once.
        if (money > 0) Database.Instance.SaveEarnings();
        else Database.Instance.SaveData();

        var label = inGamePanelVariables.Money;
        SetText(label, "$" + gameplay.totalMoney.ToString(Inv));
        if (label != null)
        {
            var t = label.Transform;
            // Eases the scale back to 1 after the shake, so payments in quick succession do not
            // leave the label at an odd size.
            t.DOShakeScale(1f, 0.1f, 10, 90f, true).OnComplete(() => t.DOScale(1f, 0.1f));
        }
        // Purchases are left out, so what the level earned does not shrink when the player spends.
        if (money > 0) levelEarnings += money;
        // Once the win panel is up its figures count on their own, to where the coins still flying will bring them.
        if (!winCounting && !winMoneySettled)
        {
            SetText(winPanelVariables.winPanelMoneyText, "Total Money : $" + gameplay.totalMoney.ToString(Inv));
            WriteLevelEarnings();
        }
    }

    /// <summary>
    /// Run on refreshTruck, so that Update measures the current truck and not the one it replaces.
    /// </summary>
    public void LoadTruck() => brakeVariables.truckRigidbody = EventManager.selectedTruck.Ask();

    public void ChosenItem(int index) => choosenItem = index;

    // ---- queries ----

    public int SendMoney() => tempMoney;
    public bool SendIsBonusLevel() => isBonusLevel;
    public Brakeglow.Engine.UI.Canvas SetCanvas() => GameObject.GetComponent<Brakeglow.Engine.UI.Canvas>()!;
    public RectTransform SetUIMoneyTarget() => inGamePanelVariables.Money.GetComponent<RectTransform>()!;
    /// <summary>
    /// The same label as SetUIMoneyTarget, handed out as a plain Transform.
    /// </summary>
    public Transform SetCanvasTarget() => inGamePanelVariables.Money.Transform;

    // ---- button effects ----

    public void ButtonEffectStart(GameObject button) => button.Transform.DOScale(1.15f, 0.25f);

    /// <summary>
    /// 1.35 is the resting size of these buttons, also used by ShakeButton; ButtonEffectStart
    /// shrinks them from it to 1.15.
    /// </summary>
    public void ButtonEffectEnd(GameObject button) => button.Transform.DOScale(1.35f, 0.25f);

    public void ShakeButton(Transform button)
    {
        // The second child is taken as the icon, so the order of a button's children matters; with
        // fewer than two, only the button itself shakes.
        if (button.ChildCount > 1)
        {
            var icon = button.GetChild(1);
            // Drops the icon's running tweens where they stand, so repeated presses do not pile
            // up. The rotation to zero at the end removes any angle left over.
            icon.DOKill(complete: false);
            icon.DOPunchRotation(new Vector3(0, 0, 45), 1f, 5, 1f).OnComplete(() => icon.DOLocalRotate(Vector3.Zero, 0.5f));
        }
        button.DOShakeScale(1f, 0.1f, 10, 90f, true).OnComplete(() => button.DOScale(1.35f, 0.5f));
    }

    // ---- continuous haptics ----

    public void Vibrate() => vibration = StartCoroutine(Vibrating());

    /// <summary>
    /// Stops the routine that Vibrate stored last. The loop also ends by itself once lockPanel is
    /// set.
    /// </summary>
    public void EndVibrate() => StopCoroutine(vibration);

    /// <summary>One soft pulse per 0.01 s (or per frame) until an end panel locks the screen.</summary>
    public IEnumerator Vibrating()
    {
        // A loop rather than nesting a fresh routine per pulse, so a long hold does not grow the stack.
        while (!lockPanel)
        {
            // The wait comes before the pulse, so a hold shorter than this gives none, and one
            // last pulse can follow the moment the screen locks.
            yield return Wait.Seconds(0.01f);
            EventManager.invokeHaptic.Raise(vibrationTypes.SoftImpact);
        }
    }

    // ---- helpers ----

    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);
    private static void Show(Component? c) => c?.GameObject.SetActive(true);
    /// <summary>
    /// Switches off the component's whole object, children included, not just the component.
    /// </summary>
    private static void Hide(Component? c) => c?.GameObject.SetActive(false);

    private static void SetText(TextLabel? label, string value)
    {
        // A label the scene does not have is skipped, so callers need no check of their own.
        if (label != null) label.Text = value;
    }

    /// <summary>An integer in plain decimal digits.</summary>
    private static string Plain(int value) => value.ToString(Inv);
}

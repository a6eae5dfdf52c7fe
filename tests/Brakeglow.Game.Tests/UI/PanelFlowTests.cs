/*
 * Drives the built canvas through its panels and checks what is shown, saved and raised, then
 * checks that the top row fits several window shapes. Most tests set up saved data through
 * UiFixture.Level, run at least one frame so the panels settle, and then raise hub events or press
 * controls. Presses go through ClickAt or Click, which wait for a control to be armed before they
 * press and release. The restart test uses two GameWorld instances instead and hands the saved
 * text of the first to the second.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.UI;

public class PanelFlowTests
{
    [Fact]
    public void FirstFrame_WithAnAffordableUpgrade_ShowsUpgradesAndKeepsTheOfferClosed()
    {
        // With 1000 an upgrade can be bought, so the upgrades stay open; the next test uses 499,
        // where none can and the offer opens by itself.
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 1000);
        f.Runtime.Frames(1);
        var p = f.Ui.panels;
        Assert.True(f.Shown(p.incrementalPanel));
        Assert.False(f.Shown(p.selectItemPanel));
        Assert.True(f.Shown(p.gamePanel));
        Assert.Equal("$1000", f.Ui.inGamePanelVariables.Money.Text);
    }

    [Fact]
    public void FirstFrame_WithNothingAffordable_OpensTheOfferAndHidesSettings()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 499);
        f.Runtime.Frames(1);
        var p = f.Ui.panels;
        Assert.False(f.Shown(p.incrementalPanel));
        Assert.True(f.Shown(p.selectItemPanel));
        // The settings button gives way while the offer is open.
        Assert.False(f.Shown(f.Ui.inGamePanelVariables.settingsButton));
    }

    [Fact]
    public void ContinueButton_Click_OpensTheOffer()
    {
        // Past the tutorial levels: no tutorial panel over the buttons.
        var f = UiFixture.Level(d => d.gameplayData.levelTextValue = d.gameplayData.tutorialLevelCount + 1);
        f.Runtime.Advance(0.5f);
        ClickAt(f, f.Ui.pilotControls.continueButton!);
        Assert.False(f.Shown(f.Ui.panels.incrementalPanel));
        Assert.True(f.Shown(f.Ui.panels.selectItemPanel));
    }

    [Fact]
    public void OpeningScene_ShowsOnlyTheSplash()
    {
        // The flag reaches both the canvas builder and the probe, which answers the scene type
        // question with it.
        var f = UiFixture.Level(opening: true);
        f.Runtime.Frames(2);
        var p = f.Ui.panels;
        Assert.True(f.Shown(p.splashPanel));
        Assert.False(f.Shown(p.incrementalPanel));
        Assert.False(f.Shown(p.gamePanel));
        Assert.True(f.Ui.loadingScene);
    }

    [Theory]
    [InlineData(false, 12, "LVL 12")]
    [InlineData(true, 12, "BONUS")]
    public void LevelBar_Label(bool bonus, int level, string expected)
    {
        // The level bar is not what the other tests get by default, so it is asked for in the
        // settings. A bonus level shows BONUS in place of its number, here 12.
        var f = UiFixture.Level(d => d.gameplayData.levelTextValue = level, bonus: bonus,
            settings: new LevelUiSettings { inGamePanelType = inGamePanelTypes.LevelBar });
        f.Runtime.Frames(1);
        Assert.True(f.Shown(f.Ui.inGamePanelVariables.levelBarPanel));
        Assert.Equal(expected, f.Ui.inGamePanelVariables.levelBarLevelText.Text);
    }

    [Fact]
    public void ProgressBar_ShowsLevelAndNext_AndFollowsTheTruck()
    {
        var roadGo = new GameObject("Road");
        var road = roadGo.AddComponent<SplineComputer>();
        // A straight road of about 200 units along Z, so driven distance and share of the road are
        // easy to compare.
        road.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 100), new Vector3(0, 0, 200) });
        Rigidbody? truck = null;
        var f = UiFixture.Level(d => d.gameplayData.levelTextValue = 7, road: road);
        // The road must exist before the canvas is built, as the builder takes it, but it can join
        // the scene only once there is one.
        f.Runtime.Scenes.ActiveScene!.Add(roadGo);
        var truckGo = f.Runtime.Scenes.ActiveScene!.Add(new GameObject("Truck"));
        truck = truckGo.AddComponent<Rigidbody>();
        Func<Rigidbody> answer = () => truck;
        // Subscribed before the first frame, so whoever asks for the selected truck from then on
        // gets this one.
        EventManager.selectedTruck.Subscribe(answer);
        f.Runtime.Frames(1);
        var ig = f.Ui.inGamePanelVariables;
        Assert.Equal("7", ig.progressBarCurrentLevelText.Text);
        Assert.Equal("8", ig.progressBarNextLevelText.Text);
        float before = ig.progressBarFillImage.FillAmount;

        truck.IsKinematic = true;
        truck.Velocity = new Vector3(0, 0, 10);
        f.Ui.brakeVariables.truckSpeed = 0.1f;
        // Taken before the drive, because only the growth is checked: ten units per second for one
        // second should add about ten.
        float reached = f.Ui.reachedRoad;
        f.Runtime.Advance(1f);
        // The fill is the distance reached over the whole length, so 10 units on a 200 unit road
        // fill about 0.05.
        float expected = (f.Ui.reachedRoad) / road.CalculateLength(0, 1);
        Assert.InRange(f.Ui.reachedRoad - reached, 9.5f, 10.5f);
        Assert.Equal(expected, ig.progressBarFillImage.FillAmount, 3);
        Assert.True(ig.progressBarFillImage.FillAmount > before);

        // Reaching the final takes the progress bar off the screen.
        EventManager.finalStart.Raise();
        Assert.False(f.Shown(ig.progressBarPanel));
    }

    [Fact]
    public void UpdateMoney_TakesMoneyOff_SavesAndWritesBothLabels()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        // The argument is a change, not a new balance: -500 on the starting 1000 leaves 500.
        EventManager.updateMoney.Raise(-500);
        Assert.Equal(500, f.Db.GetGameplayData().totalMoney);
        Assert.Equal("$500", f.Ui.inGamePanelVariables.Money.Text);
        Assert.Equal("Total Money : $500", f.Ui.winPanelVariables.winPanelMoneyText.Text);
        // The money query answers with the last change, not with the balance.
        Assert.Equal(-500, EventManager.money.Ask());
    }

    [Fact]
    public void SoundSwitch_PausesAllAudio_AndSavesTheSetting()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        Assert.False(f.Runtime.Audio.Paused);
        f.Ui.SwitchSound();
        Assert.True(f.Runtime.Audio.Paused);
        Assert.False(f.Db.GetSettingsData().soundEnabled);
        Assert.Equal(UiSprites.SoundOff, f.Ui.inGamePanelVariables.soundButtonImage.Sprite!.Name);
        // The newest haptic is read from the end of the list, so earlier ones do not disturb the
        // check.
        Assert.Equal(vibrationTypes.Selection, f.Haptics[^1]);
    }

    [Fact]
    public void SettingsButton_PlaysOnThenOff()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        // The animator sits on the button's first child, so changing the order of the children
        // breaks this lookup.
        var animator = f.Ui.inGamePanelVariables.settingsButton.Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        f.Ui.SwitchActive();
        Assert.Equal("On", animator.CurrentState);
        f.Ui.SwitchActive();
        Assert.Equal("Off", animator.CurrentState);
    }

    [Fact]
    public void Gear_OpensTheMenu_ItsSoundSwitchWorks_AndTheSettingOutlivesARestart()
    {
        // Carries the save file's text from the first world to the second, which stands for the
        // restart.
        string saved;
        using (var w = GameWorld.InMemory(GameWorld.DatabaseText(d => { d.gameplayData.totalMoney = 1000; d.gameplayData.levelTextValue = 9; })))
        {
            w.Load("Level 3");
            w.Advance(0.6f);
            var c = w.Find<UIManager>().pilotControls;
            // A closed menu must not take presses, or its switches would work unseen.
            Assert.False(PilotControls.IsPressable(c.soundSwitch));
            Click(w.Runtime, c.settingsButton!);
            w.Advance(0.3f);
            Assert.True(PilotControls.IsPressable(c.soundSwitch));
            // A control with no real width could count as pressable and still not be hit, so a
            // minimum size is required too.
            Assert.True(c.soundSwitch!.ScreenRect.Width > 10);

            Click(w.Runtime, c.soundSwitch!);
            Assert.True(w.Runtime.Audio.Paused);
            // Read right after the press, without advancing the world again: the switch itself has
            // to write the file.
            saved = w.File(Database.FileName)!;
            Assert.False(w.SavedData().settingsData.soundEnabled);

            Click(w.Runtime, c.settingsButton!);
            w.Advance(0.3f);
            Assert.False(PilotControls.IsPressable(c.soundSwitch));
        }
        // The second world gets nothing but the saved text, so a paused sound here can only come
        // from the stored setting.
        using (var w = GameWorld.InMemory(saved))
        {
            w.Load("Level 3");
            w.Frames(2);
            Assert.True(w.Runtime.Audio.Paused);
            Assert.Equal(UiSprites.SoundOff, w.Find<UIManager>().inGamePanelVariables.soundButtonImage.Sprite!.Name);
        }
    }

    // The gear's menu drops over the upgrades' left column: its captions are drawn over the cards there, and a
    // press on a caption works its switch instead of buying what lies under it.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_gear_menu_lies_over_the_upgrades_and_its_captions_work_their_switches(int width, int height)
    {
        // 5000 is enough to buy with, so a press that fell through to a card would show up as
        // money spent.
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 5000);
        f.Runtime.Rendering.ScreenWidth = width;
        f.Runtime.Rendering.ScreenHeight = height;
        f.Runtime.Frames(1);
        var c = f.Ui.pilotControls;
        ClickAt(f, c.settingsButton!);
        f.Runtime.Advance(0.3f);
        var captions = new[] { c.soundSwitch!, c.analyticsSwitch! }.Select(s => s.Transform.Find("Caption")!.GameObject.GetComponent<RectTransform>()!).ToList();
        // The list is in drawing order: a later entry is painted over an earlier one, so positions
        // in it tell what lies on top.
        var look = f.Runtime.Ui.BuildDrawList().ToList();
        // Takes everything drawn inside the three upgrade controls, not just their backgrounds.
        var cards = look.Where(d => new[] { c.upgradeBalance, c.upgradeCapacity, c.upgradeSize }.Any(u => d.Graphic.Transform.IsChildOf(u!.Transform))).ToList();
        foreach (var caption in captions)
        {
            // A caption that is not drawn gives -1, and the next line then fails on the index.
            int at = look.FindIndex(d => d.Graphic.GameObject == caption.GameObject);
            var r = look[at].ScreenRect;
            // Only pieces that share area with the caption matter. Rectangles that merely touch at
            // an edge are left out.
            foreach (var card in cards.Where(d => d.ScreenRect.X < r.XMax && r.X < d.ScreenRect.XMax && d.ScreenRect.Y < r.YMax && r.Y < d.ScreenRect.YMax))
                Assert.True(look.IndexOf(card) < at, $"{card.Graphic.GameObject.Name} is drawn over the caption {caption.Transform.Parent!.GameObject.Name}");
        }
        int money = f.Db.GetGameplayData().totalMoney;
        bool sound = f.Db.data.settingsData.soundEnabled;
        // The press is aimed at the caption, not the switch, since the caption is the part that
        // reaches over the cards.
        ClickAt(f, captions[0]);
        Assert.NotEqual(sound, f.Db.data.settingsData.soundEnabled);
        // The same money as before proves that no upgrade was bought by the press.
        Assert.Equal(money, f.Db.GetGameplayData().totalMoney);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_haptics_switch_shows_only_on_a_machine_with_haptics(bool present)
    {
        // The recorder's presence is set before the first frame, so the canvas never runs with the
        // other value.
        var f = UiFixture.Level();
        ((HapticsRecorder)f.Runtime.Haptics).Present = present;
        f.Runtime.Frames(1);
        f.Ui.SwitchActive();
        f.Runtime.Advance(0.3f);
        var c = f.Ui.pilotControls;
        Assert.Equal(present, PilotControls.IsPressable(c.hapticSwitch));
        Assert.True(PilotControls.IsPressable(c.soundSwitch));
        // Without the haptics switch the sound switch takes its place at the top; the menu holds its switches and ends below the last.
        var menu = c.soundSwitch!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var sound = c.soundSwitch.ScreenRect;
        float fromTop = sound.Y - menu.Y;
        // With haptics another switch comes first and pushes this one more than 80 px down;
        // without it less than 60 px remain.
        Assert.True(present ? fromTop > 80 : fromTop < 60, $"the sound switch is {fromTop:0} px below the menu's top");
        // The analytics switch comes last, below the sound switch.
        Assert.True(PilotControls.IsPressable(c.analyticsSwitch));
        var analytics = c.analyticsSwitch!.ScreenRect;
        Assert.True(analytics.Y > sound.YMax, $"the analytics switch starts at {analytics.Y:0}, the sound switch ends at {sound.YMax:0}");
        // The menu has to end 5 to 30 px below its last switch, so a menu that did not shrink for
        // a missing switch fails.
        Assert.InRange(menu.YMax - analytics.YMax, 5f, 30f);
        if (present) Assert.True(c.hapticSwitch!.ScreenRect.Y >= menu.Y && c.hapticSwitch.ScreenRect.YMax < sound.Y);
    }

    /// <summary>
    /// Presses and releases a control at its centre, with a frame after each so that the UI sees
    /// both. The wait for arming ends after 30 frames and the press comes anyway, so a control that
    /// never arms shows up in the caller's assertions.
    /// </summary>
    private static void Click(Runtime rt, RectTransform control)
    {
        // A player's press comes once the control has been on screen a moment.
        for (int i = 0; i < 30 && !rt.Ui.IsArmed(control.GameObject); i++) rt.Frames(1);
        rt.Input.Press(PilotControls.ScreenCentre(control));
        rt.Frames(1);
        rt.Input.Release();
        rt.Frames(1);
    }

    [Fact]
    public void FountainFinished_ShowsStartButtonWithTheTapAndHoldHint_AndStartRaisesStartGame()
    {
        // No money means that the offer is open first, which lets the test see it close when the
        // fountain is finished.
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        EventManager.fountainFinished.Raise();
        Assert.True(f.Shown(f.Ui.tutorialVariables.gameStartButton));
        Assert.True(f.Shown(f.Ui.panels.tapAndHoldPanel));
        Assert.True(f.Shown(f.Ui.panels.gamePanel));
        Assert.False(f.Shown(f.Ui.panels.selectItemPanel));

        // Counts the raises, so that a click which started the run twice would fail as well.
        int started = 0;
        Action onStart = () => started++;
        EventManager.startGame.Subscribe(onStart);
        ClickAt(f, f.Ui.pilotControls.startButton!);
        Assert.Equal(1, started);
        Assert.False(f.Shown(f.Ui.panels.tapAndHoldPanel));
    }

    [Fact]
    public void Start_starts_the_run_as_the_finger_goes_down_so_the_same_finger_holds_the_throttle()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        EventManager.fountainFinished.Raise();
        int started = 0;
        Action onStart = () => started++;
        EventManager.startGame.Subscribe(onStart);
        // Waits out the arming time by hand instead of using ClickAt, because the finger has to
        // stay down after the press.
        f.Runtime.Advance((float)UiSystem.PressArmSeconds + 0.05f);
        f.Runtime.Input.Press(PilotControls.ScreenCentre(f.Ui.pilotControls.startButton!));
        f.Runtime.Frames(1);
        Assert.Equal(1, started);
        // The press that started the run already counts as throttle, without lifting the finger in
        // between.
        Assert.True(f.Runtime.Input.ThrottleHeld);
        Assert.False(f.Shown(f.Ui.tutorialVariables.gameStartButton));
        f.Runtime.Frames(5);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
        // Lifting the finger must not raise a second start.
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_drive_key_presses_no_control_the_pointer_is_over()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Advance(0.5f);
        var card = f.Ui.pilotControls.FirstPressableCard()!;
        // Moves the pointer over a card without pressing, so the drive key is the only input held
        // down.
        f.Runtime.Input.Apply(new InputFrame { Position = PilotControls.ScreenCentre(card) });
        f.Runtime.Input.HoldDrive(true);
        f.Runtime.Advance(0.5f);
        Assert.Empty(f.Chosen);

        EventManager.fountainFinished.Raise();
        int started = 0;
        Action onStart = () => started++;
        EventManager.startGame.Subscribe(onStart);
        // The key is let go and pressed afresh, because a key held since before the start button
        // appeared would not test a new press.
        f.Runtime.Input.HoldDrive(false);
        f.Runtime.Frames(2);
        f.Runtime.Input.HoldDrive(true);
        f.Runtime.Frames(2);
        f.Runtime.Input.HoldDrive(false);
        f.Runtime.Frames(2);
        Assert.Equal(0, started);
        Assert.True(f.Shown(f.Ui.tutorialVariables.gameStartButton));
    }

    [Fact]
    public void FadeIn_ClosesAfterAFractionOfASecond()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        Assert.True(f.Shown(f.Ui.panels.fadeInPanel));
        // Half a second is the limit for the transition, after which nothing of it may cover the
        // panels.
        f.Runtime.Advance(0.5f);
        Assert.False(f.Shown(f.Ui.panels.transitionPanel));
    }

    /// <summary>
    /// Does for a fixture what Click does for a bare runtime, including the press after 30 frames
    /// without arming.
    /// </summary>
    internal static void ClickAt(UiFixture f, RectTransform control)
    {
        // A player's press comes once the control has been on screen a moment.
        for (int i = 0; i < 30 && !f.Runtime.Ui.IsArmed(control.GameObject); i++) f.Runtime.Frames(1);
        // The centre is taken after the wait, so a control that moved into place meanwhile is hit
        // where it now is.
        var at = PilotControls.ScreenCentre(control);
        f.Runtime.Input.Press(at);
        f.Runtime.Frames(1);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
    }
}

/// <summary>The top row of the game panel keeps its pieces apart at every window shape, portrait too.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Settings_progress_bar_level_label_and_money_do_not_overlap(int width, int height)
    {
        // Both bar types share the same row, so every window shape is tried with each, on a fresh
        // fixture.
        foreach (var type in new[] { inGamePanelTypes.ProgressBar, inGamePanelTypes.LevelBar })
        {
            var f = UiFixture.Level(d => d.gameplayData.totalMoney = 1000, settings: new LevelUiSettings { inGamePanelType = type });
            // The size is set before any frame runs, so the layout is worked out for this window.
            f.Runtime.Rendering.ScreenWidth = width;
            f.Runtime.Rendering.ScreenHeight = height;
            f.Runtime.Frames(2);
            var ig = f.Ui.inGamePanelVariables;
            var bar = type == inGamePanelTypes.ProgressBar ? ig.progressBarPanel : ig.levelBarPanel;
            // Money is measured by its label's parent, so whatever surrounds the number counts
            // too.
            var pieces = new (string Name, Rect Rect)[]
            {
                ("settings", Screen(ig.settingsButton)),
                ("money", Screen(ig.Money.Transform.Parent!.GameObject)),
                (type.ToString(), Screen(bar)),
            };
            // Left, right and top edges are checked; the pieces sit at the top, so the bottom is
            // not.
            foreach (var (name, r) in pieces)
                Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0, $"{name} {r} leaves the {width}×{height} window");
            // Starting j after i compares each pair once and no piece with itself: three pieces
            // give three pairs.
            for (int i = 0; i < pieces.Length; i++)
                for (int j = i + 1; j < pieces.Length; j++)
                    Assert.False(Overlap(pieces[i].Rect, pieces[j].Rect), $"{width}×{height}: {pieces[i].Name} {pieces[i].Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
        }
    }

    // The screen rectangle of an element with everything drawn inside it (the level circles stick out of the bar's ends).
    private static Rect Screen(GameObject go)
    {
        // Hidden children are skipped, as they would widen the rectangle without being seen. An
        // element with nothing showing leaves the list empty, and Min throws.
        var rects = go.GetComponentsInChildren<RectTransform>(includeInactive: false).Select(r => r.ScreenRect).ToList();
        float x0 = rects.Min(r => r.X), y0 = rects.Min(r => r.Y), x1 = rects.Max(r => r.XMax), y1 = rects.Max(r => r.YMax);
        // Rect takes a width and height, so the far edges are turned into sizes: 10 to 90 becomes
        // X 10, width 80.
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The comparisons are strict: a piece that ends at 100 does not overlap one that starts at
    /// 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

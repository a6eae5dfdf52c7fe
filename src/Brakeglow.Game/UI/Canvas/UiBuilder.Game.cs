/*
 * Builds in code the object trees of the level's canvas: the game panel, the settings menu, the
 * start banner, the tap-and-hold panel and the drive hints. Each builder nests children under a
 * parent, wires presses to UIManager methods, and leaves references in inGamePanelVariables,
 * tutorialVariables and pilotControls, which is how the pieces are reached after the build. Most
 * pieces end up inactive and wait to be switched on. The pilotControls object is shared with
 * HintPlacement, which reads it on every pass, so a control registered there after BuildTutorials
 * has run still counts.
 */
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.UI.Canvas;

public static partial class UiBuilder
{
    /// <summary>
    /// Lays out what is seen while driving and fills ig and tv on the way. An element is placed
    /// before its rectangle is read or stored, because HudLayout further down copies positions as
    /// they are at that moment.
    /// </summary>
    private static GameObject BuildGamePanel(GameObject root, UIManager ui)
    {
        var ig = ui.inGamePanelVariables;
        var tv = ui.tutorialVariables;
        var game = Panel(root, "GamePanel");

        // Money counter, top right.
        var moneyBox = Child(game, "MoneyBox");
        Place(moneyBox, Anchor.TopRight, new Vector2(-40, -40), new Vector2(330, 96));
        Img(moneyBox, UiSprites.Pill, Ink.WithAlpha(0.85f));
        var coin = Child(moneyBox, "Icon");
        Place(coin, Anchor.Left, new Vector2(50, 0), new Vector2(72, 72));
        ig.Icon = Img(coin, UiSprites.Coin, Color.White);
        var money = Label(moneyBox, "Money", "$0", 52, Gold);
        // With Anchor.Stretch the last vector is added to the parent's size, so negative numbers
        // shrink. Here the label is 330 - 130 = 200 wide and shifted 56 to the right, which leaves
        // the left end of the pill to the coin.
        Place(money, Anchor.Stretch, new Vector2(56, 0), new Vector2(-130, 0));
        ig.Money = money.GetComponent<TextLabel>()!;
        var speed = Label(game, "Speed", "", 30, Cream);
        Place(speed, Anchor.BottomRight, new Vector2(-40, 40), new Vector2(200, 50));
        speed.SetActive(false);
        ig.Speed = speed.GetComponent<TextLabel>()!;

        // Level label bar, top centre.
        var levelBar = Child(game, "LevelBarPanel");
        Place(levelBar, Anchor.Top, new Vector2(0, -40), new Vector2(320, 96));
        Img(levelBar, UiSprites.Pill, Ink.WithAlpha(0.85f));
        var levelText = Label(levelBar, "LevelText", "LVL 1", 54, Cream);
        Place(levelText, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        ig.levelBarPanel = levelBar;
        ig.levelBarLevelText = levelText.GetComponent<TextLabel>()!;
        // This bar and the road progress bar share the top centre, so both are built hidden. The
        // level's inGamePanelType tells which of the two is wanted.
        levelBar.SetActive(false);

        // Road progress bar, top centre: group > track > fill, level circles at both ends.
        var progress = Child(game, "ProgressBarPanel");
        Place(progress, Anchor.Top, new Vector2(0, -60), new Vector2(640, 64));
        var track = Child(progress, "Track");
        // The track is 640 - 90 = 550 wide and 64 - 20 = 44 high, leaving 45 at each end for the
        // level circles. The fill is 12 smaller both ways, 538 by 32, so the track shows as a rim
        // 6 wide around it.
        Place(track, Anchor.Stretch, Vector2.Zero, new Vector2(-90, -20));
        Img(track, UiSprites.Pill, Ink.WithAlpha(0.8f));
        var fill = Child(track, "Fill");
        Place(fill, Anchor.Stretch, Vector2.Zero, new Vector2(-12, -12));
        var fillImage = Img(fill, UiSprites.Pill, Orange);
        // A filled image is cut off by FillAmount instead of being resized: 0 shows nothing, 0.5
        // the first half, 1 the whole bar. The road therefore starts empty, and progress is shown
        // by writing FillAmount alone.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        ig.progressBarFillImage = fillImage;
        ig.progressBarCurrentLevelText = LevelCircle(progress, "CurrentLevel", Anchor.Left, Orange);
        ig.progressBarNextLevelText = LevelCircle(progress, "NextLevel", Anchor.Right, Ink);
        ig.progressBarPanel = progress;
        progress.SetActive(false);

        var progressRect = progress.GetComponent<RectTransform>()!;
        var levelRect = levelBar.GetComponent<RectTransform>()!;
        // HudLayout pairs centred and wideAt by index, so both arrays need the same order. The
        // wide positions are read after Place, as (0, -60) and (0, -40); on a canvas narrower than
        // 1240 they become (0, -180) and (0, -160). It sits on the game panel, not on the bars, so
        // hiding a bar does not stop it.
        game.AddComponent(new HudLayout
        {
            canvas = root.GetComponent<RectTransform>(),
            centred = new[] { progressRect, levelRect },
            wideAt = new[] { progressRect.AnchoredPosition, levelRect.AnchoredPosition },
        });

        // Side warnings inside one container.
        var warnings = Child(game, "Warnings");
        Place(warnings, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        ig.leftWarningPanel = Warning(warnings, "LeftWarning", Anchor.Left, new Vector2(110, 60), UiSprites.WarningLeft);
        ig.rightWarningPanel = Warning(warnings, "RightWarning", Anchor.Right, new Vector2(-110, 60), UiSprites.WarningRight);
        // Warning also returns each side switched off, so a warning is seen only when both this
        // container and its own side are active.
        warnings.SetActive(false);

        // Near-miss text: an animator pops it in when its trigger "Play" fires.
        var nearMiss = Child(game, "NearMiss");
        Place(nearMiss, Anchor.Middle, new Vector2(0, 260), new Vector2(700, 130));
        var nearMissText = Label(nearMiss, "Text", "NEAR MISS!", 96, Gold);
        Place(nearMissText, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The animator goes on the parent, which stays active, because its clips switch the text
        // child off. On the text itself it would stop with the first Idle and could not play the
        // pop again.
        var nearMissAnimator = nearMiss.AddComponent<Animator>();
        // The text appears at a fifth of its size, overshoots to 1.25 at 0.15 s, settles at 1 by
        // 0.3 s and holds until 0.85 s. It goes off at 0.95 s, just inside the one-second clip, so
        // it is already hidden when Play hands over to Idle.
        var pop = new AnimationClip(1.0f)
            .Active(nearMissText, 0f, true)
            .Scale(nearMissText.Transform, 0f, new Vector3(0.2f))
            .Scale(nearMissText.Transform, 0.15f, new Vector3(1.25f))
            .Scale(nearMissText.Transform, 0.3f, Vector3.One)
            .Scale(nearMissText.Transform, 0.85f, Vector3.One)
            .Active(nearMissText, 0.95f, false);
        var idle = new AnimationClip(0.1f).Active(nearMissText, 0f, false);
        nearMissAnimator.AddState("Idle", idle).AddState("Play", pop)
            .AddTrigger("Play", null, "Play").AddTransition("Play", "Idle");
        nearMissAnimator.DefaultState = "Idle";
        // Hides the text at once, without waiting for the animator's first Idle frame.
        nearMissText.SetActive(false);
        ig.nearMissAnimator = nearMissAnimator;

        // Brake hints.
        var hard = Child(game, "HardTutorialPanel");
        Place(hard, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        tv.tapToBrake = Hint(hard, "TapToBrake", "LIFT YOUR FINGER TO BRAKE!", new Vector2(0, -200));
        tv.relaseBrake = Hint(hard, "RelaseBrake", "HOLD TO DRIVE AGAIN", new Vector2(0, -320));
        // Each brake hint has its own switch inside the panel's switch, so showing one takes two
        // activations: the panel and the hint.
        tv.tapToBrake.SetActive(false);
        tv.relaseBrake.SetActive(false);
        hard.SetActive(false);
        tv.hardTutorialPanel = hard;

        // The bump hint hangs directly under the game panel, so it can show while the brake hint
        // panel is off.
        var bump = Hint(game, "BumperTutorial", "BUMP AHEAD! LIFT TO SLOW DOWN", new Vector2(0, 120));
        var bumpIcon = Child(bump, "Icon");
        Place(bumpIcon, Anchor.Left, new Vector2(-60, 0), new Vector2(110, 110));
        Img(bumpIcon, UiSprites.Bump, Color.White);
        bump.SetActive(false);
        tv.bumperTutorial = bump;

        // Start button, bottom centre; shown when the case is full.
        // It starts the run as the finger goes down, so the finger that pressed it holds the throttle:
        // press and hold drives, as the hint above it says. Deep green under cream reads at 5:1.
        var start = ButtonObject(game, "GameStartButton", "START", UiSprites.ButtonGreen, Anchor.Bottom, new Vector2(0, 200), new Vector2(420, 150), 80, StartGreen);
        AddPressEffect(start, ui);
        // The run is wired to the pointer going down, not to the button's OnClick. PointerEvents
        // has to be on the button by now, so this stays below ButtonObject and AddPressEffect;
        // without the component the next line would throw.
        var startPress = start.GetComponent<PointerEvents>()!;
        startPress.OnPointerDown.AddListener(ui.GameStartButtonClicked);
        // Runs after GameStartButtonClicked and takes the button away, so it cannot be pressed
        // again until something shows it. Once inactive it also stops blocking spots in
        // HintPlacement.
        startPress.OnPointerDown.AddListener(() => start.SetActive(false));
        start.SetActive(false);
        tv.gameStartButton = start;
        ui.pilotControls.startButton = start.GetComponent<RectTransform>();

        return game;
    }

    /// <summary>
    /// Builds the round button and the drop-down with its three switches. A press on the button
    /// calls SwitchActive and each switch calls its own UIManager method; images and sprite pairs
    /// go to ig so that a switch's picture can be changed later.
    /// </summary>
    private static void BuildSettings(GameObject parent, UIManager ui)
    {
        var ig = ui.inGamePanelVariables;
        var settings = ButtonObject(parent, "SettingsButton", "", UiSprites.Circle, Anchor.TopLeft, new Vector2(40, -40), new Vector2(104, 104), 1);
        settings.GetComponent<Image>()!.Color = Ink.WithAlpha(0.85f);
        settings.GetComponent<Button>()!.OnClick.AddListener(ui.SwitchActive);

        // The button's first child stays active and carries the menu's animator (an animator runs only
        // while its object is active); the animator opens and closes the menu panel inside it.
        var holder = Child(settings, "SettingsMenu");
        // Moves the holder to child index 0, ahead of any child ButtonObject has made, so that it
        // really is the first child.
        holder.Transform.SetAsFirstSibling();
        Place(holder, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var menu = Child(holder, "Menu");
        // The pivot is on the top edge, so scaling the height from 0 to 1 unrolls the menu
        // downward from the button instead of growing it from the middle.
        Place(menu, Anchor.Bottom, new Vector2(0, -30), new Vector2(104, 350), pivot: new Vector2(0.5f, 1f));
        Img(menu, UiSprites.Pill, Ink.WithAlpha(0.75f));
        // The switches are 88 high and stand 110 apart, at -60, -170 and -280, which leaves 22
        // between them. Another one at -390 would fall outside the 350-high menu, so the menu
        // would have to grow with it.
        var haptic = ButtonObject(menu, "HapticButton", "", UiSprites.HapticOn, Anchor.Top, new Vector2(0, -60), new Vector2(88, 88), 1);
        haptic.GetComponent<Button>()!.OnClick.AddListener(ui.SwitchHaptic);
        ig.hapticButtonImage = haptic.GetComponent<Image>()!;
        var sound = ButtonObject(menu, "SoundButton", "", UiSprites.SoundOn, Anchor.Top, new Vector2(0, -170), new Vector2(88, 88), 1);
        sound.GetComponent<Button>()!.OnClick.AddListener(ui.SwitchSound);
        ig.soundButtonImage = sound.GetComponent<Image>()!;
        var analytics = ButtonObject(menu, "AnalyticsButton", "", UiSprites.AnalyticsOff, Anchor.Top, new Vector2(0, -280), new Vector2(88, 88), 1);
        analytics.GetComponent<Button>()!.OnClick.AddListener(ui.SwitchAnalytics);
        ig.analyticsButtonImage = analytics.GetComponent<Image>()!;
        // Each switch says what it is, beside it.
        foreach (var (button, caption) in new[] { (haptic, "VIBRATION"), (sound, "SOUND"), (analytics, "SHARE PLAY STATS") })
        {
            var tag = Child(button, "Caption");
            Place(tag, Anchor.Left, new Vector2(100, 0), new Vector2(330, 60));
            // The caption is part of its switch: a press on it works the switch, not what lies under it.
            Img(tag, UiSprites.Pill, Ink.WithAlpha(0.88f));
            var text = Label(tag, "Text", caption, 28, Cream);
            Place(text, Anchor.Stretch, Vector2.Zero, new Vector2(-24, 0));
        }
        ig.analyticsOnSprite = UiSprites.Get(UiSprites.AnalyticsOn);
        ig.analyticsOffSprite = UiSprites.Get(UiSprites.AnalyticsOff);
        // The switches can be registered for good: while the menu is closed they are inactive in
        // the hierarchy, and HintPlacement skips them.
        ui.pilotControls.analyticsSwitch = analytics.GetComponent<RectTransform>();
        ig.hapticOnSprite = UiSprites.Get(UiSprites.HapticOn);
        ig.hapticOffSprite = UiSprites.Get(UiSprites.HapticOff);
        ig.soundOnSprite = UiSprites.Get(UiSprites.SoundOn);
        ig.soundOffSprite = UiSprites.Get(UiSprites.SoundOff);
        ui.pilotControls.hapticSwitch = haptic.GetComponent<RectTransform>();
        ui.pilotControls.soundSwitch = sound.GetComponent<RectTransform>();

        var gear = Child(settings, "Icon");
        Place(gear, Anchor.Stretch, Vector2.Zero, new Vector2(-24, -24));
        Img(gear, UiSprites.Gear, Cream);

        var animator = holder.AddComponent<Animator>();
        animator.AddState("Closed", new AnimationClip(0.01f).Scale(menu.Transform, 0f, new Vector3(1f, 0f, 1f)).Active(menu, 0f, false));
        // On activates the menu before scaling it up, and Off deactivates it only at 0.2 s, once
        // it is flat; the other way round, the movement would not be seen. No trigger or
        // transition is added here, so On and Off have to be played by state name.
        animator.AddState("On", new AnimationClip(0.2f).Active(menu, 0f, true)
            .Scale(menu.Transform, 0f, new Vector3(1f, 0f, 1f)).Scale(menu.Transform, 0.2f, Vector3.One));
        animator.AddState("Off", new AnimationClip(0.2f)
            .Scale(menu.Transform, 0f, Vector3.One).Scale(menu.Transform, 0.2f, new Vector3(1f, 0f, 1f)).Active(menu, 0.2f, false));
        animator.DefaultState = "Closed";
        // Matches the Closed state from the start, so the menu does not flash open before the
        // animator runs.
        menu.SetActive(false);
        ui.pilotControls.settingsButton = settings.GetComponent<RectTransform>();
        ig.settingsButton = settings;
    }

    /// <summary>
    /// Returns the label rather than the circle, because the number is what changes later; the "1"
    /// is only a starting text.
    /// </summary>
    private static TextLabel LevelCircle(GameObject parent, string name, Anchor side, Color color)
    {
        var circle = Child(parent, name);
        Place(circle, side, Vector2.Zero, new Vector2(92, 92));
        Img(circle, UiSprites.Circle, color);
        var text = Label(circle, "Text", "1", 46, Cream);
        Place(text, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        return text.GetComponent<TextLabel>()!;
    }

    /// <summary>
    /// The position counts from the given side, so the left warning needs a positive x and the
    /// right one a negative x to stand inside the screen. It comes back inactive.
    /// </summary>
    private static GameObject Warning(GameObject parent, string name, Anchor side, Vector2 pos, string sprite)
    {
        var w = Child(parent, name);
        Place(w, side, pos, new Vector2(170, 170));
        Img(w, sprite, RedWarn);
        var mark = Label(w, "Mark", "!", 110, Cream);
        Place(mark, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        w.SetActive(false);
        return w;
    }

    /// <summary>
    /// Unlike Warning, it returns the hint active, so the caller has to switch it off. The position
    /// counts from the middle of the parent, and a negative y is lower.
    /// </summary>
    private static GameObject Hint(GameObject parent, string name, string text, Vector2 pos)
    {
        var h = Child(parent, name);
        Place(h, Anchor.Middle, pos, new Vector2(860, 110));
        Img(h, UiSprites.Pill, Ink.WithAlpha(0.8f));
        var label = Label(h, "Text", text, 48, Cream);
        Place(label, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
        return h;
    }

    private static GameObject BuildTapToStart(GameObject root)
    {
        // First run only: a banner over the upgrades that points at the way into the game.
        var panel = Child(root, "TapToStartPanel");
        Place(panel, Anchor.Top, new Vector2(0, -170), new Vector2(760, 90));
        Img(panel, UiSprites.Pill, Orange.WithAlpha(0.95f));
        var t = Label(panel, "Text", "WELCOME, DRIVER! TAP CONTINUE", 42, Cream);
        Place(t, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The tapToStart setting is read once, here, so it must be in inGamePanelVariables before this
    /// call; changing it later neither adds nor removes the press handler.
    /// </summary>
    private static GameObject BuildTapAndHold(GameObject root, UIManager ui)
    {
        var panel = Child(root, "TapAndHoldPanel");
        Place(panel, Anchor.Middle, new Vector2(0, -40), new Vector2(760, 300));
        var hand = Child(panel, "Hand");
        Place(hand, Anchor.Top, new Vector2(0, -10), new Vector2(150, 150));
        Img(hand, UiSprites.Hand, Color.White);
        var text = Label(panel, "Text", "PRESS AND HOLD START TO DRIVE", 56, Cream);
        Place(text, Anchor.Bottom, new Vector2(0, 40), new Vector2(760, 90));
        if (ui.inGamePanelVariables.tapToStart)
        {
            var trigger = panel.AddComponent<PointerEvents>();
            trigger.OnPointerDown.AddListener(ui.TapToStartButtonClicked);
        }
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildTutorials(GameObject root, UIManager ui)
    {
        // The drive hint shows while the upgrades or the cards are up: it lies in the band between them and
        // the bottom row, over no button (moved where a window's shape puts one there), and lets every press
        // through to what is under it.
        var container = Panel(root, "TutorialPanel");
        Img(container, UiSprites.White, Dim.WithAlpha(0.2f), raycast: false);
        // The hint arrays are still empty here, so an Arrange that runs before the loop below has
        // filled them moves nothing.
        var placement = container.AddComponent(new HintPlacement { controls = ui.pilotControls });
        var hintAt = new Vector2(0, -281);
        foreach (var type in new[] { tutorialTypes.TapAndHold, tutorialTypes.Tap, tutorialTypes.Swerve })
        {
            var panel = Child(container, type + "Tutorial");
            Place(panel, Anchor.Middle, hintAt, new Vector2(700, 100));
            placement.hints = placement.hints.Append(panel.GetComponent<RectTransform>()!).ToArray();
            // Must be the same position as the one given to Place: HintPlacement puts the hint
            // back on designedAt at each pass, so a different value there would win. Both arrays
            // grow together because hints and positions are matched by index.
            placement.designedAt = placement.designedAt.Append(hintAt).ToArray();
            Img(panel, UiSprites.Pill, Ink.WithAlpha(0.88f), raycast: false);
            var hand = Child(panel, "Hand");
            Place(hand, Anchor.Left, new Vector2(26, 0), new Vector2(84, 84));
            Img(hand, UiSprites.Hand, Color.White, raycast: false);
            // The last arm serves Swerve, the one type left in the list above; a type added to
            // that list needs its own arm, or it would show the swipe text.
            string text = type switch
            {
                tutorialTypes.TapAndHold => "HOLD TO DRIVE\nLIFT TO BRAKE",
                tutorialTypes.Tap => "TAP TO BRAKE",
                _ => "SWIPE TO STEER",
            };
            var label = Label(panel, "Text", text, 38, Cream);
            // The label is 700 - 150 = 550 wide and its centre is 44 right of the middle, so it
            // runs from 119 to 669 and starts past the hand.
            Place(label, Anchor.Stretch, new Vector2(44, 0), new Vector2(-150, -8));
            panel.SetActive(false);
            // The type is stored as the key by which a tutorial panel is picked. Showing one takes
            // both the panel and the container active.
            ui.tutorialVariables.tutorialPanels.Add(new UIManager.TutorialPanel { name = type, panel = panel });
        }
        container.SetActive(false);
        return container;
    }
}

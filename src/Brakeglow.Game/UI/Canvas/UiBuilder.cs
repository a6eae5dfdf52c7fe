using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.UI.Canvas;

using Canvas = Brakeglow.Engine.UI.Canvas;

/// <summary>
/// Builds a scene's canvas with <see cref="UIManager"/> on it, laid out as an editor would: a
/// 1920×1080 reference that scales with the window, content in a centred 1080×1080 safe square and
/// the bars anchored to the screen's edges, so landscape and portrait windows both read right.
/// </summary>
public static partial class UiBuilder
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>The rest scale of a card or button: the button effects return it there.</summary>
    public const float ButtonScale = 1.35f;

    private static readonly Color Ink = Color.FromBytes(33, 37, 52);
    private static readonly Color Cream = Color.FromBytes(255, 250, 240);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Green = Color.FromBytes(76, 200, 90);
    private static readonly Color StartGreen = Color.FromBytes(24, 110, 44);
    private static readonly Color Orange = Color.FromBytes(255, 140, 40);
    private static readonly Color RedWarn = Color.FromBytes(235, 60, 50);

    /// <summary>
    /// Adds the canvas root (named "Canvas") to <paramref name="scene"/> and returns its UI controller.
    /// The opening scene gets the splash panel only; level scenes get every panel.
    /// </summary>
    public static UIManager Build(Scene scene, bool isOpeningScene, bool isBonusLevel, SplineComputer? roadSpline, LevelUiSettings? settings = null)
    {
        settings ??= LevelUiSettings.Default;
        var root = new GameObject("Canvas") { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        var rootRect = root.AddComponent<RectTransform>();
        Stretch(rootRect);

        var ui = new UIManager { isBonusLevel = isBonusLevel, roadSpline = roadSpline };
        var p = ui.panels;
        var ig = ui.inGamePanelVariables;
        ig.inGamePanelType = settings.inGamePanelType;
        ig.tapToStart = settings.tapToStart;
        ui.tutorialVariables.tutorialTime = settings.tutorialTime;
        ui.tutorialVariables.tutorialTypes = settings.tutorialTypes;

        p.splashPanel = BuildSplash(root);
        if (!isOpeningScene)
        {
            p.gamePanel = BuildGamePanel(root, ui);
            p.incrementalPanel = BuildUpgrades(root, ui);
            p.selectItemPanel = BuildItemOffer(root, ui);
            p.tapToStartPanel = BuildTapToStart(root);
            // The first-run banner sits under the top row, so it moves down with it.
            p.gamePanel.GetComponent<HudLayout>()?.Add(p.tapToStartPanel.GetComponent<RectTransform>()!);
            p.tapAndHoldPanel = BuildTapAndHold(root, ui);
            p.tutorialPanel = BuildTutorials(root, ui);
            p.winPanel = BuildWinPanel(root, ui);
            p.failPanel = BuildFailPanel(root, ui);
        }
        else
        {
            // The opening scene holds only what the first appearance touches before it stops.
            p.incrementalPanel = Panel(root, "IncrementalPanel", active: false);
            p.gamePanel = Panel(root, "GamePanel", active: false);
            p.winPanel = Panel(root, "WinPanel", active: false);
            p.failPanel = Panel(root, "FailPanel", active: false);
            p.tutorialPanel = Panel(root, "TutorialPanel", active: false);
            p.selectItemPanel = Panel(root, "SelectItemPanel", active: false);
        }
        p.transitionPanel = BuildTransition(root, ui);
        BuildSaveNotice(root);
        p.fountainTutorialPanel = p.fountainOneTutorial;

        root.AddComponent(ui);
        scene.Add(root);
        return ui;
    }

    // ---- splash ----

    private static GameObject BuildSplash(GameObject root)
    {
        var splash = Panel(root, "SplashPanel");
        Img(splash, UiSprites.White, Color.FromBytes(255, 120, 40));
        var title = Label(splash, "Title", "BRAKEGLOW", 150, Cream);
        Place(title, Anchor.Middle, new Vector2(0, 80), new Vector2(1000, 200));
        var sub = Label(splash, "Subtitle", "HOLD TO DRIVE · LIFT TO BRAKE", 44, Ink);
        Place(sub, Anchor.Middle, new Vector2(0, -60), new Vector2(1000, 80));
        var loading = Label(splash, "Loading", "LOADING...", 36, Cream);
        Place(loading, Anchor.Bottom, new Vector2(0, 120), new Vector2(600, 60));
        return splash;
    }

    // ---- the save notice, over everything but the fades ----

    private static void BuildSaveNotice(GameObject root)
    {
        var holder = Child(root, "SaveNotice");
        Stretch(holder.GetComponent<RectTransform>()!);
        var banner = Child(holder, "Banner");
        // Under the top row (level, progress, money), above the panels' titles.
        Place(banner, Anchor.Top, new Vector2(0, -130), new Vector2(1100, 60));
        Img(banner, UiSprites.White, RedWarn, raycast: false);
        var text = Label(banner, "Text", SaveNotice.Text, 30, Cream);
        Stretch(text.GetComponent<RectTransform>()!);
        banner.SetActive(false);
        holder.AddComponent<SaveNotice>();
    }

    // ---- fades ----

    private static GameObject BuildTransition(GameObject root, UIManager ui)
    {
        var transition = Panel(root, "TransitionPanel");
        var fadeIn = Panel(transition, "FadeInPanel");
        // The fade-in only shows the scene arriving: a press made while it clears reaches the controls under it.
        Img(fadeIn, UiSprites.White, Color.Black, raycast: false);
        fadeIn.AddComponent(new UiFade { from = 1f, to = 0f, duration = 0.4f });
        var fadeOut = Panel(transition, "FadeOutPanel");
        Img(fadeOut, UiSprites.White, Color.Black);
        fadeOut.AddComponent(new UiFade { from = 0f, to = 1f, duration = 0.4f });
        ui.panels.fadeInPanel = fadeIn;
        ui.panels.fadeOutPanel = fadeOut;
        return transition;
    }
}

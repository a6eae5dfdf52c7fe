using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>
/// A development pilot that keeps the level flow moving: in every level scene it holds the throttle
/// from <see cref="DriveAfter"/> seconds, then ends the attempt at <see cref="EndAfter"/> seconds: every
/// <see cref="FailEvery"/>-th attempt through the fail panel's retry, every other one through the Space
/// key (the development win) and the win panel's next button. When no panel answers (a level without a
/// UI), it raises <c>winGame</c> or <c>loseGame</c> itself, as those buttons would 0.4 s later.
/// </summary>
public sealed class FlowPilot : IPilot
{
    private static readonly Key[] Space = { Key.Space };
    private Scene? scene;
    private double sceneStart;
    private int attempts;
    private int stage;
    private bool held;

    public string Name => "flow";

    public float DriveAfter { get; set; } = 1f;
    public float EndAfter { get; set; } = 4f;

    /// <summary>Every n-th attempt (1-based) is failed; 0 never fails.</summary>
    public int FailEvery { get; set; } = 4;

    /// <summary>Raise <c>startGame</c> when the truck waits (until a start button does it).</summary>
    public bool RaiseStartGame { get; set; } = true;

    public InputFrame Poll(Runtime runtime)
    {
        var f = new InputFrame();
        var active = runtime.Scenes.ActiveScene;
        if (active != scene)
        {
            scene = active;
            sceneStart = runtime.Clock.UnscaledTime;
            stage = 0;
            if (held) { held = false; f.WentUp = true; }
            if (active != null && GameScenes.FindLevel(active.Name) != null) attempts++;
            else stage = -1;
            return f;
        }
        if (stage < 0) return f;
        double t = runtime.Clock.UnscaledTime - sceneStart;
        bool fail = FailEvery > 0 && attempts % FailEvery == 0;
        switch (stage)
        {
            case 0 when t >= DriveAfter:
                var truck = runtime.FindObjectOfType<TruckController>();
                if (RaiseStartGame && truck is { IsWaiting: true }) EventManager.startGame.Raise();
                held = true;
                f.WentDown = true;
                stage = 1;
                break;
            case 1 when t >= EndAfter:
                held = false;
                f.WentUp = true;
                if (fail)
                {
                    if (EventManager.showFailPanel.HasSubscribers) EventManager.showFailPanel.Raise();
                }
                else f.KeysDown = Space;
                stage = 2;
                break;
            case 2:
                var ui = runtime.FindObjectOfType<UIManager>();
                if (ui == null) (fail ? EventManager.loseGame : EventManager.winGame).Raise();
                else if (ui.panels.failPanel is { ActiveSelf: true }) ui.RetryButtonClicked();
                else if (ui.panels.winPanel is { ActiveSelf: true }) ui.NextButtonClicked();
                else if (fail) ui.RetryButtonClicked();
                else ui.NextButtonClicked();
                stage = 3;
                break;
        }
        f.Held = held;
        return f;
    }
}

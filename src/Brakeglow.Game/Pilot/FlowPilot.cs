using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// A development pilot that keeps the level flow moving: in every level scene it holds the throttle
/// from <see cref="DriveAfter"/> seconds, then ends the attempt at <see cref="EndAfter"/> seconds: every
/// <see cref="FailEvery"/>-th attempt through the fail panel, every other one through the Space key
/// (the development win). It leaves a panel by clicking its button ("Next"/"Retry" by name, else the
/// first one that takes the pointer). Where nothing answers (a level without a UI) it raises
/// <c>winGame</c> or <c>loseGame</c> itself, as those buttons would.
/// </summary>
public sealed class FlowPilot : IPilot
{
    private static readonly Key[] Space = { Key.Space };
    private Scene? scene;
    private double sceneStart, stageStart;
    private int attempts;
    private int stage;
    private bool held;
    private Vector2 position;

    public string Name => "flow";

    public float DriveAfter { get; set; } = 1f;
    public float EndAfter { get; set; } = 4f;

    /// <summary>Every n-th attempt (1-based) is failed; 0 never fails.</summary>
    public int FailEvery { get; set; } = 4;

    /// <summary>Raise <c>startGame</c> when the truck waits (until a start button does it).</summary>
    public bool RaiseStartGame { get; set; } = true;

    public InputFrame Poll(Runtime runtime)
    {
        var f = new InputFrame { Position = position };
        var active = runtime.Scenes.ActiveScene;
        double now = runtime.Clock.UnscaledTime;
        if (active != scene)
        {
            scene = active;
            sceneStart = now;
            stage = 0;
            if (held) { held = false; f.WentUp = true; }
            if (active != null && GameScenes.FindLevel(active.Name) != null) attempts++;
            else stage = -1;
            return f;
        }
        if (stage < 0) return f;
        double t = now - sceneStart;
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
                stageStart = now;
                break;
            case 2:
                var ui = runtime.FindObjectOfType<UIManager>();
                if (ui == null)
                {
                    (fail ? EventManager.loseGame : EventManager.winGame).Raise();
                    stage = 4;
                    break;
                }
                var panel = ui.panels.failPanel is { ActiveInHierarchy: true } ? ui.panels.failPanel
                    : ui.panels.winPanel is { ActiveInHierarchy: true } ? ui.panels.winPanel : null;
                var button = panel == null ? null : PanelButton(panel, panel == ui.panels.failPanel ? "Retry" : "Next");
                if (button == null)
                {
                    // The panel may still be opening; give it a few seconds before trying again from the start.
                    if (now - stageStart > 5) stage = 1;
                    break;
                }
                position = button.ScreenRect.Center;
                f.Position = position;
                held = true;
                f.WentDown = true;
                stage = 3;
                break;
            case 3:
                held = false;
                f.WentUp = true;
                stage = 2;
                stageStart = now;
                break;
        }
        f.Held = held;
        return f;
    }

    private static RectTransform? PanelButton(GameObject panel, string name)
    {
        Button? first = null;
        foreach (var b in panel.GetComponentsInChildren<Button>())
        {
            if (!b.GameObject.ActiveInHierarchy || !b.IsInteractable) continue;
            if (b.GameObject.Name.Contains(name, StringComparison.OrdinalIgnoreCase)) return b.GameObject.GetComponent<RectTransform>();
            first ??= b;
        }
        return first?.GameObject.GetComponent<RectTransform>();
    }
}

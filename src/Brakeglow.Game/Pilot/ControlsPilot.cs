using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Core;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// Plays a level the way a player does, through the controls at their screen positions: a moment after
/// a scene opens it presses "continue" on the upgrades panel, holds the first offer card until the
/// start button shows, presses start, holds the pointer for the whole run and leaves the win or fail
/// panel through next or retry. With <see cref="LiftEvery"/> set it lifts for <see cref="LiftFor"/>
/// seconds that often during the run (to brake from speed).
/// </summary>
public sealed class ControlsPilot : IPilot
{
    /// <summary>Seconds of holding a card with no start button in sight before the pilot starts the run itself.</summary>
    public const float CardFallback = 3f;

    private readonly PilotPointer pointer = new();
    private double cardSince = double.NaN;
    private double runSince = double.NaN;
    private bool fallbackUsed;

    public ControlsPilot(string name = "hold") => Name = name;

    public string Name { get; }

    /// <summary>Seconds of holding between lifts during the run; 0 never lifts.</summary>
    public float LiftEvery { get; init; }

    /// <summary>Seconds of each lift.</summary>
    public float LiftFor { get; init; } = 3f;

    /// <summary>True once a level was started by the fallback rather than the start button.</summary>
    public bool StartedWithoutButton => fallbackUsed;

    public InputFrame Poll(Runtime runtime)
    {
        double now = runtime.Clock.UnscaledTime;
        var early = pointer.Begin(runtime, now, out bool newScene);
        if (newScene) cardSince = runSince = double.NaN;
        if (early != null) return early.Value;

        var ui = runtime.FindObjectOfType<UIManager>();
        var truck = runtime.FindObjectOfType<TruckController>();
        if (ui == null || truck == null) return pointer.Held ? pointer.Up() : pointer.Still();
        var c = ui.pilotControls;

        if (truck.gameStarted && !truck.gameOver)
        {
            if (double.IsNaN(runSince)) runSince = now;
            bool lift = LiftEvery > 0 && (now - runSince) % (LiftEvery + LiftFor) >= LiftEvery;
            pointer.Position = RoadSpot(runtime);
            // A hint froze the game until the finger lifts.
            if (lift || runtime.Clock.TimeScale == 0f) return pointer.Held ? pointer.Up() : pointer.Still();
            return pointer.Held ? pointer.Still() : pointer.Down();
        }
        if (pointer.EndOrStart(now, truck, c) is { } panel) return panel;

        // Before the run: the panels of the first frame.
        if (!pointer.Held && PilotControls.IsPressable(c.continueButton)) return pointer.TapFirst(now, c.continueButton);

        var card = c.FirstPressableCard();
        if (pointer.Held)
        {
            if (!double.IsNaN(cardSince) && now - cardSince >= CardFallback && truck.IsWaiting)
            {
                // Nothing fills the case yet: start the run the way the start button would.
                fallbackUsed = true;
                runtime.Log.Warning("pilot: nothing happened after holding the offer card for 3 s and no start button showed; raising startGame itself");
                EventManager.startGame.Raise();
                return pointer.Up();
            }
            return pointer.Still();
        }
        if (card != null && pointer.TapReady(now))
        {
            cardSince = now;
            pointer.Position = PilotControls.ScreenCentre(card);
            return pointer.Down();
        }
        if (card == null && truck.IsWaiting && now - pointer.SceneOpened >= PilotPointer.OpeningWait + CardFallback && !PilotControls.IsPressable(c.continueButton))
        {
            fallbackUsed = true;
            runtime.Log.Warning("pilot: no offer card and no start button to press; raising startGame itself");
            EventManager.startGame.Raise();
        }
        return pointer.Still();
    }

    // A spot on the road below the middle of the screen, clear of the panels.
    private static Vector2 RoadSpot(Runtime runtime) =>
        new(runtime.Rendering.ScreenWidth * 0.5f, runtime.Rendering.ScreenHeight * 0.6f);

}

using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// Holds the throttle for the whole run of every level. Once the truck has settled and waits, it starts
/// the run (raising <c>startGame</c> itself while <see cref="RaiseStartGame"/> is set, as no UI does it
/// yet), then presses on the next frame and never lifts. A new scene starts over.
/// </summary>
public sealed class HoldPilot : IPilot
{
    private Scene? scene;
    private bool held;
    private bool pressNext;

    public string Name => "hold";

    /// <summary>Raise <c>startGame</c> when the truck waits; turn off once the UI's start button does it.</summary>
    public bool RaiseStartGame { get; set; } = true;

    public InputFrame Poll(Runtime runtime)
    {
        var f = new InputFrame();
        if (runtime.Scenes.ActiveScene != scene)
        {
            scene = runtime.Scenes.ActiveScene;
            pressNext = false;
            if (held) { held = false; f.WentUp = true; return f; }
        }
        var truck = runtime.FindObjectOfType<TruckController>();
        if (!held && !pressNext && truck != null)
        {
            if (truck.IsWaiting && RaiseStartGame) EventManager.startGame.Raise();
            // The truck reads the press only once its run has started.
            if (truck.gameStarted) pressNext = true;
            return f;
        }
        if (pressNext)
        {
            pressNext = false;
            held = true;
            f.WentDown = true;
        }
        f.Held = held;
        return f;
    }
}

using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Pilot;

/// <summary>The finger of a pilot that presses the real controls: held state, where it is, and taps on controls.</summary>
internal sealed class PilotPointer
{
    /// <summary>Seconds between two taps, so that a panel has time to answer the first.</summary>
    public const float TapGap = 0.3f;

    public bool Held;
    /// <summary>A tap went down last frame: lift it this frame.</summary>
    public bool TapUpNext;
    public double LastTap = double.NegativeInfinity;
    public Vector2 Position;

    /// <summary>Seconds after a scene opens before the first press (the panels settle).</summary>
    public const float OpeningWait = 0.4f;

    private Scene? scene;
    private double endSeen = double.NaN;

    /// <summary>Seconds to stay on a win or fail panel before pressing next or retry.</summary>
    public float EndPanelDwell;

    /// <summary>Unscaled time at which the current scene was first seen.</summary>
    public double SceneOpened { get; private set; }

    public bool TapReady(double now) => now - LastTap >= TapGap;

    /// <summary>
    /// The start of every poll. <paramref name="newScene"/> says a scene has just opened (the pilot resets
    /// what it knew of the last one). Returns the frame to answer with when the poll ends here: a held
    /// finger lifted on a new scene, a tap lifted the frame after it went down, or stillness while the
    /// scene's panels settle; null when the pilot should go on and decide.
    /// </summary>
    public InputFrame? Begin(Runtime runtime, double now, out bool newScene)
    {
        newScene = runtime.Scenes.ActiveScene != scene;
        if (newScene)
        {
            scene = runtime.Scenes.ActiveScene;
            SceneOpened = now;
            TapUpNext = false;
            endSeen = double.NaN;
            if (Held) return Up();
        }
        if (TapUpNext)
        {
            TapUpNext = false;
            return Up();
        }
        return now - SceneOpened < OpeningWait ? Still() : null;
    }

    /// <summary>Goes down on the first pressable control of <paramref name="controls"/> (the lift follows next frame).</summary>
    public InputFrame TapFirst(double now, params RectTransform?[] controls)
    {
        if (!TapReady(now)) return Still();
        foreach (var control in controls)
        {
            if (!PilotControls.IsPressable(control)) continue;
            LastTap = now;
            Position = PilotControls.ScreenCentre(control!);
            TapUpNext = true;
            return Down();
        }
        return Still();
    }

    /// <summary>
    /// The panels around a run: leaves the win or fail panel through next or retry, and presses start once
    /// it shows, lifting a held finger first. Null when neither panel is up.
    /// </summary>
    public InputFrame? EndOrStart(double now, TruckController truck, PilotControls c)
    {
        if (truck.gameOver)
        {
            if (Held) return Up();
            // The dwell counts from the moment the panel can be left.
            if (double.IsNaN(endSeen) && (PilotControls.IsPressable(c.nextButton) || PilotControls.IsPressable(c.retryButton))) endSeen = now;
            return !(now - endSeen >= EndPanelDwell) && EndPanelDwell > 0 ? Still() : TapFirst(now, c.nextButton, c.retryButton);
        }
        if (PilotControls.IsPressable(c.startButton)) return Held ? Up() : TapFirst(now, c.startButton);
        return null;
    }

    public InputFrame Down()
    {
        Held = true;
        return new InputFrame { Held = true, WentDown = true, Position = Position };
    }

    public InputFrame Up()
    {
        Held = false;
        return new InputFrame { WentUp = true, Position = Position };
    }

    public InputFrame Still() => new() { Held = Held, Position = Position };
}

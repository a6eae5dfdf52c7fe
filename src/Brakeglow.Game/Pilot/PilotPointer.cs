using System.Numerics;
using Brakeglow.Engine;

namespace Brakeglow.Game;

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

    public bool TapReady(double now) => now - LastTap >= TapGap;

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

using Brakeglow.Engine;
using Brakeglow.Engine.Input;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// The careful player with a human reaction time: every frame the smart pilot decides reaches the game
/// <see cref="Delay"/> frames later. It reads the road and waits where the smart pilot does, but its
/// presses and lifts land 0.4 s (at 30 frames a second) after the moment that called for them.
/// </summary>
public sealed class LatePilot : IPilot
{
    /// <summary>Frames between a decision and the game seeing it.</summary>
    public const int Delay = 12;

    private readonly Queue<InputFrame> pending = new();
    private InputFrame last;

    public LatePilot(IInputSource? decider = null) => Decider = decider ?? new SmartPilot();

    public string Name => "late";

    /// <summary>What decides each frame: the smart pilot unless a test passes another.</summary>
    public IInputSource Decider { get; }

    public InputFrame Poll(Runtime runtime)
    {
        pending.Enqueue(Decider.Poll(runtime));
        if (pending.Count <= Delay)
        {
            // Nothing decided has arrived yet: the finger stays as it was, without a new press or lift.
            return new InputFrame { Held = last.Held, Position = last.Position };
        }
        last = pending.Dequeue();
        return last;
    }
}

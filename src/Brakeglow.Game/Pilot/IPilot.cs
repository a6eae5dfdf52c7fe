using Brakeglow.Engine;
using Brakeglow.Engine.Input;

namespace Brakeglow.Game.Pilot;

/// <summary>A built-in player: supplies the pointer each frame (set it as <see cref="InputState.Source"/>).</summary>
public interface IPilot : IInputSource
{
    string Name { get; }
}

/// <summary>Touches nothing.</summary>
public sealed class IdlePilot : IPilot
{
    public string Name => "idle";
    public InputFrame Poll(Runtime runtime) => default;
}

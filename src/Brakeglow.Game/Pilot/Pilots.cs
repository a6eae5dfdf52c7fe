namespace Brakeglow.Game;

/// <summary>The built-in pilots by the name <c>--autoplay</c> takes.</summary>
public static class Pilots
{
    /// <summary>"hold", "idle", or "smart" (for now the flow pilot, which wins with the development key).</summary>
    public static IPilot Create(string policy) => policy switch
    {
        "hold" => new HoldPilot(),
        "idle" => new IdlePilot(),
        "smart" => new FlowPilot(),
        "flow" => new FlowPilot(),
        _ => throw new ArgumentException($"no pilot '{policy}'", nameof(policy)),
    };
}

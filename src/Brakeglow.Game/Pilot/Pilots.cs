namespace Brakeglow.Game;

/// <summary>The built-in pilots by the name <c>--autoplay</c> takes.</summary>
public static class Pilots
{
    /// <summary>"hold", "idle", "smart" (drives like a careful player) or "flow" (wins with the development key).</summary>
    public static IPilot Create(string policy) => policy switch
    {
        "hold" => new HoldPilot(),
        "idle" => new IdlePilot(),
        "smart" => new SmartPilot(),
        "flow" => new FlowPilot(),
        _ => throw new ArgumentException($"no pilot '{policy}'", nameof(policy)),
    };
}

using Brakeglow.Game.Pilot;

namespace Brakeglow.Desktop.Session;

/// <summary>The built-in players of <c>--autoplay</c>.</summary>
public static class AutoplayPilots
{
    /// <summary>
    /// The pilot for a policy name: idle touches nothing; hold presses the controls and holds the run; smart
    /// drives like a careful player; late is smart with a 0.4 s reaction; pulse also lifts now and then.
    /// With <paramref name="trace"/> the smart pilot prints its readings and decisions on the error stream;
    /// <paramref name="dwellSeconds"/> keeps it on the win or fail panel that long (to look at the board).
    /// </summary>
    public static IPilot? Create(string? policy, bool trace = false, float? dwellSeconds = null)
    {
        IPilot? pilot = policy switch
        {
            null => null,
            "idle" => new IdlePilot(),
            "flow" => new FlowPilot(),
            "smart" => new SmartPilot(),
            "late" => new LatePilot(),
            "pulse" => new ControlsPilot("pulse") { LiftEvery = 8f, LiftFor = 4f },
            _ => new ControlsPilot(policy),
        };
        if ((pilot as SmartPilot ?? (pilot as LatePilot)?.Decider as SmartPilot) is not { } reader) return pilot;
        if (trace) reader.Trace = Console.Error.WriteLine;
        if (dwellSeconds is float dwell) reader.EndPanelDwell = dwell;
        return pilot;
    }
}

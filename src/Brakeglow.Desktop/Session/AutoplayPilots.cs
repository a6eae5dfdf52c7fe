using System.Globalization;
using Brakeglow.Game.Pilot;

namespace Brakeglow.Desktop.Session;

/// <summary>The built-in players of <c>--autoplay</c>.</summary>
public static class AutoplayPilots
{
    /// <summary>
    /// The pilot for a policy name: idle touches nothing; hold presses the controls and holds the run; smart
    /// drives like a careful player; late is smart with a 0.4 s reaction; pulse also lifts now and then.
    /// <paramref name="variable"/> reads the diagnostic switches: BRAKEGLOW_PILOT_TRACE=1 prints the smart
    /// pilot's readings and decisions on the error stream, BRAKEGLOW_PILOT_DWELL=S keeps it on the win or fail
    /// panel for S seconds (to look at the board).
    /// </summary>
    public static IPilot? Create(string? policy, Func<string, string?> variable)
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
        if (variable("BRAKEGLOW_PILOT_TRACE") == "1") reader.Trace = Console.Error.WriteLine;
        if (float.TryParse(variable("BRAKEGLOW_PILOT_DWELL"), NumberStyles.Float, CultureInfo.InvariantCulture, out var dwell) && dwell is > 0 and <= 60)
            reader.EndPanelDwell = dwell;
        return pilot;
    }
}

using Brakeglow.Engine;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Road;

namespace Brakeglow.Game.Truck;

/// <summary>Why a run failed.</summary>
public enum FailCause
{
    /// <summary>The whole load fell out.</summary>
    LoadLost,
    /// <summary>The truck stood still with the throttle held.</summary>
    Stuck,
    /// <summary>The truck crossed a fail trigger (off the road).</summary>
    FailTrigger,
}

/// <summary>
/// A failed run as the player and the run report are told it: the cause, and what hit the truck last if
/// something did within <see cref="HitSeconds"/> before the fail ("none" otherwise), with the load's count
/// at that moment.
/// </summary>
public readonly record struct RunFailure(FailCause Cause, string LastHit, int Aboard, int Loaded)
{
    public const float HitSeconds = 5f;
    public const string NoHit = "none";

    /// <summary>The cause's name in the run report: "load-lost", "stuck", "fail-trigger".</summary>
    public string CauseName => Cause switch
    {
        FailCause.LoadLost => "load-lost",
        FailCause.Stuck => "stuck",
        _ => "fail-trigger",
    };

    /// <summary>The fail panel's title: what hit the truck when something did, else the cause.</summary>
    public string Title => LastHit switch
    {
        ObstacleKind.Train => "HIT BY THE TRAIN",
        ObstacleKind.Pendulum => "HIT BY A PENDULUM",
        ObstacleKind.Door => "CAUGHT BY A DOOR",
        ObstacleKind.Barrier => "CRASHED INTO A BARRIER",
        ObstacleKind.Car => "HIT BY A CAR",
        _ => Cause switch
        {
            FailCause.LoadLost => "THE LOAD IS GONE",
            FailCause.Stuck => "STUCK!",
            _ => "OFF THE ROAD",
        },
    };

    /// <summary>The fail panel's line under the title: what the cause was.</summary>
    public string Line => Cause switch
    {
        FailCause.LoadLost => "EVERY ITEM FELL OUT OF THE CASE",
        FailCause.Stuck => "THE TRUCK STOOD STILL WITH THE THROTTLE HELD",
        // Under a title that names the hit, "off the road" alone reads as the player's own doing.
        _ when LastHit != NoHit => $"KNOCKED OFF THE ROAD WITH {Aboard} OF {Loaded} ITEMS ABOARD",
        _ => $"OFF THE ROAD WITH {Aboard} OF {Loaded} ITEMS ABOARD",
    };

    /// <summary>
    /// The failure of the level now running, decided once, when its fail panel is first asked for: the truck
    /// keeps it, so the panel and the run report tell the same story whatever happens after.
    /// </summary>
    public static RunFailure Of(Runtime runtime)
    {
        var truck = runtime.FindObjectOfType<TruckController>();
        if (truck?.failure is { } known) return known;
        var fountain = runtime.FindObjectOfType<Fountain>();
        var cause = truck?.failCause
            ?? (fountain is { counter: > 0, total: <= 0 } ? FailCause.LoadLost : FailCause.FailTrigger);
        string hit = truck != null && truck.lastHitKind != null && runtime.Clock.Time - truck.lastHitTime <= HitSeconds ? truck.lastHitKind : NoHit;
        var failure = new RunFailure(cause, hit, Math.Max(0, fountain?.total ?? 0), fountain?.counter ?? 0);
        if (truck != null) truck.failure = failure;
        return failure;
    }
}

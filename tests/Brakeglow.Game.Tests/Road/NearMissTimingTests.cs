/*
 * Plays each shipped level with a pilot that holds the throttle, and checks that no near miss is
 * paid less than a second before a collision. Hub handlers note the time of payments and hits
 * while the frames run, and the two lists are compared once the run is over.
 */
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;

namespace Brakeglow.Game.Tests.Road;

/// <summary>A near miss is a hazard the truck got past: none is paid just before the same hazard hits the truck.</summary>
public class NearMissTimingTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    private const float HitAfterPay = 1f;

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Levels))]
    public void A_held_throttle_run_is_never_paid_a_near_miss_by_the_hazard_about_to_hit_it(string level)
    {
        using var world = GameWorld.InMemory();
        world.Load(level);
        var rt = world.Runtime;
        rt.Input.Source = new ControlsPilot("hold");
        bool over = false;
        float time = 0f;
        var paid = new List<float>();
        var hits = new List<float>();
        EventManager.finalStart.Subscribe(() => over = true);
        EventManager.showFailPanel.Subscribe(() => over = true);
        EventManager.nearMiss.Subscribe(() => paid.Add(time));
        EventManager.obstacleCollision.Subscribe(() => hits.Add(time));
        // Ends at the finish or on failure, and after 6000 frames, 200 s, at the latest.
        for (int frame = 0; frame < 200 * 30 && !over; frame++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            time += GameWorld.FrameSeconds;
        }
        // A payment at 12.0 s is early if a hit comes at 12.5 s, but not at 13.0 s, as the limit
        // is exclusive. A hit in the same frame counts; earlier hits don't.
        var early = paid.Where(p => hits.Any(h => h >= p && h - p < HitAfterPay)).ToList();
        Assert.True(early.Count == 0, $"{level}: near misses paid at {string.Join(", ", early.Select(p => p.ToString("0.00")))} s, each less than {HitAfterPay} s before a hit (hits at {string.Join(", ", hits.Select(h => h.ToString("0.00")))} s)");
    }
}

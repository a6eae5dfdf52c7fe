using System.Numerics;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Tests.Cargo;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>The default truck under the held throttle, with the real physics: it keeps its wheels on the road.</summary>
public class TruckStabilityTests
{
    private sealed record Drive(float MinUp, float MaxKmh, bool Final, bool Failed, bool Crashed, int InCaseAtEnd);

    /// <summary>Plays the level through its controls with the throttle held until the run ends.</summary>
    private static Drive HoldThrough(GameWorld world, float limit = 200f)
    {
        var rt = world.Runtime;
        rt.Input.Source = new ControlsPilot("hold");
        bool final = false, failed = false, crashed = false;
        EventManager.finalStart.Subscribe(() => final = true);
        EventManager.obstacleCollision.Subscribe(() => crashed = true);
        EventManager.showFailPanel.Subscribe(() => failed = true);
        TruckController? truck = null;
        float minUp = 1f, maxKmh = 0f;
        for (int frame = 0; frame < limit * 30 && !final && !failed; frame++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            truck ??= rt.FindObjectOfType<TruckController>();
            if (truck is not { gameStarted: true, gameOver: false }) continue;
            // A crash into a hazard may throw the truck over; the road itself must not.
            if (!crashed) minUp = MathF.Min(minUp, truck.Transform.Up.Y);
            maxKmh = MathF.Max(maxKmh, truck.truckSpeedToKmh);
        }
        Assert.NotNull(truck);
        return new Drive(minUp, maxKmh, final, failed, crashed, LoadFitTests.InCase(truck!));
    }

    [Fact]
    public void Holding_the_throttle_through_level_1_keeps_the_truck_upright_and_the_load_in()
    {
        // The first run, bump hint and all: the pilot lifts to dismiss it and holds on.
        using var world = GameWorld.InMemory();
        world.Load("Level 1");
        var drive = HoldThrough(world);
        Assert.True(drive.Final, "the truck never reached the final");
        Assert.False(drive.Failed);
        Assert.True(drive.MinUp > 0.8f, $"up.y fell to {drive.MinUp}");
        Assert.InRange(drive.MaxKmh, 85f, 95f);
        Assert.True(drive.InCaseAtEnd >= 90, $"{drive.InCaseAtEnd} items in the case at the final");
    }

    [Fact]
    [Trait("Tier", "Long")]
    public void Holding_the_throttle_through_a_curvy_late_level_keeps_the_truck_upright_until_a_hazard_hits_it()
    {
        // The held throttle drives blindly into the level's hazards: a crash may end the run, but up to it the
        // truck has taken every curve on its wheels.
        using var world = GameWorld.InMemory();
        world.Load("Level 20");
        var drive = HoldThrough(world);
        Assert.True(drive.Final || drive.Crashed, "the run ended without a crash before the final");
        Assert.False(drive.Failed && !drive.Crashed, "the run failed without a crash");
        Assert.True(drive.MinUp > 0.8f, $"up.y fell to {drive.MinUp}");
        Assert.True(drive.MaxKmh > 85f, $"top speed {drive.MaxKmh} km/h");
    }

    /// <summary>A road of 80 m bends, left and right, after a straight long enough to reach the limiter.</summary>
    private static string BendsLevel()
    {
        var points = new List<Vector3> { Vector3.Zero };
        var at = Vector3.Zero;
        float heading = 0f;
        void Go(float metres, float turnPerStep)
        {
            for (float d = 0; d < metres; d += 10f)
            {
                heading += turnPerStep;
                at += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 10f;
                points.Add(at);
            }
        }
        const float bend = 10f / 80f;
        Go(240f, 0f);
        Go(120f, -bend);
        Go(250f, bend);
        Go(120f, -bend);
        Go(200f, 0f);
        string pts = string.Join(",", points.Select(p => FormattableString.Invariant($"[{p.X:F2},0,{p.Z:F2}]")));
        return $$"""
            { "name": "Bends", "road": { "points": [{{pts}}], "width": 8, "kerbs": true },
              "truck": { "distance": 12 }, "marker": { "ahead": 14 }, "fail": { "margin": 3 },
              "objects": [ { "kind": "final", "distance": 900 } ] }
            """;
    }

    [Fact]
    public void At_the_limiter_speed_the_truck_holds_80_m_bends_on_all_its_wheels()
    {
        using var world = GameWorld.InMemory();
        var level = LevelLoader.Parse("bends.json", BendsLevel());
        world.Runtime.Scenes.Register("Bends", scene => LevelScene.Build(scene, new LevelInfo("Bends", false, 1), level));
        world.Load("Bends");
        var drive = HoldThrough(world, 120f);
        Assert.True(drive.Final, "the truck never reached the final");
        Assert.False(drive.Failed);
        Assert.True(drive.MaxKmh > 85f);
        Assert.True(drive.MinUp > 0.9f, $"up.y fell to {drive.MinUp}");
    }
}

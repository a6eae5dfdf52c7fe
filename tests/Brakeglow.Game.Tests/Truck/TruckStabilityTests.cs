using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Game;
using Brakeglow.Game.Tests.CargoSuite;

namespace Brakeglow.Game.Tests;

/// <summary>The default truck under the held throttle, with the real physics: it keeps its wheels on the road.</summary>
public class TruckStabilityTests
{
    private sealed record Drive(float MinUp, float MaxKmh, bool Final, bool Failed, int InCaseAtEnd);

    /// <summary>Plays the level through its controls with the throttle held until the run ends.</summary>
    private static Drive HoldThrough(GameWorld world, float limit = 200f)
    {
        var rt = world.Runtime;
        rt.Input.Source = new ControlsPilot("hold");
        bool final = false, failed = false;
        EventManager.finalStart.Subscribe(() => final = true);
        EventManager.showFailPanel.Subscribe(() => failed = true);
        TruckController? truck = null;
        float minUp = 1f, maxKmh = 0f;
        for (int frame = 0; frame < limit * 30 && !final && !failed; frame++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            truck ??= rt.FindObjectOfType<TruckController>();
            if (truck is not { gameStarted: true, gameOver: false }) continue;
            minUp = MathF.Min(minUp, truck.Transform.Up.Y);
            maxKmh = MathF.Max(maxKmh, truck.truckSpeedToKmh);
        }
        Assert.NotNull(truck);
        return new Drive(minUp, maxKmh, final, failed, LoadFitTests.InCase(truck!));
    }

    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 15")]
    public void Holding_the_throttle_through_a_shipped_level_keeps_the_truck_upright_and_the_load_in(string scene)
    {
        using var world = GameWorld.InMemory();
        world.Load(scene);
        var drive = HoldThrough(world);
        Assert.True(drive.Final, "the truck never reached the final");
        Assert.False(drive.Failed);
        Assert.True(drive.MinUp > 0.8f, $"up.y fell to {drive.MinUp}");
        Assert.InRange(drive.MaxKmh, 85f, 95f);
        Assert.True(drive.InCaseAtEnd >= 90, $"{drive.InCaseAtEnd} items in the case at the final");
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

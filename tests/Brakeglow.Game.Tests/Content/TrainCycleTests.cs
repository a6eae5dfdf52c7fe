using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Road;
using Brakeglow.Game.Truck;
using Xunit.Abstractions;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// A truck waits at each shipped crossing's barrier through several cycles, then drives off from a standstill
/// the moment the barriers rise: every train crosses the road only while the arms are down, the waiting truck
/// sees each closed phase's train, and the truck is over the track before the next train reaches the road.
/// </summary>
public class TrainCycleTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    /// <summary>The arms' swing: the train reaches the road only once they are down.</summary>
    private const float ArmSwing = 1.2f;

    /// <summary>A truck that drives off as the arms rise is over the track this long before the next train.</summary>
    public const float SpareSeconds = 2f;

    /// <summary>Holds the finger as the game pilot does, except while <see cref="Brake"/> is set.</summary>
    private sealed class WaitingPilot : IInputSource
    {
        private readonly ControlsPilot inner = new("hold");
        private bool held;
        public bool Brake;

        public InputFrame Poll(Runtime runtime)
        {
            var f = inner.Poll(runtime);
            var truck = runtime.FindObjectOfType<TruckController>();
            if (truck is { gameStarted: true } && Brake)
            {
                f.WentUp = held;
                f.Held = f.WentDown = false;
            }
            else if (truck is { gameStarted: true } && !held)
            {
                f.WentDown = f.Held = true;
                f.WentUp = false;
            }
            held = f.Held;
            return f;
        }
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Levels))]
    public void A_truck_at_the_barrier_sees_each_train_cross_behind_closed_arms_and_gets_over_before_the_next(string level)
    {
        using var world = GameWorld.InMemory();
        world.Load(level);
        var rt = world.Runtime;
        var pilot = new WaitingPilot();
        rt.Input.Source = pilot;
        var crossings = rt.FindObjectsOfType<TrainController>().OrderBy(c => c.Transform.Position.Z).ToList();
        if (crossings.Count == 0) return;
        TruckController? truck = null;
        for (int f = 0; f < 30 * 30 && truck is not { gameStarted: true }; f++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            truck = rt.FindObjectOfType<TruckController>();
        }
        Assert.True(truck is { gameStarted: true }, $"{level}: the run did not start");
        var body = truck!.GameObject.GetComponent<Rigidbody>()!;
        var box = truck.GameObject.GetComponent<BoxCollider>()!;
        float truckHalf = box.Size.Z * 0.5f;
        float period = Database.Instance.GetObstacleData().locomotiveGenerateFrequency;

        foreach (var c in crossings)
        {
            var root = c.Transform;
            var loco = c.train;
            var dir = Vector3.Normalize(loco.Forward);
            float roadHalf = c.barrier.Transform.LocalPosition.X - 0.9f;
            float sin = MathF.Max(MathF.Abs(Vector3.Cross(Vector3.Normalize(root.Forward), dir).Y), 0.2f);
            // Along the track, the road runs this far each side of the crossing's centre.
            float band = roadHalf / sin + 1.5f;
            var colliders = loco.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true);
            // The train's nose and tail, metres along the track from the crossing's centre.
            (float Nose, float Tail) Extent()
            {
                float nose = float.MinValue, tail = float.MaxValue;
                foreach (var col in colliders)
                {
                    float at = Vector3.Dot(col.Transform.TransformPoint(col.Center) - root.Position, dir);
                    nose = MathF.Max(nose, at + col.Size.Z * 0.5f);
                    tail = MathF.Min(tail, at - col.Size.Z * 0.5f);
                }
                return (nose, tail);
            }
            bool OnRoad() => loco.GameObject.ActiveInHierarchy && Extent() is var (n, t) && n > -band && t < band;

            // Up the road to the crossing, then braked well short of the barrier: standing before it.
            pilot.Brake = false;
            for (int f = 0; f < 120 * 30 && root.InverseTransformPoint(truck.Transform.Position).Z < -50f; f++) rt.Frame(GameWorld.FrameSeconds);
            pilot.Brake = true;
            // A held throttle may lose the run to another hazard on the way to a later crossing.
            if (truck.gameOver && c != crossings[0]) break;
            Assert.False(truck.gameOver, $"{level}: the run ended before {root.GameObject.Name}");

            string? state = c.barrier.CurrentState;
            // The phase under way when the truck stops is not judged: its start was not seen.
            double t0 = rt.Clock.Time, changedAt = double.NaN;
            var closed = new List<(double Down, double Up, double Arrive, double Clear)>();
            double arrive = double.NaN, clear = double.NaN;
            var log = new List<string>();
            while (closed.Count < 3)
            {
                Assert.True(rt.Clock.Time - t0 < 120, $"{level}: {root.GameObject.Name}: no full cycles in 120 s ({string.Join("; ", log)})");
                rt.Frame(GameWorld.FrameSeconds);
                double now = rt.Clock.Time;
                bool on = OnRoad();
                if (on && double.IsNaN(arrive)) arrive = now;
                if (on) clear = now;
                if (on && !double.IsNaN(changedAt))
                    Assert.True(state == TrainController.DownState && now - changedAt >= ArmSwing,
                        $"{level}: {root.GameObject.Name}: a train is on the road {now - changedAt:F2} s after the arms went {state} ({string.Join("; ", log)})");
                if (c.barrier.CurrentState == state) continue;
                log.Add($"{c.barrier.CurrentState} at {now - t0:F2}");
                if (state == TrainController.DownState && !double.IsNaN(changedAt))
                {
                    Assert.False(double.IsNaN(arrive), $"{level}: {root.GameObject.Name}: the arms rose at {now - t0:F2} s with no train across the road ({string.Join("; ", log)})");
                    closed.Add((changedAt - t0, now - t0, arrive - t0, clear - t0));
                }
                arrive = clear = double.NaN;
                state = c.barrier.CurrentState;
                changedAt = now;
            }
            var local = root.InverseTransformPoint(truck.Transform.Position);
            Assert.True(local.Z < -6f - truckHalf && body.Velocity.Length() < 0.5f && !truck.gameOver, $"{level}: the truck did not wait at the barrier, is at {local}");
            foreach (var p in closed)
                output.WriteLine($"{level} {root.GameObject.Name}: down {p.Down:F2} s, train on the road {p.Arrive:F2}-{p.Clear:F2} s, up {p.Up:F2} s");

            // The arms have just risen: drive off and get over the track.
            pilot.Brake = false;
            double rose = rt.Clock.Time, over = double.NaN, next = double.NaN;
            while (double.IsNaN(next) && rt.Clock.Time - rose < period + 20)
            {
                rt.Frame(GameWorld.FrameSeconds);
                var z = root.InverseTransformPoint(truck.Transform.Position).Z;
                if (double.IsNaN(over) && z - truckHalf > band * sin) over = rt.Clock.Time - rose;
                if (OnRoad()) next = rt.Clock.Time - rose;
                if (c.barrier.CurrentState != state) { state = c.barrier.CurrentState; log.Add($"{state} at {rt.Clock.Time - rose:F2}"); }
            }
            Assert.False(double.IsNaN(next), $"{level}: {root.GameObject.Name}: no train in {period + 20} s after the arms rose (truck at {root.InverseTransformPoint(truck.Transform.Position)}, run over: {truck.gameOver}; {string.Join("; ", log)})");
            output.WriteLine($"{level} {root.GameObject.Name}: from a standstill over the track {over:F2} s after the arms rose, next train on the road at {next:F2} s");
            Assert.True(!double.IsNaN(over) && over + SpareSeconds <= next,
                $"{level}: {root.GameObject.Name}: the truck is over the track {over:F2} s after the arms rise, the next train on the road at {next:F2} s");
            // On to the next crossing.
            pilot.Brake = true;
        }
    }
}

using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// What the load counter reads is what the truck carries. The case is filled by the real fountain through the
/// item card and the truck is driven off on its throttle by a pilot, as in play: no counted item may lie on the
/// road, at the fill or behind the truck, and the counter equals the items still tagged as carried.
/// </summary>
public class LoadCounterTests
{
    /// <summary>The load's parts in the running level, and what is wrong with the counter now (empty when nothing).</summary>
    internal static List<string> Faults(Runtime rt)
    {
        var faults = new List<string>();
        var truck = rt.FindObjectOfType<TruckController>();
        var fountain = rt.FindObjectOfType<Fountain>();
        var holder = fountain?.TargetTransform();
        if (truck?.currentCase is not { } caseBody || holder == null) return faults;
        var truckBody = truck.GetComponent<Rigidbody>()!;
        var carried = holder.Children.Where(c => c.GameObject.Tag == Tags.Item && c.GameObject.IsLive).ToList();
        if (fountain!.total != carried.Count) faults.Add($"the counter reads {fountain.total} with {carried.Count} items carried");
        foreach (var item in carried)
        {
            if (InCase(caseBody.Transform, item.Position)) continue;
            if (LyingOn(rt, item, truckBody, caseBody) is { } under)
                faults.Add($"a counted item lies on {under} at {item.Position}, the truck at {truck.Transform.Position}");
        }
        return faults;
    }

    /// <summary>Within the case's inside (a little wider, and open above it for the top of a heap).</summary>
    internal static bool InCase(Transform caseTransform, Vector3 point)
    {
        var inside = caseTransform.GetChild(1);
        var box = inside.GameObject.GetComponent<BoxCollider>()!;
        var local = inside.InverseTransformPoint(point) - box.Center;
        var half = box.Size * 0.5f + new Vector3(0.3f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= -half.Y && local.Y <= half.Y + 3f;
    }

    /// <summary>The name of what the item rests on when that is not the truck (the road, a car, a roof...), else null.</summary>
    private static string? LyingOn(Runtime rt, Transform item, Rigidbody truckBody, Rigidbody caseBody)
    {
        int mask = ~((1 << Layers.Item) | (1 << Layers.Trigger));
        if (!rt.Physics.Raycast(item.Position, -Vector3.UnitY, out var hit, 0.6f, mask)) return null;
        var other = hit.Collider.AttachedRigidbody;
        if (other == truckBody || other == caseBody) return null;
        var velocity = item.GameObject.GetComponent<Rigidbody>()!.Velocity;
        var under = other?.GetPointVelocity(hit.Point) ?? Vector3.Zero;
        return (velocity - under).Length() < 0.5f ? hit.Collider.GameObject.Name : null;
    }

    /// <summary>
    /// Plays <paramref name="scene"/> from fresh records with <paramref name="pilot"/> until the run has gone on for
    /// <paramref name="runSeconds"/> (or failed, or the truck has been carried to the final's machine), checking the
    /// counter every half second from the moment the fill is complete, and, while the truck is carried, that what was
    /// in the case at the final stays in it. Answers the faults seen and how the level went.
    /// </summary>
    internal static (List<string> Faults, int Loaded, int AtStart, bool FailedBeforeRun, bool Started) Play(string scene, IPilot pilot, float runSeconds)
    {
        using var w = GameWorld.InMemory();
        var rt = w.Runtime;
        rt.Input.Source = pilot;
        w.Load(scene);
        bool full = false, failed = false, final = false;
        EventManager.fountainFinished.Subscribe(() => full = true);
        EventManager.finalStart.Subscribe(() => final = true);
        EventManager.showFailPanel.Subscribe(() => failed = true);
        bool failedBeforeRun = false, started = false;
        int atStart = -1;
        var faults = new List<string>();
        double fullAt = double.NaN, startAt = double.NaN, finalAt = double.NaN;
        List<Transform>? riding = null;
        for (int frame = 0; frame < 30 * 300; frame++)
        {
            w.Frames(1);
            double now = rt.Clock.Time;
            if (rt.FindObjectOfType<TruckController>() is not { } truck) continue;
            started = truck.gameStarted;
            if (started && atStart < 0) atStart = w.Find<Fountain>().total;
            if (failed && !started) failedBeforeRun = true;
            if (failed) break;
            if (final)
            {
                // Turned and carried for 2 s, then the machine takes the items one a frame.
                if (double.IsNaN(finalAt)) finalAt = now;
                if (now - finalAt > 1.9) break;
                var cargo = w.Find<Brakeglow.Game.Cargo.Cargo>();
                riding ??= cargo.Transform.Children.Where(c => c.GameObject.Tag == Tags.Item && cargo.InCase(c.Position)).ToList();
                int thrown = riding.Count(c => !cargo.InCase(c.Position));
                if (thrown > 0) faults.Add($"{scene} {pilot.Name} {now - finalAt:0.00} s into the final: {thrown} of the {riding.Count} items in the case thrown out");
                continue;
            }
            if (full && double.IsNaN(fullAt)) fullAt = now;
            if (truck.gameStarted && double.IsNaN(startAt)) startAt = now;
            if (!double.IsNaN(startAt) && now - startAt > runSeconds) break;
            // The last batch needs a moment to come down into the case.
            if (double.IsNaN(fullAt) || now - fullAt < 1.2 || frame % 15 != 0) continue;
            foreach (var f in Faults(rt)) faults.Add($"{scene} {pilot.Name} at {now:0.0} s ({(truck.gameStarted ? "run" : "fill")}): {f}");
        }
        return (faults, w.Find<Fountain>().counter, atStart, failedBeforeRun, started);
    }

    // One normal and one bonus level, both of which leave items on the road under the truck at the fill.
    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level Bonus 1")]
    public void What_misses_the_case_at_the_fill_is_lost_there_and_never_fails_the_level(string scene)
    {
        var (faults, loaded, atStart, failedBeforeRun, started) = Play(scene, new SmartPilot(), runSeconds: 3f);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
        // All 100 were dropped; the few that missed are off the counter, the rest went in.
        Assert.Equal(100, loaded);
        Assert.InRange(atStart, 90, 100);
        Assert.False(failedBeforeRun);
        Assert.True(started, $"{scene}: the run never started");
    }

    // The truck is turned and carried to the machine by code: the load rides in its case, and an item lying on the
    // final stretch (where nothing is lost) stays where it lies instead of being carried along with the truck.
    [Fact]
    public void At_the_final_the_load_rides_in_the_case_and_what_lies_on_the_road_stays_there()
    {
        using var w = GameWorld.InMemory();
        var rt = w.Runtime;
        rt.Input.Source = new SmartPilot();
        w.Load("Level Bonus 1");
        bool final = false;
        EventManager.finalStart.Subscribe(() => final = true);
        w.Frames(1);
        var info = GameScenes.AllLevels().Single(l => l.Name == "Level Bonus 1");
        var ctx = new LevelContext(rt.Scenes.ActiveScene!, info, LevelLoader.Load(info), rt.Find("Road")!.GetComponent<SplineComputer>()!);
        float finalAt = ctx.Level.Objects.Single(o => o.Kind == LevelLoader.FinalKind).Distance;
        var (_, until) = LossVolumes.Span(ctx);
        Transform? lying = null;
        Vector3 lies = default;
        for (int frame = 0; frame < 30 * 120 && !final; frame++)
        {
            w.Frames(1);
            var truck = rt.FindObjectOfType<TruckController>();
            if (lying != null || truck == null || !truck.gameStarted) continue;
            // Once the truck is past the last loss, one item of its load is set down at rest on the road ahead, beside
            // its way and far enough short of the final that the truck's turn there does not sweep it.
            float at = (float)(ctx.Spline.Project(truck.Transform.Position) * ctx.RoadLength);
            if (at < until + 1f) continue;
            lying = w.Find<Fountain>().TargetTransform()!.Children.First(c => c.GameObject.Tag == Tags.Item);
            lies = ctx.PointAt(until + 7f, ctx.HalfDrivableWidth * 0.6f, 0.2f);
            lying.Position = lies;
            var body = lying.GameObject.GetComponent<Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Assert.True(final, "the truck never reached the final");
        var cargo = w.Find<Brakeglow.Game.Cargo.Cargo>();
        var riding = cargo.Transform.Children.Where(c => c.GameObject.Tag == Tags.Item && cargo.InCase(c.Position)).ToList();
        Assert.True(riding.Count >= 80, $"{riding.Count} items in the case at the final");
        Assert.DoesNotContain(lying!, riding);
        for (int frame = 0; frame < 57; frame++)
        {
            w.Frames(1);
            Assert.All(riding, c => Assert.True(cargo.InCase(c.Position), $"an item was thrown out of the case to {c.Position} at frame {frame}"));
        }
        var flat = new Vector2(lying!.Position.X - lies.X, lying.Position.Z - lies.Z);
        Assert.True(flat.Length() < 1f, $"the item lying at {lies} went to {lying.Position}");
    }
}

/// <summary>Every shipped level, played to its final by the careful pilot: the counter never counts an item on the road.</summary>
public class LoadCounterSmartTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Levels))]
    public void The_counter_counts_only_what_is_carried(string scene)
    {
        var (faults, _, _, failedBeforeRun, started) = LoadCounterTests.Play(scene, new SmartPilot(), runSeconds: 300f);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
        Assert.False(failedBeforeRun);
        Assert.True(started);
    }
}

/// <summary>The same with the careless pilot, who holds the throttle through everything (a class of its own, so it runs beside the other).</summary>
public class LoadCounterHoldTests
{
    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(LoadCounterSmartTests.Levels), MemberType = typeof(LoadCounterSmartTests))]
    public void The_counter_counts_only_what_is_carried(string scene)
    {
        var (faults, _, _, failedBeforeRun, started) = LoadCounterTests.Play(scene, new ControlsPilot("hold"), runSeconds: 300f);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
        Assert.False(failedBeforeRun);
        Assert.True(started);
    }
}

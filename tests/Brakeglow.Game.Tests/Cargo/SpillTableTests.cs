/*
 * Measures how many items each kind loses in four manoeuvres and prints the result as a table,
 * once per balance level. Every measurement starts its own SpillRig, drives it through StopFrom,
 * TopStop or HoldUntil, and adds the loss to the row of that manoeuvre. The rig is disposed before
 * the next begins, so no loss carries over.
 */
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Services.Logging;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Tests;
using Brakeglow.Game.Tests.Audio;
using Brakeglow.Game.Tests.Camera;
using Brakeglow.Game.Tests.Content;
using Brakeglow.Game.Tests.Core;
using Brakeglow.Game.Tests.Data;
using Brakeglow.Game.Tests.Regression;
using Brakeglow.Game.Tests.Replay;
using Brakeglow.Game.Tests.Road;
using Brakeglow.Game.Tests.Scenes;
using Brakeglow.Game.Tests.Truck;
using Brakeglow.Game.Tests.UI;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;
using Xunit.Abstractions;

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>
/// The spill table of bench/README.md: per item kind, a fresh load of 100 on the first truck, items lost by a stop
/// from 50 km/h, a full stop from top speed, a bump and a 50 m bend taken at top speed, at a balance level.
/// </summary>
public class SpillTableTests(ITestOutputHelper output)
{
    /// <summary>
    /// Loses speed from the top: the truck is held until within 0.5 km/h of the top speed in a new
    /// StoreTruckRecords, then for one second more so that it settles there before the lift.
    /// </summary>
    private static int TopStop(SpillRig rig)
    {
        rig.Hold();
        rig.Until(() => rig.Kmh >= new StoreTruckRecords().TopSpeed - 0.5f, 40f);
        rig.World.Advance(1f);
        rig.Lift();
        rig.Until(() => rig.Kmh < 0.5f, 20f);
        rig.World.Advance(2f);
        return rig.Lost;
    }

    /// <summary>
    /// Never lifts the pedal, so the loss comes from the road and not from braking; the two seconds
    /// at the end let falling items be counted.
    /// </summary>
    private static int HoldUntil(SpillRig rig, Func<bool> past)
    {
        rig.Hold();
        rig.Until(past, 60f);
        rig.World.Advance(2f);
        return rig.Lost;
    }

    [Theory]
    [Trait("Tier", "Long")]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    public void Spill_by_manoeuvre_and_kind(int balance)
    {
        // The rows are filled by index below, so their order here must match the order of the
        // measurements.
        var rows = new (string Name, List<int> Lost)[] { ("stop from 50 km/h", new()), ("full stop from top speed", new()), ("bump at top speed", new()), ("50 m bend at top speed", new()) };
        for (int kind = 0; kind < CargoTemplates.KindCount; kind++)
        {
            using (var rig = SpillRig.Start(SpillRig.Road(1500), balance, kind)) { rig.StopFrom(50f); rows[0].Lost.Add(rig.Lost); }
            using (var rig = SpillRig.Start(SpillRig.Road(1500), balance, kind)) rows[1].Lost.Add(TopStop(rig));
            // The bump lies at 400 m and the drive ends past 440, when the truck has cleared it.
            using (var rig = SpillRig.Start(SpillRig.Road(600, """{ "kind": "bump", "distance": 400 }"""), balance, kind))
                rows[2].Lost.Add(HoldUntil(rig, () => rig.Truck.Transform.Position.Z > 440f));
            // The bend starts at 400 m. A quarter turn of 50 m radius carries the truck about 50 m
            // sideways, so X beyond 90 lies some 40 m past its end.
            using (var rig = SpillRig.Start(SpillRig.Road(400, "", (p, step) => SpillTests.Bend(p, 10f, 50f, 90f)), balance, kind))
                rows[3].Lost.Add(HoldUntil(rig, () => rig.Truck.Transform.Position.X > 90f));
        }
        // Written before the checks, so the table is there to read when one of them fails.
        foreach (var (name, lost) in rows)
            output.WriteLine(FormattableString.Invariant($"balance {balance}, {name}: {string.Join(" ", lost)} (mean {lost.Average():F1} of 100)"));
        // Only the two stops have limits, per kind: at most 1 item from 50 km/h and 10 from top
        // speed. The bump and the bend are reported without one.
        Assert.All(rows[0].Lost, n => Assert.InRange(n, 0, 1));
        Assert.All(rows[1].Lost, n => Assert.InRange(n, 0, 10));
    }
}

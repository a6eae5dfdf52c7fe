/*
 * Sets up a loaded truck on a generated road and lets a test drive it while lost items are
 * counted. Road writes the level as JSON, and Start prepares the database and passes both to the
 * constructor, which loads the level, fills the case, lets the load settle and then raises
 * startGame. From there a test uses Hold, Lift and Until, or StopFrom for a whole braking run, and
 * reads Lost. The rig owns its GameWorld and must be disposed.
 */
using System.Numerics;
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

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>
/// A loaded truck on a test road of its own (a long straight, then what the test asks for), driven through the
/// controls with the real physics: how many items a manoeuvre costs.
/// </summary>
internal sealed class SpillRig : IDisposable
{
    public readonly GameWorld World;
    public readonly TruckController Truck;
    public readonly Fountain Fountain;
    /// <summary>
    /// The fountain's total once the load has settled; Lost is measured from it, so anything
    /// missing by then is not charged to the manoeuvre.
    /// </summary>
    public int Loaded { get; }
    /// <summary>
    /// Where the items lay before the drive, as text for failure messages.
    /// </summary>
    public string AfterFill { get; }

    /// <summary>Each item counted lost: where it was in the case's inside box (its centre's local position) and the truck's state.</summary>
    public readonly List<string> Losses = new();

    /// <summary>Items counted lost so far.</summary>
    public int Lost => Loaded - Fountain.total;

    /// <summary>
    /// The order matters: the scene is registered before it is loaded, the finish is subscribed to
    /// before the fill begins, and the baseline is taken before the truck may move.
    /// </summary>
    private SpillRig(GameWorld world, string level, int kind)
    {
        World = world;
        var parsed = LevelLoader.Parse("spill.json", level);
        world.Runtime.Scenes.Register("Spill", scene => LevelScene.Build(scene, new LevelInfo("Spill", false, 1), parsed));
        world.Load("Spill");
        world.Advance(1f);
        Truck = world.Find<TruckController>();
        Fountain = world.Find<Fountain>();
        bool full = false;
        EventManager.fountainFinished.Subscribe(() => full = true);
        EventManager.chooseItemIndex.Raise(kind);
        // Gives up after 600 frames, which is 20 s at 30 frames a second, so a fill that never
        // finishes cannot hang the test.
        for (int guard = 0; !full && guard < 30 * 20; guard++) world.Frames(1);
        world.Advance(1.5f);
        Loaded = Fountain.total;
        AfterFill = LoadFitTests.Where(Truck);
        // The event does not say which item was lost, so the handler looks for untagged children.
        // A lost item can stay in the holder while it shrinks; this set keeps it from being listed
        // again at the next loss.
        var seen = new HashSet<GameObject>();
        EventManager.riseNegativeMoney.Subscribe(() =>
        {
            var c = Truck.currentCase!;
            var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
            foreach (var child in c.Transform.GetChild(2).Children)
            {
                if (child.GameObject.Tag != Tags.Untagged || !seen.Add(child.GameObject)) continue;
                // Measured from the box's centre in its own axes, so a coordinate beyond the
                // printed half size means that the item was outside on that axis.
                var p = inside.Transform.InverseTransformPoint(child.Position) - inside.Center;
                Losses.Add(FormattableString.Invariant($"{Kmh:F0} km/h {(Truck.isBraking ? "braking" : "driving")} at ({p.X:F2}, {p.Y:F2}, {p.Z:F2}) of half {inside.Size * 0.5f}"));
            }
        });
        // Raised last, so no loss from the drive can come before the baseline and the handler
        // exist.
        EventManager.startGame.Raise();
    }

    /// <summary>A straight of <paramref name="straight"/> metres, then <paramref name="more"/> (road points after it), then 300 m more.</summary>
    public static string Road(float straight, string objects = "", Func<Vector3, float, IEnumerable<Vector3>>? more = null)
    {
        var points = new List<Vector3>();
        // Points lie 20 m apart, so a length that is no multiple of 20 is cut: 50 ends at 40.
        // Without extra points it must be at least 20, as the direction below needs two points.
        for (float z = 0; z <= straight; z += 20f) points.Add(new Vector3(0, 0, z));
        if (more != null) points.AddRange(more(points[^1], 20f));
        var last = points[^1];
        // The tail follows the last segment, so a road that ends in a bend leaves it straight.
        var dir = Vector3.Normalize(last - points[^2]);
        for (int i = 1; i <= 15; i++) points.Add(last + dir * (20f * i));
        // The length is summed along the points, bends included. A straight of 1500 m gives 1800
        // with the tail, which puts the final at 1700.
        float length = 0;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        // Invariant formatting keeps the decimal point; a culture with decimal commas would split
        // each number in two in the JSON.
        string pts = string.Join(",", points.Select(p => FormattableString.Invariant($"[{p.X:F2},{p.Y:F2},{p.Z:F2}]")));
        // The objects text goes in as it stands, so it must be JSON objects without a trailing
        // comma; the comma before the final is added only when there are any.
        return $$"""
            { "name": "Spill", "road": { "points": [{{pts}}], "width": 8, "kerbs": true },
              "truck": { "distance": 12 }, "marker": { "ahead": 14 }, "fail": { "margin": 3 },
              "objects": [ {{objects}}{{(objects.Length > 0 ? "," : "")}} { "kind": "final", "distance": {{(int)(length - 100f)}} } ] }
            """;
    }

    public static SpillRig Start(string level, int balance = 0, int kind = 0, int truck = 0) =>
        new(GameWorld.InMemory(GameWorld.DatabaseText(d =>
        {
            // With the tutorial on, the fill would stop at fifty items and fountainFinished would
            // not come.
            d.gameplayData.isFirstDoubleItemTutorial = false;
            // Each level adds balanceFactor percent of the value reached so far, so it compounds:
            // at a factor of 10, two levels take 100 to 110 and then 121.
            for (int b = 0; b < balance; b++) d.incrementalData.baseBalance += d.incrementalData.baseBalance * d.incrementalData.balanceFactor / 100;
            foreach (var t in d.truckData.trucks)
            {
                t.isBought = t.truckIndex <= truck;
                t.isSelected = t.truckIndex == truck;
            }
        })), level, kind);

    public float Kmh => Truck.truckSpeedToKmh;

    public void Hold() => World.Runtime.Input.Press();

    public void Lift() => World.Runtime.Input.Release();

    /// <summary>Frames until <paramref name="done"/> or <paramref name="seconds"/> have passed; the seconds it took.</summary>
    public float Until(Func<bool> done, float seconds)
    {
        int n = 0;
        // The condition is tested before each frame, so one that already holds returns 0 without
        // moving the world. A result equal to the limit is how StopFrom recognises a timeout.
        for (; n < seconds * 30 && !done(); n++) World.Frames(1);
        return n / 30f;
    }

    /// <summary>Drives to <paramref name="kmh"/>, then lifts and waits until the truck stands and the spill has come down.</summary>
    public (float Seconds, float Metres) StopFrom(float kmh)
    {
        Hold();
        Assert.True(Until(() => Kmh >= kmh, 60f) < 60f, $"never reached {kmh} km/h");
        // Taken just before the pedal is lifted, so the distance covers the whole braking run.
        var from = Truck.Transform.Position;
        Lift();
        float t = Until(() => Kmh < 0.5f, 20f);
        float d = Vector3.Distance(from, Truck.Transform.Position);
        // Items still in the air are not yet counted when the truck stops; Lost is complete only
        // after this wait.
        World.Advance(2f);
        return (t, d);
    }

    public void Dispose() => World.Dispose();
}

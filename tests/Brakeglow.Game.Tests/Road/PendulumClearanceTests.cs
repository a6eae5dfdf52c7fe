/*
 * Drives each shipped level with the throttle held and measures how long a pendulum's weight stays
 * on the truck after hitting it. MassDowner disables itself when the truck hits it, so a disabled
 * one marks a pendulum that was struck. From the first such hit, OnTruck is evaluated each frame
 * and the longest unbroken contact is kept for the final assertion.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Road;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Road;

/// <summary>A pendulum that hit the truck swings clear of it: its weight never comes to rest on the cab or the case.</summary>
public class PendulumClearanceTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    private const float WeightHalf = 1.3f;

    /// <summary>Whether the weight's centre lies within its own half-size of the truck's box, sides and top.</summary>
    private static bool OnTruck(TruckController truck, Vector3 weight, Vector3 size, float top)
    {
        // Working in the truck's frame makes this a plain box test however the truck is turned.
        // Height has no lower limit.
        var local = truck.Transform.InverseTransformPoint(weight);
        return MathF.Abs(local.X) < size.X * 0.5f + WeightHalf
            && MathF.Abs(local.Z) < size.Z * 0.5f + WeightHalf
            && local.Y < top + WeightHalf;
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Levels))]
    public void A_held_throttle_run_leaves_no_pendulum_weight_lying_on_the_truck(string level)
    {
        using var world = GameWorld.InMemory();
        world.Load(level);
        var rt = world.Runtime;
        rt.Input.Source = new ControlsPilot("hold");
        bool final = false;
        EventManager.finalStart.Subscribe(() => final = true);
        TruckController? truck = null;
        List<(MassDowner Downer, GameObject Weight)>? pendulums = null;
        float? hitAt = null;
        float time = 0f, worst = 0f;
        var touching = new Dictionary<GameObject, float>();
        for (int frame = 0; frame < 200 * 30 && !final; frame++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            time += GameWorld.FrameSeconds;
            truck = rt.FindObjectOfType<TruckController>();
            // Looked up once and then reused, so the weights stay the same dictionary keys
            // throughout.
            pendulums ??= rt.FindObjectsOfType<MassDowner>()
                .Select(d => (Downer: d, Weight: d.GameObject.Transform.Find("Weight")!.GameObject)).ToList();
            // A level without pendulums has nothing to check and passes here.
            if (pendulums.Count == 0) return;
            if (truck == null) continue;
            if (hitAt == null && pendulums.Any(p => !p.Downer.Enabled)) hitAt = time;
            if (hitAt == null) continue;
            if (time - hitAt > 8f) break;
            var box = truck.GameObject.GetComponent<BoxCollider>();
            if (box == null) continue;
            float top = box.Center.Y + box.Size.Y * 0.5f + 3f;
            foreach (var (downer, weight) in pendulums)
            {
                if (downer.Enabled) continue;
                bool on = OnTruck(truck, weight.Transform.Position, box.Size, top);
                // A frame without contact resets the count, so separate touches don't add up: 1.0
                // s, a gap, then 0.8 s leaves worst at 1.0.
                touching[weight] = on ? touching.GetValueOrDefault(weight) + GameWorld.FrameSeconds : 0f;
                worst = MathF.Max(worst, touching[weight]);
            }
        }
        Assert.True(worst <= 1.5f, $"{level}: a pendulum weight lay on the truck for {worst:0.0} s after the hit");
    }
}

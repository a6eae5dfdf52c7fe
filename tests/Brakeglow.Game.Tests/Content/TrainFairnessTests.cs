using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Tests.Cargo;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// Every shipped crossing is fair: its side warning names the side the next train comes from, and its train
/// starts far enough away that a truck at top speed stops short of the track, with a second to spare, when the
/// barriers go down with the train.
/// </summary>
public class TrainFairnessTests
{
    /// <summary>Longest stop of any truck model from top speed with the brakes fully on (checked below).</summary>
    public const float StopSeconds = 2.6f;

    public const float SpareSeconds = 1f;

    public static TheoryData<string> Levels() => ShippedLevels.Names();

    private static (bool Show, bool Left) Ask(IndustrailWarning w)
    {
        (bool, bool) got = default;
        Action<bool, bool> grab = (s, l) => got = (s, l);
        EventManager.showWarning.Subscribe(grab);
        w.warning = false;
        w.Warning(true);
        EventManager.showWarning.Remove(grab);
        return got;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_side_warning_names_the_side_the_next_train_comes_from_before_and_after_a_train(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        rig.Advance(0.5f);
        var truck = EventManager.selectedTruck.Ask()!;
        truck.IsKinematic = true;
        foreach (var c in rig.Runtime.FindObjectsOfType<TrainController>())
        {
            var root = c.Transform;
            var zone = root.GameObject.GetComponentsInChildren<IndustrailWarning>().SingleOrDefault();
            if (zone == null) continue;
            // In the zone, in the lane, heading for the crossing.
            var box = zone.GameObject.GetComponent<BoxCollider>()!;
            truck.Transform.SetPoseWithBodies(zone.Transform.TransformPoint(box.Center) + Vector3.UnitY, root.Rotation);
            rig.Frames(1);

            // Where the train comes from: its pose as the crossing sends it.
            var loco = c.train;
            for (int f = 0; f < 30 * 30 && !loco.GameObject.ActiveSelf; f++) rig.Frames(1);
            Assert.True(loco.GameObject.ActiveSelf, $"{name}: no train came");
            rig.Frames(1);
            var startPose = loco.GetComponent<Locomotive>()!.defPos;
            bool fromLeft = Vector3.Dot(startPose - truck.Transform.Position, truck.Transform.Right) < 0;
            Assert.Equal((true, fromLeft), Ask(zone));

            // The train has crossed and runs on to the end of its track: the next one still comes from the start.
            var dir = loco.Forward;
            loco.Position = root.Position + Vector3.UnitY * RoadTemplates.LocomotiveRideHeight + dir * 40f;
            Assert.Equal((true, fromLeft), Ask(zone));

            // Back at the start between trains.
            loco.GetComponent<Locomotive>()!.SetNormal();
            Assert.True(Vector3.Distance(startPose, loco.Position) < 0.5f);
            Assert.Equal((true, fromLeft), Ask(zone));
            truck.Transform.SetPositionWithBodies(root.TransformPoint(new Vector3(0, 40f, -60f)));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_train_reaches_the_road_no_sooner_than_a_stop_from_top_speed_and_a_second(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        rig.Advance(0.2f);
        float speed = Database.Instance.GetObstacleData().locomotiveSpeed;
        foreach (var c in rig.Runtime.FindObjectsOfType<TrainController>())
        {
            var root = c.Transform;
            var loco = c.train;
            var collider = loco.GameObject.GetComponent<BoxCollider>()!;
            var dir = loco.Forward;
            var nose = loco.Position + dir * (collider.Size.Z * 0.5f + collider.Center.Z);
            // The road's near edge along the track: its half width (with the arms' reach) over the crossing angle.
            float halfWidth = c.barrier.Transform.LocalPosition.X - 0.9f;
            float sin = MathF.Abs(Vector3.Cross(Vector3.Normalize(root.Forward), dir).Y);
            float toRoad = Vector3.Dot(root.Position - nose, dir) - halfWidth / MathF.Max(sin, 0.2f);
            float seconds = toRoad / speed;
            Assert.True(seconds >= StopSeconds + SpareSeconds,
                $"{name}: {root.GameObject.Name}'s train reaches the road {seconds:F2} s after the barriers go down");
            // A driver waiting at the arm sees it come within the cycle's own wait.
            Assert.True(seconds <= Database.Instance.GetObstacleData().locomotiveGenerateFrequency + StopSeconds + SpareSeconds,
                $"{name}: the train takes {seconds:F2} s to reach the road");
        }
    }

    public static TheoryData<int> Models()
    {
        var data = new TheoryData<int>();
        for (int t = 0; t < TruckTemplates.ModelCount; t++) data.Add(t);
        return data;
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Models))]
    public void Every_truck_stops_from_top_speed_within_the_crossings_allowance(int model)
    {
        using var rig = SpillRig.Start(SpillRig.Road(800), truck: model);
        rig.Hold();
        // Up to the limiter, then a few seconds on it.
        rig.Until(() => rig.Kmh >= new StoreTruckRecords().TopSpeed, 40f);
        rig.World.Advance(3f);
        Assert.True(rig.Until(() => rig.Kmh >= new StoreTruckRecords().TopSpeed - 1f, 2f) < 2f, $"truck {model} at {rig.Kmh:F1} km/h on the limiter");
        rig.Lift();
        float t = rig.Until(() => rig.Kmh < 0.5f, 20f);
        Assert.True(t <= StopSeconds, $"truck {model} took {t:F2} s to stop");
    }
}

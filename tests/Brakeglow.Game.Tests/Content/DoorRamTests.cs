using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// At a shipped door, the level's own truck that meets the leaves at full throttle rams them and drives on,
/// slowed by the blow but never standing still; one that comes at the careful speed finds the door open.
/// </summary>
public class DoorRamTests
{
    public static TheoryData<string, float, bool> Approaches() => new()
    {
        // full throttle from 60 m out: the leaves have barely begun to part
        { "Level 9", 99f, true },
        // the careful approach: the gap is wide enough before the truck gets there
        { "Level 9", 6f, false },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_truck_meeting_a_door_too_soon_rams_it_and_drives_on(string name, float speed, bool rams)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        rig.Advance(0.5f);
        var rt = rig.Runtime;
        var truck = EventManager.selectedTruck.Ask()!;
        var renderers = truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        RendererBox.Local(truck.Transform, renderers, out _, out var min, out var max);
        var holder = new BarrierBreakTests.SpeedHolder(truck) { Target = 0 };
        rt.Input.Source = holder;
        var controller = rt.FindObjectOfType<TruckController>()!;
        for (int f = 0; f < 30 * 5 && !controller.gameStarted; f++) rig.Frames(1);
        Assert.True(controller.gameStarted, $"{name}: the run never started");
        var marker = rt.FindObjectsOfType<RoadPathFollower>().Single(m => m.GameObject.Tag == Tags.Follower);
        var spline = marker.spline!;
        float lead = marker.Distance - (float)spline.Project(truck.Transform.Position) * spline.Length;

        var ram = rt.FindObjectsOfType<DoorRam>().OrderBy(r => spline.Project(r.Transform.Position)).First();
        var root = ram.Transform.Parent!;
        // In the lane, 60 m short of the door (before its opening trigger), at rest.
        truck.Transform.SetPoseWithBodies(root.TransformPoint(new Vector3(marker.offset.X, -min.Y + 0.05f, -60f - max.Z)), root.Rotation);
        truck.Velocity = Vector3.Zero;
        truck.AngularVelocity = Vector3.Zero;
        marker.SetDistance((float)spline.Project(truck.Transform.Position) * spline.Length + lead);
        rig.Frames(1);
        holder.Target = speed;
        float slowest = float.PositiveInfinity, atDoor = 0;
        for (int f = 0; f < 30 * 30; f++)
        {
            rig.Frames(1);
            var local = root.InverseTransformPoint(truck.Transform.Position);
            if (local.Z > -10f && local.Z < 10f)
            {
                if (atDoor == 0) atDoor = truck.Velocity.Length();
                slowest = MathF.Min(slowest, truck.Velocity.Length());
            }
            Assert.True(Vector3.Dot(truck.Transform.Up, root.Up) > 0.8f, $"{name}: the truck tips at {local} at the door");
            Assert.False(controller.gameOver, $"{name}: the run ended at the door ({controller.failCause})");
            if (local.Z > 25f) break;
        }
        Assert.True(root.InverseTransformPoint(truck.Transform.Position).Z > 25f, $"{name}: the truck did not get through the door at {root.Position}");
        Assert.Equal(rams, ram.rammed);
        if (rams)
        {
            // The blow costs real speed, yet the truck keeps rolling.
            Assert.True(slowest < atDoor - 4f, $"{name}: ramming the door cost only {atDoor - slowest:0.0} m/s");
            Assert.True(slowest > 3f, $"{name}: the truck nearly stopped at the rammed door ({slowest:0.0} m/s)");
        }
    }
}

using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Camera;

/// <summary>
/// The player camera rises only over what it would otherwise look through or fly through on the way:
/// a beam across the road between it and the truck, a rod hanging where the camera passes. What touches the
/// truck, swings behind its load or stands beside it (a weight or a train after a hit) leaves the follow
/// angle as it is.
/// </summary>
public class ClearViewLiftTests
{
    public static TheoryData<string, string, Vector3, Vector3, bool> Hazards() => new()
    {
        // what, root, centre in the truck's frame (z < 0: metres behind its tail; x > 0: its near face that far past the truck's side), size, rises
        { "gantry beam across the road at the camera", "Pendulum Site", new(0f, 6.9f, -7.5f), new(12f, 0.5f, 0.5f), true },
        { "door lintel across the road behind the truck", "Door Gate", new(0f, 5.3f, -4f), new(9.6f, 0.6f, 0.8f), true },
        { "rod hanging where the camera passes", "Pendulum Site", new(0f, 6f, -7.5f), new(0.3f, 3f, 0.3f), true },
        { "weight resting against the tail", "Pendulum Site", new(0f, 1.8f, -1.4f), new(2.6f, 2.6f, 2.6f), false },
        { "weight swinging up behind the load", "Pendulum Site", new(0.5f, 4.8f, -2.6f), new(2.6f, 2.6f, 2.6f), false },
        { "weight swinging low behind the load", "Pendulum Site", new(0.4f, 3.8f, -3.6f), new(2.6f, 2.6f, 2.6f), false },
        { "weight against the cab's side", "Pendulum Site", new(0.3f, 2f, 2f), new(2.6f, 2.6f, 2.6f), false },
        { "locomotive beside the truck", "Pendulum Site", new(1f, 2f, 0f), new(3f, 4f, 12f), false },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void The_camera_rises_only_over_what_it_would_look_or_fly_through(string what, string root, Vector3 at, Vector3 size, bool rises)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load("Level 1");
        rig.Advance(0.6f);
        var body = EventManager.selectedTruck.Ask()!;
        var truck = body.Transform;
        var view = rig.Runtime.FindObjectsOfType<ClearView>().Single();
        var player = rig.Runtime.FindObjectsOfType<VirtualCamera>().Single(v => v.GameObject.Name == "CM PlayerCamera");
        var pose = (truck.Position, truck.Rotation);
        Assert.True(RendererBox.Local(truck, truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray(), out _, out var min, out var max));

        // x: from the truck's side where the hazard stands beside it; z: from its tail where it stands behind it.
        var local = at;
        if (at.X > 0f) local.X = max.X + at.X + size.X * 0.5f;
        if (at.Z < 0f) local.Z = min.Z + at.Z;
        var hazard = new GameObject(root);
        var box = LevelContext.Visual("Hazard Part", MeshFactory.Box(size), new Material("Hazard", new Color(0.8f, 0.2f, 0.2f)));
        box.Transform.SetParent(hazard.Transform, false);
        box.Tag = Tags.Obstacle;
        hazard.Transform.SetPositionAndRotation(truck.TransformPoint(local), truck.Rotation);
        rig.Runtime.Scenes.ActiveScene!.Add(hazard);

        float highest = 0f;
        player.SnapToTargets();
        for (int f = 0; f < 45; f++)
        {
            truck.SetPoseWithBodies(pose.Position, pose.Rotation);
            body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
            rig.Frames(1);
            highest = MathF.Max(highest, view.Lifted);
        }
        if (rises) Assert.True(highest > 1f, $"{what}: the camera stayed at its follow height");
        else Assert.True(highest == 0f, $"{what}: the camera rose {highest:0.0} m");
    }
}

/*
 * Parks the truck under the near arm of each crossing in a level and watches one descent of that
 * arm. The truck is held kinematic, so the test alone decides where it stands. For each crossing
 * the arm is first awaited up, then down, then tested against the truck's renderers for 60 frames.
 * Afterwards the truck is taken away and the arm must finish its drop.
 */
using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Tests.Road;

namespace Brakeglow.Game.Tests.Content;

/// <summary>At every shipped crossing, the level's own truck stopped under the near arm when it comes down.</summary>
public class CrossingArmTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(Levels))]
    public void An_arm_coming_down_over_the_stopped_truck_stays_out_of_it_and_finishes_once_it_has_gone(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        rig.Advance(0.5f);
        var rt = rig.Runtime;
        var truck = EventManager.selectedTruck.Ask()!;
        truck.IsKinematic = true;
        var renderers = truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        RendererBox.Local(truck.Transform, renderers, out _, out var min, out var max);
        float halfLength = (max.Z - min.Z) * 0.5f;

        foreach (var c in rt.FindObjectsOfType<TrainController>())
        {
            var root = c.Transform;
            float halfWidth = c.barrier.Transform.LocalPosition.X - 0.9f;
            // In the lane, the arm over the cab's front: the truck's nose stops 1 m past the arm, short of the track.
            var at = root.TransformPoint(new Vector3(halfWidth * 0.5f, -min.Y + 0.05f, -6f - (halfLength - 1f) - (min.Z + max.Z) * 0.5f));
            // With a truck reaching from -4 to 4 along its length, the centre goes to -6 - 3 = -9,
            // which puts the nose at -5, one metre past the arm at -6.
            truck.Transform.SetPoseWithBodies(at, root.Rotation);

            // Waiting for the up state first makes sure that the descent which follows happens
            // over the parked truck. An arm already down would otherwise end the next loop at
            // once.
            for (int f = 0; f < 30 * 40 && c.barrier.CurrentState != TrainController.UpState; f++) rig.Frames(1);
            for (int f = 0; f < 30 * 10 && c.barrier.CurrentState != TrainController.DownState; f++) rig.Frames(1);
            Assert.Equal(TrainController.DownState, c.barrier.CurrentState);
            for (int f = 0; f < 60; f++)
            {
                rig.Frames(1);
                Assert.False(ArmClearanceTests.ArmInTruck(c.barrier, truck.Transform, renderers), $"{name}: {root.GameObject.Name} arm inside the truck at frame {f}");
            }
            // Raised must be above zero here, which shows that the truck is what holds the arm up,
            // and it must stay within 0.9.
            float raised = c.barrier.GetComponent<ArmClearance>()!.Raised;
            Assert.InRange(raised, 0.05f, 0.9f);

            truck.Transform.SetPositionWithBodies(root.TransformPoint(new Vector3(0, 40f, -40f)));
            rig.Advance(1.3f);
            Assert.Equal(0f, c.barrier.GetComponent<ArmClearance>()!.Raised, 3);
        }
    }
}

/*
 * Checks how a level-crossing arm behaves when a truck stands under it. World builds a one-wagon
 * crossing and a red box tagged as the truck, and hands back both. The tests then advance the
 * clock, move the box and read two things: ArmClearance.Raised, which is 0 for an arm fully down
 * and 1 for one fully up, and ArmInTruck, which samples the arm's geometry against the truck's
 * box. The crossing has two arms, barrier and barrier2, and the rows place the truck under one of
 * them or neither.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Road;

/// <summary>A crossing arm that comes down over a truck standing under it stops above the truck and finishes once it has gone.</summary>
public class ArmClearanceTests
{
    private static readonly Vector3 TruckSize = new(2.2f, 3f, 5f);

    private static Runtime World(Vector3 truckAt, out TrainController crossing, out GameObject truck)
    {
        // A lambda can't capture an out parameter, so the scene callback fills these locals and
        // they are copied out afterwards.
        TrainController c = null!;
        GameObject t = null!;
        var rt = GameWorld.Scene(s =>
        {
            c = s.Add(RoadTemplates.TrainCrossing(RoadKit.Parts(s.Runtime), new TrainCrossingSpec { Wagons = 1 })).GetComponent<TrainController>()!;
            t = LevelContext.Visual("Truck", MeshFactory.Box(TruckSize), new Material("truck", Color.Red));
            t.Tag = Tags.Car;
            t.Transform.Position = truckAt;
            var rb = t.AddComponent<Rigidbody>();
            // Kinematic, so the truck stays exactly where a test puts it and moves only when its
            // position is set.
            rb.IsKinematic = true;
            s.Add(t);
            EventManager.selectedTruck.Subscribe(() => rb);
        }).Runtime;
        crossing = c;
        truck = t;
        return rt;
    }

    /// <summary>True when any point of any arm stripe lies inside the truck's box (in the truck's frame).</summary>
    public static bool ArmInTruck(Animator barrier, Transform truck, MeshRenderer[] truckRenderers)
    {
        RendererBox.Local(truck, truckRenderers, out var toTruck, out var min, out var max);
        foreach (var r in barrier.Transform.Find("Arm Pivot")!.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            // Matrices here apply left to right: stripe to world, then world to truck. In the
            // truck's frame its box is axis-aligned, so six comparisons decide whether a point is
            // inside.
            var m = r.Transform.LocalToWorldMatrix * toTruck;
            var lo = r.Mesh!.BoundsMin;
            var hi = r.Mesh.BoundsMax;
            // Samples a grid through the stripe's bounds, finest along X with steps of a
            // twentieth. The comparisons below are strict, so an arm just resting on the truck's
            // surface does not count as inside.
            for (float x = 0; x <= 1f; x += 0.05f)
                for (float y = 0; y <= 1f; y += 0.25f)
                    for (float z = 0; z <= 1f; z += 0.5f)
                    {
                        var p = Vector3.Transform(lo + (hi - lo) * new Vector3(x, y, z), m);
                        if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z) return true;
                    }
        }
        return false;
    }

    private static float Raised(Animator barrier) => barrier.GetComponent<ArmClearance>()!.Raised;

    [Theory]
    // Under the near arm, near the post and near the arm's tip; under the far arm; well clear of both.
    [InlineData(3.4f, -6f, true, false)]
    [InlineData(0.8f, -6f, true, false)]
    [InlineData(-2.3f, 6f, false, true)]
    [InlineData(0f, -20f, false, false)]
    public void The_arm_lowers_on_time_but_never_into_the_truck_and_finishes_once_it_leaves(float x, float z, bool holdsA, bool holdsB)
    {
        var rt = World(new Vector3(x, TruckSize.Y * 0.5f + 0.05f, z), out var c, out var truck);
        var renderers = truck.GetComponentsInChildren<MeshRenderer>().ToArray();
        // The state is already Down here while the arm may still be moving, so the frames below
        // watch the descent as well as the rest.
        rt.Advance(5.1f);
        Assert.Equal("Down", c.barrier.CurrentState);
        Assert.True(c.train.GameObject.ActiveSelf);
        for (int f = 0; f < 60; f++)
        {
            rt.Frames(1);
            Assert.False(ArmInTruck(c.barrier, truck.Transform, renderers), $"arm A inside the truck at frame {f}");
            Assert.False(ArmInTruck(c.barrier2, truck.Transform, renderers), $"arm B inside the truck at frame {f}");
        }
        // Two seconds on, an arm with nothing under it is down; one over the truck rests on it.
        Assert.Equal(holdsA, Raised(c.barrier) > 0.05f);
        Assert.Equal(holdsB, Raised(c.barrier2) > 0.05f);
        if (holdsA || holdsB) Assert.True(MathF.Max(Raised(c.barrier), Raised(c.barrier2)) < 0.9f, "the arm should come down onto the truck");

        // Moves the truck 40 units along Z, from -6 to 34 or from 6 to 46, which takes its 5-unit
        // length out from under both arms.
        truck.Transform.Position += new Vector3(0, 0, 40f);
        rt.Advance(1.3f);
        Assert.Equal(0f, Raised(c.barrier), 3);
        Assert.Equal(0f, Raised(c.barrier2), 3);
        Assert.Equal(0f, MathUtil.WrapAngle(c.barrier.Transform.Find("Arm Pivot")!.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void Raising_is_not_held_back_by_the_truck()
    {
        var rt = World(new Vector3(50f, 1.55f, 0f), out var c, out var truck);
        rt.Advance(7f);
        Assert.Equal(0f, Raised(c.barrier), 3);
        // The truck is put under the near arm only after that arm is down, so the clearance would
        // have something to react to while the gate opens.
        truck.Transform.Position = new Vector3(3.4f, 1.55f, -6f);
        c.OpenGate();
        rt.Advance(1.3f);
        Assert.Equal(1f, Raised(c.barrier), 3);
    }
}

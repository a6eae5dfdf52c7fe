/*
 * Drives a level's own truck through its barriers under the real physics, with a scripted throttle
 * standing in for the player. The theory takes its level names from a scan of the level files for
 * barrier objects, the fact names one level, and both hand over to Drive. Drive installs a
 * SpeedHolder as the input source and waits with a zero target until the run has started. It then
 * measures how far the steering marker leads the truck. Before each barrier it sets truck and
 * marker down again with that same lead, so one barrier's outcome does not carry into the next
 * approach.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Content;

/// <summary>At every shipped barrier, the level's own truck driven through it on its throttle at a careful speed stays upright and on the road.</summary>
public class BarrierBreakTests
{
    public static TheoryData<string> BarrierLevels()
    {
        var data = new TheoryData<string>();
        foreach (var info in GameScenes.AllLevels())
        {
            var file = LevelLoader.Load(info);
            if (file.Objects.Any(o => o.Kind == "barrier")) data.Add(info.Name);
        }
        return data;
    }

    /// <summary>Holds the throttle below <see cref="Target"/> m/s and lifts above it, as a careful player does.</summary>
    internal sealed class SpeedHolder(Rigidbody truck) : IInputSource
    {
        public float Target = SmartPilot.BarrierSpeed;
        private bool held;

        /// <summary>
        /// The held flag remembers the last answer, so a change of mind is reported for one frame
        /// as WentDown or WentUp while Held carries the lasting state. The early returns leave that
        /// flag untouched.
        /// </summary>
        public InputFrame Poll(Runtime runtime)
        {
            var f = new InputFrame();
            var controller = runtime.FindObjectOfType<TruckController>();
            if (controller == null) return f;
            // A waiting truck is started here by raising the event, and the frame returned has no
            // throttle in it.
            if (controller.IsWaiting) { EventManager.startGame.Raise(); return f; }
            if (!controller.gameStarted) return f;
            // The comparison is strict, so a target of 0 never asks for throttle: a speed cannot
            // be below zero. Drive uses this to start the run without moving off.
            bool want = truck.Velocity.Length() < Target;
            f.WentDown = want && !held;
            f.WentUp = !want && held;
            held = want;
            f.Held = held;
            return f;
        }
    }

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(BarrierLevels))]
    public void A_truck_breaking_through_at_the_careful_speed_stays_upright_on_the_road(string name) => Drive(name);

    [Fact]
    public void A_truck_breaking_through_a_barrier_at_the_careful_speed_stays_upright_on_the_road() => Drive("Level 14");

    private static void Drive(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        rig.Advance(0.5f);
        var rt = rig.Runtime;
        var truck = EventManager.selectedTruck.Ask()!;
        var renderers = truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        RendererBox.Local(truck.Transform, renderers, out _, out var min, out var max);
        var holder = new SpeedHolder(truck);
        rt.Input.Source = holder;
        var controller = rt.FindObjectOfType<TruckController>()!;
        holder.Target = 0;
        for (int f = 0; f < 30 * 5 && !controller.gameStarted; f++) rig.Frames(1);
        Assert.True(controller.gameStarted, $"{name}: the run never started");
        // The steering marker keeps its lead on the truck, as it had at the start.
        var marker = rt.FindObjectsOfType<RoadPathFollower>().Single(m => m.GameObject.Tag == Tags.Follower);
        var spline = marker.spline!;
        // Project gives a fraction of the spline, so it is multiplied by the length to get metres.
        // With the marker at 30 m and the truck at 0.05 of a 400 m road, the lead is 30 - 20 = 10
        // m.
        float lead = marker.Distance - (float)spline.Project(truck.Transform.Position) * spline.Length;

        foreach (var barrier in rt.FindObjectsOfType<BarrierDestructor>().ToList())
        {
            var root = barrier.Transform.Parent!;
            float half = barrier.Transform.LocalPosition.X;
            // In the lane, 30 m short of the arm, at rest: the truck gets up to speed on its own.
            truck.Transform.SetPoseWithBodies(root.TransformPoint(new Vector3(marker.offset.X, -min.Y + 0.05f, -30f - max.Z)), root.Rotation);
            truck.Velocity = Vector3.Zero;
            // The marker must move with the truck: left where it was, it would steer towards a
            // point far from this barrier.
            marker.SetDistance((float)spline.Project(truck.Transform.Position) * spline.Length + lead);
            truck.AngularVelocity = Vector3.Zero;
            rig.Frames(1);
            Assert.True(Vector3.Dot(truck.Transform.Up, root.Up) > 0.95f, $"{name}: the truck is not set down level ({Vector3.Dot(truck.Transform.Up, root.Up)})");
            holder.Target = SmartPilot.BarrierSpeed;
            bool broke = false;
            for (int f = 0; f < 30 * 20; f++)
            {
                rig.Frames(1);
                // Once seen inactive the barrier stays counted as broken, whatever its state in
                // later frames.
                broke |= !barrier.GameObject.ActiveSelf;
                var local = root.InverseTransformPoint(truck.Transform.Position);
                Assert.True(Vector3.Dot(truck.Transform.Up, root.Up) > 0.8f, $"{name}: the truck tips at {local} after {f} frames at the barrier ({Vector3.Dot(truck.Transform.Up, root.Up):0.00})");
                Assert.True(MathF.Abs(local.X) < half + 0.5f, $"{name}: the truck leaves the road at {local} after {f} frames at the barrier");
                if (local.Z > 25f) break;
            }
            Assert.True(broke, $"{name}: the truck never broke the barrier at {root.Position}");
            // The loop also ends when its 600 frames (20 s) run out, so the position is checked
            // once more here.
            Assert.True(root.InverseTransformPoint(truck.Transform.Position).Z > 25f, $"{name}: the truck did not get past the barrier at {root.Position}");
        }
    }
}

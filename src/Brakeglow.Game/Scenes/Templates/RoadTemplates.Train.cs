/*
 * Assembles a railway crossing as a tree of game objects around a root at the crossing's centre,
 * with the road along the root's Z axis and the track turned by the spec's angle. TrainCrossing is
 * the entry point: it has Locomotive and CrossingBarrier build their trees, places them, then
 * hands the train, sounds and animators to the TrainController on the root. These methods keep no
 * state between calls; materials and clips come through RoadParts. The train's measurements appear
 * both in TrainCrossing and in Locomotive, so a change of length must be made in both.
 */
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Scenes.Templates;

/// <summary>The train crossing's templates: the locomotive and its wagons, the barrier arms, the rails and zones.</summary>
public static partial class RoadTemplates
{
    /// <summary>
    /// Sum of the 1.2 by which Locomotive hangs its wheel centres below the body and the 0.45 it
    /// passes for the wheel mesh. Change either and this must follow, or the train floats or sinks.
    /// </summary>
    public const float LocomotiveRideHeight = 1.65f;

    /// <summary>Metres that crossing roads and tracks run on each side, past the fog.</summary>
    public const float RunOut = 500f;

    /// <summary>
    /// "Train Crossing" (<see cref="TrainController"/>): the locomotive with its wagons as a child (inactive),
    /// the track's end tagged "Waypoint", two striped barrier arms with animators ("Up", "Down"), the rails,
    /// a side-warning zone tied to the locomotive and a near-miss zone.
    /// </summary>
    public static GameObject TrainCrossing(RoadParts parts, TrainCrossingSpec spec)
    {
        var root = new GameObject("Train Crossing");
        // At 90 degrees the track's forward axis turns from +Z to +X, so the train crosses from
        // left to right. Adding 180 reverses its travel along the same line.
        var trackRot = MathUtil.Euler(0, spec.FromLeft ? spec.Angle : spec.Angle + 180f, 0);
        var trackDir = Vector3.Transform(Vector3.UnitZ, trackRot);
        const float locoLength = 10f, wagonLength = 9f, gap = 1f;
        // Each wagon adds its length and one gap: three wagons give 10 + 3 * 10 = 40 m. Locomotive
        // spaces its wagons with the same figures written as literals.
        float trainLength = locoLength + spec.Wagons * (wagonLength + gap);

        var controller = root.AddComponent<TrainController>();
        var loco = Locomotive(parts, spec.Wagons);
        loco.Transform.SetParent(root.Transform, false);
        // The body's centre rides this high: its wheels stand on the rails.
        loco.Transform.LocalPosition = trackDir * -(spec.TrackLength + locoLength * 0.5f) + Vector3.UnitY * LocomotiveRideHeight;
        loco.Transform.LocalRotation = trackRot;
        loco.SetActive(false);
        // Every train starts here: the side warning points this way, wherever the last train went.
        var start = root.AddChild("Train Start", loco.Transform.LocalPosition);
        start.Transform.LocalRotation = trackRot;
        controller.train = loco.Transform;
        controller.audioSourceTrain = loco.GetComponent<AudioSource>()!;
        var barrierSound = root.AddComponent<AudioSource>();
        barrierSound.Clip = parts.Clip("Barrier");
        controller.audioSourceBarrier = barrierSound;

        // With the defaults the trigger stands 120 + 40 = 160 m past the centre. The nose meets
        // its near face at 159 m, when the last wagon's tail is at 119 m, so the whole train has
        // left the road by then.
        var end = root.AddChild("Track End", trackDir * (spec.TrackLength + trainLength) + Vector3.UnitY * 2f);
        end.Transform.LocalRotation = trackRot;
        end.Tag = Tags.Waypoint;
        end.Layer = Layers.Trigger;
        var endBox = end.AddComponent<BoxCollider>();
        endBox.IsTrigger = true;
        endBox.Size = new Vector3(6f, 4f, 2f);

        // Rails, sleepers and bed share this turned parent, so their local Z runs along the track.
        // The default length is the larger of 320 and 1000 m; RunOut decides it until track plus
        // train exceeds 500 m.
        var rails = root.AddChild("Rails");
        rails.Transform.LocalRotation = trackRot;
        // The track runs on out of sight both ways, on a gravel bed.
        float railLength = MathF.Max((spec.TrackLength + trainLength) * 2f, RunOut * 2f);
        var steel = parts.Material("Rail", Steel);
        var wood = parts.Material("Sleeper", new Color(0.42f, 0.3f, 0.2f));
        foreach (var x in new[] { -0.75f, 0.75f })
            Box(parts, "Rail", new Vector3(0.12f, 0.16f, railLength), steel, new Vector3(x, 0.08f, 0), rails);
        // One object per sleeper: 1000 m of track at 1.4 m spacing makes about 715 of them.
        for (float z = -railLength * 0.5f; z <= railLength * 0.5f; z += 1.4f)
            Box(parts, "Sleeper", new Vector3(2.4f, 0.1f, 0.3f), wood, new Vector3(0, 0.03f, z), rails);
        // The heights are layered to keep faces apart: the bed's top lies at 0.01, the deck's at
        // 0.03 and the sleepers' at 0.08.
        Box(parts, "Track Bed", new Vector3(3.4f, 0.3f, railLength), parts.Material("Track Bed", new Color(0.5f, 0.47f, 0.44f)), new Vector3(0, -0.14f, 0), rails);
        // The two turns about Y add up to the spec's angle, laying the deck's long side along the
        // track. FromLeft is left out because a box looks the same after a half turn.
        Box(parts, "Crossing Deck", new Vector3(3.4f, 0.04f, spec.RoadHalfWidth * 2.2f), parts.Material("Crossing Deck", new Color(0.5f, 0.5f, 0.52f)), new Vector3(0, 0.01f, 0), root)
            .Transform.LocalRotation = MathUtil.Euler(0, spec.Angle - 90f, 0) * MathUtil.Euler(0, 90f, 0);

        controller.barrier = CrossingBarrier(parts, "Barrier A", spec.RoadHalfWidth, right: true).GetComponent<Animator>()!;
        controller.barrier.Transform.SetParent(root.Transform, false);
        // Barriers hang from the unturned root, so they stay square to the road at any track
        // angle. This one stands 6 m before the centre on the right, the other 6 m after it on the
        // left.
        controller.barrier.Transform.LocalPosition = new Vector3(spec.RoadHalfWidth + 0.9f, 0, -6f);
        controller.barrier2 = CrossingBarrier(parts, "Barrier B", spec.RoadHalfWidth, right: false).GetComponent<Animator>()!;
        controller.barrier2.Transform.SetParent(root.Transform, false);
        controller.barrier2.Transform.LocalPosition = new Vector3(-spec.RoadHalfWidth - 0.9f, 0, 6f);

        if (spec.WarningLength > 0)
        {
            // Ends 8 m before the centre, 2 m short of the first barrier: a length of 35 covers Z
            // from -43 to -8.
            var zone = Zone(root, "Train Warning", new Vector3(spec.RoadHalfWidth * 2 + 2f, 4f, spec.WarningLength), new Vector3(0, 2f, -8f - spec.WarningLength * 0.5f));
            var warning = zone.AddComponent<IndustrailWarning>();
            warning.obstacleMesh = loco.GetComponent<MeshRenderer>()!;
            warning.sideMarker = start.Transform;
        }
        if (spec.NearMiss) HazardNearMissZone(root, spec.RoadHalfWidth, 8f);
        return root;
    }

    /// <summary>The locomotive ("Obstacle"): one body, driven at constant speed, with its wagons as part of it.</summary>
    public static GameObject Locomotive(RoadParts parts, int wagons)
    {
        var loco = new GameObject("Locomotive") { Tag = Tags.Obstacle };
        ObstacleKind.Mark(loco, ObstacleKind.Train);
        var rb = loco.AddComponent<Rigidbody>();
        rb.Mass = 40000f;
        // Without gravity the body keeps its ride height with no ground contact needed.
        rb.UseGravity = false;
        var red = parts.Material("Locomotive", new Color(0.78f, 0.16f, 0.14f));
        var r = loco.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(new Vector3(3f, 2.4f, 10f));
        r.SharedMaterials = new[] { red };
        // The renderer's box sits at the body's origin; lift the whole train onto the rails with children.
        var c = loco.AddComponent<BoxCollider>();
        c.Size = new Vector3(3f, 2.4f, 10f);
        loco.AddComponent<Locomotive>();
        Box(parts, "Cab", new Vector3(3f, 1.4f, 3.2f), parts.Material("Locomotive Cab", new Color(0.2f, 0.24f, 0.3f)), new Vector3(0, 1.9f, -3.2f), loco);
        Box(parts, "Cab Window", new Vector3(3.05f, 0.6f, 1.6f), parts.Material("Car Glass", Glass), new Vector3(0, 2.1f, -3.2f), loco);
        Box(parts, "Stripe", new Vector3(3.05f, 0.3f, 10.05f), parts.Material("Train Stripe", Warning), new Vector3(0, -0.4f, 0), loco);
        // The nose is the +Z end, at 5 m. The lamp reaches 5.05 and so stands proud of the stripe,
        // which ends at 5.025.
        Box(parts, "Nose Lamp", new Vector3(0.6f, 0.4f, 0.06f), parts.Lamp("Head Lamp", new Color(1f, 0.97f, 0.8f)), new Vector3(0, 0.6f, 5.02f), loco);
        LevelContext.Visual("Chimney", MeshFactory.Cylinder(0.3f, 0.8f), parts.Material("Light Head", Dark)).Transform.SetParent(loco.Transform, false);
        // Relies on the chimney being the child added last; parenting anything else in between
        // would move that object instead.
        loco.Transform.GetChild(loco.Transform.ChildCount - 1).LocalPosition = new Vector3(0, 1.2f, 3f);
        var tyre = parts.Material("Tyre", Dark);
        var wagonColours = new[] { new Color(0.2f, 0.42f, 0.7f), new Color(0.3f, 0.55f, 0.32f), new Color(0.55f, 0.55f, 0.58f), new Color(0.85f, 0.55f, 0.15f) };
        for (int w = 0; w < wagons; w++)
        {
            // Half the locomotive, the gap and half a wagon put the first centre at -10.5, the
            // next at -20.5.
            float z = -(5f + 1f + 4.5f + w * 10f);
            var wagon = Box(parts, $"Wagon {w}", new Vector3(2.9f, 2.6f, 9f), parts.Material($"Wagon {w % 4}", wagonColours[w % 4]), new Vector3(0, 0.1f, z), loco);
            wagon.Tag = Tags.Obstacle;
            var wc = wagon.AddComponent<BoxCollider>();
            wc.Size = new Vector3(2.9f, 2.6f, 9f);
            // Spans 4.4 to 5.6 from the wagon's centre, bridging the 1 m gap with 0.1 m sunk into
            // each neighbour.
            Box(parts, "Coupler", new Vector3(0.3f, 0.3f, 1.2f), tyre, new Vector3(0, -0.9f, 5f), wagon);
        }
        // Index 0 is the locomotive and w stands for wagon w - 1, hence the inclusive bound. Three
        // wagons give 16 wheels.
        for (int w = 0; w <= wagons; w++)
        {
            float zc = w == 0 ? 0f : -(10.5f + (w - 1) * 10f);
            foreach (var dz in new[] { -3f, 3f })
                foreach (var x in new[] { -1.3f, 1.3f })
                {
                    var wheel = LevelContext.Visual("Train Wheel", MeshFactory.Wheel(0.45f, 0.2f), tyre);
                    wheel.Transform.SetParent(loco.Transform, false);
                    wheel.Transform.LocalPosition = new Vector3(x, -1.2f, zc + dz);
                }
        }
        var sound = loco.AddComponent<AudioSource>();
        sound.Clip = parts.Clip("Train");
        sound.Loop = true;
        sound.PlayOnAwake = true;
        return loco;
    }

    /// <summary>A crossing barrier: post, striped arm on a pivot across half the road; animator states "Up" and "Down".</summary>
    public static GameObject CrossingBarrier(RoadParts parts, string name, float roadHalfWidth, bool right)
    {
        var barrier = new GameObject(name);
        var metal = parts.Material("Light Pole", new Color(0.25f, 0.27f, 0.3f));
        Box(parts, "Post", new Vector3(0.35f, 1.3f, 0.35f), metal, new Vector3(0, 0.65f, 0), barrier);
        var sign = barrier.AddChild("Cross Sign", new Vector3(0, 2.4f, 0));
        foreach (var a in new[] { 35f, -35f })
            Box(parts, "Sign Bar", new Vector3(1.4f, 0.22f, 0.05f), parts.Material("Sign White", Color.White), Vector3.Zero, sign).Transform.LocalRotation = MathUtil.Euler(0, 0, a);
        LevelContext.Visual("Sign Pole", MeshFactory.Cylinder(0.07f, 2.4f), metal).Transform.SetParent(barrier.Transform, false);
        var pivot = barrier.AddChild("Arm Pivot", new Vector3(0, 1.1f, 0));
        // At a half width of 4.6 the arm is 5.2 m long. Its post stands 5.5 m out, so the tip
        // stops 0.3 m short of the road's centre.
        float length = roadHalfWidth + 0.6f;
        float dir = right ? -1f : 1f;
        StripedArm(parts, pivot, length, dir);
        // The arm points to -X on the right and +X on the left, so the sign must differ for both
        // tips to rise.
        float up = right ? -80f : 80f;
        var animator = barrier.AddComponent<Animator>();
        // Each clip starts at the pose where the other ends, so Up expects a lowered arm and Down
        // a raised one.
        animator.AddState(TrainController.UpState, new AnimationClip(1.2f).Rotation(pivot.Transform, 0f, Vector3.Zero).Rotation(pivot.Transform, 1.2f, new Vector3(0, 0, up)));
        animator.AddState(TrainController.DownState, new AnimationClip(1.2f).Rotation(pivot.Transform, 0f, new Vector3(0, 0, up)).Rotation(pivot.Transform, 1.2f, Vector3.Zero));
        var clearance = barrier.AddComponent<ArmClearance>();
        clearance.animator = animator;
        clearance.pivot = pivot.Transform;
        // Angle and swing time repeat the values in the clips above and must change with them.
        clearance.upAngle = up;
        clearance.swingSeconds = 1.2f;
        return barrier;
    }

    private static void StripedArm(RoadParts parts, GameObject pivot, float length, float dir)
    {
        var red = parts.Material("Stripe Red", StripeRed);
        var white = parts.Material("Sign White", Color.White);
        // Stripes are about 0.8 m long, stretched to fill the arm exactly: 4 m gives five of 0.8.
        // A 1.2 m arm still gets three, of 0.4 each.
        int segments = Math.Max(3, (int)MathF.Round(length / 0.8f));
        float seg = length / segments;
        for (int i = 0; i < segments; i++)
            Box(parts, "Arm Stripe", new Vector3(seg, 0.22f, 0.12f), i % 2 == 0 ? red : white, new Vector3(dir * seg * (i + 0.5f), 0, 0), pivot);
    }
}

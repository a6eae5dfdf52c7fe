/*
 * Loads each level that GameScenes lists and looks up its road, marker, fail area, finish and
 * truck by name, tag or type. Another test skips the scenes, reads the numbered level files
 * directly and compares the length and total turning of their roads. The two mesh tests walk the
 * index lists three at a time and take the cross product of two edges as the face normal, so they
 * depend on counter-clockwise winding.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Scenes;

/// <summary>Every shipped level file loads, and its scene holds what the behaviours look up.</summary>
public class ShippedLevelTests
{
    public static TheoryData<string> AllScenes() => ShippedLevels.Names();

    /// <summary>
    /// Length along the spline in metres. A scene must be loaded first, since the road is looked up
    /// by name.
    /// </summary>
    private static float RoadLength(Runtime rt) => rt.Find("Road")!.GetComponent<SplineComputer>()!.Length;

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void The_level_scene_holds_road_marker_fail_final_and_truck(string sceneName)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(sceneName);
        var rt = rig.Runtime;
        // Bonus levels are told apart by their name alone, and they get a shorter length range.
        bool bonus = sceneName.Contains("Bonus");

        float length = RoadLength(rt);
        if (bonus) Assert.InRange(length, 250f, 600f);
        else Assert.InRange(length, 600f, 2200f);

        var road = rt.Find("Road")!;
        Assert.Equal(Layers.Road, road.Layer);
        Assert.True(road.Transform.ChildCount >= 5);
        foreach (var chunk in road.Transform.Children)
        {
            Assert.Equal(Layers.Road, chunk.GameObject.Layer);
            Assert.NotNull(chunk.GameObject.GetComponent<MeshCollider>()?.Mesh);
            Assert.NotNull(chunk.GameObject.GetComponent<MeshRenderer>()?.Mesh);
        }

        var marker = rt.FindWithTag(Tags.Follower)!;
        var follower = marker.GetComponent<RoadPathFollower>()!;
        // The marker must follow the very spline the road was built from; an equal copy would not
        // pass.
        Assert.Same(road.GetComponent<SplineComputer>(), follower.spline);

        var fail = rt.FindWithTag(Tags.Fail)!;
        // The children carry the Fail tag too, so the name and the missing parent confirm that the
        // lookup returned the root and not one of its triggers.
        Assert.Equal("Fail", fail.Name);
        Assert.Null(fail.Transform.Parent);
        Assert.True(fail.Transform.ChildCount >= 4);
        Assert.All(fail.Transform.Children, c =>
        {
            Assert.Equal(Tags.Fail, c.GameObject.Tag);
            Assert.True(c.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        });

        // Every level ends in the final stretch: its trigger near the road's end, with road left for the carry to the machine.
        var final = rt.FindObjectOfType<FinalManager>()!;
        Assert.True(final.GetComponent<BoxCollider>()!.IsTrigger);
        var spline = road.GetComponent<SplineComputer>()!;
        // Project returns a fraction of the road, so it is scaled to metres. On a 1,000 m road the
        // trigger has to lie between 920 and 970 m.
        float finalAt = (float)spline.Project(final.Transform.Position) * length;
        Assert.InRange(finalAt, length - 80f, length - 30f);
        Assert.NotEmpty(rt.FindObjectsOfType<ShopController>());

        var roster = rt.FindObjectOfType<TruckManager>()!;
        Assert.Equal(TruckTemplates.ModelCount, roster.truckPre.Count);
        var truck = EventManager.selectedTruck.Ask()!;
        // The roster and the event hub must answer with the same truck, as code may ask either
        // one.
        Assert.Same(roster.currentTruck, truck);
        Assert.Equal(Tags.Car, truck.GameObject.Tag);
        var ctl = truck.GetComponent<TruckController>()!;
        Assert.Same(marker.Transform, ctl.waypoint);

        // The marker stands ahead of the truck on the road.
        rig.Frames(1);
        // In the truck's own space Z is the distance ahead and X the sideways drift, so the check
        // holds whichever way the road starts.
        var local = truck.Transform.InverseTransformPoint(marker.Transform.Position);
        Assert.InRange(local.Z, 8f, 20f);
        Assert.InRange(MathF.Abs(local.X), 0f, 2f);
        Assert.Same(ctl.cases[0], EventManager.selectedCase.Ask());
    }

    [Fact]
    public void Later_levels_are_longer_and_wind_more()
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        var lengths = new List<float>();
        var turning = new List<float>();
        for (int n = 1; n <= GameScenes.LevelCount; n++)
        {
            var level = LevelLoader.Load(new LevelInfo(GameScenes.LevelName(n), false, n));
            var go = new GameObject("probe");
            var spline = go.AddComponent<SplineComputer>();
            spline.SetPoints(level.Road.Points);
            lengths.Add(spline.Length);
            var samples = RoadBuilder.Sample(spline, 10f);
            float turn = 0;
            // Adds up the angle between neighbouring directions, 10 m apart. Left and right bends
            // both count as positive, so 30° left and 30° right give 60°, not 0°. The clamp
            // matters because rounding can push the dot product just past 1, where Acos returns
            // NaN.
            for (int i = 1; i < samples.Count; i++)
                turn += MathF.Acos(Math.Clamp(Vector3.Dot(samples[i - 1].Forward, samples[i].Forward), -1f, 1f));
            turning.Add(turn * MathUtil.Rad2Deg);
        }
        Assert.InRange(lengths[0], 600f, 850f);
        Assert.InRange(lengths[^1], 1800f, 2200f);
        // Each level must be strictly longer than the one before; equal lengths fail.
        for (int i = 1; i < lengths.Count; i++) Assert.True(lengths[i] > lengths[i - 1], $"Level {i + 1} is not longer than Level {i}");
        Assert.True(turning[^1] > 3 * turning[0], $"Level 20 turns {turning[^1]:0}°, Level 1 {turning[0]:0}°");
    }

    [Fact]
    public void Road_meshes_face_up_and_the_collider_covers_the_kerbs()
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load("Level 5");
        var chunk = rig.Runtime.Find("Road Chunk 0")!;
        foreach (var mesh in new[] { chunk.GetComponent<MeshRenderer>()!.Mesh!, chunk.GetComponent<MeshCollider>()!.Mesh! })
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]];
                var b = mesh.Vertices[mesh.Indices[i + 1]];
                var c = mesh.Vertices[mesh.Indices[i + 2]];
                // A positive Y means the triangle is counter-clockwise seen from above. For
                // example, edges (0,0,1) and (1,0,0) give the normal (0,1,0).
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"{mesh.Name} triangle {i / 3} faces down");
            }
        var surface = chunk.GetComponent<MeshCollider>()!.Mesh!;
        // Relies on the first two vertices being the left and right edge of the first
        // cross-section.
        float halfWidth = Vector3.Distance(surface.Vertices[0], surface.Vertices[1]) * 0.5f;
        // Half of an 8 m road plus a 0.6 m kerb, so the two vertices are 9.2 m apart.
        Assert.Equal(4f + 0.6f, halfWidth, 0.01f);
    }

    [Fact]
    public void Shared_meshes_are_wound_counter_clockwise_from_outside()
    {
        foreach (var mesh in new[] { MeshFactory.Box(new Vector3(1, 2, 3)), MeshFactory.Cylinder(1, 2), MeshFactory.Cone(1, 2), MeshFactory.Dome(3, 1), MeshFactory.Wedge(2, 1, 3), MeshFactory.Wheel(0.5f, 0.3f) })
        {
            var centre = mesh.BoundsCenter;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]];
                var b = mesh.Vertices[mesh.Indices[i + 1]];
                var c = mesh.Vertices[mesh.Indices[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // A triangle without area has no normal to judge, so it is skipped.
                if (n.LengthSquared() < 1e-12f) continue;
                // The normal must point the same way as the line from the centre to the triangle's
                // middle. This holds for convex shapes like these; a mesh with a hollow could fail
                // although it is wound correctly.
                Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{mesh.Name} triangle {i / 3} faces inward");
            }
        }
    }
}

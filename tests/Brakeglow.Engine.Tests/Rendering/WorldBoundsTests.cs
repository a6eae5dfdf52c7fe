/*
 * Checks that a renderer's cached world bounds go stale when they should. The test asks for the
 * bounds once to fill the cache, makes one change to the transform chain or the mesh, and asks
 * again. The second answer must differ from the first and agree with a new renderer given the same
 * world pose, scale and mesh.
 */
using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Rendering;

/// <summary>A renderer's world bounds are remembered between asks: every change that moves them must show.</summary>
public class WorldBoundsTests
{
    /// <summary>
    /// The first two vertices are opposite corners and fix the extents. The third lies on the same
    /// box and only completes the triangle.
    /// </summary>
    private static Mesh Box(float half, Vector3 centre)
    {
        var v = new[] { centre - new Vector3(half), centre + new Vector3(half), centre + new Vector3(half, -half, half) };
        return new Mesh("box", v, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, new[] { 0, 1, 2 });
    }

    [Theory]
    [InlineData("own move")]
    [InlineData("parent move")]
    [InlineData("grandparent turn")]
    [InlineData("parent scale")]
    [InlineData("reparent")]
    [InlineData("mesh swap")]
    public void Bounds_follow_every_change_of_the_pose_the_scale_or_the_mesh(string change)
    {
        var top = new GameObject("Top");
        var parent = new GameObject("Parent", top.Transform);
        var other = new GameObject("Other");
        // Far from the first parent, so that changing parents visibly moves the bounds.
        other.Transform.Position = new Vector3(0, 50, 0);
        var go = new GameObject("Shown", parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var r = go.AddComponent(new MeshRenderer { Mesh = Box(0.5f, new Vector3(0, 1, 0)) });
        var before = r.WorldBounds();
        // Asking twice without a change must give equal bounds, and it leaves a remembered value
        // behind that the change below has to invalidate.
        Assert.Equal(before, r.WorldBounds());
        switch (change)
        {
            case "own move": go.Transform.LocalPosition = new Vector3(2, 0, 0); break;
            case "parent move": parent.Transform.Position = new Vector3(0, 0, 7); break;
            // The shown object sits 1 unit off the turning axis, so it swings from (1, 0, 0) to
            // about (0.54, 0, -0.84).
            case "grandparent turn": top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(3); break;
            // Keeping the local pose lifts the object to y = 50. Keeping the world pose would
            // leave the bounds where they were.
            case "reparent": go.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "mesh swap": r.Mesh = Box(2f, new Vector3(0, -3, 0)); break;
        }
        var after = r.WorldBounds();
        Assert.NotEqual(before, after);
        // The same as worked out afresh.
        var fresh = new GameObject("Fresh").AddComponent(new MeshRenderer { Mesh = r.Mesh });
        fresh.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);
        // The fresh object has no parent, so its local scale is its world scale.
        fresh.Transform.LocalScale = go.Transform.LossyScale;
        var expected = fresh.WorldBounds();
        Assert.True(Vector3.Distance(expected.Center, after.Center) < 1e-4f && MathF.Abs(expected.Radius - after.Radius) < 1e-4f, $"{after} against {expected}");
    }
}

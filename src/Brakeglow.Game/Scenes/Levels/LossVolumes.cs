using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// The loss volumes every level carries ("Loss", <see cref="Destroyer"/> triggers): along the road from
/// its start, under the truck waiting at the fill, to the final stretch, a low slab over the road (under
/// the case floor, so nothing still carried touches it) and tall walls beside it, both reaching far below
/// the ground. An item that leaves the case and comes down on the road, the verge or the ground is lost,
/// also one that misses the case while it is filled: the counter never counts an item left on the road.
/// The final stretch and the machine have none, so nothing is lost while converting.
/// </summary>
public static class LossVolumes
{
    public const string RootName = "Loss";
    /// <summary>Top of the slab over the road: below the lowest case floor (1.3 m) even over a bump.</summary>
    public const float RoadTop = 0.6f;
    /// <summary>
    /// Top of the walls beside the road (verges and kerb tops included): below the lowest case floor too, so a
    /// truck whose case hangs over the road's edge loses nothing that is still in it.
    /// </summary>
    public const float SideTop = 1.1f;
    public const float SideWidth = 60f;
    public const float Depth = 25f;
    public const float SegmentLength = 20f;
    /// <summary>Road clear of loss before the final's trigger: the truck is still entering it, and what spills while it is carried to the machine stays to be converted.</summary>
    public const float FinalClear = 15f;

    /// <summary>Distance along the road where the loss volumes begin and end for this level.</summary>
    public static (float From, float Until) Span(LevelContext ctx)
    {
        var level = ctx.Level;
        float until = ctx.RoadLength;
        var final = level.Objects.Where(o => o.Kind == LevelLoader.FinalKind).Select(o => (float?)o.Distance).Min();
        if (final != null) until = final.Value - FinalClear;
        else if (level.Finish != null) until = level.Finish.Distance ?? ctx.RoadLength - level.Finish.RunOut;
        return (0f, until);
    }

    public static GameObject Build(LevelContext ctx, float groundY)
    {
        var root = new GameObject(RootName) { Layer = Layers.Trigger };
        var (from, until) = Span(ctx);
        float inner = ctx.HalfDrivableWidth + ctx.Level.Fail.Margin;
        int k = 0;
        for (float d0 = from; d0 < until - 0.01f; d0 += SegmentLength, k++)
        {
            float d1 = MathF.Min(until, d0 + SegmentLength);
            Segment(ctx, root, $"Loss Road {k}", d0, d1, 0f, inner * 2f, RoadTop, groundY);
            foreach (var side in new[] { -1f, 1f })
                Segment(ctx, root, $"Loss {(side < 0 ? "Left" : "Right")} {k}", d0, d1, side * (inner + SideWidth * 0.5f), SideWidth, SideTop, groundY);
        }
        return root;
    }

    // A box from `top` above the road down to Depth below the ground, following the road's slope between d0 and d1.
    private static void Segment(LevelContext ctx, GameObject root, string name, float d0, float d1, float offset, float width, float top, float groundY)
    {
        var a = ctx.PointAt(d0, offset);
        var b = ctx.PointAt(d1, offset);
        var dir = b - a;
        float len = dir.Length();
        if (len < 0.01f) return;
        float mid = (a.Y + b.Y) * 0.5f;
        float height = mid + top - (groundY - Depth);
        var go = new GameObject(name) { Layer = Layers.Trigger };
        go.Transform.Position = (a + b) * 0.5f + Vector3.UnitY * (top - height * 0.5f);
        go.Transform.Rotation = MathUtil.LookRotation(dir / len, Vector3.UnitY);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.Mesh = MeshFactory.Box(new Vector3(width, height, len + 0.5f));
        mesh.Convex = true;
        mesh.IsTrigger = true;
        go.AddComponent<Destroyer>();
        go.Transform.SetParent(root.Transform, true);
    }
}

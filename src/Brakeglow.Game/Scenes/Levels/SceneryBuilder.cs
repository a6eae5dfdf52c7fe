using System.Numerics;
using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>Trees, buildings, hills and fences beside the road, placed from the level's seed (drawn only, no colliders).</summary>
public static class SceneryBuilder
{
    public static GameObject Build(LevelContext ctx, List<RoadBuilder.RoadSample> samples)
    {
        var root = new GameObject("Scenery");
        var spec = ctx.Level.Scenery;
        var theme = ctx.Theme;
        var rnd = ctx.Random;
        float length = ctx.RoadLength;
        float edge = ctx.HalfDrivableWidth + ctx.Level.Fail.Margin + 2f;
        var coarse = new List<Vector3>();
        for (int i = 0; i < samples.Count; i += 4) coarse.Add(samples[i].Position);

        bool Clear(Vector3 p, float radius)
        {
            float min = edge + spec.Clearance + radius;
            foreach (var c in coarse)
            {
                float dx = c.X - p.X, dz = c.Z - p.Z;
                if (dx * dx + dz * dz < min * min) return false;
            }
            return true;
        }

        Vector3? Spot(float near, float far, float radius)
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                float d = (float)rnd.NextDouble() * length;
                float side = rnd.Next(2) == 0 ? -1f : 1f;
                float lateral = edge + spec.Clearance + radius + near + (float)Math.Pow(rnd.NextDouble(), 1.6) * (far - near);
                var p = ctx.PointAt(d, side * lateral);
                if (Clear(p, radius)) return new Vector3(p.X, p.Y - RoadBuilder.GroundDrop, p.Z);
            }
            return null;
        }

        var trunk = ctx.Material("Trunk", theme.Trunk);
        var foliage = ctx.Material("Foliage", theme.Foliage);
        var foliageDark = ctx.Material("Foliage Dark", (theme.Foliage * 0.8f).WithAlpha(1f));
        var building = ctx.Material("Building", theme.Building);
        var roof = ctx.Material("Roof", theme.Roof);
        var window = ctx.Material("Window", new Color(0.35f, 0.5f, 0.65f));
        var hill = ctx.Material("Hill", theme.Hill);
        var fence = ctx.Material("Fence", theme.Fence);

        int trees = (int)(spec.Trees * length / 100f * 2f);
        for (int i = 0; i < trees; i++)
        {
            var p = Spot(0f, 70f, 2f);
            if (p == null) continue;
            float k = 0.7f + (float)rnd.NextDouble() * 0.8f;
            var tree = new GameObject("Tree");
            tree.Transform.Position = p.Value;
            tree.Transform.LocalScale = new Vector3(k);
            tree.Transform.LocalEulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360f, 0);
            Child(tree, LevelContext.Visual("Trunk", MeshFactory.Cylinder(0.25f, 1.6f, 6), trunk), Vector3.Zero);
            bool round = rnd.Next(3) == 0;
            Child(tree, round
                ? LevelContext.Visual("Crown", MeshFactory.Dome(1.6f, 2.6f, 8, 3), foliageDark)
                : LevelContext.Visual("Crown", MeshFactory.Cone(1.5f, 3.6f, 8), foliage), new Vector3(0, 1.4f, 0));
            tree.Transform.SetParent(root.Transform, true);
        }

        int buildings = (int)(spec.Buildings * length / 100f * 2f);
        for (int i = 0; i < buildings; i++)
        {
            float w = 6f + (float)rnd.NextDouble() * 8f, dpt = 6f + (float)rnd.NextDouble() * 6f, h = 4f + (float)rnd.NextDouble() * 10f;
            var p = Spot(4f, 60f, MathF.Max(w, dpt) * 0.7f);
            if (p == null) continue;
            var house = new GameObject("Building");
            house.Transform.Position = p.Value;
            house.Transform.LocalEulerAngles = new Vector3(0, rnd.Next(4) * 90f + (float)rnd.NextDouble() * 20f - 10f, 0);
            Child(house, LevelContext.Visual("Walls", MeshFactory.Cube, building), new Vector3(0, h * 0.5f, 0), new Vector3(w, h, dpt));
            Child(house, LevelContext.Visual("Roof", MeshFactory.Cube, roof), new Vector3(0, h + 0.2f, 0), new Vector3(w + 0.4f, 0.4f, dpt + 0.4f));
            Child(house, LevelContext.Visual("Windows", MeshFactory.Cube, window), new Vector3(0, h * 0.55f, 0), new Vector3(w * 0.7f, h * 0.4f, dpt + 0.05f));
            house.Transform.SetParent(root.Transform, true);
        }

        int hills = (int)MathF.Ceiling(spec.Hills * length / 100f);
        for (int i = 0; i < hills; i++)
        {
            float r = 30f + (float)rnd.NextDouble() * 50f;
            var p = Spot(40f, 200f, r);
            if (p == null) continue;
            var h = LevelContext.Visual("Hill", MeshFactory.Dome(1f, 1f, 16, 6), hill);
            h.Transform.Position = p.Value;
            h.Transform.LocalScale = new Vector3(r, 6f + (float)rnd.NextDouble() * 18f, r * (0.7f + (float)rnd.NextDouble() * 0.6f));
            h.GetComponent<MeshRenderer>()!.CastShadows = false;
            h.Transform.SetParent(root.Transform, true);
        }

        if (spec.Fences)
        {
            float lateral = edge + 1.5f;
            for (int i = 0; i + 5 < samples.Count; i += 5)
                foreach (var side in new[] { -1f, 1f })
                {
                    var a = samples[i].Position + samples[i].Right * side * lateral;
                    var b = samples[i + 5].Position + samples[i + 5].Right * side * lateral;
                    var dir = b - a;
                    float len = dir.Length();
                    var rail = LevelContext.Visual("Fence", MeshFactory.Cube, fence);
                    rail.Transform.Position = (a + b) * 0.5f + Vector3.UnitY * 0.8f;
                    rail.Transform.Rotation = MathUtil.LookRotation(dir / len, Vector3.UnitY);
                    rail.Transform.LocalScale = new Vector3(0.12f, 0.25f, len);
                    rail.Transform.SetParent(root.Transform, true);
                    var post = LevelContext.Visual("Fence Post", MeshFactory.Cube, fence);
                    post.Transform.Position = a + Vector3.UnitY * 0.5f;
                    post.Transform.LocalScale = new Vector3(0.18f, 1.1f, 0.18f);
                    post.Transform.SetParent(root.Transform, true);
                }
        }
        return root;
    }

    private static void Child(GameObject parent, GameObject child, Vector3 localPosition, Vector3? scale = null)
    {
        child.Transform.LocalPosition = localPosition;
        if (scale != null) child.Transform.LocalScale = scale.Value;
        child.Transform.SetParent(parent.Transform, false);
    }
}

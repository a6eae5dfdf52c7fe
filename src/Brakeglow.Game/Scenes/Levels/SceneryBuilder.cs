/*
 * Fills the land beside the road with drawn objects, all gathered under one root. Build first
 * reduces the road to circles to stay out of, then places hills, the landmark, buildings, trees,
 * rocks, lamps and fences in that order. Most spots are drawn at random and tested against the
 * road, the keep-out footprints and the footprints placed so far, so big things must come before
 * small ones. All draws come from the context's one random source, so adding, removing or
 * reordering a draw changes everything placed after it. Lamps and fences follow the road samples
 * and use no random numbers.
 */
using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Trees, buildings, hills and fences beside the road, placed from the level's seed (drawn only, no colliders).
/// Everything stands on the ground; nothing stands on a side road, a track, the final machine or a shop
/// (the <c>keepOut</c> footprints), buildings, hills and rocks do not overlap, and fences leave gaps
/// where a side road or a track crosses them and end before the final stretch.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>Run of an embankment's slope per metre of height.</summary>
    public const float SlopeRun = 2.5f;

    /// <summary>Footprints the scenery keeps clear of: every renderer of the scene's objects but the road, the ground and the scenery.</summary>
    public static List<Footprint> KeepOut(Scene scene) =>
        scene.Roots
            .Where(r => r.Name is not ("Road" or "Ground" or "Scenery" or "Embankments"))
            .SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.Mesh != null)
            .Select(Footprint.Of)
            .ToList();

    /// <summary>Where the fences stop: before the final's shops and machine.</summary>
    public static float FenceEnd(LevelContext ctx)
    {
        // Without a final entry the fences may run to the road's end.
        float end = ctx.RoadLength;
        foreach (var e in ctx.Level.Objects.Where(o => o.Kind == LevelLoader.FinalKind))
        {
            int shops = e.Fields.StringArray("shops", System.Array.Empty<string>()).Length;
            // Leaves one spacing for each shop, one more, and 10 m of room: a final at 500 with
            // two shops 14 m apart ends the fences at 500 - 14 * 3 - 10 = 448. With several finals
            // the earliest end wins.
            end = MathF.Min(end, e.Distance - e.Float("shopSpacing", 14f) * (shops + 1) - 10f);
        }
        return end;
    }

    /// <summary>The top of the ground at <paramref name="lateral"/> metres from the centre of the road at sample <paramref name="s"/>: the road's embankment, else the flat ground.</summary>
    public static float GroundAt(LevelContext ctx, RoadBuilder.RoadSample s, float lateral) =>
        MathF.Max(ctx.GroundHeight, s.Position.Y - RoadBuilder.GroundDrop - MathF.Max(0f, MathF.Abs(lateral) - ctx.HalfDrivableWidth) / SlopeRun);

    /// <summary>
    /// Expects the samples in order of distance, since lamps and fences step through them by index.
    /// The footprints in keepOut are only read; what is placed here goes into a separate list.
    /// </summary>
    public static GameObject Build(LevelContext ctx, List<RoadBuilder.RoadSample> samples, IReadOnlyList<Footprint> keepOut)
    {
        var root = new GameObject("Scenery");
        var spec = ctx.Level.Scenery;
        var theme = ctx.Theme;
        var rnd = ctx.Random;
        float length = ctx.RoadLength;
        float ground = ctx.GroundHeight;
        // Sideways distance from the centre line that scenery stays beyond; lamps, fences and the
        // landmark's limits are measured from it too.
        float edge = ctx.HalfDrivableWidth + ctx.Level.Fail.Margin + 2f;
        // Every fourth sample is enough for the distance tests, which run over the whole list for
        // each candidate spot.
        var coarse = new List<(Vector2 P, float Reach, float Distance)>();
        for (int i = 0; i < samples.Count; i += 4)
        {
            var s = samples[i];
            // Past the embankment's foot, and never nearer than the level's clearance.
            float foot = ctx.HalfDrivableWidth + MathF.Max(0f, s.Position.Y - ground) * SlopeRun + 1f;
            // The larger limit counts. With a half width of 4.6, an edge of 9.6 and a clearance of
            // 4, a road at ground level keeps 13.6 m free, while one 6 m up needs 4.6 + 6 * 2.5 +
            // 1 = 20.6 m.
            coarse.Add((new Vector2(s.Position.X, s.Position.Z), MathF.Max(edge + spec.Clearance, foot), s.Distance));
        }
        // Footprints of hills, landmark, buildings and rocks. Trees are not added, so they may
        // stand close to each other.
        var placed = new List<Footprint>();

        // Tests a circle on the ground plan. The whole road is checked, not just the nearest
        // stretch, because a spot well to the side of one stretch can lie on a bend further along.
        bool Clear(Vector2 p, float radius)
        {
            foreach (var (c, reach, _) in coarse)
                if (Vector2.DistanceSquared(c, p) < (reach + radius) * (reach + radius)) return false;
            foreach (var f in keepOut)
                if (f.Touches(p, radius, 1.5f)) return false;
            foreach (var f in placed)
                if (f.Touches(p, radius, 1f)) return false;
            return true;
        }

        // Draws up to eight spots beside the road between from and to, and returns the first clear
        // one at ground height, or null. Callers skip a null, so the counts they compute are upper
        // limits. A negative to means the whole road.
        Vector3? Spot(float near, float far, float radius, float from = 0f, float to = -1f)
        {
            if (to < 0) to = length;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                float d = from + (float)rnd.NextDouble() * (to - from);
                float side = rnd.Next(2) == 0 ? -1f : 1f;
                // The power of 1.6 crowds spots towards the road: a draw of 0.5 gives about 0.33,
                // so with near 0 and far 70 the spot lies 23 m past the nearest allowed line, not
                // 35.
                float lateral = edge + spec.Clearance + radius + near + (float)Math.Pow(rnd.NextDouble(), 1.6) * (far - near);
                var p = ctx.PointAt(d, side * lateral);
                if (Clear(new Vector2(p.X, p.Z), radius)) return new Vector3(p.X, ground, p.Z);
            }
            return null;
        }

        var trunk = ctx.Material("Trunk", theme.Trunk);
        var foliage = ctx.Material("Foliage", theme.Foliage);
        // The alpha is set back to 1 so that the darker shade stays opaque whatever the scaling
        // does to it; the rock colour is treated alike.
        var foliageDark = ctx.Material("Foliage Dark", (theme.Foliage * 0.8f).WithAlpha(1f));
        var building = ctx.Material("Building", theme.Building);
        var roof = ctx.Material("Roof", theme.Roof);
        var window = ctx.Material("Window", new Color(0.35f, 0.5f, 0.65f));
        var hill = ctx.Material("Hill", theme.Hill);
        var fence = ctx.Material("Fence", theme.Fence);
        var autumnRed = ctx.Material("Foliage Red", new Color(0.72f, 0.22f, 0.14f));
        var autumnYellow = ctx.Material("Foliage Yellow", new Color(0.93f, 0.72f, 0.2f));
        var snowCap = ctx.Material("Snow Cap", new Color(0.96f, 0.98f, 1f));
        var rock = ctx.Material("Rock", ((theme.Hill * 0.55f) + new Color(0.25f, 0.25f, 0.25f) * 0.45f).WithAlpha(1f));
        bool dusk = theme.Name == "dusk";
        if (dusk) window = LitWindow(ctx);

        // Hills first, then buildings off their slopes, then trees and rocks between them.
        int hills = (int)MathF.Ceiling(spec.Hills * length / 100f);
        // The count is rounded up, so any density above 0 tries at least one hill. It is per 100 m
        // of road for both sides together, unlike buildings and trees, which are doubled.
        for (int i = 0; i < hills; i++)
        {
            float r = 30f + (float)rnd.NextDouble() * 50f;
            float height = 6f + (float)rnd.NextDouble() * 18f, deep = 0.7f + (float)rnd.NextDouble() * 0.6f;
            // The factor 1.42 is just over the square root of 2, so the tested circle covers the
            // corners of the hill's footprint as well: r 50 and deep 1.2 ask for a radius of 85.2
            // m.
            var p = Spot(40f, 200f, r * MathF.Max(1f, deep) * 1.42f);
            if (p == null) continue;
            var h = LevelContext.Visual("Hill", MeshFactory.Dome(1f, 1f, 16, 6), hill);
            h.Transform.Position = p.Value;
            h.Transform.LocalScale = new Vector3(r, height, r * deep);
            h.GetComponent<MeshRenderer>()!.CastShadows = false;
            h.Transform.SetParent(root.Transform, true);
            // Taken once position and scale are set, because the footprint is worked out from the
            // renderer as it stands.
            placed.Add(Footprint.Of(h.GetComponent<MeshRenderer>()!));
        }

        // Plants one tree of the theme's sort at a spot the caller has already checked. The size
        // varies from 0.7 to 1.5, and the parts are placed in the tree's own space, so they scale
        // and turn with it.
        void PlantTree(Vector3 at)
        {
            float k = 0.7f + (float)rnd.NextDouble() * 0.8f;
            var tree = new GameObject("Tree");
            tree.Transform.Position = at;
            tree.Transform.LocalScale = new Vector3(k);
            tree.Transform.LocalEulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360f, 0);
            switch (theme.Name)
            {
                case "desert":
                    Cactus(tree, foliage, rnd);
                    break;
                case "autumn":
                    Child(tree, LevelContext.Visual("Trunk", TrunkMesh, trunk), Vector3.Zero);
                    // Broad leaf trees in three shades of the season, now and then a dark fir.
                    var leaves = rnd.Next(4) switch { 0 => foliage, 1 => autumnRed, 2 => autumnYellow, _ => foliageDark };
                    // The material also picks the shape: the dark foliage marks the fir, which
                    // gets a cone, and the other three draws get a dome.
                    Child(tree, leaves == foliageDark
                        ? LevelContext.Visual("Crown", ConeMesh, foliageDark)
                        : LevelContext.Visual("Crown", DomeMesh, leaves), new Vector3(0, 1.4f, 0));
                    break;
                case "snow":
                    Child(tree, LevelContext.Visual("Trunk", TrunkMesh, trunk), Vector3.Zero);
                    Child(tree, LevelContext.Visual("Crown", ConeMesh, foliage), new Vector3(0, 1.4f, 0));
                    // The crown's tip is at 1.4 + 3.6 = 5.0 m and the cap's at 3.3 + 1.8 = 5.1 m.
                    // At the cap's foot the crown is about 0.71 m in radius against the cap's
                    // 0.75, so the snow just covers it.
                    Child(tree, LevelContext.Visual("Snow Cap", CapMesh, snowCap), new Vector3(0, 3.3f, 0));
                    break;
                default:
                    Child(tree, LevelContext.Visual("Trunk", TrunkMesh, trunk), Vector3.Zero);
                    bool round = rnd.Next(3) == 0;
                    Child(tree, round
                        ? LevelContext.Visual("Crown", DomeMesh, foliageDark)
                        : LevelContext.Visual("Crown", ConeMesh, foliage), new Vector3(0, 1.4f, 0));
                    break;
            }
            tree.Transform.SetParent(root.Transform, true);
        }

        // The landmark comes after the hills, which it must avoid, and before buildings and trees,
        // which must avoid it.
        if (spec.Landmark is { } landmark)
        {
            // A landmark may come closer to the road than the rest, but not onto it, its banks or its objects.
            bool Fits(Footprint f)
            {
                foreach (var (c, reach, _) in coarse)
                    if (f.Touches(c, MathF.Max(edge + 1f, reach - spec.Clearance))) return false;
                return ClearOfOthers(f);
            }
            bool FitsAcross(Footprint f, float from, float to)
            {
                // For a footprint that crosses the road between from and to. Samples there, and up
                // to 6 m either side, are passed over; anywhere else it must stay off the road, so
                // it cannot cut through another bend.
                foreach (var (c, _, d) in coarse)
                    if ((d < from - 6f || d > to + 6f) && f.Touches(c, edge)) return false;
                return ClearOfOthers(f, f.Name);
            }
            // What is part of the same landmark (a river's two arms) may meet.
            bool ClearOfOthers(Footprint f, string? joins = null)
            {
                foreach (var o in keepOut)
                    if (f.Overlaps(o, 1.5f)) return false;
                foreach (var o in placed)
                    if (o.Name != joins && f.Overlaps(o, 1f)) return false;
                return true;
            }
            void Forest(float from, float to)
            {
                // 14 trees per 100 m on each side: a stretch of 200 m tries 56. They go through
                // Spot like the others, so Clear still decides on each.
                int extra = (int)((to - from) / 100f * 2f * 14f);
                for (int i = 0; i < extra; i++)
                    if (Spot(-spec.Clearance + 2f, 30f, 2f, from, to) is { } p) PlantTree(p);
            }
            var stretch = Landmarks.Locate(ctx, landmark);
            ctx.LandmarkStretch = stretch;
            // Receives the tests and placed.Add as callbacks, so whatever the landmark registers
            // also blocks the buildings, trees and rocks that follow.
            Landmarks.Build(ctx, root, landmark, edge, new LandmarkSite(Fits, FitsAcross, placed.Add, Forest), stretch);
        }

        // The density is per 100 m and side, rounded down: 1.5 on a 400 m road tries 12 buildings.
        int buildings = (int)(spec.Buildings * length / 100f * 2f);
        for (int i = 0; i < buildings; i++)
        {
            float w = 6f + (float)rnd.NextDouble() * 8f, dpt = 6f + (float)rnd.NextDouble() * 6f, h = 4f + (float)rnd.NextDouble() * 10f;
            var p = Spot(4f, 60f, MathF.Max(w, dpt) * 0.7f);
            if (p == null) continue;
            var house = new GameObject("Building");
            house.Transform.Position = p.Value;
            // A quarter turn plus up to 10 degrees either way, so houses are roughly square to
            // each other but not in line.
            house.Transform.LocalEulerAngles = new Vector3(0, rnd.Next(4) * 90f + (float)rnd.NextDouble() * 20f - 10f, 0);
            var walls = LevelContext.Visual("Walls", MeshFactory.Cube, building);
            Child(house, walls, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, dpt));
            Child(house, LevelContext.Visual("Roof", MeshFactory.Cube, roof), new Vector3(0, h + 0.2f, 0), new Vector3(w + 0.4f, 0.4f, dpt + 0.4f));
            // The band is 5 cm deeper than the walls, so it shows by 2.5 cm at front and back and
            // does not share a plane with them. At 0.7 of the width it stays hidden inside the
            // side walls.
            Child(house, LevelContext.Visual("Windows", MeshFactory.Cube, window), new Vector3(0, h * 0.55f, 0), new Vector3(w * 0.7f, h * 0.4f, dpt + 0.05f));
            house.Transform.SetParent(root.Transform, true);
            // Its roof's overhang included, so neighbours keep a lane between them.
            placed.Add(Footprint.Of(walls.GetComponent<MeshRenderer>()!) with { HalfU = w * 0.5f + 0.6f, HalfV = dpt * 0.5f + 0.6f });
        }

        int trees = (int)(spec.Trees * length / 100f * 2f);
        for (int i = 0; i < trees; i++)
        {
            var p = Spot(0f, 70f, 2f);
            if (p != null) PlantTree(p.Value);
        }

        // Boulders in the open country of the desert and the snow.
        if (theme.Name is "desert" or "snow")
        {
            int rocks = (int)(length / 100f * 3f);
            for (int i = 0; i < rocks; i++)
            {
                float r = 0.8f + (float)rnd.NextDouble() * 2.2f;
                var p = Spot(0f, 50f, r);
                if (p == null) continue;
                var boulder = LevelContext.Visual("Rock", RockMesh, rock);
                boulder.Transform.Position = p.Value;
                boulder.Transform.LocalScale = new Vector3(r, r * (0.5f + (float)rnd.NextDouble() * 0.5f), r * (0.7f + (float)rnd.NextDouble() * 0.6f));
                boulder.Transform.LocalEulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360f, 0);
                boulder.Transform.SetParent(root.Transform, true);
                placed.Add(Footprint.Of(boulder.GetComponent<MeshRenderer>()!));
            }
        }

        // Street lamps along both sides at dusk.
        if (dusk)
        {
            var pole = ctx.Material("Lamp Pole", new Color(0.2f, 0.2f, 0.24f));
            var lamp = ctx.Material("Lamp", new Color(1f, 0.86f, 0.55f));
            lamp.Emission = new Color(1f, 0.8f, 0.45f);
            float lateral = edge + 0.8f;
            // The counter k goes up even when a lamp is skipped, so the sides keep alternating
            // with position along the road.
            for (int i = 6, k = 0; i < samples.Count; i += 8, k++)
            {
                float side = k % 2 == 0 ? -1f : 1f;
                var s = samples[i];
                if (ctx.OnStructure(s.Distance, 3f)) continue;
                var foot = s.Position + s.Right * side * lateral;
                if (keepOut.Any(f => f.Touches(new Vector2(foot.X, foot.Z), 0.5f, 1f))) continue;
                // Set after the plan test, which uses only X and Z. A lamp on a bank stands on its
                // slope, not at the flat ground's height.
                foot.Y = GroundAt(ctx, s, lateral);
                var post = new GameObject("Street Lamp");
                post.Transform.Position = foot;
                // Turns the post's +Z towards the road, so the arm and the light, both set along
                // +Z, hang over to that side.
                post.Transform.Rotation = MathUtil.LookRotation(s.Right * -side, Vector3.UnitY);
                Child(post, LevelContext.Visual("Pole", MeshFactory.Cube, pole), new Vector3(0, 2.5f, 0), new Vector3(0.16f, 5f, 0.16f));
                Child(post, LevelContext.Visual("Arm", MeshFactory.Cube, pole), new Vector3(0, 4.95f, 0.6f), new Vector3(0.12f, 0.12f, 1.3f));
                Child(post, LevelContext.Visual("Light", MeshFactory.Cube, lamp), new Vector3(0, 4.8f, 1.15f), new Vector3(0.45f, 0.2f, 0.45f));
                post.Transform.SetParent(root.Transform, true);
            }
        }

        if (spec.Fences)
        {
            float lateral = edge + 1.5f;
            float end = FenceEnd(ctx);
            // The far end of each section is tested, so no rail reaches past the end, and the i +
            // 5 bound keeps b inside the list.
            for (int i = 0; i + 5 < samples.Count && samples[i + 5].Distance <= end; i += 5)
                foreach (var side in new[] { -1f, 1f })
                {
                    var a = samples[i].Position + samples[i].Right * side * lateral;
                    var b = samples[i + 5].Position + samples[i + 5].Right * side * lateral;
                    // A gap wherever a side road, a track or a building of the road's objects crosses the line.
                    if (keepOut.Any(f => f.Touches(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), 1f))) continue;
                    // Nor over a river under a bridge or into a tunnel's hill.
                    if (ctx.OnStructure(samples[i].Distance, 12f) || ctx.OnStructure(samples[i + 5].Distance, 12f)) continue;
                    // Each end gets its own height, so the rail slopes with the ground between
                    // them.
                    a.Y = GroundAt(ctx, samples[i], lateral);
                    b.Y = GroundAt(ctx, samples[i + 5], lateral);
                    var dir = b - a;
                    float len = dir.Length();
                    var rail = LevelContext.Visual("Fence", MeshFactory.Cube, fence);
                    rail.Transform.Position = (a + b) * 0.5f + Vector3.UnitY * 0.8f;
                    rail.Transform.Rotation = MathUtil.LookRotation(dir / len, Vector3.UnitY);
                    // The unit cube is stretched along Z, the direction it was turned to, to span
                    // the gap exactly. The two ends must not coincide, or the division by len
                    // above has no direction to give.
                    rail.Transform.LocalScale = new Vector3(0.12f, 0.25f, len);
                    rail.Transform.SetParent(root.Transform, true);
                    var post = LevelContext.Visual("Fence Post", MeshFactory.Cube, fence);
                    // Only the near end gets a post; the next section brings the one at b.
                    post.Transform.Position = a + Vector3.UnitY * 0.5f;
                    post.Transform.LocalScale = new Vector3(0.18f, 1.1f, 0.18f);
                    post.Transform.SetParent(root.Transform, true);
                }
        }
        return root;
    }

    /// <summary>
    /// These meshes are shared by all trees and rocks, so vary an object by its transform and never
    /// by changing its mesh.
    /// </summary>
    private static readonly Mesh TrunkMesh = MeshFactory.Cylinder(0.25f, 1.6f, 6);
    private static readonly Mesh ConeMesh = MeshFactory.Cone(1.5f, 3.6f, 8);
    private static readonly Mesh DomeMesh = MeshFactory.Dome(1.6f, 2.6f, 8, 3);
    private static readonly Mesh CapMesh = MeshFactory.Cone(0.75f, 1.8f, 8);
    private static readonly Mesh RockMesh = MeshFactory.Dome(1f, 1f, 7, 3);
    private static readonly Mesh CactusStem = MeshFactory.Cylinder(0.32f, 3.4f, 8);
    private static readonly Mesh CactusArm = MeshFactory.Cylinder(0.22f, 1.3f, 6);

    private static Material LitWindow(LevelContext ctx)
    {
        var m = ctx.Material("Window Lit", new Color(1f, 0.82f, 0.48f));
        // Emission makes the panes glow by themselves in the dim light of dusk.
        m.Emission = new Color(0.9f, 0.68f, 0.3f);
        return m;
    }

    /// <summary>A saguaro: a stem and one or two arms bent upwards.</summary>
    private static void Cactus(GameObject tree, Material green, System.Random rnd)
    {
        Child(tree, LevelContext.Visual("Stem", CactusStem, green), Vector3.Zero);
        int arms = 1 + rnd.Next(2);
        for (int a = 0; a < arms; a++)
        {
            // The first arm goes to one side and a second to the other, so two arms never grow
            // from the same side.
            float side = a == 0 ? 1f : -1f;
            float h = 1.2f + (float)rnd.NextDouble() * 1f;
            // The bar runs from 0.2 to 0.9 m out: it starts inside the stem of radius 0.32 and
            // ends under the upright arm at 0.85, leaving no gap at either joint.
            Child(tree, LevelContext.Visual("Arm Out", MeshFactory.Cube, green), new Vector3(side * 0.55f, h, 0), new Vector3(0.7f, 0.36f, 0.36f));
            Child(tree, LevelContext.Visual("Arm", CactusArm, green), new Vector3(side * 0.85f, h, 0));
        }
    }

    /// <summary>
    /// Position and scale are taken as local to the parent; the false on SetParent keeps them so.
    /// Finished objects are instead hung under the root with true, which keeps their place in the
    /// world. Without a scale the child keeps its own.
    /// </summary>
    private static void Child(GameObject parent, GameObject child, Vector3 localPosition, Vector3? scale = null)
    {
        child.Transform.LocalPosition = localPosition;
        if (scale != null) child.Transform.LocalScale = scale.Value;
        child.Transform.SetParent(parent.Transform, false);
    }
}

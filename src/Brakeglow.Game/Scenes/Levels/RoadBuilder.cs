/*
 * Turns a level's road points into scene objects and meshes. CreateSpline comes first, Sample then
 * walks the spline into a list of evenly spaced frames, and BuildChunks and BuildGround both work
 * from that list. Each chunk gets a detailed mesh to draw from ChunkMesh and a plain one to
 * collide with from SurfaceMesh. The fail volumes and the finish take their places from the
 * LevelContext by distance instead of from the samples. The class keeps no state of its own;
 * BuildGround passes the ground's height on through the context.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// The road of a level: a ribbon along the spline in chunks (renderer and static triangle-mesh collider
/// on layer "road"), kerbs and painted lines, the ground, the off-road fail volumes and the finish line.
/// </summary>
public static class RoadBuilder
{
    /// <summary>Metres between road samples.</summary>
    public const float SampleStep = 2f;
    /// <summary>
    /// Paint lies over the asphalt, so it needs a small lift; at equal height the two surfaces
    /// would flicker in the depth test.
    /// </summary>
    public const float PaintLift = 0.012f;
    /// <summary>
    /// Raises only the drawn kerb: the collision surface stays flat across asphalt and kerbs.
    /// </summary>
    public const float KerbLift = 0.03f;
    /// <summary>
    /// Measured down from the lowest road sample, so the flat ground stays below every sample.
    /// </summary>
    public const float GroundDrop = 0.05f;

    /// <summary>
    /// One cross-section of the road. Sideways offsets run along Right (negative is left) and lifts
    /// along Up, so strips follow the road's banking and slope.
    /// </summary>
    public readonly record struct RoadSample(float Distance, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up);

    /// <summary>The "Road" object with its spline (not yet in a scene).</summary>
    public static (GameObject Road, SplineComputer Spline) CreateSpline(LevelFile level)
    {
        var road = new GameObject("Road") { Layer = Layers.Road };
        var spline = road.AddComponent<SplineComputer>();
        spline.SetPoints(level.Road.Points);
        return (road, spline);
    }

    /// <summary>
    /// Samples lie step metres apart, and the last interval is shortened to end on the spline's
    /// length. With a length of 45 and a step of 2 there are 24 samples: 0, 2 and so on to 44, then
    /// 45. The step must be above zero.
    /// </summary>
    public static List<RoadSample> Sample(SplineComputer spline, float step = SampleStep)
    {
        float length = spline.Length;
        int n = Math.Max(2, (int)MathF.Ceiling(length / step) + 1);
        var list = new List<RoadSample>(n);
        double p = 0;
        float d = 0;
        for (int i = 0; i < n; i++)
        {
            var s = spline.Evaluate(p);
            list.Add(new RoadSample(d, s.Position, s.Forward, s.Right, s.Up));
            float next = MathF.Min(length, d + step);
            // No distance is left once the end is reached. A spline of zero length stops here with
            // a single sample, from which BuildChunks makes no chunk.
            if (next <= d) break;
            // Spline positions are not metres, so Travel converts the distance, continuing from
            // the previous position.
            p = spline.Travel(p, next - d);
            d = next;
        }
        return list;
    }

    /// <summary>Adds the road chunks under <paramref name="road"/>, named "Road Chunk i".</summary>
    public static void BuildChunks(GameObject road, LevelContext ctx, List<RoadSample> samples)
    {
        var spec = ctx.Level.Road;
        // The order must match the submesh slots of ChunkMesh: 0 asphalt, 1 paint, 2 kerb A, 3
        // kerb B.
        var mats = new[]
        {
            ctx.Material("Asphalt", spec.Colours.Asphalt),
            ctx.Material("Road Paint", spec.Colours.Paint),
            ctx.Material("Kerb A", spec.Colours.KerbA),
            ctx.Material("Kerb B", spec.Colours.KerbB),
        };
        // Counts intervals, assuming the samples were taken at SampleStep. A ChunkLength of 30
        // gives 15 intervals; the minimum of 1 keeps the loop below advancing.
        int perChunk = Math.Max(1, (int)MathF.Round(spec.ChunkLength / SampleStep));
        int chunk = 0;
        for (int start = 0; start < samples.Count - 1; start += perChunk, chunk++)
        {
            // The end sample is included and is also the next chunk's start, so neighbouring
            // chunks meet without a gap.
            int end = Math.Min(samples.Count - 1, start + perChunk);
            var go = new GameObject($"Road Chunk {chunk}") { Layer = Layers.Road };
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = ChunkMesh(spec, samples, start, end, chunk);
            r.SharedMaterials = mats;
            r.CastShadows = false;
            var c = go.AddComponent<MeshCollider>();
            c.Mesh = SurfaceMesh(ctx.HalfDrivableWidth, samples, start, end, chunk);
            go.Transform.SetParent(road.Transform, false);
        }
    }

    /// <summary>The drawn ribbon: asphalt, paint, kerbs A and B as four submeshes.</summary>
    public static Mesh ChunkMesh(RoadSpec spec, List<RoadSample> samples, int start, int end, int chunk)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        // Strips add to these lists in mixed slot order, while a submesh needs one unbroken index
        // range, so indices are gathered by slot and joined at the end.
        var sub = new List<int>[4] { new(), new(), new(), new() };
        float hw = spec.Width * 0.5f;

        // A strip between two lateral offsets over samples [a, b), each quad a separate pair of triangles.
        void Strip(int slot, float left, float right, float lift, Func<int, bool> include)
        {
            for (int i = start; i < end; i++)
            {
                // The index counts from the road's start, not the chunk's, so dashes and kerb
                // colours carry on across chunk joints.
                if (!include(i)) continue;
                var s0 = samples[i];
                var s1 = samples[i + 1];
                int b = v.Count;
                v.Add(s0.Position + s0.Right * left + s0.Up * lift);
                v.Add(s1.Position + s1.Right * left + s1.Up * lift);
                v.Add(s0.Position + s0.Right * right + s0.Up * lift);
                v.Add(s1.Position + s1.Right * right + s1.Up * lift);
                n.Add(s0.Up); n.Add(s1.Up); n.Add(s0.Up); n.Add(s1.Up);
                // Both triangles wind the same way as in SurfaceMesh, which needs left to be
                // smaller than right; reversed offsets would turn the strip face down.
                sub[slot].AddRange(new[] { b, b + 1, b + 2, b + 2, b + 1, b + 3 });
            }
        }

        Strip(0, -hw, hw, 0f, _ => true);
        if (spec.CentreLine)
        {
            // Integer division groups intervals in pairs: 0 and 1 are painted, 2 and 3 left bare,
            // 4 and 5 painted. At 2 m a sample that is 4 m of line, then a 4 m gap.
            Strip(1, -0.08f, 0.08f, PaintLift, i => (i / 2) % 2 == 0);
            Strip(1, -hw + 0.25f, -hw + 0.4f, PaintLift, _ => true);
            Strip(1, hw - 0.4f, hw - 0.25f, PaintLift, _ => true);
        }
        if (spec.Kerbs && spec.KerbWidth > 0)
        {
            float k = spec.KerbWidth;
            // The A and B tests are complementary, so each interval gets exactly one kerb colour
            // and the blocks alternate every 4 m.
            Strip(2, -hw - k, -hw, KerbLift, i => (i / 2) % 2 == 0);
            Strip(3, -hw - k, -hw, KerbLift, i => (i / 2) % 2 == 1);
            Strip(2, hw, hw + k, KerbLift, i => (i / 2) % 2 == 0);
            Strip(3, hw, hw + k, KerbLift, i => (i / 2) % 2 == 1);
        }

        var indices = new List<int>();
        var ranges = new (int, int)[4];
        for (int s = 0; s < 4; s++)
        {
            // A slot without strips still gets a range, with count 0, so later slots keep their
            // material.
            ranges[s] = (indices.Count, sub[s].Count);
            indices.AddRange(sub[s]);
        }
        return new Mesh($"road chunk {chunk}", v.ToArray(), n.ToArray(), indices.ToArray(), submeshes: ranges);
    }

    /// <summary>The collision surface: one flat ribbon over asphalt and kerbs, shared vertices, facing up.</summary>
    public static Mesh SurfaceMesh(float halfWidth, List<RoadSample> samples, int start, int end, int chunk)
    {
        // Both end samples count: from 0 to 15 there are 16 rows, 32 vertices and 90 indices.
        int count = end - start + 1;
        var v = new Vector3[count * 2];
        var n = new Vector3[count * 2];
        for (int i = 0; i < count; i++)
        {
            var s = samples[start + i];
            v[2 * i] = s.Position - s.Right * halfWidth;
            v[2 * i + 1] = s.Position + s.Right * halfWidth;
            n[2 * i] = n[2 * i + 1] = s.Up;
        }
        var idx = new int[(count - 1) * 6];
        for (int i = 0; i < count - 1; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            idx[6 * i] = l0; idx[6 * i + 1] = l1; idx[6 * i + 2] = r0;
            idx[6 * i + 3] = r0; idx[6 * i + 4] = l1; idx[6 * i + 5] = r1;
        }
        return new Mesh($"road surface {chunk}", v, n, idx);
    }

    /// <summary>A flat ground under and around the road: a drawn plane and a static box collider (layer Default).</summary>
    public static GameObject BuildGround(LevelContext ctx, List<RoadSample> samples)
    {
        // Starting from inverted extremes lets the first sample set both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in samples) { min = Vector3.Min(min, s.Position); max = Vector3.Max(max, s.Position); }
        const float border = 400f;
        var centre = (min + max) * 0.5f;
        float size = MathF.Max(max.X - min.X, max.Z - min.Z) + 2 * border;
        // Rounds the square's side up to a whole 100 m. A road covering 630 by 200 m needs 630 +
        // 800 = 1430, which becomes 1500.
        size = MathF.Ceiling(size / 100f) * 100f;
        var ground = LevelContext.Visual("Ground", MeshFactory.Plane(size), ctx.Material("Ground", ctx.Theme.Ground));
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        ground.Transform.Position = new Vector3(centre.X, min.Y - GroundDrop, centre.Z);
        // Code that reads GroundHeight has to run after this.
        ctx.GroundHeight = min.Y - GroundDrop;
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        // Half the box's 1 m thickness down, which puts its top face level with the drawn plane.
        box.Center = new Vector3(0, -0.5f, 0);
        return ground;
    }

    /// <summary>
    /// The off-road catch volumes: one root "Fail" (tag "Fail") whose children, also tagged "Fail", are
    /// trigger boxes along both sides from the start to <paramref name="until"/> metres.
    /// </summary>
    public static GameObject BuildFailTriggers(LevelContext ctx, float until)
    {
        var root = new GameObject("Fail") { Tag = Tags.Fail, Layer = Layers.Trigger };
        var spec = ctx.Level.Fail;
        const float thickness = 2f, height = 6f;
        float inner = ctx.HalfDrivableWidth + spec.Margin;
        int k = 0;
        // The 0.01 m tolerance avoids a sliver at the end from rounding. With 20 m segments and
        // until at 45, the pieces are 0 to 20, 20 to 40 and 40 to 45. SegmentLength must be
        // positive for the loop to advance.
        for (float d0 = 0; d0 < until - 0.01f; d0 += spec.SegmentLength, k++)
        {
            float d1 = MathF.Min(until, d0 + spec.SegmentLength);
            foreach (var side in new[] { -1f, 1f })
            {
                // Half the thickness is added so that the box's inner face, not its centre, lies
                // at the margin.
                var a = ctx.PointAt(d0, side * (inner + thickness * 0.5f));
                var b = ctx.PointAt(d1, side * (inner + thickness * 0.5f));
                var dir = b - a;
                float len = dir.Length();
                // A segment this short has no usable direction, and dividing by its length could
                // give an invalid rotation.
                if (len < 0.01f) continue;
                var go = new GameObject($"Fail {(side < 0 ? "Left" : "Right")} {k}") { Tag = Tags.Fail, Layer = Layers.Trigger };
                // Puts the centre 2.5 m above the road, so the 6 m box reaches from 0.5 m below it
                // to 5.5 m above.
                go.Transform.Position = (a + b) * 0.5f + Vector3.UnitY * (height * 0.5f - 0.5f);
                go.Transform.Rotation = MathUtil.LookRotation(dir / len, Vector3.UnitY);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // The extra metre, half at each end, overlaps neighbouring boxes and covers the
                // gaps that bends would open.
                box.Size = new Vector3(thickness, height, len + 1f);
                go.Transform.SetParent(root.Transform, true);
            }
        }
        return root;
    }

    /// <summary>The finish line "Finish" (tag "Finish"): a trigger across the road with an arch over it.</summary>
    public static GameObject BuildFinish(LevelContext ctx, float distance)
    {
        // Wide enough to reach the inner faces of the fail volumes on both sides, so a truck
        // within the margin still crosses the trigger.
        float span = ctx.HalfDrivableWidth * 2 + ctx.Level.Fail.Margin * 2;
        var finish = new GameObject("Finish") { Tag = Tags.Finish, Layer = Layers.Trigger };
        var box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(span, 6f, 2f);
        box.Center = new Vector3(0, 2.5f, 0);
        float half = ctx.HalfDrivableWidth + 1f;
        var post = ctx.Material("Finish Post", new Color(0.92f, 0.92f, 0.95f));
        var bannerA = ctx.Material("Finish Banner", new Color(0.1f, 0.1f, 0.12f));
        var bannerB = ctx.Material("Finish Banner Light", Color.White);
        foreach (var side in new[] { -1f, 1f })
        {
            var p = LevelContext.Visual("Post", MeshFactory.Box(new Vector3(0.4f, 6f, 0.4f)), post);
            p.Transform.LocalPosition = new Vector3(side * half, 3f, 0);
            p.Transform.SetParent(finish.Transform, false);
        }
        int squares = Math.Max(4, (int)(half * 2 / 1f));
        // Stretches the squares to fill the arch exactly. With half at 5.7 the 11.4 m width gives
        // 11 squares of about 1.04 m.
        float w = half * 2 / squares;
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
            {
                var sq = LevelContext.Visual("Banner", MeshFactory.Box(new Vector3(w, 0.5f, 0.2f)), (i + row) % 2 == 0 ? bannerA : bannerB);
                sq.Transform.LocalPosition = new Vector3(-half + w * (i + 0.5f), 5.5f + row * 0.5f, 0);
                sq.Transform.SetParent(finish.Transform, false);
            }
        // Posts and banner are laid out around the finish's own origin, so placing the root moves
        // the whole arch with its trigger.
        ctx.Place(finish, distance);
        return finish;
    }
}

using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Grass banks from a raised road, side road or track down to the flat ground, so that nothing seems to
/// float where the road climbs above the ground plane. Drawn only; the slope runs
/// <see cref="SceneryBuilder.SlopeRun"/> metres out per metre of height.
/// </summary>
public static class Embankments
{
    /// <summary>Footprints that get a bank along their long sides: the crossing roads and the track beds.</summary>
    public static bool Banked(Footprint f) => f.Name is "Cross Road" or "Track Bed";

    /// <summary>The "Embankments" root, or null on a level that never leaves the ground.</summary>
    public static GameObject? Build(LevelContext ctx, List<RoadBuilder.RoadSample> samples, IEnumerable<Footprint> keepOut)
    {
        float ground = ctx.GroundHeight;
        var root = new GameObject("Embankments");
        var mat = ctx.Material("Ground", ctx.Theme.Ground);
        var v = new List<Vector3>();
        var idx = new List<int>();
        int part = 0;

        void Quad(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
        {
            // a0–a1 along the top edge, b0–b1 along the foot; wound to face up.
            int k = v.Count;
            v.Add(a0); v.Add(a1); v.Add(b0); v.Add(b1);
            var n = Vector3.Cross(a1 - a0, b0 - a0);
            if (n.Y >= 0) idx.AddRange(new[] { k, k + 1, k + 2, k + 2, k + 1, k + 3 });
            else idx.AddRange(new[] { k, k + 2, k + 1, k + 1, k + 2, k + 3 });
        }

        void Flush()
        {
            if (idx.Count == 0) return;
            var normals = new Vector3[v.Count];
            for (int t = 0; t < idx.Count; t += 3)
            {
                var n = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
                for (int j = 0; j < 3; j++) normals[idx[t + j]] += n;
            }
            for (int j = 0; j < normals.Length; j++) normals[j] = normals[j].LengthSquared() > 0 ? Vector3.Normalize(normals[j]) : Vector3.UnitY;
            var go = LevelContext.Visual($"Embankment {part}", new Mesh($"embankment {part}", v.ToArray(), normals, idx.ToArray()), mat);
            go.GetComponent<MeshRenderer>()!.CastShadows = false;
            go.Transform.SetParent(root.Transform, false);
            part++;
            v.Clear();
            idx.Clear();
        }

        float edge = ctx.HalfDrivableWidth;
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var s0 = samples[i];
            var s1 = samples[i + 1];
            float h0 = s0.Position.Y - RoadBuilder.GroundDrop - ground, h1 = s1.Position.Y - RoadBuilder.GroundDrop - ground;
            if (h0 < 0.1f && h1 < 0.1f) continue;
            // A bridge's span stands open over its river.
            if (ctx.Level.Scenery.Landmark == "bridge" && ctx.OnStructure(s0.Distance) && ctx.OnStructure(s1.Distance)) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var top0 = s0.Position + s0.Right * side * edge - Vector3.UnitY * RoadBuilder.GroundDrop;
                var top1 = s1.Position + s1.Right * side * edge - Vector3.UnitY * RoadBuilder.GroundDrop;
                var foot0 = s0.Position + s0.Right * side * (edge + MathF.Max(0f, h0) * SceneryBuilder.SlopeRun);
                var foot1 = s1.Position + s1.Right * side * (edge + MathF.Max(0f, h1) * SceneryBuilder.SlopeRun);
                foot0.Y = foot1.Y = ground;
                Quad(top0, top1, foot0, foot1);
            }
            if (v.Count > 4000) Flush();
        }
        Flush();

        foreach (var f in keepOut.Where(Banked))
        {
            float h = f.Top - RoadBuilder.GroundDrop - ground;
            if (h < 0.1f) continue;
            bool alongU = f.HalfU >= f.HalfV;
            var along = alongU ? f.AxisU : f.AxisV;
            var across = alongU ? f.AxisV : f.AxisU;
            float len = alongU ? f.HalfU : f.HalfV, half = alongU ? f.HalfV : f.HalfU;
            Vector3 At(float a, float b, float y) { var p = f.Centre + along * a + across * b; return new Vector3(p.X, y, p.Y); }
            float top = f.Top - RoadBuilder.GroundDrop;
            foreach (var side in new[] { -1f, 1f })
                Quad(At(-len, side * half, top), At(len, side * half, top), At(-len, side * (half + h * SceneryBuilder.SlopeRun), ground), At(len, side * (half + h * SceneryBuilder.SlopeRun), ground));
        }
        Flush();
        return part == 0 ? null : root;
    }
}

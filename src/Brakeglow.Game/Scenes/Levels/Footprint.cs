using System.Numerics;
using Brakeglow.Engine.Rendering;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Where something stands on the level's map: a rectangle on the ground plane (X, Z), turned about the
/// vertical, with the height range it fills. Scenery keeps clear of the footprints of the road's objects
/// (side roads, tracks, the final machine, shops) and of each other.
/// </summary>
public readonly record struct Footprint(string Name, Vector2 Centre, Vector2 AxisU, float HalfU, float HalfV, float Bottom, float Top)
{
    public Vector2 AxisV => new(-AxisU.Y, AxisU.X);

    public float Radius => MathF.Sqrt(HalfU * HalfU + HalfV * HalfV);

    /// <summary>The footprint of a renderer's mesh bounds under its world transform: the rectangle along its
    /// turned X axis that holds the eight corners' shadow on the ground.</summary>
    public static Footprint Of(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorldMatrix;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var c3 = Vector3.Transform((min + max) * 0.5f, m);
        var centre = new Vector2(c3.X, c3.Z);
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ, m);
        var flat = new Vector2(ax.X, ax.Z);
        if (flat.LengthSquared() < 1e-8f) flat = new Vector2(az.Z, -az.X);
        if (flat.LengthSquared() < 1e-8f) flat = Vector2.UnitX;
        var u = Vector2.Normalize(flat);
        var v = new Vector2(-u.Y, u.X);
        float hu = 0, hv = 0, lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
            var d = new Vector2(corner.X, corner.Z) - centre;
            hu = MathF.Max(hu, MathF.Abs(Vector2.Dot(d, u)));
            hv = MathF.Max(hv, MathF.Abs(Vector2.Dot(d, v)));
            lo = MathF.Min(lo, corner.Y);
            hi = MathF.Max(hi, corner.Y);
        }
        return new Footprint(r.GameObject.Name, centre, u, hu, hv, lo, hi);
    }

    /// <summary>Whether a circle on the ground comes within <paramref name="margin"/> of the rectangle.</summary>
    public bool Touches(Vector2 point, float radius, float margin = 0f)
    {
        var d = point - Centre;
        float reach = radius + margin;
        if (d.LengthSquared() > (Radius + reach) * (Radius + reach)) return false;
        float x = MathF.Max(0, MathF.Abs(Vector2.Dot(d, AxisU)) - HalfU);
        float y = MathF.Max(0, MathF.Abs(Vector2.Dot(d, AxisV)) - HalfV);
        return x * x + y * y < reach * reach;
    }

    /// <summary>Whether the segment a–b on the ground comes within <paramref name="margin"/> of the rectangle.</summary>
    public bool Touches(Vector2 a, Vector2 b, float margin = 0f)
    {
        var mid = (a + b) * 0.5f;
        float half = Vector2.Distance(a, b) * 0.5f;
        if (Vector2.DistanceSquared(mid, Centre) > (Radius + half + margin) * (Radius + half + margin)) return false;
        // In the rectangle's frame: clip the segment against the slabs grown by the margin.
        Vector2 c = Centre, u = AxisU, v = AxisV;
        Vector2 Local(Vector2 p) { var d = p - c; return new Vector2(Vector2.Dot(d, u), Vector2.Dot(d, v)); }
        var p0 = Local(a);
        var dir = Local(b) - p0;
        float t0 = 0f, t1 = 1f;
        float[] lo = { -HalfU - margin, -HalfV - margin }, hi = { HalfU + margin, HalfV + margin };
        for (int k = 0; k < 2; k++)
        {
            float o = k == 0 ? p0.X : p0.Y, dd = k == 0 ? dir.X : dir.Y;
            if (MathF.Abs(dd) < 1e-9f)
            {
                if (o < lo[k] || o > hi[k]) return false;
                continue;
            }
            float ta = (lo[k] - o) / dd, tb = (hi[k] - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Whether two rectangles overlap (separating axes), grown by <paramref name="margin"/>.</summary>
    public bool Overlaps(Footprint o, float margin = 0f)
    {
        if (Vector2.Distance(Centre, o.Centre) > Radius + o.Radius + margin) return false;
        var d = o.Centre - Centre;
        foreach (var axis in new[] { AxisU, AxisV, o.AxisU, o.AxisV })
        {
            float ra = HalfU * MathF.Abs(Vector2.Dot(AxisU, axis)) + HalfV * MathF.Abs(Vector2.Dot(AxisV, axis));
            float rb = o.HalfU * MathF.Abs(Vector2.Dot(o.AxisU, axis)) + o.HalfV * MathF.Abs(Vector2.Dot(o.AxisV, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb + margin) return false;
        }
        return true;
    }
}

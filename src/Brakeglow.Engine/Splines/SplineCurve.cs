using System.Numerics;

namespace Brakeglow.Engine.Splines;

/// <summary>
/// A centripetal Catmull-Rom curve through points, with an arc-length table so that positions can be
/// given as distances (metres) along it. Pure math, shared by <see cref="SplineComputer"/> and
/// <see cref="PathCreator"/>. The parameter <c>s</c> runs from 0 to the segment count; segment i covers
/// [i, i + 1].
/// </summary>
public sealed class SplineCurve
{
    /// <summary>Target spacing of the arc-length table in metres.</summary>
    public const float SampleSpacing = 0.5f;
    private const int MinSamplesPerSegment = 8;
    private const int MaxSamplesPerSegment = 512;

    // Per segment cubic: p(u) = ((a u + b) u + c) u + d, u in [0, 1].
    private Vector3[] ca = Array.Empty<Vector3>(), cb = Array.Empty<Vector3>(), cc = Array.Empty<Vector3>(), cd = Array.Empty<Vector3>();
    private double[] sampleParam = Array.Empty<double>();
    private double[] sampleDist = Array.Empty<double>();
    private Vector3[] samplePos = Array.Empty<Vector3>();
    private Vector3 single;
    // Bounding spheres of runs of BlockSize chords, so that a closest-point search skips far parts of the curve.
    private const int BlockSize = 16;
    private Vector3[] blockCenter = Array.Empty<Vector3>();
    private float[] blockRadius = Array.Empty<float>();

    public SplineCurve(IReadOnlyList<Vector3> points, bool closed = false) => Build(points, closed);

    public int SegmentCount => ca.Length;
    public bool Closed { get; private set; }
    /// <summary>Length in metres.</summary>
    public double Length { get; private set; }
    /// <summary>Points after dropping consecutive duplicates.</summary>
    public int PointCount { get; private set; }

    public void Build(IReadOnlyList<Vector3> input, bool closed)
    {
        var pts = new List<Vector3>(input.Count);
        foreach (var p in input)
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-10f) pts.Add(p);
        if (closed && pts.Count > 2 && Vector3.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        PointCount = pts.Count;
        Closed = closed && pts.Count > 2;
        single = pts.Count > 0 ? pts[0] : Vector3.Zero;
        int n = pts.Count;
        int segs = n < 2 ? 0 : Closed ? n : n - 1;
        ca = new Vector3[segs]; cb = new Vector3[segs]; cc = new Vector3[segs]; cd = new Vector3[segs];
        for (int i = 0; i < segs; i++)
        {
            Vector3 p1 = pts[i];
            Vector3 p2 = pts[(i + 1) % n];
            Vector3 p0 = Closed ? pts[(i - 1 + n) % n] : i > 0 ? pts[i - 1] : 2 * p1 - p2;
            Vector3 p3 = Closed ? pts[(i + 2) % n] : i + 2 < n ? pts[i + 2] : 2 * p2 - p1;
            BuildSegment(i, p0, p1, p2, p3);
        }
        BuildTable();
    }

    private void BuildSegment(int i, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float d01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), 1e-4f);
        float d12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), 1e-4f);
        float d23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), 1e-4f);
        // Tangents of the centripetal curve at p1 and p2, scaled to the unit interval of this segment.
        var m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
        var m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;
        cd[i] = p1;
        cc[i] = m1;
        cb[i] = -3 * p1 + 3 * p2 - 2 * m1 - m2;
        ca[i] = 2 * p1 - 2 * p2 + m1 + m2;
    }

    private void BuildTable()
    {
        int segs = SegmentCount;
        if (segs == 0)
        {
            sampleParam = new[] { 0.0 }; sampleDist = new[] { 0.0 }; samplePos = new[] { single };
            Length = 0;
            return;
        }
        var counts = new int[segs];
        int total = 1;
        for (int i = 0; i < segs; i++)
        {
            // Control polygon length bounds the arc length from above.
            float poly = Vector3.Distance(cd[i], PositionAt(i, 1f / 3f)) + Vector3.Distance(PositionAt(i, 1f / 3f), PositionAt(i, 2f / 3f)) +
                         Vector3.Distance(PositionAt(i, 2f / 3f), PositionAt(i, 1f));
            counts[i] = Math.Clamp((int)MathF.Ceiling(poly / SampleSpacing), MinSamplesPerSegment, MaxSamplesPerSegment);
            total += counts[i];
        }
        sampleParam = new double[total];
        sampleDist = new double[total];
        samplePos = new Vector3[total];
        samplePos[0] = cd[0];
        int k = 1;
        double dist = 0;
        for (int i = 0; i < segs; i++)
        {
            var prev = PositionAt(i, 0f);
            for (int j = 1; j <= counts[i]; j++)
            {
                float u = (float)j / counts[i];
                var p = PositionAt(i, u);
                dist += Vector3.Distance(prev, p);
                prev = p;
                sampleParam[k] = i + (double)j / counts[i];
                sampleDist[k] = dist;
                samplePos[k] = p;
                k++;
            }
        }
        Length = dist;
        BuildBlocks();
    }

    private void BuildBlocks()
    {
        int chords = samplePos.Length - 1;
        int blocks = (chords + BlockSize - 1) / BlockSize;
        blockCenter = new Vector3[blocks];
        blockRadius = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int first = b * BlockSize, last = Math.Min(first + BlockSize, chords);
            var min = samplePos[first];
            var max = min;
            for (int i = first; i <= last; i++) { min = Vector3.Min(min, samplePos[i]); max = Vector3.Max(max, samplePos[i]); }
            var c = (min + max) * 0.5f;
            float r = 0;
            for (int i = first; i <= last; i++) r = MathF.Max(r, Vector3.Distance(c, samplePos[i]));
            blockCenter[b] = c;
            blockRadius[b] = r;
        }
    }

    private Vector3 PositionAt(int seg, float u) => ((ca[seg] * u + cb[seg]) * u + cc[seg]) * u + cd[seg];
    private Vector3 DerivativeAt(int seg, float u) => (3 * ca[seg] * u + 2 * cb[seg]) * u + cc[seg];
    private Vector3 SecondDerivativeAt(int seg, float u) => 6 * ca[seg] * u + 2 * cb[seg];

    private void Split(double s, out int seg, out float u)
    {
        int segs = SegmentCount;
        if (s <= 0) { seg = 0; u = 0; return; }
        if (s >= segs) { seg = segs - 1; u = 1; return; }
        seg = (int)s;
        u = (float)(s - seg);
    }

    /// <summary>Position at parameter s.</summary>
    public Vector3 PositionAtParam(double s)
    {
        if (SegmentCount == 0) return single;
        Split(s, out int seg, out float u);
        return PositionAt(seg, u);
    }

    /// <summary>Unit tangent at parameter s (world +Z for a curve of fewer than two points).</summary>
    public Vector3 TangentAtParam(double s)
    {
        if (SegmentCount == 0) return Vector3.UnitZ;
        Split(s, out int seg, out float u);
        var d = DerivativeAt(seg, u);
        if (d.LengthSquared() < 1e-12f)
        {
            // A cusp: look a little along the curve.
            d = PositionAt(seg, MathF.Min(1f, u + 0.01f)) - PositionAt(seg, MathF.Max(0f, u - 0.01f));
            if (d.LengthSquared() < 1e-12f) return Vector3.UnitZ;
        }
        return Vector3.Normalize(d);
    }

    /// <summary>Parameter at a distance along the curve (clamped to the ends).</summary>
    public double ParamAtDistance(double distance)
    {
        if (SegmentCount == 0) return 0;
        if (distance <= 0) return 0;
        if (distance >= Length) return SegmentCount;
        int lo = 0, hi = sampleDist.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleDist[mid] <= distance) lo = mid; else hi = mid;
        }
        double span = sampleDist[hi] - sampleDist[lo];
        double f = span > 0 ? (distance - sampleDist[lo]) / span : 0;
        return sampleParam[lo] + (sampleParam[hi] - sampleParam[lo]) * f;
    }

    /// <summary>Distance along the curve at parameter s (the inverse of <see cref="ParamAtDistance"/>).</summary>
    public double DistanceAtParam(double s)
    {
        if (SegmentCount == 0 || s <= 0) return 0;
        if (s >= SegmentCount) return Length;
        int lo = 0, hi = sampleParam.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleParam[mid] <= s) lo = mid; else hi = mid;
        }
        double span = sampleParam[hi] - sampleParam[lo];
        double f = span > 0 ? (s - sampleParam[lo]) / span : 0;
        return sampleDist[lo] + (sampleDist[hi] - sampleDist[lo]) * f;
    }

    public Vector3 PositionAtDistance(double distance) => PositionAtParam(ParamAtDistance(distance));
    public Vector3 TangentAtDistance(double distance) => TangentAtParam(ParamAtDistance(distance));

    /// <summary>
    /// Distance along the curve of the curve point closest to <paramref name="point"/>: the nearest chord of
    /// the arc-length table, then a few Newton steps on the curve itself.
    /// </summary>
    public double ClosestDistance(Vector3 point)
    {
        if (SegmentCount == 0) return 0;
        int best = 0;
        float bestF = 0;
        float bestD2 = float.MaxValue;
        // An upper bound first: the nearest block's farthest point.
        float bound = float.MaxValue;
        for (int b = 0; b < blockCenter.Length; b++)
            bound = MathF.Min(bound, Vector3.Distance(point, blockCenter[b]) + blockRadius[b]);
        var pos = samplePos;
        for (int b = 0; b < blockCenter.Length; b++)
        {
            float lower = Vector3.Distance(point, blockCenter[b]) - blockRadius[b];
            if (lower > bound || (lower > 0 && lower * lower > bestD2)) continue;
            int first = b * BlockSize, last = Math.Min(first + BlockSize, pos.Length - 1);
            for (int i = first; i < last; i++)
            {
                var a = pos[i];
                var ab = pos[i + 1] - a;
                float len2 = ab.LengthSquared();
                float f = len2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
                float d2 = Vector3.DistanceSquared(a + ab * f, point);
                if (d2 < bestD2) { bestD2 = d2; best = i; bestF = f; }
            }
        }
        double sLo = sampleParam[best], sHi = sampleParam[best + 1];
        double s = sLo + (sHi - sLo) * bestF;
        // The chord's segment: samples never straddle two segments.
        int seg = Math.Min((int)sLo, SegmentCount - 1);
        double span = sHi - sLo;
        double uLo = Math.Max(0, sLo - seg - span), uHi = Math.Min(1, sHi - seg + span), uu = s - seg;
        for (int it = 0; it < 4; it++)
        {
            float u = (float)uu;
            var diff = PositionAt(seg, u) - point;
            var d1 = DerivativeAt(seg, u);
            var d2v = SecondDerivativeAt(seg, u);
            double g = Vector3.Dot(diff, d1);
            double h = Vector3.Dot(d1, d1) + Vector3.Dot(diff, d2v);
            if (h <= 1e-9) break;
            double next = Math.Clamp(uu - g / h, uLo, uHi);
            if (Math.Abs(next - uu) < 1e-7) { uu = next; break; }
            uu = next;
        }
        return DistanceAtParam(seg + uu);
    }
}

/*
 * Checks SplineComputer's geometry: length, evaluation by percent, travel by distance and
 * projection of a point onto the curve. Percent is a share of arc length from 0 to 1, so a percent
 * difference times Length is a distance in metres, and several tests lean on that. Small builders
 * supply shapes with known answers (lines, a circle), while the winding road and the hairpin are
 * checked by round trip and by brute force.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tests.Splines;

public class SplineTests
{
    private static SplineComputer Spline(Vector3[] points, bool closed = false)
    {
        var s = new GameObject("spline").AddComponent<SplineComputer>();
        s.Closed = closed;
        s.SetPoints(points);
        return s;
    }

    /// <summary>
    /// The first point is not repeated at the end; Closed has to supply the last segment.
    /// </summary>
    private static Vector3[] Circle(float radius, int n) =>
        Enumerable.Range(0, n).Select(i => new Vector3(radius * MathF.Cos(i * 2 * MathF.PI / n), 0, radius * MathF.Sin(i * 2 * MathF.PI / n))).ToArray();

    /// <summary>A winding 2 km road with irregular point spacing and a hill.</summary>
    private static Vector3[] Road()
    {
        var pts = new List<Vector3>();
        float z = 0;
        for (int i = 0; i < 80; i++)
        {
            pts.Add(new Vector3(40 * MathF.Sin(i * 0.3f), 5 * MathF.Sin(i * 0.11f), z));
            // Gaps cycle through 15, 25 and 35 m, so 80 points reach z = 1965.
            z += 15 + 10 * (i % 3);
        }
        return pts.ToArray();
    }

    [Fact]
    public void StraightLine_HasChordLength_AndUniformPercents()
    {
        var s = Spline(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 100), new Vector3(0, 0, 200) });
        Assert.Equal(200f, s.Length, 2);
        Assert.Equal(50f, s.CalculateLength(0.25, 0.5), 2);
        // Swapping the two percents gives the same positive length.
        Assert.Equal(50f, s.CalculateLength(0.5, 0.25), 2);
        // Uneven control spacing must not bend the percent scale.
        Assert.Equal(30f, s.EvaluatePosition(0.15).Z, 1);
        // Were percent shared out per control segment, 0.15 would still lie in the first 10 m
        // segment instead of at 30 m.
        Assert.Equal(170f, s.EvaluatePosition(0.85).Z, 1);
    }

    [Fact]
    public void ClosedCircle_LengthIsCircumference()
    {
        var s = Spline(Circle(50, 16), closed: true);
        // The curve only approximates a circle through 16 points, so 0.3% of 314.16 m, a little
        // under 1 m, is allowed.
        Assert.InRange(s.Length, 2 * MathF.PI * 50 * 0.997f, 2 * MathF.PI * 50 * 1.003f);
        // Every point of the curve stays close to the circle.
        for (double p = 0; p <= 1; p += 0.01)
            Assert.InRange(s.EvaluatePosition(p).Length(), 49.5f, 50.5f);
    }

    [Fact]
    public void Evaluate_FrameIsRightHanded_RightIsPlusXWhenRunningAlongPlusZ()
    {
        var s = Spline(new[] { Vector3.Zero, new Vector3(0, 0, 50) });
        var e = s.Evaluate(0.5);
        // Position is compared exactly, without a tolerance.
        Assert.Equal(new Vector3(0, 0, 25), e.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, e.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, e.Up) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, e.Right) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, e.Rotation)) < 1e-4f);

        // On a slope, up leans back but stays the nearest to world up, and right stays horizontal.
        var slope = Spline(new[] { Vector3.Zero, new Vector3(0, 10, 10) }).Evaluate(0.5);
        Assert.Equal(0f, slope.Right.Y, 4);
        // The slope climbs at 45 degrees, so the upright direction nearest to world up has Y = cos
        // 45° = 0.707, just over the limit.
        Assert.True(slope.Up.Y > 0.7f && Math.Abs(Vector3.Dot(slope.Up, slope.Forward)) < 1e-4f);
    }

    [Fact]
    public void Travel_AndProject_RoundTripOnAWindingRoad()
    {
        var s = Spline(Road());
        Assert.InRange(s.Length, 1500f, 3000f);
        double p = 0.1;
        for (int i = 0; i < 40; i++)
        {
            double next = s.Travel(p, 37.5f);
            Assert.Equal(37.5f, s.CalculateLength(p, next), 2);
            // A point beside the road projects back onto the road point it stands beside.
            var e = s.Evaluate(next);
            // The offset is small beside the road's bends, so the nearest road point is still the
            // one it was measured from.
            double back = s.Project(e.Position + e.Right * 2.5f + e.Up * 0.5f);
            // Multiplying by Length turns the percent error into metres: 5 cm is allowed.
            Assert.True(Math.Abs(back - next) * s.Length < 0.05, $"{back} vs {next}");
            Assert.Equal(next, s.Project(e.Position), 5);
            p = next;
            // Stopping at 0.95 leaves at least 5% of 1500 m, which is 75 m, so the next 37.5 m
            // step cannot be clamped at the end and spoil the length check.
            if (p >= 0.95) break;
        }
        // 100 m back from p stays on the road, as p is at least 0.1 of 1500 m or more; a clamp at
        // the start would break the round trip.
        Assert.Equal(p, s.Travel(s.Travel(p, -100f), 100f), 6);
    }

    [Fact]
    public void Project_FindsTheGlobalClosestPoint_OnAHairpinThatPassesCloseToItself()
    {
        var pts = new List<Vector3>();
        // The two long legs run 12 m apart. A query between them has a near point on each, so a
        // search that settles on the first local minimum can pick the wrong leg.
        for (int i = 0; i <= 20; i++) pts.Add(new Vector3(0, 0, i * 25f));
        for (int i = 0; i <= 12; i++) pts.Add(new Vector3(6 + 6 * MathF.Sin(i * MathF.PI / 12), 0, 500 + 6 * MathF.Sin(i * MathF.PI / 12 + MathF.PI / 2)));
        for (int i = 20; i >= 0; i--) pts.Add(new Vector3(12, 0, i * 25f));
        var s = Spline(pts.ToArray());
        // 20001 samples on a curve of a little over 1 km lie about 5 cm apart.
        var dense = Enumerable.Range(0, 20001).Select(i => s.EvaluatePosition(i / 20000.0)).ToArray();
        var rnd = new GameRandom(3);
        for (int k = 0; k < 200; k++)
        {
            var q = new Vector3(rnd.Range(-10f, 22f), rnd.Range(-3f, 3f), rnd.Range(-20f, 530f));
            float brute = dense.Min(d => Vector3.Distance(d, q));
            float found = Vector3.Distance(s.EvaluatePosition(s.Project(q)), q);
            // Only an upper bound is asserted: sampling can miss the true closest point, so brute
            // may be too large but not too small.
            Assert.True(found <= brute + 0.01f, $"{q}: {found} > {brute}");
        }
    }

    /// <summary>
    /// 62.83 m is a fifth of the loop: 0.9 + 0.2 wraps to 0.1, and 0.1 - 0.2 wraps to 0.9. The open
    /// line clamps at 1 and 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1000f, false, 1.0)]
    [InlineData(0.2, -1000f, false, 0.0)]
    [InlineData(0.9, 62.83185f, true, 0.1)]
    [InlineData(0.1, -62.83185f, true, 0.9)]
    public void Travel_ClampsOpenSplines_AndWrapsClosedOnes(double from, float distance, bool closed, double expected)
    {
        var s = closed ? Spline(Circle(50, 16), closed: true) : Spline(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        float len = s.Length;
        // Circle distances are given for a 314.16 m loop; scale to the real length.
        if (closed) distance *= len / 314.159f;
        Assert.Equal(expected, s.Travel(from, distance), 3);
    }

    [Fact]
    public void Project_BeyondTheEnds_ClampsToThem()
    {
        var s = Spline(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        Assert.Equal(0.0, s.Project(new Vector3(3, 0, -20)), 6);
        Assert.Equal(1.0, s.Project(new Vector3(-3, 0, 250)), 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void DegenerateSplines_HaveZeroLength_AndDoNotThrow(int count)
    {
        var s = Spline(Enumerable.Repeat(new Vector3(1, 2, 3), count).ToArray());
        Assert.Equal(0f, s.Length);
        Assert.Equal(count == 0 ? Vector3.Zero : new Vector3(1, 2, 3), s.Evaluate(0.5).Position);
        Assert.Equal(0.0, s.Project(new Vector3(9, 9, 9)));
        // With no length to move along, Travel returns the percent it was given.
        Assert.Equal(0.3, s.Travel(0.3, 10f));
    }

    [Fact]
    public void RepeatedPoints_AreIgnored()
    {
        var s = Spline(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        Assert.Equal(20f, s.Length, 3);
        // 0.5 falls on the doubled point at z = 10, where a zero-length segment would give a NaN
        // direction if it were kept.
        Assert.False(float.IsNaN(s.Evaluate(0.5).Forward.X));
    }
}

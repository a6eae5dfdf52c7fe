/*
 * Checks distance-based lookups on a PathCreator: points, rotations, closest distance, change
 * events and the empty path. Most cases use a straight 100 m path on +Z, where the distance along
 * the path equals Z, so the end-of-path rules can be worked out by hand. The curved case has no
 * such closed form and checks a round trip instead.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;

namespace Brakeglow.Engine.Tests.Splines;

public class PathTests
{
    private static PathCreator Straight100()
    {
        var p = new GameObject("path").AddComponent<PathCreator>();
        p.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100) });
        return p;
    }

    /// <summary>
    /// Stop clamps to 0 and 100. Loop takes the distance modulo 100, so -10 becomes 90 and 250
    /// becomes 50. Reverse repeats every 200 m: 130 is 30 m into the way back, giving 70, and 230
    /// is 30 m into the next way out.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Stop, 30f, 30f)]
    [InlineData(EndOfPathInstruction.Stop, 130f, 100f)]
    [InlineData(EndOfPathInstruction.Stop, -10f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, 130f, 30f)]
    [InlineData(EndOfPathInstruction.Loop, -10f, 90f)]
    [InlineData(EndOfPathInstruction.Loop, 250f, 50f)]
    [InlineData(EndOfPathInstruction.Reverse, 130f, 70f)]
    [InlineData(EndOfPathInstruction.Reverse, 230f, 30f)]
    [InlineData(EndOfPathInstruction.Reverse, -10f, 10f)]
    public void PointAtDistance_FollowsTheEndOfPathRule(EndOfPathInstruction end, float distance, float expectedZ)
    {
        var p = Straight100();
        Assert.Equal(100f, p.Length, 2);
        var point = p.GetPointAtDistance(distance, end);
        Assert.Equal(expectedZ, point.Z, 1);
        Assert.Equal(0f, point.X, 3);
    }

    /// <summary>
    /// Under Reverse, 130 m lies on the way back and faces -Z, while 230 m is outbound again and
    /// faces +Z.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 130f, 1f)]
    [InlineData(EndOfPathInstruction.Reverse, 130f, -1f)]
    [InlineData(EndOfPathInstruction.Reverse, 230f, 1f)]
    [InlineData(EndOfPathInstruction.Stop, 130f, 1f)]
    public void RotationAtDistance_FacesTheWayOfTravel(EndOfPathInstruction end, float distance, float forwardZ)
    {
        var p = Straight100();
        var f = Vector3.Transform(Vector3.UnitZ, p.GetRotationAtDistance(distance, end));
        Assert.Equal(forwardZ, f.Z, 3);
        // Up must stay +Y even when facing back, so the reversal has to be a turn about the
        // vertical axis, not a flip over.
        var up = Vector3.Transform(Vector3.UnitY, p.GetRotationAtDistance(distance, end));
        Assert.Equal(1f, up.Y, 3);
    }

    [Fact]
    public void ClosestDistance_RoundTripsOnACurvedPath()
    {
        var p = new GameObject("path").AddComponent<PathCreator>();
        p.SetPoints(new[] { Vector3.Zero, new Vector3(10, 0, 20), new Vector3(0, 2, 40), new Vector3(-15, 0, 55), new Vector3(0, 0, 80) });
        // Stepping by a seventeenth of the length puts samples between the control points as well
        // as near them.
        for (float d = 0; d <= p.Length; d += p.Length / 17f)
        {
            var pt = p.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            Assert.True(Math.Abs(p.GetClosestDistanceAlongPath(pt) - d) < 0.02f, $"at {d}");
        }
    }

    [Fact]
    public void SetPoints_RaisesPathChanged_AndTheNewShapeIsUsed()
    {
        var p = Straight100();
        int raised = 0;
        float lengthSeen = 0;
        // Length is read inside the handler, so the new shape must already be in place when the
        // event is raised. Subscribing after Straight100 keeps its own SetPoints out of the count.
        p.PathChanged += () => { raised++; lengthSeen = p.Length; };
        p.SetPoints(new[] { Vector3.Zero, new Vector3(40, 0, 0) });
        Assert.Equal(1, raised);
        Assert.Equal(40f, lengthSeen, 2);
        Assert.Equal(20f, p.GetPointAtDistance(20f, EndOfPathInstruction.Stop).X, 2);
    }

    [Fact]
    public void EmptyPath_GivesOriginWithoutThrowing()
    {
        // SetPoints is never called here, so each query has to cope with no points.
        var p = new GameObject("path").AddComponent<PathCreator>();
        Assert.Equal(0f, p.Length);
        Assert.Equal(Vector3.Zero, p.GetPointAtDistance(12f));
        Assert.Equal(0f, p.GetClosestDistanceAlongPath(new Vector3(5, 5, 5)));
        Assert.Equal(Quaternion.Identity, p.GetRotationAtDistance(3f));
    }
}

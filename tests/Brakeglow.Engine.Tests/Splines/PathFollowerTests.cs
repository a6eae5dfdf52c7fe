/*
 * Checks how a PathFollower moves along a spline as runtime frames pass. World builds each case: a
 * straight road on +Z, 100 m long, so that percent times 100 is the expected Z in metres. The
 * setup callback runs while the scene is being built, before the first frame, and the test then
 * advances the clock and reads the follower's transform.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;

namespace Brakeglow.Engine.Tests.Splines;

public class PathFollowerTests
{
    /// <summary>A road follower that, like the game's, runs the follow step itself in its late step.</summary>
    private sealed class DoubleStepper : PathFollower
    {
        /// <summary>
        /// The base late step is not called, so the two steps here are the whole movement of a
        /// frame.
        /// </summary>
        protected internal override void LateUpdate()
        {
            FollowStep();
            FollowStep();
        }
    }

    private static (Runtime Rt, T Follower) World<T>(Action<T> setup, int points = 3) where T : PathFollower, new()
    {
        T? f = null;
        var rt = TestWorld.Create(s =>
        {
            var spline = s.Add(new GameObject("road")).AddComponent<SplineComputer>();
            // Points are spread evenly from 0 to 100; with 3 of them Z is 0, 50 and 100. Fewer
            // than 2 would divide by zero.
            spline.SetPoints(Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * 100f / (points - 1))).ToArray());
            f = s.Add(new GameObject("marker")).AddComponent<T>();
            f.spline = spline;
            setup(f);
        });
        return (rt, f!);
    }

    [Fact]
    public void Follower_AdvancesAtFollowSpeedMetresPerSecond_AndStopsAtTheEnd()
    {
        // Starts at 10 m and covers 10 m/s for 2 s, giving Z 30. The offset shows up unchanged in
        // X and Y because right is +X and up is +Y on this road.
        var (rt, f) = World<PathFollower>(f => { f.followSpeed = 10f; f.startPercent = 0.1; f.offset = new Vector3(2, 1, 0); });
        rt.Advance(2f);
        Assert.Equal(30f, f.Transform.Position.Z, 1);
        Assert.Equal(2f, f.Transform.Position.X, 3);
        Assert.Equal(1f, f.Transform.Position.Y, 3);
        rt.Advance(10f);
        Assert.Equal(1.0, f.percent, 6);
        Assert.Equal(100f, f.Transform.Position.Z, 2);
    }

    [Fact]
    public void Follower_TurnsToTheSplineDirection_AndBackwardFacesBack()
    {
        // From 50 m, one second at 5 m/s backward gives 45.
        var (rt, f) = World<PathFollower>(f => { f.followSpeed = 5f; f.startPercent = 0.5; f.direction = FollowDirection.Backward; });
        rt.Advance(1f);
        Assert.Equal(45f, f.Transform.Position.Z, 1);
        Assert.Equal(-1f, f.Transform.Forward.Z, 3);
    }

    [Fact]
    public void Follower_TimeScaleZero_AndFollowOff_HoldStill()
    {
        var (rt, f) = World<PathFollower>(f => { f.followSpeed = 10f; f.startPercent = 0.2; });
        rt.Clock.TimeScale = 0;
        rt.Advance(1f);
        Assert.Equal(20f, f.Transform.Position.Z, 2);
        // Time runs again here, so the second hold can come from the follow switch alone.
        rt.Clock.TimeScale = 1;
        f.follow = false;
        rt.Advance(1f);
        Assert.Equal(20f, f.Transform.Position.Z, 2);
    }

    [Fact]
    public void Loop_WrapsToTheStart()
    {
        // 90 m plus 20 m is 110 m, which wraps to 10 m and passes the end once.
        var (rt, f) = World<PathFollower>(f => { f.followSpeed = 20f; f.startPercent = 0.9; f.wrapMode = FollowWrap.Loop; });
        int ends = 0;
        f.EndReached += _ => ends++;
        rt.Advance(1f);
        Assert.Equal(10f, f.Transform.Position.Z, 1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Subclass_CallingFollowStepTwice_MovesTwiceAsFast()
    {
        var (rt, f) = World<DoubleStepper>(f => f.followSpeed = 10f);
        rt.Advance(1f);
        Assert.Equal(20f, f.Transform.Position.Z, 1);
        f.SetFollowSpeed(0f);
        rt.Advance(1f);
        Assert.Equal(20f, f.Transform.Position.Z, 1);
    }

    [Fact]
    public void SetPercentBeforeTheFirstFrame_WinsOverStartPercent()
    {
        var (rt, f) = World<PathFollower>(f => { f.startPercent = 0.5; f.follow = false; });
        // The position must change at once, without a frame, and the frames after it must not put
        // the follower back at 50 m.
        f.SetDistance(25f);
        Assert.Equal(25f, f.Transform.Position.Z, 2);
        rt.Frames(2);
        Assert.Equal(25f, f.Transform.Position.Z, 2);
    }
}

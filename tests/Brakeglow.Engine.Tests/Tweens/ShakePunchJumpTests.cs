/*
 * Checks the shake, punch and jump tweens in a small simulated world. A test builds a runtime with
 * a transform or two, starts a tween, steps time by hand, then looks at the final pose and, in
 * several tests, at extremes recorded by OnUpdate. For shakes and punches those extremes are
 * essential, because a tween that did nothing would also end at the start pose. Tests share no
 * state, since each builds its own runtime.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;

namespace Brakeglow.Engine.Tests.Tweens;

public class ShakePunchJumpTests
{
    /// <summary>
    /// The transform comes out through a captured variable, so Create has to run the setup callback
    /// before it returns.
    /// </summary>
    private static (Runtime Rt, Transform T) World(int seed = 1)
    {
        Transform? t = null;
        var rt = TestWorld.Create(s => t = s.Add(new GameObject("thing")).Transform, seed);
        return (rt, t!);
    }

    [Theory]
    [InlineData(1f, 0.1f, 10, 90f, true)]
    [InlineData(0.1f, 0.5f, 10, 90f, true)]
    [InlineData(0.7f, 2f, 25, 180f, false)]
    public void ShakeScale_MovesAway_ThenReturnsExactlyToTheStart(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var (rt, t) = World();
        // Starting away from one tells a return to the start apart from a reset to unit scale.
        var start = new Vector3(1.35f, 1.35f, 1.35f);
        t.LocalScale = start;
        float maxDev = 0;
        t.DOShakeScale(duration, strength, vibrato, randomness, fadeOut).OnUpdate(() => maxDev = MathF.Max(maxDev, Vector3.Distance(t.LocalScale, start)));
        rt.Advance(duration + 0.1f, 1f / 120f);
        Assert.Equal(start, t.LocalScale);
        // Each axis may move by up to the strength, which bounds the vector's length by strength ×
        // √3: for 0.1 the peak must lie above 0.02 and at or below about 0.173.
        Assert.True(maxDev > strength * 0.2f, $"barely shook: {maxDev}");
        Assert.True(maxDev <= strength * MathF.Sqrt(3) + 1e-4f);
    }

    [Fact]
    public void Shake_IsDeterministicForASeed()
    {
        Vector3 Sample(int seed)
        {
            var (rt, t) = World(seed);
            // At 0.3 s the one-second shake is still under way, and a new world per call restarts
            // the random sequence from the seed.
            t.DOShakePosition(1f, 2f);
            rt.Advance(0.3f);
            return t.LocalPosition;
        }
        Assert.Equal(Sample(5), Sample(5));
        Assert.NotEqual(Sample(5), Sample(6));
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(5, 0f)]
    [InlineData(1, 0.5f)]
    public void PunchScale_PushesAlongTheVector_AndReturnsToTheStart(int vibrato, float elasticity)
    {
        var (rt, t) = World();
        var punch = new Vector3(0.25f);
        float maxOut = 0, maxBack = 0;
        t.DOPunchScale(punch, 1f, vibrato, elasticity).OnUpdate(() =>
        {
            // The scale starts at one, so a positive value is the push and a negative one the
            // swing back.
            float d = t.LocalScale.X - 1f;
            maxOut = MathF.Max(maxOut, d);
            maxBack = MathF.Min(maxBack, d);
        });
        rt.Advance(1.1f, 1f / 240f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.InRange(maxOut, 0.15f, 0.25f);
        // Elasticity scales the swing back past the start.
        if (elasticity == 0f || vibrato == 1) Assert.True(maxBack > -1e-6f);
        else Assert.True(maxBack < -0.05f * elasticity);
        // The punch stays on its own axis.
        Assert.Equal(t.LocalScale.X, t.LocalScale.Y);
    }

    [Fact]
    public void PunchRotation_TurnsAboutZ_AndReturns()
    {
        var (rt, t) = World();
        float maxZ = 0;
        // WrapAngle turns a reading such as 350° into −10°, so the absolute value measures the
        // turn to either side of zero.
        t.DOPunchRotation(new Vector3(0, 0, 45), 1f, 5, 1f).OnUpdate(() => maxZ = MathF.Max(maxZ, MathF.Abs(MathUtil.WrapAngle(t.LocalEulerAngles.Z))));
        rt.Advance(1.1f, 1f / 240f);
        Assert.InRange(maxZ, 40f, 45.01f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.LocalRotation) > 0.999999f);
    }

    [Theory]
    [InlineData(1, 8f)]
    [InlineData(3, 2f)]
    public void Jump_ArcsUp_AndReachesTheTargetAtItsDuration(int jumps, float height)
    {
        var (rt, t) = World();
        t.Position = new Vector3(0, 1, 0);
        var target = new Vector3(4, 3, -6);
        bool completed = false;
        float maxY = 0;
        t.DOJump(target, height, jumps, 0.5f).OnUpdate(() => maxY = MathF.Max(maxY, t.Position.Y)).OnComplete(() => completed = true);
        // Fourteen default frames stop short of 0.5 s and the fifteenth reaches it, so completion
        // may come neither a frame early nor a frame late.
        rt.Frames(14);
        Assert.False(completed);
        Assert.NotEqual(target, t.Position);
        rt.Frames(1);
        Assert.True(completed);
        Assert.Equal(target, t.Position);
        // The arc is judged from the target's height of 3: a height of 8 needs a peak above 7.8, a
        // height of 2 one above 4.2.
        Assert.True(maxY > 3f + height * 0.6f, $"peak {maxY}");
    }

    [Fact]
    public void LocalJump_UsesTheParentsSpace()
    {
        Transform? child = null;
        var rt = TestWorld.Create(s =>
        {
            var parent = s.Add(new GameObject("parent"));
            parent.Transform.Position = new Vector3(100, 0, 0);
            child = parent.AddChild("child").Transform;
        });
        child!.DOLocalJump(new Vector3(0, 0, 5), 1f, 1, 0.5f);
        rt.Advance(0.6f);
        // Local (0, 0, 5) under a parent at x = 100 is world (100, 0, 5); a jump in world space
        // would end at x = 0.
        Assert.Equal(new Vector3(100, 0, 5), child!.Position);
    }
}

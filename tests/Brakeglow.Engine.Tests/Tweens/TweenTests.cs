/*
 * Pins down how tweens run: easing curves, callback order, delays, killing, time sources, relative
 * and overridden starts, and what happens when a target or callback fails. Most tests make a world
 * with one object, start tweens through the transform shortcuts or through Tween.To with a getter
 * and setter, advance the clock by hand and compare values with hand-computed ones. The runtime's
 * Tweens manager owns the running tweens and is asked to kill, find or count them by id or target.
 * Linear easing is set where a midway value has to be worked out easily.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;

namespace Brakeglow.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Gives Tween.To a plain float to drive and a target that is a component, distinct from the
    /// transform on the same object.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public float value;
    }

    /// <summary>
    /// Transform and holder belong to one object, so destroying it takes both targets away, while
    /// killing by target still tells them apart.
    /// </summary>
    private static (Runtime Rt, Transform T, Holder H) World()
    {
        Transform? t = null;
        Holder? h = null;
        var rt = TestWorld.Create(s =>
        {
            var go = s.Add(new GameObject("thing"));
            t = go.Transform;
            h = go.AddComponent<Holder>();
        });
        return (rt, t!, h!);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the values from the enum itself, so a newly added ease is tested without touching this
    /// list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ease_StartsAtZero_EndsAtOne_AndIsContinuousNearTheEnds(Ease ease)
    {
        // The ends are compared exactly, since a tween has to land on its end value without
        // rounding error; the next two checks reject a curve that jumps by more than 0.01 right
        // beside an end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The expected values come from the curve formulas: OutQuad at 0.5 is 1 − 0.5² = 0.75,
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutBounce first touches 1 at t = 1 / 2.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Ease_HandComputedMidValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void DefaultEase_IsOutQuad_AndValueIsAPureFunctionOfTime()
    {
        var (rt, t, _) = World();
        var tw = t.DOMove(new Vector3(10, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        rt.Advance(0.5f);
        // Halfway through, OutQuad gives 0.75, and 0.75 × 10 = 7.5; a linear tween would be at 5.
        Assert.Equal(7.5f, t.Position.X, 3);
        rt.Advance(0.5f);
        Assert.Equal(10f, t.Position.X);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsActive);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_StartAfterDelay_UpdateEveryFrame_CompleteOnce()
    {
        var (rt, _, h) = World();
        var log = new List<string>();
        var tw = Tween.To(h, () => h.value, v => h.value = v, 1f, 0.5f)
            .SetEase(Ease.Linear).SetDelay(1f)
            .OnStart(() => log.Add($"start {h.value}"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add($"complete {h.value}"));
        rt.Advance(0.9f);
        Assert.Empty(log);
        Assert.False(tw.HasStarted);
        h.value = 0.2f; // the start value is read when the tween starts, not when it is made
        rt.Advance(0.35f);
        // The logged 0.2 shows that OnStart runs before the first new value is written.
        Assert.Equal("start 0.2", log[0]);
        // At 1.25 s the tween is 0.25 s into its 0.5 s, so the ideal value is 0.2 + 0.8 × 0.5 =
        // 0.6; the range from 0.52 to 0.68 leaves room for frame rounding.
        Assert.InRange(h.value, 0.2f + 0.8f * 0.4f, 0.2f + 0.8f * 0.6f);
        rt.Advance(0.5f);
        Assert.Equal(1f, h.value);
        // The end value is written before OnComplete runs, so the callback already reads 1.
        Assert.Equal("complete 1", log[^1]);
        Assert.Equal(1, log.Count(l => l.StartsWith("complete")));
        // Leaving out the one start and the one complete, the log may hold nothing but updates.
        Assert.Equal(log.Count - 2, log.Count(l => l == "update"));
    }

    [Fact]
    public void KillById_WithoutComplete_LeavesValueMidway_AndFiresNoComplete()
    {
        var (rt, _, h) = World();
        h.value = 1f;
        bool completed = false;
        Tween.To(h, () => h.value, v => h.value = v, 2f, 5f).SetEase(Ease.Linear).SetId(40).OnComplete(() => completed = true);
        Tween.To(h, () => 0f, _ => { }, 1f, 10f).SetId(41);
        rt.Advance(1f);
        // Kill returns how many tweens it stopped, so the second call with the same id returns 0
        // at the end of the test.
        Assert.Equal(1, rt.Tweens.Kill(40));
        float mid = h.value;
        // One of five seconds from 1 to 2 gives 1 + 1 / 5 = 1.2.
        Assert.Equal(1.2f, mid, 3);
        rt.Advance(5f);
        Assert.Equal(mid, h.value);
        Assert.False(completed);
        Assert.True(rt.Tweens.IsTweening(41));
        Assert.Equal(0, rt.Tweens.Kill(40));
    }

    [Fact]
    public void KillWithComplete_JumpsToTheEnd_AndCompletes_EvenDuringTheDelay()
    {
        var (rt, t, h) = World();
        var log = new List<string>();
        Tween.To(h, () => h.value, v => h.value = v, 3f, 1f).SetId(30).SetDelay(2f)
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        t.DOScale(2f, 1f).SetId(30);
        rt.Advance(0.5f);
        // One id may cover tweens of different kinds, here a float still waiting out its delay and
        // a scale already running, and both count.
        Assert.Equal(2, rt.Tweens.Kill(30, complete: true));
        Assert.Equal(3f, h.value);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        // A tween finished during its delay still reports its start, one update and its
        // completion, so code that pairs these callbacks stays balanced.
        Assert.Equal(new[] { "start", "update", "complete" }, log);
        // Runs past the original delay and duration, 3 s in all, to show that the callbacks do not
        // fire a second time.
        rt.Advance(3f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void KillTarget_StopsOnlyThatTargetsTweens()
    {
        var (rt, t, h) = World();
        var other = new GameObject("other");
        rt.AddToActiveScene(other);
        t.DOLocalRotate(new Vector3(0, 0, 90), 1f);
        t.DOScale(3f, 1f);
        other.Transform.DOScale(3f, 1f).SetEase(Ease.Linear);
        Tween.To(h, () => h.value, v => h.value = v, 1f, 1f);
        rt.Advance(0.5f);
        var rot = t.LocalRotation;
        // Two are stopped, the rotation and the scale. The holder's tween has the component as its
        // target, so it survives although it sits on the same object.
        Assert.Equal(2, t.DOKill());
        rt.Advance(1f);
        Assert.Equal(rot, t.LocalRotation);
        Assert.Equal(new Vector3(3f), other.Transform.LocalScale);
        Assert.Equal(1f, h.value);
    }

    [Fact]
    public void PhysicsStepTween_AdvancesOnlyWithFixedSteps()
    {
        var (rt, t, _) = World();
        var tw = t.DOMove(new Vector3(0, 0, 6), 0.5f).SetEase(Ease.Linear).SetUpdate(UpdateType.Physics);
        // A frame shorter than a fixed step runs no step.
        rt.Frame(1f / 120f);
        Assert.Equal(0f, t.Position.Z);
        // Two frames of 1/120 s add up to one fixed step of 1/60 s, which moves 6 × (1/60) / 0.5 =
        // 0.2.
        rt.Frame(1f / 120f);
        Assert.Equal(6f * (1f / 60f) / 0.5f, t.Position.Z, 4);
        rt.Frames(3, 1f / 60f);
        // Three more steps make four, hence 0.8.
        Assert.Equal(6f * (4f / 60f) / 0.5f, t.Position.Z, 4);
        rt.Advance(1f);
        Assert.True(tw.IsComplete);
        Assert.Equal(6f, t.Position.Z);
    }

    [Theory]
    [InlineData(UpdateType.Normal, 0f)]
    [InlineData(UpdateType.Physics, 0f)]
    [InlineData(UpdateType.Unscaled, 1f)]
    public void TimeScaleZero_FreezesScaledTweens_NotUnscaledOnes(UpdateType update, float expected)
    {
        var (rt, _, h) = World();
        rt.Clock.TimeScale = 0f;
        Tween.To(h, () => h.value, v => h.value = v, 1f, 0.5f).SetUpdate(update);
        rt.Advance(1f);
        Assert.Equal(expected, h.value);
        // Frozen tweens are paused, not dropped: with time running again they go on to their end.
        rt.Clock.TimeScale = 1f;
        rt.Advance(1f);
        Assert.Equal(1f, h.value);
    }

    [Fact]
    public void RelativeMode_AddsTheEndValueToTheStartValue()
    {
        var (rt, t, h) = World();
        t.LocalPosition = new Vector3(1, 2, 3);
        h.value = 5f;
        var move = t.DOLocalMove(new Vector3(0, 10, 0), 0.5f).SetRelative();
        var f = Tween.To(h, () => h.value, v => h.value = v, -2f, 0.5f).SetRelative();
        t.LocalRotation = MathUtil.Euler(0, 30, 0);
        t.DOLocalRotate(new Vector3(0, 45, 0), 0.5f).SetRelative();
        rt.Advance(1f);
        Near(new Vector3(1, 12, 3), t.LocalPosition);
        // After the start, EndValue holds the absolute end, (1, 2, 3) + (0, 10, 0), not the offset
        // that was passed in.
        Near(new Vector3(1, 12, 3), move.EndValue);
        Assert.Equal(3f, h.value, 5);
        Assert.Equal(75f, t.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void From_OverridesTheStartValue()
    {
        var (rt, _, h) = World();
        h.value = 9f;
        Tween.To(h, () => h.value, v => h.value = v, 0f, 2f).From(0.4f).SetEase(Ease.Linear);
        rt.Advance(1f);
        // Halfway from 0.4 to 0 is 0.2; starting from the current 9 would have given 4.5.
        Assert.Equal(0.2f, h.value, 4);
    }

    [Fact]
    public void RotationTakesTheShortestWay()
    {
        var (rt, t, _) = World();
        t.Rotation = MathUtil.Euler(0, 350, 0);
        t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        rt.Advance(0.5f);
        // From 350° to 10° the short way is 20° through zero, so halfway is 0°, where the long way
        // would be at 180°. WrapAngle keeps a reading just under 360° close to zero.
        Assert.Equal(0f, MathUtil.WrapAngle(t.EulerAngles.Y), 2);
        rt.Advance(0.5f);
        Assert.Equal(10f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void TweenOnADestroyedObject_StopsSilently()
    {
        var (rt, t, h) = World();
        bool completed = false;
        t.DOScale(Vector3.Zero, 1.25f).OnComplete(() => completed = true);
        var f = Tween.To(h, () => h.value, v => h.value = v, 1f, 2f);
        rt.Advance(0.5f);
        // The holder is a component of the destroyed object, so its tween has to end as well as
        // the one on the transform.
        rt.Destroy(t.GameObject);
        rt.Advance(2f);
        Assert.False(completed);
        Assert.False(f.IsActive);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void CompletingTween_CanChainTheNextOne()
    {
        var (rt, t, _) = World();
        // The callback adds a tween while the manager is still updating, so the manager must cope
        // with its set growing during a pass.
        t.DOShakeScale(1f, 0.1f, 10, 90, true).OnComplete(() => t.DOScale(2f, 0.5f));
        rt.Advance(1f);
        Assert.True(rt.Tweens.IsTweening(t));
        rt.Advance(0.6f);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void ZeroDuration_SetsTheEndAtTheFirstUpdate()
    {
        var (rt, t, _) = World();
        bool done = false;
        t.DOLocalMove(new Vector3(4, 0, 0), 0f).OnComplete(() => done = true);
        // One frame is enough for both the end value and the completion callback, with no duration
        // to divide the elapsed time by.
        rt.Frame(1f / 30f);
        Assert.True(done);
        Assert.Equal(4f, t.LocalPosition.X);
    }

    [Fact]
    public void DetachedTransform_CannotBeTweened()
    {
        var go = new GameObject("detached");
        // An object outside a scene has no runtime to drive a tween, so the call itself throws
        // instead of returning one that would not move.
        Assert.Throws<InvalidOperationException>(() => go.Transform.DOMove(Vector3.One, 1f));
    }

    [Fact]
    public void CallbackException_IsLoggedAndStopsOnlyThatTween_WhenNotStrict()
    {
        var (rt, _, h) = World();
        // Lets the runtime log a callback's exception and carry on; the test depends on this being
        // set before the frames run.
        rt.StrictExceptions = false;
        Tween.To(h, () => 0f, _ => { }, 1f, 1f).SetId(7).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tween.To(h, () => h.value, v => h.value = v, 1f, 1f);
        rt.Advance(1.5f);
        Assert.Equal(1f, h.value);
        // The log line has to carry the exception's message and the tween's id, so the failing
        // tween can be found.
        Assert.Contains(rt.Log.Lines, l => l.Contains("boom") && l.Contains("id 7"));
        Assert.False(rt.Tweens.IsTweening(7));
    }
}

/*
 * Checks how an Animator moves between states and applies clip keys and events as game time
 * passes. Many tests share one door, built by BuildDoor inside a test world, and drive it with
 * Play or SetTrigger before stepping the Runtime. A trigger is taken on a following frame, while
 * Play and re-enabling change the state at once, so the tests step frames after the first and
 * assert directly after the others. The remaining tests build one-object worlds for key values,
 * event counts and argument checks.
 */
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class Door
    {
        public required Runtime Rt;
        public required Animator Animator;
        public required Transform Leaf;
        /// <summary>
        /// State names in the order they were entered, restarts included.
        /// </summary>
        public readonly List<string> Started = new();
    }

    /// <summary>A door: "Closed" (default, pose at 0°), "OpenDoor" trigger to "Open" (1 s to 90°), then "Opened".</summary>
    private static Door BuildDoor(bool openLoops = false)
    {
        // These are filled in by the scene callback, which runs before Create returns.
        Animator? animator = null;
        Transform? leaf = null;
        var rt = TestWorld.Create(s =>
        {
            var root = new GameObject("Door");
            leaf = root.AddChild("Leaf").Transform;
            animator = root.AddComponent<Animator>();
            // The first state added is the default. "Opened" has no clip, so the leaf keeps the
            // pose that "Open" left behind. The transition without a trigger is followed when the
            // "Open" clip reaches its end.
            animator
                .AddState("Closed", new AnimationClip(0).Rotation(leaf, 0, Vector3.Zero))
                .AddState("Open", new AnimationClip(1, openLoops).Rotation(leaf, 0, Vector3.Zero).Rotation(leaf, 1, new Vector3(0, 90, 0)))
                .AddState("Opened")
                .AddTrigger("OpenDoor", "Closed", "Open")
                .AddTransition("Open", "Opened");
            s.Add(root);
        });
        var door = new Door { Rt = rt, Animator = animator!, Leaf = leaf! };
        // "Closed" was entered while the world was being created, before the handler below could
        // hear it, so it is recorded by hand.
        door.Started.Add(animator!.CurrentState!);
        animator.StateStarted += door.Started.Add;
        return door;
    }

    /// <summary>
    /// Wrapping gives one reading for equal angles, so −270° and 90° compare as the same yaw.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.Wrap360(t.LocalEulerAngles.Y);

    [Fact]
    public void Trigger_RunsClipToItsLastKey_ThenFollowsTheEndTransition()
    {
        var d = BuildDoor();
        Assert.Equal("Closed", d.Animator.CurrentState);
        d.Rt.Advance(0.5f);
        Assert.Equal("Closed", d.Animator.CurrentState);

        d.Animator.SetTrigger("OpenDoor");
        // Setting the trigger does not switch the state by itself; the next frame takes it.
        d.Rt.Frames(1);
        Assert.Equal("Open", d.Animator.CurrentState);
        d.Rt.Advance(0.5f);
        // Half of the 1 s turn to 90° is 45°. The range leaves room for a frame or two of
        // difference, at 3° for each 1/30 s.
        Assert.InRange(Yaw(d.Leaf), 40f, 55f);

        // The total is now at least 1.1 s, past the clip's end, so the end transition has been
        // followed. The yaw must still be the last key's 90°, not the value of the last frame
        // before the end.
        d.Rt.Advance(0.6f);
        Assert.Equal("Opened", d.Animator.CurrentState);
        Assert.Equal(90f, Yaw(d.Leaf), 3);
        Assert.Equal(new[] { "Closed", "Open", "Opened" }, d.Started);
    }

    [Fact]
    public void Trigger_WithoutTransitionFromCurrentState_StaysSetAndIsTakenLater()
    {
        var d = BuildDoor();
        // "OpenDoor" leads out of "Closed" alone, so in "Opened" it has nothing to act on and
        // waits.
        d.Animator.Play("Opened");
        d.Animator.SetTrigger("OpenDoor");
        d.Rt.Advance(0.3f);
        Assert.Equal("Opened", d.Animator.CurrentState);
        Assert.True(d.Animator.IsTriggerSet("OpenDoor"));

        d.Animator.Play("Closed");
        d.Rt.Frames(1);
        Assert.Equal("Open", d.Animator.CurrentState);
        // Taking the transition uses the trigger up; left set, it would open the door again on the
        // next return to "Closed".
        Assert.False(d.Animator.IsTriggerSet("OpenDoor"));
    }

    [Fact]
    public void AnyStateTrigger_FiresFromEveryState()
    {
        var d = BuildDoor();
        // A null source state makes the trigger valid from whichever state is current.
        d.Animator.AddState("Slam").AddTrigger("Slam", null, "Slam");
        foreach (var state in new[] { "Closed", "Open", "Opened" })
        {
            d.Animator.Play(state);
            d.Animator.SetTrigger("Slam");
            d.Rt.Frames(1);
            Assert.Equal("Slam", d.Animator.CurrentState);
        }
    }

    [Fact]
    public void Play_RestartsTheStateFromItsBeginning()
    {
        var d = BuildDoor(openLoops: true);
        d.Animator.Play("Open");
        d.Rt.Advance(0.5f);
        d.Animator.Play("Open");
        // No frame runs between Play and these checks: the time is reset and the first key's pose
        // applied inside the call. The restart also counts as a new start, so "Open" is recorded
        // twice.
        Assert.Equal(0f, d.Animator.StateTime);
        Assert.Equal(0f, Yaw(d.Leaf), 3);
        Assert.Equal(new[] { "Closed", "Open", "Open" }, d.Started);
    }

    [Fact]
    public void LastKey_IsReachedExactly_WhenFramesDoNotDivideTheClip()
    {
        Transform? t = null;
        var rt = TestWorld.Create(s =>
        {
            var go = s.Add(new GameObject("Arm"));
            t = go.Transform;
            go.AddComponent<Animator>().AddState("Up", new AnimationClip(0.7f)
                .Position(t, 0, Vector3.Zero).Position(t, 0.7f, new Vector3(0, 2, 0))
                .Scale(t, 0, Vector3.One).Scale(t, 0.7f, new Vector3(3, 3, 3)));
        });
        rt.Advance(1f);
        // The comparison has no tolerance, so the end pose must be the last key's value itself,
        // not an interpolation that comes close to it.
        Assert.Equal(new Vector3(0, 2, 0), t!.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
    }

    /// <summary>
    /// Events at the very start and end of a clip count once, like those in between. A looping 1 s
    /// clip with an event at 0.25 fires at 0.25, 1.25 and 2.25 within 3.1 s. With the event at 0 it
    /// fires at 0, 1 and 2 within 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 3f, 1)]
    [InlineData(false, 0.5f, 3f, 1)]
    [InlineData(false, 1f, 3f, 1)]
    [InlineData(false, 0.5f, 0.4f, 0)]
    [InlineData(true, 0.25f, 3.1f, 3)]
    [InlineData(true, 0f, 2.5f, 3)]
    public void Events_FireOncePerPass(bool loop, float eventTime, float seconds, int expected)
    {
        int fired = 0;
        var rt = TestWorld.Create(s =>
            s.Add(new GameObject("A")).AddComponent<Animator>().AddState("S", new AnimationClip(1f, loop).Event(eventTime, () => fired++)));
        rt.Advance(seconds);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Event_ThatPlaysAnotherState_StopsTheRestOfThePass()
    {
        Animator? a = null;
        var calls = new List<string>();
        var rt = TestWorld.Create(s =>
        {
            a = s.Add(new GameObject("A")).AddComponent<Animator>();
            // Both events are due at the same moment. The first leaves "S", so the second must be
            // dropped although its time has been reached.
            a.AddState("S", new AnimationClip(1f).Event(0.1f, () => { calls.Add("first"); a.Play("T"); }).Event(0.1f, () => calls.Add("second")));
            a.AddState("T");
        });
        rt.Advance(1f);
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal("T", a!.CurrentState);
    }

    [Fact]
    public void Disabled_HoldsItsPose_AndEnablingStartsTheDefaultStateAgain()
    {
        var d = BuildDoor();
        d.Animator.Play("Open");
        d.Rt.Advance(0.5f);
        d.Animator.Enabled = false;
        // The pose and time are taken after disabling, then compared exactly once another second
        // has passed.
        float held = Yaw(d.Leaf);
        float time = d.Animator.StateTime;
        d.Rt.Advance(1f);
        Assert.Equal(held, Yaw(d.Leaf));
        Assert.Equal(time, d.Animator.StateTime);
        Assert.Equal("Open", d.Animator.CurrentState);

        // Enabling enters the default state at once and applies its pose; it does not resume
        // "Open" at 0.5 s.
        d.Animator.Enabled = true;
        Assert.Equal("Closed", d.Animator.CurrentState);
        Assert.Equal(0f, Yaw(d.Leaf), 3);
    }

    [Fact]
    public void TimeScaleZero_FreezesAnimators()
    {
        var d = BuildDoor();
        d.Animator.Play("Open");
        d.Rt.Advance(0.3f);
        float t = d.Animator.StateTime;
        d.Rt.Clock.TimeScale = 0;
        d.Rt.Advance(1f);
        Assert.Equal(t, d.Animator.StateTime);
        d.Rt.Clock.TimeScale = 1;
        // The clip continues from 0.3 s, so another second takes it past its end at 1 s.
        d.Rt.Advance(1f);
        Assert.Equal("Opened", d.Animator.CurrentState);
    }

    [Fact]
    public void Reactivation_EntersTheDefaultState_AndDropsSetTriggers()
    {
        var d = BuildDoor();
        d.Animator.Play("Opened");
        // This trigger stays pending in "Opened". If it survived reactivation, the door would open
        // by itself on the first frame in "Closed".
        d.Animator.SetTrigger("OpenDoor");
        d.Animator.GameObject.SetActive(false);
        d.Rt.Advance(0.2f);
        d.Animator.GameObject.SetActive(true);
        Assert.Equal("Closed", d.Animator.CurrentState);
        Assert.False(d.Animator.IsTriggerSet("OpenDoor"));
    }

    [Fact]
    public void ActiveKeys_ShowAndHideAnObject()
    {
        GameObject? lockBar = null;
        var rt = TestWorld.Create(s =>
        {
            var root = new GameObject("Lock");
            lockBar = root.AddChild("Bar");
            // The animator sits on the parent, so hiding the bar does not stop the clip. Active
            // keys switch in steps: the bar is shown at 0.3 s and hidden at 0.7 s.
            root.AddComponent<Animator>().AddState("Open", new AnimationClip(1f).Active(lockBar, 0, true).Active(lockBar, 0.5f, false));
            s.Add(root);
        });
        rt.Advance(0.3f);
        Assert.True(lockBar!.ActiveSelf);
        rt.Advance(0.4f);
        Assert.False(lockBar.ActiveSelf);
    }

    [Fact]
    public void ClipKeyOutsideItsLength_IsRefused()
    {
        var t = new GameObject("x").Transform;
        // Key times must lie between 0 and the clip length, and the check happens when the key is
        // added, not when the clip is played.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip(1f).Position(t, 1.5f, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip(1f).Event(-0.1f, () => { }));
    }
}

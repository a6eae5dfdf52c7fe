/*
 * Checks which virtual camera a CameraBrain shows, how it blends between them, and how a virtual
 * camera follows, aims and shakes. Rig sets up two fixed cameras and an animator whose state names
 * are mapped to them. The tests play a state, step frames and read the main camera's position and
 * field of view. A mapped state decides the camera; without one, priority does. The follow and
 * noise tests work without a brain.
 */
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public Camera Main = null!;
        public CameraBrain Brain = null!;
        public VirtualCamera A = null!, B = null!;
        public Animator Animator = null!;

        public static Rig Build()
        {
            var r = new Rig();
            r.Rt = TestWorld.Create(s =>
            {
                var main = s.Add(new GameObject("Main Camera"));
                r.Main = main.AddComponent<Camera>();
                r.Brain = main.AddComponent<CameraBrain>();
                // The two cameras differ in position and field of view, so a halfway blend is easy
                // to recognise: x = 5 and 60°. A has the higher priority and wins when no state
                // decides.
                r.A = Fixed(s, "A", new Vector3(0, 0, 0), 40f, 20);
                r.B = Fixed(s, "B", new Vector3(10, 0, 0), 80f, 10);
                r.Animator = s.Add(new GameObject("Switcher")).AddComponent<Animator>();
                r.Brain.StateDrivenAnimator = r.Animator;
                // The animator has no states added; the tests play these names directly, and the
                // brain looks up the current name in this map.
                r.Brain.MapState("A", r.A);
                r.Brain.MapState("B", r.B);
            });
            return r;
        }

        private static VirtualCamera Fixed(Scene s, string name, Vector3 at, float fov, int priority)
        {
            var go = s.Add(new GameObject(name));
            go.Transform.Position = at;
            var v = go.AddComponent<VirtualCamera>();
            v.Lens.FieldOfView = fov;
            v.Priority = priority;
            return v;
        }
    }

    [Fact]
    public void WithoutAState_HighestPriorityLiveCameraIsShown()
    {
        var r = Rig.Build();
        r.Rt.Frames(1);
        Assert.Same(r.A, r.Brain.ActiveCamera);
        Assert.Equal(40f, r.Main.FieldOfView);
        // An inactive camera drops out of the choice, so B is shown despite its lower priority.
        r.A.GameObject.SetActive(false);
        r.Rt.Frames(1);
        Assert.Same(r.B, r.Brain.ActiveCamera);
    }

    [Fact]
    public void StateChange_BlendsWithEaseInOut_ThenSettlesOnTheNewCamera()
    {
        var r = Rig.Build();
        r.Rt.Frames(1);
        r.Animator.Play("B");
        r.Rt.Frames(1);                     // the switch frame still shows A
        Assert.Same(r.B, r.Brain.ActiveCamera);
        Assert.True(r.Brain.IsBlending);
        Assert.Equal(0f, r.Main.Transform.Position.X, 3);

        // Easing is symmetric, so half the time is also half the way for both position and field
        // of view.
        r.Rt.Frames(15);                    // 0.5 s into the 1 s blend: the midpoint
        Assert.Equal(5f, r.Main.Transform.Position.X, 2);
        Assert.Equal(60f, r.Main.FieldOfView, 2);

        r.Rt.Frames(15);
        Assert.Equal(10f, r.Main.Transform.Position.X, 2);
        Assert.Equal(80f, r.Main.FieldOfView, 2);
        // The blend weight reaches 1 after 30 frames; one more frame is allowed before the blend
        // has to be reported as finished.
        r.Rt.Frames(1);
        Assert.False(r.Brain.IsBlending);
        Assert.Equal(10f, r.Main.Transform.Position.X, 4);
    }

    [Fact]
    public void EaseInOut_IsSlowAtBothEnds()
    {
        Assert.Equal(0f, CameraBrain.EaseInOut(0f));
        // The values follow 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625. Input above 1
        // is held at 1, so a late frame cannot overshoot.
        Assert.Equal(0.15625f, CameraBrain.EaseInOut(0.25f), 5);
        Assert.Equal(0.5f, CameraBrain.EaseInOut(0.5f), 5);
        Assert.Equal(1f, CameraBrain.EaseInOut(1f));
        Assert.Equal(1f, CameraBrain.EaseInOut(3f));
    }

    [Fact]
    public void ReplayingTheShownState_DoesNotRestartABlend_ButAnInterruptionBlendsFromTheScreen()
    {
        var r = Rig.Build();
        r.Animator.Play("A");
        r.Rt.Frames(2);
        // A is already on screen, so starting its state again must not begin a blend from A to
        // itself.
        r.Animator.Play("A");
        r.Rt.Frames(1);
        Assert.False(r.Brain.IsBlending);

        r.Animator.Play("B");
        // One frame for the switch and 15 frames of blending.
        r.Rt.Frames(16);                    // halfway to B: x = 5
        r.Animator.Play("A");               // back before the blend ends
        r.Rt.Frames(1);
        // The new blend starts from the picture on screen at x = 5. Starting from B's own position
        // would make the view jump to x = 10.
        Assert.Equal(5f, r.Main.Transform.Position.X, 1);
        r.Rt.Frames(15);                    // halfway from x = 5 back to A
        // Halfway between 5 and A's 0 is 2.5.
        Assert.Equal(2.5f, r.Main.Transform.Position.X, 1);
    }

    [Fact]
    public void UnmappedState_FallsBackToPriority()
    {
        var r = Rig.Build();
        // This state has no entry in the map, so the brain falls back to A, which has the higher
        // priority.
        r.Animator.Play("Nothing");
        r.Rt.Frames(1);
        Assert.Same(r.A, r.Brain.ActiveCamera);
    }

    [Fact]
    public void Follow_InTargetHeading_DampsToTheOffset_AndLooksAtTheAimPoint()
    {
        Transform? target = null;
        VirtualCamera? v = null;
        var rt = TestWorld.Create(s =>
        {
            target = s.Add(new GameObject("truck")).Transform;
            // With this heading, the target's forward axis is world +X. The offset (0, 5, −10)
            // becomes (−10, 5, 0), and the aim offset (0, 1, 6) becomes (6, 1, 0).
            target.Rotation = MathUtil.Euler(0, 90, 0); // heading +X
            var go = s.Add(new GameObject("vcam"));
            v = go.AddComponent<VirtualCamera>();
            v.Follow = target;
            v.LookAt = target;
            v.Body.FollowOffset = new Vector3(0, 5, -10);
            v.Aim.AimOffset = new Vector3(0, 1, 6);
        });
        rt.Frames(1);
        // First update snaps: 10 m behind (−X) and 5 m up, looking at the point 6 m ahead, 1 m up.
        AssertNear(new Vector3(-10, 5, 0), v!.Transform.Position);
        var look = Vector3.Normalize(new Vector3(6, 1, 0) - new Vector3(-10, 5, 0));
        AssertNear(look, v.Transform.Forward);

        // The truck jumps 20 m ahead: the camera closes the gap gradually, never overshooting.
        target!.Position = new Vector3(20, 0, 0);
        rt.Frames(1);
        float x1 = v.Transform.Position.X;
        // After one frame the camera must have left −10 without having arrived at 10, which rules
        // out both standing still and snapping.
        Assert.InRange(x1, -9.9f, 9.9f);
        rt.Frames(60);
        // The end point is the truck's x of 20 less the 10 m follow distance. Damping closes in
        // gradually, so two seconds later a gap of 0.05 is still accepted.
        AssertNear(new Vector3(10, 5, 0), v.Transform.Position, 0.05f);
    }

    [Fact]
    public void NoTargets_LeaveTheCameraWhereItIs()
    {
        VirtualCamera? v = null;
        var rt = TestWorld.Create(s =>
        {
            var go = s.Add(new GameObject("vcam"));
            go.Transform.Position = new Vector3(1, 2, 3);
            go.Transform.Rotation = MathUtil.Euler(10, 20, 0);
            v = go.AddComponent<VirtualCamera>();
        });
        rt.Frames(10);
        // With neither Follow nor LookAt set, the state passed on for display must match the
        // untouched transform.
        AssertNear(new Vector3(1, 2, 3), v!.Transform.Position);
        AssertNear(new Vector3(1, 2, 3), v.State.Position);
    }

    [Fact]
    public void Noise_IsADeterministicFunctionOfTime_AndOffWithZeroGain()
    {
        var n = new CameraNoise { AmplitudeGain = 1f };
        var a = n.Sample(1.234);
        var b = n.Sample(1.234);
        // Equal times give equal shakes, so the noise holds no hidden random state and a run can
        // be repeated.
        Assert.Equal(a, b);
        Assert.NotEqual(n.Sample(0.5).Position, n.Sample(0.9).Position);
        for (double t = 0; t < 10; t += 0.37)
            Assert.InRange(n.Sample(t).Position.Length(), 0f, n.PositionAmplitude * 1.75f);
        // Zero gain must give exactly zero, so that a camera without noise stays still.
        n.AmplitudeGain = 0f;
        Assert.Equal(Vector3.Zero, n.Sample(3.3).Position);
    }

    /// <summary>
    /// Compares the distance between the points, so small errors on several axes add up instead of
    /// being judged one by one.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/*
 * Tests the camera rig of a level: its player, final and shop cameras, the controller that aims
 * them, and the switcher that picks the active one through animator states. `Level.Build` makes a
 * truck, a final camera root and the rig, then answers the hub's questions about which truck and
 * which root to use. A test runs frames so the rig can pick up its targets, raises hub events, and
 * reads the virtual cameras, the brain or the resulting main camera. Much of the motion is damped
 * or eased, so time has to be advanced before final values are compared.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Camera;

public class CameraRigTests
{
    /// <summary>A level with a truck body answering <c>selectedTruck</c>, a final camera root and the camera rig.</summary>
    private sealed class Level
    {
        public Runtime Rt = null!;
        public Rigidbody Truck = null!;
        public Transform FinalRoot = null!;
        public CameraRigParts Rig = null!;
        /// <summary>
        /// Read afresh whenever the hub asks for the truck, so a test swaps the truck by assigning
        /// this field, or sets null to act as if none existed yet.
        /// </summary>
        public Rigidbody? Answer;

        /// <summary>
        /// `truckFirst` decides whether the rig is built before or after the truck, which matters
        /// for start-up order. The hub answers are subscribed after the scene has been built, so
        /// callers run at least one frame before they expect the cameras to have targets.
        /// </summary>
        public static Level Build(float followOffsetX = 3f, bool truckFirst = true)
        {
            var l = new Level();
            l.Rt = GameWorld.Scene(s =>
            {
                if (!truckFirst) l.Rig = CameraRig.Build(s, new CameraRigSettings { PlayerFollowOffset = new Vector3(followOffsetX, 7f, -11.5f) });
                var truck = s.Add(new GameObject("Truck"));
                truck.Tag = "Car";
                l.Truck = truck.AddComponent<Rigidbody>();
                // A kinematic body is not moved by gravity or forces, so the truck stays wherever
                // a test puts it.
                l.Truck.IsKinematic = true;
                l.Answer = l.Truck;
                l.FinalRoot = s.Add(new GameObject("FinalCameraRoot", null)).Transform;
                l.FinalRoot.Position = new Vector3(0, 0, 300);
                if (truckFirst) l.Rig = CameraRig.Build(s, new CameraRigSettings { PlayerFollowOffset = new Vector3(followOffsetX, 7f, -11.5f) });
            }).Runtime;
            EventManager.selectedTruck.Subscribe(() => l.Answer!);
            EventManager.getCameraRoot.Subscribe(() => l.FinalRoot);
            return l;
        }

        public VirtualCamera Player => Rig.PlayerCamera;
    }

    /// <summary>
    /// The two looks mirror each other. Starting from a follow x of 3, the left look ends at 3 with
    /// the aim at -4, and the right look ends at -3 with the aim at 4.
    /// </summary>
    [Theory]
    [InlineData(true, 70f, 3f, -4f)]
    [InlineData(false, 70f, -3f, 4f)]
    public void TrafficLook_AfterOneSecond_ThenDefaultRestoresTheAuthoredValues(bool left, float fov, float followX, float aimX)
    {
        var l = Level.Build(followOffsetX: 3f);
        l.Rt.Frames(1);
        var c = l.Rig.Controller;
        Assert.Equal(58f, c.defaultFov);
        Assert.Equal(3f, c.defaultFollowOffsetX);
        Assert.Equal(0f, c.defaultAimOffsetX);

        EventManager.lookCarTraffic.Raise(left);
        l.Rt.Advance(0.5f);
        // The range leaves out both ends, 58 and 70, so neither a look that has not started nor
        // one that jumped straight to its end passes.
        Assert.InRange(l.Player.Lens.FieldOfView, 58.5f, 69.5f); // on its way
        // Adds up to 1.1 s since the event, a little past the one second the look takes.
        l.Rt.Advance(0.6f);
        Assert.Equal(fov, l.Player.Lens.FieldOfView, 3);
        Assert.Equal(followX, l.Player.Body.FollowOffset.X, 3);
        Assert.Equal(aimX, l.Player.Aim.AimOffset.X, 3);
        Assert.Equal(7f, l.Player.Body.FollowOffset.Y, 3); // only x moves

        EventManager.lookDefault.Raise();
        l.Rt.Advance(1.1f);
        Assert.Equal(58f, l.Player.Lens.FieldOfView, 3);
        Assert.Equal(3f, l.Player.Body.FollowOffset.X, 3);
        Assert.Equal(0f, l.Player.Aim.AimOffset.X, 3);
    }

    [Fact]
    public void TrafficLook_VisiblyTurnsTheViewTowardTheCrossingSide_AndBack()
    {
        // With no sideways offset the camera starts straight behind the truck, so the yaw measured
        // below comes from the look alone.
        var l = Level.Build(followOffsetX: 0f);
        l.Rt.Frames(2);
        var ahead = l.Rig.MainCamera.Transform.Forward;
        EventManager.lookCarTraffic.Raise(true);   // traffic from the left
        l.Rt.Advance(1.5f);
        var turned = l.Rig.MainCamera.Transform.Forward;
        // Yaw is 0 along +Z and negative towards -X: a forward of (-0.2, 0, 0.98) gives about
        // -11.5 degrees, which would pass the -8 limit.
        float yaw = MathF.Atan2(turned.X, turned.Z) * MathUtil.Rad2Deg;
        Assert.True(yaw < -8f, $"view turned only {yaw:0.0}° (negative is left)");
        Assert.Equal(70f, l.Rig.MainCamera.FieldOfView, 1);

        EventManager.lookDefault.Raise();
        l.Rt.Advance(1.5f);
        var back = l.Rig.MainCamera.Transform.Forward;
        // A dot product above 0.9999 means the two directions lie within about 0.8 degrees of each
        // other.
        Assert.True(Vector3.Dot(ahead, back) > 0.9999f);
    }

    [Fact]
    public void RefreshTruck_PlayerCameraFollowsTheNewTruck_ShopCameraKeepsTheFirst()
    {
        var l = Level.Build();
        l.Rt.Frames(1);
        var first = l.Truck.Transform;
        Assert.Same(first, l.Rig.ShopCamera.Follow);

        var next = l.Rt.AddToActiveScene(new GameObject("Truck 2")).AddComponent<Rigidbody>();
        next.IsKinematic = true;
        next.Transform.Position = new Vector3(0, 0, 40);
        // Changing the answer does nothing by itself; the rig asks again when `refreshTruck` is
        // raised, and the new target is in place with no frame in between.
        l.Answer = next;
        EventManager.refreshTruck.Raise();
        Assert.Same(next.Transform, l.Player.Follow);
        Assert.Same(next.Transform, l.Player.LookAt);
        Assert.Same(first, l.Rig.ShopCamera.Follow);

        l.Rt.Advance(3f);
        // Settled behind the new truck.
        var p = l.Player.Transform.Position;
        // The truck stands at z = 40 and the follow offset is -11.5, so the camera should rest at
        // 28.5; the comparison is to one decimal because the approach is damped.
        Assert.Equal(40f - 11.5f, p.Z, 1);
        Assert.Equal(7f, p.Y, 1);
    }

    /// <summary>
    /// Either upgrade event has to reload the target by itself, as `refreshTruck` is not raised
    /// here.
    /// </summary>
    [Theory]
    [InlineData("scaleBoingTruck")]
    [InlineData("scaleBoingCase")]
    public void UpgradeBoings_AlsoReloadTheTarget(string slot)
    {
        var l = Level.Build();
        l.Rt.Frames(1);
        var next = l.Rt.AddToActiveScene(new GameObject("Truck 2")).AddComponent<Rigidbody>();
        next.IsKinematic = true;
        l.Answer = next;
        (slot == "scaleBoingTruck" ? EventManager.scaleBoingTruck : EventManager.scaleBoingCase).Raise();
        Assert.Same(next.Transform, l.Player.Follow);
    }

    [Fact]
    public void FollowPlayerFalse_LeavesTheCameraInPlace()
    {
        var l = Level.Build();
        l.Rt.Frames(5);
        EventManager.followPlayer.Raise(false);
        Assert.Null(l.Player.Follow);
        Assert.Null(l.Player.LookAt);
        // The pose is taken after following has stopped and before the truck moves, so any later
        // difference would come from the camera still reacting to the truck.
        var pos = l.Rig.MainCamera.Transform.Position;
        var rot = l.Rig.MainCamera.Transform.Rotation;

        l.Truck.Transform.Position = new Vector3(0, 0, 50);
        l.Rt.Advance(2f);
        Assert.True(Vector3.Distance(pos, l.Rig.MainCamera.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, l.Rig.MainCamera.Transform.Rotation)) > 0.99999f);
        Assert.Null(l.Player.Follow);   // not picked up again by the late-truck retry

        EventManager.followPlayer.Raise(true);
        Assert.Same(l.Truck.Transform, l.Player.Follow);
    }

    [Fact]
    public void FirstFrame_PointsTheThreeCameras()
    {
        var l = Level.Build();
        l.Rt.Frames(1);
        // The controller's `camera` and `shake` are filled in by the first frame, so code that
        // uses them has to wait for it.
        Assert.Same(l.Player, l.Rig.Controller.camera);
        Assert.Same(l.Player.Noise, l.Rig.Controller.shake);
        Assert.Same(l.FinalRoot, l.Rig.FinalCamera.Follow);
        Assert.Same(l.FinalRoot, l.Rig.FinalCamera.LookAt);
        Assert.Same(l.Truck.Transform, l.Rig.ShopCamera.Follow);
        Assert.Null(l.Rig.ShopCamera.LookAt);
        Assert.Same(l.Player, l.Rig.Brain.ActiveCamera);
    }

    [Fact]
    public void TruckMadeAfterTheRigsFirstFrame_IsStillFollowed()
    {
        var l = Level.Build(truckFirst: false);
        // With no truck to answer, the rig has to get through its first frames without a target
        // and keep asking; one frame after the answer appears, both cameras must have it.
        l.Answer = null;
        l.Rt.Frames(2);
        Assert.Null(l.Player.Follow);
        l.Answer = l.Truck;
        l.Rt.Frames(1);
        Assert.Same(l.Truck.Transform, l.Player.Follow);
        Assert.Same(l.Truck.Transform, l.Rig.ShopCamera.Follow);
    }

    [Fact]
    public void PlayerCamera_SitsBehindAndAbove_LooksDownTheRoad_AndFollowsSteadily()
    {
        var l = Level.Build(followOffsetX: 0f);
        l.Rt.Frames(1);
        var cam = l.Rig.MainCamera.Transform;
        Assert.True(cam.Position.Z < -8f && cam.Position.Y > 4f, $"camera at {cam.Position}");
        Assert.InRange(cam.Forward.Y, -0.6f, -0.15f);        // tilted down, not at the sky nor the ground under it
        // Viewport coordinates run from 0 to 1 with y upwards, so 0.45 to 0.55 is the middle of
        // the width and a y below 0.5 is the lower half.
        var truckOnScreen = l.Rt.Cameras.WorldToViewportPoint(l.Truck.Transform.Position);
        Assert.InRange(truckOnScreen.X, 0.45f, 0.55f);
        Assert.InRange(truckOnScreen.Y, 0.15f, 0.5f);        // the truck in the lower half, the road ahead above it
        var ahead = l.Rt.Cameras.WorldToViewportPoint(new Vector3(0, 0, 40));
        Assert.InRange(ahead.Y, truckOnScreen.Y, 1f);

        // Driving at a steady 20 m/s: the camera settles at a constant gap with no frame-to-frame wobble.
        var gaps = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            // Frames are taken as 1/30 s, so 20 m/s is about 0.67 m per step. The truck moves
            // before the frame runs, and the gap is measured after the camera has responded.
            l.Truck.Transform.Position += new Vector3(0, 0, 20f / 30f);
            l.Rt.Frames(1);
            gaps.Add(l.Truck.Transform.Position.Z - cam.Position.Z);
        }
        // Drops the first 90 samples, three seconds of catching up, and judges the last 30.
        var tail = gaps.Skip(90).ToList();
        Assert.True(tail.Max() - tail.Min() < 0.01f, $"gap wobbles between {tail.Min()} and {tail.Max()}");
        // At rest the gap would be the 11.5 m offset; damping makes the camera lag, so a moving
        // truck may be further ahead but not closer.
        Assert.InRange(tail.Average(), 11.5f, 20f);              // damped: it trails a little further at speed
    }

    [Fact]
    public void Switcher_PlaysTheStates_AndReplaysFinalFromItsBeginning()
    {
        var l = Level.Build();
        var started = new List<string>();
        // Hooked up before the first frame, so the initial player state may be recorded too; the
        // comparison below skips it.
        l.Rig.Animator.StateStarted += started.Add;
        l.Rt.Frames(1);
        Assert.Equal(CameraRig.PlayerState, l.Rig.Animator.CurrentState);

        EventManager.finalStart.Raise();
        l.Rt.Advance(0.5f);
        Assert.Equal("FinalCamera", l.Rig.Animator.CurrentState);
        Assert.Same(l.Rig.FinalCamera, l.Rig.Brain.ActiveCamera);
        Assert.True(l.Rig.Brain.IsBlending);

        EventManager.finalCamera.Raise();   // already shown: replayed from the start, no new blend
        l.Rt.Advance(1f);
        Assert.False(l.Rig.Brain.IsBlending);

        EventManager.shopCamera.Raise();
        l.Rt.Frames(1);
        Assert.Same(l.Rig.ShopCamera, l.Rig.Brain.ActiveCamera);
        EventManager.finalCamera.Raise();
        l.Rt.Frames(1);
        Assert.Same(l.Rig.FinalCamera, l.Rig.Brain.ActiveCamera);
        // `FinalCamera` appears twice in a row because raising the event while that state is
        // showing must start it again rather than be ignored.
        Assert.Equal(new[] { "FinalCamera", "FinalCamera", "ShopCamera", "FinalCamera" }, started.SkipWhile(s => s == "PlayerCamera"));

        // Called directly rather than through the hub, and the state must change at once, with no
        // frame in between.
        l.Rig.Switcher.SwitchPlayerCamera();
        Assert.Equal("PlayerCamera", l.Rig.Animator.CurrentState);
    }

    [Fact]
    public void SwitchCameraLook_TurnsTheFinalCameraToTheShop()
    {
        var l = Level.Build();
        l.Rt.Frames(1);
        var indicator = l.Rt.AddToActiveScene(new GameObject("fillRadial")).Transform;
        indicator.Position = new Vector3(10, 2, 290);
        EventManager.switchCameraLook.Raise(indicator);
        Assert.Same(indicator, l.Rig.FinalCamera.LookAt);
        // Only the look target is replaced; the camera stays attached to its root and turns on the
        // spot.
        Assert.Same(l.FinalRoot, l.Rig.FinalCamera.Follow);
        l.Rt.Advance(3f);
        var f = l.Rig.FinalCamera.Transform;
        var toIndicator = Vector3.Normalize(indicator.Position - f.Position);
        // The turn is damped, so after three seconds the camera must point within about 2.6
        // degrees of the indicator.
        Assert.True(Vector3.Dot(f.Forward, toIndicator) > 0.999f);
    }

    [Fact]
    public void Behaviours_LeaveTheHubWhenDeactivated()
    {
        var l = Level.Build();
        l.Rt.Frames(1);
        // Measured as a difference, because `finalStart` has two subscribers in the rig and may
        // have others outside it. The events below must drop to zero.
        int before = EventManager.finalStart.Count;
        l.Rig.Root.SetActive(false);
        Assert.Equal(before - 2, EventManager.finalStart.Count); // the rig and the switcher
        Assert.Equal(0, EventManager.lookCarTraffic.Count);
        Assert.Equal(0, EventManager.switchCameraLook.Count);
        Assert.Equal(0, EventManager.shopCamera.Count);
    }
}

/*
 * Checks two follower behaviours inside a running scene: one holds a fixed offset from the object
 * tagged Car, the other copies the main camera's facing. Each test builds its objects in the
 * callback given to GameWorld.Scene and keeps them in locals, then runs frames so that the
 * followers can act before the transforms are read.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Camera;

namespace Brakeglow.Game.Tests.Camera;

using Camera = Brakeglow.Engine.Cameras.Camera;

public class FollowersTests
{
    [Fact]
    public void FollowPlayer_KeepsTheOffsetFromTheCar_WithoutSmoothing()
    {
        Transform? car = null;
        FollowPlayer? f = null;
        var rt = GameWorld.Scene(s =>
        {
            var c = s.Add(new GameObject("Truck"));
            c.Tag = "Car";
            car = c.Transform;
            f = s.Add(new GameObject("shadow")).AddComponent<FollowPlayer>();
        }).Runtime;
        Assert.Equal(new Vector3(0, -285, 0), f!.offset);
        rt.Frames(1);
        Assert.Same(car, f.target);
        // The car moves and turns together: a single frame gives 1 + (-285) = -284 for y, so
        // nothing is smoothed, and the 45 degree turn neither rotates the offset nor reaches the
        // follower.
        car!.Position = new Vector3(5, 1, 70);
        car.Rotation = MathUtil.Euler(0, 45, 0);
        rt.Frames(1);
        Assert.Equal(new Vector3(5, -284, 70), f.Transform.Position);
        Assert.Equal(Quaternion.Identity, f.Transform.Rotation);
    }

    [Fact]
    public void FollowPlayer_WithoutACar_HasNoTargetAndStaysPut()
    {
        FollowPlayer? f = null;
        var rt = GameWorld.Scene(s =>
        {
            f = s.Add(new GameObject("shadow")).AddComponent<FollowPlayer>();
            f.Transform.Position = new Vector3(1, 2, 3);
        }).Runtime;
        rt.Frames(3);
        Assert.Null(f!.target);
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.Position);
    }

    [Fact]
    public void LookAtCamera_TakesTheMainCamerasFacing_OnPhysicsSteps()
    {
        LookAtCamera? label = null;
        Camera? cam = null;
        var rt = GameWorld.Scene(s =>
        {
            cam = s.Add(new GameObject("Main Camera")).AddComponent<Camera>();
            cam.Transform.Rotation = MathUtil.Euler(25, 140, 0);
            label = s.Add(new GameObject("label")).AddComponent<LookAtCamera>();
            label.Transform.Position = new Vector3(4, 1, 9);
        }).Runtime;
        rt.Frames(1);
        // Forward and up together fix the whole rotation, so comparing both covers roll as well as
        // heading.
        Assert.True(Vector3.Distance(cam!.Transform.Forward, label!.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Up, label.Transform.Up) < 1e-4f);
        Assert.Equal(new Vector3(4, 1, 9), label.Transform.Position);
    }
}

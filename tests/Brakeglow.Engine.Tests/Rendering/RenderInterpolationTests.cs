/*
 * Checks where things are drawn between two game frames. The tests play the game loop by hand:
 * they set a pose, call CaptureFrame, set another, capture again, then choose Alpha and read
 * DrawMatrix or DrawCamera. Two captures are needed before there is anything to blend, and what
 * happens between them (a long move, a late object, a scene load) decides whether blending
 * applies.
 */
using System.Numerics;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Rendering;

/// <summary>Drawing between two game frames: poses in between, and no in-between for what jumped or is new.</summary>
public class RenderInterpolationTests
{
    /// <summary>
    /// Box and camera start at the origin, so the expected values in the tests are plain fractions
    /// of the distance moved.
    /// </summary>
    private static (Runtime Rt, MeshRenderer Box, Camera Cam) World()
    {
        MeshRenderer box = null!;
        Camera cam = null!;
        var rt = TestWorld.Create(s =>
        {
            var go = new GameObject("Box");
            box = go.AddComponent<MeshRenderer>();
            s.Add(go);
            var c = new GameObject("Camera");
            cam = c.AddComponent<Camera>();
            s.Add(c);
        });
        return (rt, box, cam);
    }

    /// <summary>
    /// Alpha belongs to the shared renderer state and stays set after the call, so it is written
    /// before the matrix is asked for.
    /// </summary>
    private static Vector3 DrawnAt(Runtime rt, MeshRenderer r, float alpha)
    {
        rt.Rendering.Alpha = alpha;
        return rt.Rendering.DrawMatrix(r).Translation;
    }

    /// <summary>
    /// Short steps land at step times alpha, such as 4 * 0.25 = 1. Blending the last row would give
    /// 3, but 12 is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]     // at alpha 0 the frame before
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(4f, 0.25f, 1f)]
    [InlineData(12f, 0.25f, 12f)] // further than the snap distance: a jump, drawn where it landed
    public void A_moving_renderer_is_drawn_between_its_last_two_game_frames(float step, float alpha, float expectedX)
    {
        var (rt, box, cam) = World();
        rt.Frames(1);
        rt.Rendering.CaptureFrame(cam);
        box.Transform.Position = new Vector3(step, 0, 0);
        rt.Frames(1);
        rt.Rendering.CaptureFrame(cam);
        Assert.Equal(expectedX, DrawnAt(rt, box, alpha).X, 4);
    }

    [Fact]
    public void Rotation_is_blended_along_the_short_arc()
    {
        var (rt, box, cam) = World();
        rt.Rendering.CaptureFrame(cam);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rt.Rendering.CaptureFrame(cam);
        rt.Rendering.Alpha = 0.5f;
        // TransformNormal leaves out the translation, so this is the blended rotation alone.
        // Halfway through a quarter turn it must match a turn of 45 degrees.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, rt.Rendering.DrawMatrix(box));
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"{forward} against {expected}");
    }

    [Fact]
    public void A_renderer_new_since_the_last_game_frame_and_everything_after_a_scene_load_start_where_they_are()
    {
        var (rt, box, cam) = World();
        rt.Rendering.CaptureFrame(cam);
        // Added between the captures, this object has no earlier pose. Alpha 0 must show it at
        // height 3, while the box, known to both captures, is still shown at its old X of 0.
        var late = new GameObject("Late");
        var lateRenderer = late.AddComponent<MeshRenderer>();
        late.Transform.Position = new Vector3(0, 3, 0);
        rt.AddToActiveScene(late);
        box.Transform.Position = new Vector3(2, 0, 0);
        rt.Rendering.CaptureFrame(cam);
        Assert.Equal(3f, DrawnAt(rt, lateRenderer, 0f).Y, 4);
        Assert.Equal(0f, DrawnAt(rt, box, 0f).X, 4);
    }

    [Fact]
    public void A_scene_load_is_a_cut_for_what_is_kept_across_it()
    {
        var (rt, box, cam) = World();
        // This has to come before the load, or the box would go away with its scene.
        rt.DontDestroyOnLoad(box.GameObject);
        rt.Rendering.CaptureFrame(cam);
        rt.Scenes.Register("Other", _ => { });
        rt.Scenes.LoadNow("Other");
        // Without the cut, alpha 0 would draw the box at its old X of 0.
        box.Transform.Position = new Vector3(1, 0, 0);
        rt.Rendering.CaptureFrame(cam);
        Assert.Equal(1f, DrawnAt(rt, box, 0f).X, 4);
        // The cut lasts for one capture: the next move, from 1 to 2, is blended again and gives
        // 1.5 at the middle.
        box.Transform.Position = new Vector3(2, 0, 0);
        rt.Rendering.CaptureFrame(cam);
        Assert.Equal(1.5f, DrawnAt(rt, box, 0.5f).X, 4);
    }

    /// <summary>
    /// A move of 2 is blended to 2 * 0.25 = 0.5. A move of 30 would blend to 7.5, but counts as a
    /// cut and is drawn at 30.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(30f, 0.25f, 30f)]
    public void The_camera_is_drawn_from_between_its_last_two_poses_unless_it_cut(float move, float alpha, float expectedZ)
    {
        var (rt, _, cam) = World();
        rt.Rendering.CaptureFrame(cam);
        cam.Transform.Position = new Vector3(0, 0, move);
        rt.Rendering.CaptureFrame(cam);
        rt.Rendering.Alpha = alpha;
        Assert.Equal(expectedZ, rt.Rendering.DrawCamera(cam).Position.Z, 4);
    }

    [Fact]
    public void Drawing_in_between_leaves_the_game_untouched()
    {
        var (rt, box, cam) = World();
        rt.Rendering.CaptureFrame(cam);
        box.Transform.Position = new Vector3(1, 0, 0);
        rt.Rendering.CaptureFrame(cam);
        // Taken after the last capture, so a change of version can come only from the draw calls
        // below. A blended pose written back would also leave the box at X 0.3.
        int version = box.Transform.Version;
        rt.Rendering.Alpha = 0.3f;
        rt.Rendering.DrawMatrix(box);
        rt.Rendering.DrawCamera(cam);
        Assert.Equal(version, box.Transform.Version);
        Assert.Equal(new Vector3(1, 0, 0), box.Transform.Position);
    }
}

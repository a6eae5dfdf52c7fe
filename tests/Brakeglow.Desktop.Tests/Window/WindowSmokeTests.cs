/*
 * Draws small scenes and the real first level through a Raylib window and judges the result by
 * pixels or by draw counts. World builds a Runtime around one scene, with Box and Camera filling
 * it. Three tests then run until a screenshot is saved, load it as a Picture and probe chosen
 * points whose positions follow from the scene's geometry. The instancing test skips the host and
 * calls SceneRenderer directly to read its counters. The tests need a display, and they open the
 * window before anything is drawn.
 */
using System.Numerics;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Raylib_cs;
using Xunit.Abstractions;
using EColor = Brakeglow.Engine.Scenes.Color;
using EImage = Brakeglow.Engine.UI.Image;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Tests.Window;

[Collection("Raylib")]
public sealed class WindowSmokeTests(Display display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so screenshots and saves from one test cannot be
    /// found by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-window-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// LoadNow runs the build callback before World returns, so variables that a test assigns
    /// inside the callback can be used straight afterwards.
    /// </summary>
    private static Runtime World(Action<Scene> build)
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("Window Test", s => build(s));
        rt.Scenes.LoadNow("Window Test");
        return rt;
    }

    /// <summary>
    /// The mesh and material are stored by reference, not cloned here. Boxes given the same pair
    /// therefore share it, which the instancing test and the lamp colour change both depend on.
    /// </summary>
    private static GameObject Box(Scene scene, EMesh mesh, EMaterial mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject("Box");
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat });
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        scene.Add(go);
        return go;
    }

    private static void Camera(Scene scene, Vector3 pos, Vector3 target)
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        // The position must be set before LookAt, because the direction to the target is worked
        // out from where the camera stands.
        cam.Transform.Position = pos;
        cam.Transform.LookAt(target);
        scene.Add(cam);
    }

    [WindowFact]
    public void Window_DrawsASceneAndSavesA1280x720ScreenshotAfterTheGivenGameTime()
    {
        display.Require();
        display.OpenWindow();
        var cube = DemoMeshes.Box(Vector3.One);
        var rt = World(s =>
        {
            Box(s, cube, new EMaterial("Ground", EColor.FromBytes(110, 180, 90)), new Vector3(0, -0.5f, 50), new Vector3(200, 1, 200));
            for (int i = 0; i < 6; i++) Box(s, cube, new EMaterial("Crate", EColor.FromBytes(220, 150, 70)), new Vector3(i * 3 - 7, 1, 12 + i * 4), new Vector3(2));
            // The base red is just 0.2, so the strong red that the test looks for has to come from
            // the emission value of 20.
            Box(s, cube, new EMaterial("Lamp", new EColor(0.2f, 0, 0), new EColor(20, 0, 0)), new Vector3(0, 1, 8), new Vector3(2));
            Camera(s, new Vector3(0, 5, -8), new Vector3(0, 1, 10));
            var canvas = Canvas.Create();
            var bar = RectTransform.Create("Bar", canvas.Transform, Vector2.Zero, new Vector2(600, 60), Vector2.Zero, pivot: Vector2.Zero);
            bar.GameObject.AddComponent(new EImage { Color = new EColor(1, 1, 0), Sprite = Sprite.Square, Type = ImageType.Filled, FillAmount = 0.5f });
            s.Add(canvas.GameObject);
        });
        // The "sub" folder does not exist yet, so saving the screenshot also has to create it.
        var shot = Path.Combine(dir, "sub", "shot.png");
        int frames = 0;
        // The stop predicate stays false: the run has to end by itself once the screenshot is
        // taken. At 60 frames a second, 0.5 s of game time is about 30 frames.
        int code = WindowHost.Run(rt, dt => { frames++; rt.Frame(dt); }, () => false,
            new WindowOptions { ScreenshotPath = shot, ScreenshotAtSeconds = 0.5, Fps = 60, Audio = false });

        Assert.Equal(0, code);
        // The small allowance below 0.5 absorbs rounding in the summed frame times; the 0.2 s
        // above it leaves room for a late frame.
        Assert.True(rt.Clock.Time >= 0.5 - 1e-6 && rt.Clock.Time < 0.5 + 0.2, $"shot at {rt.Clock.Time:0.000} s");
        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColors() > 50, "the picture is nearly flat: nothing was drawn");
        Assert.NotNull(pic.Centroid(Picture.IsRed));
        // The half-filled bar on the canvas (600 × 60 units at 2/3 px a unit, bottom left) shows its left half only.
        static bool Yellow(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B < 30;
        // The bar covers 400 × 40 px, so x runs from 0 to 400 and y from 680 to 720. Half filled,
        // it ends at x = 200: the point at x = 100 lies inside the fill and x = 300 outside it.
        Assert.True(Yellow(pic[100, 700]), $"filled part shows {pic[100, 700]}");
        Assert.False(Yellow(pic[300, 700]), "the unfilled half is drawn");
        output.WriteLine($"{frames} frames, {pic.DistinctColors()} colours");
    }

    [WindowFact]
    public void Program_DrawsLevel1InTheWindow_ALitRoadUnderASky()
    {
        display.Require();
        display.OpenWindow();
        var shot = Path.Combine(dir, "level1.png");
        // A data folder inside the test's own directory makes this a first run, independent of
        // saves elsewhere on the machine.
        var (options, error) = CommandLine.Parse(new[] { "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--at", "3" });
        Assert.Null(error);
        int code;
        RunReport report;
        // The report is built while the session is still open; the exit code and report are
        // declared outside so that they outlive it.
        using (var session = new GameSession(options!, ProcessEnvironment.Read()))
        {
            code = WindowLauncher.Run(session, options!);
            report = session.BuildReport();
        }
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Opening", "Level 1" }, report.Scenes);
        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColors() > 200, $"only {pic.DistinctColors()} colours: the level was not drawn");
        // Sky at the top corners (under the panels, dimmed by the first-run hint), asphalt at the bottom
        // between the kerbs, green ground at the sides.
        static bool Sky(Raylib_cs.Color c) => c.B > 140 && c.B >= c.R && c.B >= c.G;
        // Asphalt is a nearly neutral grey of middle brightness: (90, 92, 95) passes, while a
        // white marking fails on its red value.
        static bool Asphalt(Raylib_cs.Color c) => Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 25 && c.R is > 40 and < 140;
        // Green must lead both other channels by more than 20, which keeps grey and white surfaces
        // out.
        static bool Grass(Raylib_cs.Color c) => c.G > 90 && c.G > c.R + 20 && c.G > c.B + 20;
        // Trees, fences and buildings stand on the ground: most of each side band must still be grass.
        double GrassShare(int x0, int x1)
        {
            // Sampling each tenth pixel gives 30 rows by 20 columns, or 600 points, for a band 200
            // px wide. A share above 0.3 therefore needs more than 180 green points.
            int n = 0, green = 0;
            for (int y = 400; y < 700; y += 10)
                for (int x = x0; x < x1; x += 10) { n++; if (Grass(pic[x, y])) green++; }
            return green / (double)n;
        }
        Assert.True(Sky(pic[300, 120]) && Sky(pic[980, 120]), $"sky shows {pic[300, 120]} and {pic[980, 120]}");
        // The two points lie 220 px to either side of the centre line at x = 640, and one asphalt
        // match is enough.
        Assert.True(Asphalt(pic[420, 700]) || Asphalt(pic[860, 700]), $"road shows {pic[420, 700]} / {pic[860, 700]}");
        double left = GrassShare(0, 200), right = GrassShare(1080, 1280);
        Assert.True(left > 0.3 && right > 0.3, $"ground is grass in {left:P0} of the left band and {right:P0} of the right");
        output.WriteLine($"{report.Frames} frames, {pic.DistinctColors()} colours");
    }

    [WindowFact]
    public void Renderer_KeepsWorldRightOnScreenRight_CullsBackFaces_ShowsEmissionAndFog_AndReadsSharedMaterialsEachFrame()
    {
        display.Require();
        display.OpenWindow();
        var cube = DemoMeshes.Box(Vector3.One);
        // Near face (−Z) green, far face (+Z) magenta: with the wrong culling the far face would show.
        var twoFaced = DemoMeshes.Box(Vector3.One, new[] { EColor.Gray, EColor.Gray, EColor.Gray, EColor.Gray, new EColor(1, 0, 1), EColor.Green });
        // Both lamp boxes use this one dark grey material, so there is no red in the scene until
        // its emission changes.
        var lamp = new EMaterial("Stop lamp", new EColor(0.1f, 0.1f, 0.1f));
        var fog = new EColor(0.5f, 0.5f, 0.5f);
        var rt = World(s =>
        {
            Box(s, cube, lamp, new Vector3(4, 2.5f, 12), new Vector3(1.5f));
            Box(s, cube, lamp, new Vector3(4, -2.5f, 12), new Vector3(1.5f));
            Box(s, cube, new EMaterial("Left", new EColor(0, 0, 1)) { Unlit = true }, new Vector3(-4, 0, 12), new Vector3(1.5f));
            Box(s, twoFaced, new EMaterial("Faces", EColor.White) { Unlit = true }, new Vector3(0, 0, 12), new Vector3(2));
            // At z = 90 this box is well past the fog end of 60, so its white should be replaced
            // completely by the fog colour.
            Box(s, cube, new EMaterial("Far", EColor.White) { Unlit = true }, new Vector3(0, 20, 90), new Vector3(6));
            Camera(s, Vector3.Zero, new Vector3(0, 0, 10));
        });
        var env = rt.Rendering.Environment;
        // The horizon has the same colour as the fog, so a fully fogged box blends into the sky
        // behind it.
        env.FogStart = 30; env.FogEnd = 60; env.FogColor = fog; env.SkyHorizon = fog;
        var shot = Path.Combine(dir, "orient.png");
        WindowHost.Run(rt, dt =>
        {
            rt.Frame(dt);
            // The change comes after frames have been drawn with the old colour and before the
            // shot at 0.4 s. A renderer that kept the material values from its first frame would
            // show no red.
            if (rt.Clock.Time > 0.2) lamp.SetColor(EMaterial.EmissionColorProperty, new EColor(20, 0, 0));
        }, () => false, new WindowOptions { ScreenshotPath = shot, ScreenshotAtSeconds = 0.4, Fps = 60, Audio = false });

        var pic = Picture.Load(shot);
        var red = pic.Centroid(Picture.IsRed);
        Assert.NotNull(red);
        // With a half view angle of 30°, x = 4 at depth 12 lands about 208 px right of centre,
        // near 848. A mirrored picture would put it near 432, where the blue box belongs.
        Assert.True(red.Value.X > 700, $"the box at world +X is drawn at x = {red.Value.X:0}");
        Assert.True(red.Value.Count > 2 * 900, "both renderers of the changed material glow");
        var blue = pic.Centroid(c => c.B > 200 && c.R < 60 && c.G < 60);
        Assert.NotNull(blue);
        Assert.True(blue.Value.X < 580, $"the box at world −X is drawn at x = {blue.Value.X:0}");
        var centre = pic[640, 360];
        Assert.True(centre.G > 200 && centre.R < 60 && centre.B < 60, $"centre shows {centre}: the near face must face the camera");
        // This projects the far box's centre: 20 / 90 divided by tan 30° is about 0.385, times the
        // half height of 360 gives 139 px, so the probe is at y = 221.
        var far = pic[640, (int)(360 - 20 / 90f / MathF.Tan(MathF.PI / 6) * 360)];
        // The fog value 0.5 is about 128 in bytes; the allowance of 12 covers small shading
        // differences.
        Assert.True(Math.Abs(far.R - 128) < 12 && Math.Abs(far.G - 128) < 12, $"a box past the fog end should vanish in the fog, got {far}");
    }

    [WindowFact]
    public void Renderer_DrawsRenderersThatShareMeshAndMaterialInOneInstancedCall()
    {
        display.Require();
        display.OpenWindow();
        var cube = DemoMeshes.Box(Vector3.One);
        var item = new EMaterial("Item", EColor.FromBytes(220, 150, 70));
        var other = new EMaterial("Other", EColor.Blue);
        // The cube's 36 indices are split into two slots of 18, given as start and count, so one
        // object can use two materials.
        var twoSlots = new EMesh("Two", cube.Vertices, cube.Normals, cube.Indices, cube.Colors, null, new[] { (0, 18), (18, 18) });
        GameObject? hidden = null;
        var rt = World(s =>
        {
            // Integer division spreads the boxes over a 10 × 10 × 10 grid without overlap. For i =
            // 237, x is 7 − 5 = 2, y is 2 and z is 10 + 3 = 13.
            for (int i = 0; i < 1000; i++) Box(s, cube, item, new Vector3(i % 10 - 5, i / 100, 10 + i / 10 % 10), new Vector3(0.3f));
            Box(s, cube, other, new Vector3(0, -2, 12), new Vector3(1));
            Box(s, cube, other, new Vector3(2, -2, 12), new Vector3(1));
            var go = Box(s, twoSlots, item, new Vector3(-3, -2, 12), new Vector3(1));
            // This replaces the single material set by Box: slot 0 gets Item and slot 1 gets
            // Other.
            go.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { item, other };
            hidden = Box(s, cube, other, new Vector3(4, -2, 12), new Vector3(1));
            // A disabled renderer must add nothing to either count, though its mesh and material
            // match a batch that is drawn.
            hidden.GetComponent<MeshRenderer>()!.Enabled = false;
            // The camera stands at z = −6 and looks towards +Z, so this box must be culled;
            // otherwise the object count would be one higher.
            Box(s, cube, item, new Vector3(0, 0, -20), new Vector3(1)); // behind the camera
            Camera(s, new Vector3(0, 2, -6), new Vector3(0, 0, 12));
        });
        rt.Frame(1 / 30f);

        // WindowHost is not running here, so the test sets the screen size itself before drawing.
        rt.Rendering.ScreenWidth = 640; rt.Rendering.ScreenHeight = 360;
        using var renderer = new SceneRenderer();
        Raylib.BeginDrawing();
        renderer.Draw(rt);
        Raylib.EndDrawing();
        output.WriteLine($"{renderer.DrawCalls} draw calls, {renderer.ObjectsDrawn} objects");
        // 1000 items + slot 0 of the two-slot mesh; 2 "other" cubes; slot 1 of the two-slot mesh alone.
        Assert.Equal(1000 + 2 + 2, renderer.ObjectsDrawn);
        // A call covers one combination of mesh, slot and material: cube with Item, cube with
        // Other, slot 0 with Item and slot 1 with Other. Slot 0 shares its material with the 1000
        // cubes but not their mesh, so it cannot join their call.
        Assert.Equal(4, renderer.DrawCalls);
    }
}

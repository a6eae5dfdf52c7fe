using System.Numerics;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Xunit.Abstractions;
using EColor = Brakeglow.Engine.Scenes.Color;
using EImage = Brakeglow.Engine.UI.Image;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The sun's shadow map and the glow halos, read back from the window's pixels.</summary>
[Collection("Raylib")]
public sealed class ShadowAndGlowTests(Display display, ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-shadow-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static readonly EColor GroundColour = EColor.FromBytes(110, 110, 110);

    /// <summary>
    /// A grey ground lit by a sun from straight above and a little from −X, two crates that share mesh and
    /// material (so they draw instanced) floating over it, and a lamp with a halo; the camera looks down.
    /// </summary>
    private Picture Shoot(string name, bool shadows, float lampEmission, Action<Runtime>? more = null, Action<Scene>? build = null)
    {
        display.OpenWindow();
        var cube = DemoMeshes.Box(Vector3.One);
        var lamp = new EMaterial("Lamp", new EColor(0.3f, 0.05f, 0.05f), new EColor(lampEmission, 0, 0));
        var rt = new Runtime(1);
        rt.Scenes.Register("Shadow Test", s =>
        {
            Add(s, cube, new EMaterial("Ground", GroundColour), new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), castShadows: false);
            var crate = new EMaterial("Crate", EColor.FromBytes(40, 90, 220));
            Add(s, cube, crate, new Vector3(-4, 3, 0), new Vector3(2));
            Add(s, cube, crate, new Vector3(4, 3, 0), new Vector3(2));
            Add(s, cube, lamp, new Vector3(0, 0.5f, -6), new Vector3(0.6f)).GetComponent<MeshRenderer>()!.Halo = 1.5f;
            build?.Invoke(s);
            var cam = new GameObject("Main Camera");
            cam.AddComponent<Brakeglow.Engine.Cameras.Camera>();
            cam.Transform.Position = new Vector3(0, 25, -0.01f);
            cam.Transform.LookAt(Vector3.Zero);
            s.Add(cam);
        });
        rt.Scenes.LoadNow("Shadow Test");
        var env = rt.Rendering.Environment;
        env.SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0));
        env.SunColor = EColor.White;
        env.Ambient = new EColor(0.3f, 0.3f, 0.3f);
        env.FogStart = 500; env.FogEnd = 1000;
        more?.Invoke(rt);
        var shot = Path.Combine(dir, name + ".png");
        using var renderer = new SceneRenderer { Shadows = shadows };
        rt.Frame(1 / 30f);
        rt.Rendering.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        rt.Rendering.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(rt);
        Assert.True(Screenshot.Save(shot));
        Raylib_cs.Raylib.EndDrawing();
        return Picture.Load(shot);
    }

    private static GameObject Add(Scene scene, EMesh mesh, EMaterial mat, Vector3 pos, Vector3 scale, bool castShadows = true)
    {
        var go = new GameObject(mat.Name);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat, CastShadows = castShadows });
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        scene.Add(go);
        return go;
    }

    private static int Brightness(RColor c) => c.R + c.G + c.B;

    /// <summary>Screen point of a world point for the camera of <see cref="Shoot"/> (x mirrored as the view is).</summary>
    private static (int X, int Y) OnScreen(Picture pic, Vector3 world)
    {
        // Looking straight down from 25 m with 60° vertical field: world +X is screen right, world +Z screen up.
        float k = pic.Height * 0.5f / (25f * MathF.Tan(MathF.PI / 6));
        return ((int)(pic.Width * 0.5f + world.X * k), (int)(pic.Height * 0.5f - world.Z * k));
    }

    [WindowFact]
    public void Shadows_DarkenTheGroundWhereTheSunIsBlocked_AndInstancedCastersStillDraw()
    {
        display.Require();
        var lit = Shoot("lit", shadows: false, lampEmission: 0);
        var shaded = Shoot("shaded", shadows: true, lampEmission: 0);

        // The sun comes from −X and above: each crate's shadow falls 1.5 m (3 m height × 0.5) to its +X side.
        var under = OnScreen(shaded, new Vector3(4 + 1.5f + 0.5f, 0, 0));
        var open = OnScreen(shaded, new Vector3(0, 0, 8));
        output.WriteLine($"shadow {shaded[under.X, under.Y]}, open {shaded[open.X, open.Y]}, unshadowed {lit[under.X, under.Y]}");
        Assert.True(Brightness(shaded[under.X, under.Y]) < Brightness(shaded[open.X, open.Y]) * 0.75,
            $"the ground in the crate's shadow shows {shaded[under.X, under.Y]} against {shaded[open.X, open.Y]} in the open");
        Assert.True(Math.Abs(Brightness(lit[under.X, under.Y]) - Brightness(lit[open.X, open.Y])) < 12, "without shadows the ground is even");
        // Open ground is not darkened by the shadow pass (no acne), and the crates themselves still show.
        Assert.True(Math.Abs(Brightness(shaded[open.X, open.Y]) - Brightness(lit[open.X, open.Y])) < 12,
            $"open ground {shaded[open.X, open.Y]} with shadows, {lit[open.X, open.Y]} without");
        foreach (var x in new[] { -4f, 4f })
        {
            var p = OnScreen(shaded, new Vector3(x, 0, 0));
            var c = shaded[p.X, p.Y];
            Assert.True(c.B > 120 && c.B > c.R + 60, $"the instanced crate at x = {x} shows {c}");
        }
    }

    [WindowFact]
    public void Shadows_OfACasterOutsideTheView_StillFallOnTheGroundInView()
    {
        display.Require();
        // A slab 20 m up and 34 m to the −X side, well outside the picture (about ±25.7 m wide on the ground and
        // ±5 m at the slab's height); with the sun from −X its shadow falls 10 m towards +X, inside the picture.
        var pic = Shoot("offscreen", shadows: true, lampEmission: 0, build: s =>
            Add(s, DemoMeshes.Box(Vector3.One), new EMaterial("Slab", GroundColour), new Vector3(-34, 20, 0), new Vector3(4, 1, 4)));
        var under = OnScreen(pic, new Vector3(-24, 0, 0));
        var open = OnScreen(pic, new Vector3(-24, 0, 8));
        output.WriteLine($"shadow {pic[under.X, under.Y]}, open {pic[open.X, open.Y]}");
        Assert.True(Brightness(pic[under.X, under.Y]) < Brightness(pic[open.X, open.Y]) * 0.75,
            $"the ground in the hidden slab's shadow shows {pic[under.X, under.Y]} against {pic[open.X, open.Y]} in the open");
    }

    [WindowFact]
    public void Shadows_LeaveTheDrawingStateAsTheyFoundIt_SoTheCanvasStillDraws()
    {
        display.Require();
        var rt = new Runtime(1);
        var shot = Path.Combine(dir, "canvas.png");
        rt.Scenes.Register("Canvas Test", s =>
        {
            var ground = new GameObject("Ground");
            ground.AddComponent(new MeshRenderer { Mesh = DemoMeshes.Box(Vector3.One), SharedMaterial = new EMaterial("Ground", GroundColour) });
            ground.Transform.LocalScale = new Vector3(50, 1, 50);
            s.Add(ground);
            var cam = new GameObject("Main Camera");
            cam.AddComponent<Brakeglow.Engine.Cameras.Camera>();
            cam.Transform.Position = new Vector3(0, 10, -10);
            cam.Transform.LookAt(Vector3.Zero);
            s.Add(cam);
            var canvas = Canvas.Create();
            var bar = RectTransform.Create("Bar", canvas.Transform, Vector2.Zero, new Vector2(600, 60), Vector2.Zero, pivot: Vector2.Zero);
            bar.GameObject.AddComponent(new EImage { Color = new EColor(1, 1, 0), Sprite = Sprite.Square });
            s.Add(canvas.GameObject);
        });
        rt.Scenes.LoadNow("Canvas Test");
        display.OpenWindow();
        int code = WindowHost.Run(rt, dt => rt.Frame(dt), () => false,
            new WindowOptions { ScreenshotPath = shot, ScreenshotAtSeconds = 0.2, Fps = 60, Audio = false });
        Assert.Equal(0, code);
        var pic = Picture.Load(shot);
        var c = pic[100, 700];
        Assert.True(c.R > 240 && c.G > 240 && c.B < 30, $"the canvas bar over the shadowed world shows {c}");
    }

    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(10f, true)]
    public void Halo_GlowsAroundAnEmittingRenderer_OnlyWhileItEmits(float emission, bool glows)
    {
        display.Require();
        var pic = Shoot("halo" + emission, shadows: true, lampEmission: emission);
        // 0.8 m beside the 0.6 m lamp: outside its silhouette, inside its 1.5 m halo.
        var beside = OnScreen(pic, new Vector3(0.8f, 0, -6));
        var open = OnScreen(pic, new Vector3(-8, 0, -6));
        var c = pic[beside.X, beside.Y];
        var o = pic[open.X, open.Y];
        output.WriteLine($"beside {c}, open {o}");
        Assert.Equal(glows, c.R > o.R + 25 && c.R > c.G + 20);
    }
}

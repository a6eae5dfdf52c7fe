/*
 * Builds a fixed scene entirely in code. Register gives the scene registry a callback into Build,
 * which places the world objects through Add, hangs wheels, smoke and a label under the truck, and
 * then adds the canvas from BuildCanvas and a camera. The solid objects share one unit cube from
 * DemoMeshes.Box, so the scale of an unparented object is its size in world units. Children of the
 * truck inherit its stretched scale, which the wheels divide out again.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using EColor = Brakeglow.Engine.Scenes.Color;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// A small scene to look at the renderer with: ground, a road strip, boxes, a truck-like block with
/// glowing red brakes, a tall yellow post on the right (world +X) and optionally a heap of instanced items.
/// </summary>
public static class DemoScene
{
    public const string Name = "Render Demo";

    /// <summary>
    /// The red emission of 20 lies far above the 0 to 1 colour range while the base colour stays
    /// dark. The static instance is shared by the four wheels and by repeated builds, so changing
    /// it affects them together.
    /// </summary>
    public static readonly EMaterial Glow = new("Brake glow", new EColor(0.25f, 0.05f, 0.05f), new EColor(20f, 0f, 0f));

    /// <summary>
    /// Nothing is built yet: the lambda keeps items and runs Build on the scene it is handed.
    /// </summary>
    public static void Register(Runtime runtime, int items = 0) => runtime.Scenes.Register(Name, s => Build(s, items));

    public static void Build(Scene scene, int items)
    {
        var cube = DemoMeshes.Box(Vector3.One);
        var grass = new EMaterial("Grass", EColor.FromBytes(110, 180, 90));
        var asphalt = new EMaterial("Asphalt", EColor.FromBytes(70, 72, 80));
        var white = new EMaterial("Paint", EColor.FromBytes(235, 235, 235));
        var crate = new EMaterial("Crate", EColor.FromBytes(220, 150, 70));
        var yellow = new EMaterial("Post", EColor.FromBytes(250, 210, 40));
        var body = new EMaterial("Truck", EColor.FromBytes(40, 110, 220));

        // The ground's top lies at y = 0 (−0.5 plus half of 1). The road reaches 0.03 and the
        // stripes span 0.04 to 0.06, so no two top surfaces share a height and flicker.
        Add(scene, "Ground", cube, grass, new Vector3(0, -0.5f, 150), new Vector3(400, 1, 600));
        Add(scene, "Road", cube, asphalt, new Vector3(0, 0.01f, 150), new Vector3(8, 0.04f, 600));
        for (int i = 0; i < 40; i++)
            Add(scene, "Stripe", cube, white, new Vector3(0, 0.05f, i * 8f), new Vector3(0.25f, 0.02f, 3f));
        for (int i = 0; i < 12; i++)
        {
            // Even boxes go left and odd ones right, 7 to 9 units from the middle: i = 5 lands at
            // x = 9, z = 80. The road ends at 4, so even a turned box stays clear of it.
            float side = i % 2 == 0 ? -1 : 1;
            Add(scene, "Box", cube, crate, new Vector3(side * (7 + i % 3), 1, 10 + i * 14f), new Vector3(2, 2, 2), Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0, 0));
        }
        Add(scene, "Post", cube, yellow, new Vector3(5.5f, 3, 8), new Vector3(0.6f, 6, 0.6f));

        var truck = Add(scene, "Truck", cube, body, new Vector3(0, 1.4f, 0), new Vector3(2.4f, 1.8f, 5f));
        foreach (var x in new[] { -1.3f, 1.3f })
            foreach (var z in new[] { -1.6f, 1.6f })
            {
                var wheel = new GameObject("Wheel");
                wheel.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = Glow });
                wheel.Transform.SetParent(truck.Transform, false);
                // Dividing by the truck's scale gives world offsets of 1.3 and 1.6. Local −0.5
                // times 1.8 puts the wheel's centre 0.9 below the truck's, at y = 0.5, and with a
                // world height of 1 it just touches the ground.
                wheel.Transform.LocalPosition = new Vector3(x / 2.4f, -0.5f, z / 5f);
                wheel.Transform.LocalScale = new Vector3(0.4f / 2.4f, 1f / 1.8f, 1f / 5f);
            }

        var smoke = new GameObject("Exhaust");
        smoke.AddComponent(new ParticleSystem { StartColor = new EColor(0.85f, 0.85f, 0.9f, 0.7f), StartSize = 0.5f, EndSizeFactor = 3f, StartLifetime = 1.5f, StartSpeed = 2.5f });
        smoke.Transform.SetParent(truck.Transform, false);
        // After the truck's scale this is 0.72 along +X, 1.08 up and 2.5 back: just above the
        // roof, at the rear face.
        smoke.Transform.LocalPosition = new Vector3(0.3f, 0.6f, -0.5f);
        smoke.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);

        // The fixed seed makes repeated builds place the same heap, with x from −3 to 3, y from
        // 2.5 to 5.5 and z from 2 to 8.
        var rng = new Random(7);
        for (int i = 0; i < items; i++)
            Add(scene, "Item", cube, crate, new Vector3((float)rng.NextDouble() * 6 - 3, 2.5f + (float)rng.NextDouble() * 3, 2 + (float)rng.NextDouble() * 6), new Vector3(0.3f));

        var label = new GameObject("Load Label");
        label.AddComponent(new WorldText { Text = "<color=#FFD34A>42</color>/100", Size = 0.9f });
        label.Transform.SetParent(truck.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        scene.Add(BuildCanvas().GameObject);

        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -12);
        // Aimed after the position is set, since the direction depends on where the camera stands.
        cam.Transform.LookAt(new Vector3(0, 1.5f, 8));
        scene.Add(cam);
    }

    private static Canvas BuildCanvas()
    {
        var canvas = Canvas.Create("Canvas");
        var top = canvas.Transform;
        var panel = RectTransform.Create("Level Panel", top, new Vector2(0, -70), new Vector2(720, 110), new Vector2(0.5f, 1f));
        panel.GameObject.AddComponent(new Image { Color = new EColor(0, 0, 0, 0.45f) });
        var level = RectTransform.Create("Level Text", panel.Transform, new Vector2(0, 22), new Vector2(700, 50));
        level.GameObject.AddComponent(new RichTextLabel { Text = "LEVEL <b>1</b>", FontSize = 44, Color = EColor.White });
        var barBack = RectTransform.Create("Bar", panel.Transform, new Vector2(0, -28), new Vector2(600, 26));
        barBack.GameObject.AddComponent(new Image { Color = new EColor(1, 1, 1, 0.35f), Sprite = new Sprite("Pill", SpriteShape.RoundedRect, 0.5f) });
        var bar = RectTransform.Create("Fill", barBack.Transform, Vector2.Zero, new Vector2(600, 26));
        // As wide as its background; the fill amount of 0.62, not the width, sets how much shows.
        bar.GameObject.AddComponent(new Image { Color = EColor.FromBytes(90, 210, 120), Sprite = new Sprite("Pill", SpriteShape.RoundedRect, 0.5f), Type = ImageType.Filled, FillAmount = 0.62f });

        var money = RectTransform.Create("Money", top, new Vector2(-40, -60), new Vector2(300, 90), new Vector2(1, 1), pivot: new Vector2(1, 1));
        money.GameObject.AddComponent(new Image { Color = EColor.FromBytes(30, 40, 60, 200) });
        var moneyText = RectTransform.Create("Money Text", money.Transform, new Vector2(20, 0), new Vector2(220, 90));
        moneyText.GameObject.AddComponent(new TextLabel { Text = "12,345 €", FontSize = 48, Bold = true, Color = EColor.FromBytes(255, 215, 70), Alignment = TextAlignment.Right });

        var dial = RectTransform.Create("Unlock", top, new Vector2(120, 120), new Vector2(160, 160), new Vector2(0, 0));
        dial.GameObject.AddComponent(new Image { Color = new EColor(1, 1, 1, 0.3f), Sprite = Sprite.Circle });
        var dialFill = RectTransform.Create("Unlock Fill", dial.Transform, Vector2.Zero, new Vector2(160, 160));
        // The 0.7 here and the "70%" text below are separate literals, so change them together.
        dialFill.GameObject.AddComponent(new Image { Color = EColor.FromBytes(255, 120, 60), Sprite = Sprite.Circle, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = FillOrigin.Top, FillAmount = 0.7f });
        var dialText = RectTransform.Create("Unlock Text", dial.Transform, Vector2.Zero, new Vector2(160, 60));
        dialText.GameObject.AddComponent(new TextLabel { Text = "70%", FontSize = 40, Bold = true, Color = EColor.White });

        var button = RectTransform.Create("Start", top, new Vector2(0, 140), new Vector2(420, 120), new Vector2(0.5f, 0));
        button.GameObject.AddComponent(new Image { Color = EColor.FromBytes(60, 170, 255) });
        button.GameObject.AddComponent<Button>();
        var start = RectTransform.Create("Start Text", button.Transform, Vector2.Zero, new Vector2(400, 100));
        start.GameObject.AddComponent(new TextLabel { Text = "TAP TO START", FontSize = 52, Bold = true, Color = EColor.White });
        return canvas;
    }

    private static GameObject Add(Scene scene, string name, EMesh mesh, EMaterial mat, Vector3 pos, Vector3 scale, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat });
        go.Transform.LocalPosition = pos;
        // The parameter is nullable because a default Quaternion is all zeros, which is not a
        // rotation.
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        scene.Add(go);
        return go;
    }
}

/// <summary>Meshes for the demo and tests. Front faces: Cross(b − a, c − a) points outward.</summary>
public static class DemoMeshes
{
    /// <summary>
    /// In each row U × V = N, as in Y × Z = X, and Box relies on this for its outward winding. The
    /// row order must also match the colour order documented on Box.
    /// </summary>
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>A box centred on the origin; <paramref name="faceColors"/> colours the faces +X, −X, +Y, −Y, +Z, −Z.</summary>
    public static EMesh Box(Vector3 size, EColor[]? faceColors = null)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<EColor>(); var idx = new List<int>();
        var h = size * 0.5f;
        for (int f = 0; f < 6; f++)
        {
            var (nn, u, w) = Faces[f];
            // Index of this face's first corner. Faces don't share vertices, 24 in all, because a
            // shared corner could not carry three different normals.
            int b = v.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // N stays fixed while U and V take both signs, and h then scales each axis. For a
                // unit cube the first +X corner is (0.5, −0.5, −0.5).
                v.Add((nn + u * su + w * sv) * h);
                n.Add(nn);
                // A null array means white; one shorter than six throws here.
                c.Add(faceColors?[f] ?? EColor.White);
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new EMesh("Box", v.ToArray(), n.ToArray(), idx.ToArray(), c.ToArray());
    }
}

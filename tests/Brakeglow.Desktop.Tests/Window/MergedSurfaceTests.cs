/*
 * Draws a row of road-like tiles with the real SceneRenderer, saves what the window shows and
 * compares the pictures pixel by pixel. Row builds the runtime and scene, Draw takes one picture,
 * and Differing counts the pixels that are not equal. One test sets tiles with separate materials
 * against tiles that share them; the other changes a tile after it was drawn and compares with a
 * renderer that has never seen the scene. The window must be open before Row is called, because
 * Row reads its size.
 */
using System.Numerics;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Xunit.Abstractions;
using EColor = Brakeglow.Engine.Scenes.Color;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// Neighbouring surfaces that cast no shadow, share their materials and their place (each its own mesh, laid out
/// in a common space, as the road's chunks are) are drawn merged: the picture must not tell.
/// </summary>
[Collection("Raylib")]
public sealed class MergedSurfaceTests(Display display, ITestOutputHelper output) : IDisposable
{
    private const int Tiles = 8;
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-merge-").FullName;
    /// <summary>
    /// Numbers the files, so that no picture in a test overwrites an earlier one.
    /// </summary>
    private int shots;

    public void Dispose() => Directory.Delete(dir, true);

    private static EMaterial[] Paint() => new[]
    {
        new EMaterial("Asphalt", EColor.FromBytes(70, 70, 76)),
        new EMaterial("Kerb", EColor.FromBytes(230, 200, 40)),
    };

    /// <summary>A slab laid at <paramref name="z"/> in its own vertices: its top and first sides in slot 0, the rest in slot 1.</summary>
    private static EMesh Tile(float z)
    {
        var box = DemoMeshes.Box(new Vector3(6, 0.4f, 3.6f));
        // The offset goes into the vertices and not into a Transform, so all tiles keep the same
        // place in the scene while lying apart in the picture.
        var v = box.Vertices.Select(p => p + new Vector3(0, 0, z)).ToArray();
        // A box has 36 indices, six for each side, so each slot gets three sides.
        return new EMesh($"tile {z}", v, box.Normals, box.Indices, box.Colors, null, new[] { (0, 18), (18, 18) });
    }

    /// <summary>A row of tiles down the middle of the picture (shared or separate materials), a crate casting on them.</summary>
    private static (Runtime Runtime, List<GameObject> Tiles) Row(bool shareMaterials)
    {
        var rt = new Runtime(1);
        var tiles = new List<GameObject>();
        rt.Scenes.Register("Merge Test", s =>
        {
            var road = new GameObject("Road");
            s.Add(road);
            // With separate materials each tile gets its own call of Paint: equal colours, but
            // different objects. The two scenes should therefore look the same and differ only in
            // what can be merged.
            var shared = Paint();
            for (int i = 0; i < Tiles; i++)
            {
                var go = new GameObject($"Tile {i}");
                // The tiles run from z = -14 to 14 in steps of 4 and are 3.6 deep, which leaves a
                // gap of 0.4 between neighbours.
                go.AddComponent(new MeshRenderer { Mesh = Tile(-14 + 4 * i), SharedMaterials = shareMaterials ? shared : Paint(), CastShadows = false });
                go.Transform.SetParent(road.Transform, false);
                tiles.Add(go);
            }
            var crate = new GameObject("Crate");
            crate.AddComponent(new MeshRenderer { Mesh = DemoMeshes.Box(Vector3.One), SharedMaterial = new EMaterial("Crate", EColor.FromBytes(40, 90, 220)) });
            crate.Transform.LocalPosition = new Vector3(-1, 3, 2);
            crate.Transform.LocalScale = new Vector3(2);
            s.Add(crate);
            var cam = new GameObject("Main Camera");
            cam.AddComponent<Brakeglow.Engine.Cameras.Camera>();
            // The small step back in z keeps the camera from looking exactly straight down, where
            // the up direction would lie along the view.
            cam.Transform.Position = new Vector3(0, 25, -0.01f);
            cam.Transform.LookAt(Vector3.Zero);
            s.Add(cam);
        });
        rt.Scenes.LoadNow("Merge Test");
        var env = rt.Rendering.Environment;
        env.SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.2f));
        // The fog begins far beyond everything in the scene, so it tints nothing.
        env.FogStart = 500; env.FogEnd = 1000;
        rt.Frame(1 / 30f);
        rt.Rendering.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        rt.Rendering.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
        return (rt, tiles);
    }

    private Picture Draw(SceneRenderer renderer, Runtime rt)
    {
        var shot = Path.Combine(dir, $"{shots++}.png");
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(rt);
        // The picture must be taken before EndDrawing, which swaps the buffers and puts the
        // finished frame out of reach.
        Assert.True(Screenshot.Save(shot));
        Raylib_cs.Raylib.EndDrawing();
        return Picture.Load(shot);
    }

    private static int Differing(Picture a, Picture b)
    {
        // Any difference in a pixel counts, with no tolerance. Both pictures come from the same
        // window, so they have the same size.
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!a[x, y].Equals(b[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void SurfacesThatShareMaterialsAndPlace_DrawInFewerCalls_AndLookTheSame()
    {
        display.Require();
        display.OpenWindow();
        var (separate, _) = Row(shareMaterials: false);
        using var plain = new SceneRenderer();
        var expected = Draw(plain, separate);
        var (shared, _) = Row(shareMaterials: true);
        using var merging = new SceneRenderer();
        var pic = Draw(merging, shared);
        output.WriteLine($"separate: {plain.DrawCalls} calls, {plain.ObjectsDrawn} objects; shared: {merging.DrawCalls} calls, {merging.ObjectsDrawn} objects");

        // Merging may change the number of calls but not the picture or the count of objects.
        // Eight tiles of two slots make sixteen slots, and the merged drawing must save at least
        // eight calls.
        Assert.Equal(0, Differing(expected, pic));
        Assert.Equal(plain.ObjectsDrawn, merging.ObjectsDrawn);
        // Each slot of each tile alone, then the tiles in a few merged meshes per slot.
        Assert.True(merging.DrawCalls <= plain.DrawCalls - Tiles, $"{merging.DrawCalls} draw calls merged against {plain.DrawCalls}");
    }

    public static TheoryData<string> Changes => new() { "move", "hide", "destroy", "fade", "recolour", "swap mesh" };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void AMergedSurfaceThatChanges_IsDrawnAsItIsNow(string change)
    {
        display.Require();
        display.OpenWindow();
        var (rt, tiles) = Row(shareMaterials: true);
        using var seen = new SceneRenderer();
        // This first drawing matters: it gives the renderer the chance to merge the tiles as they
        // were, so anything it wrongly keeps would show in the second.
        var before = Draw(seen, rt);
        var tile = tiles[2];
        var r = tile.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "move": tile.Transform.LocalPosition = new Vector3(3, 1, 0); break;
            case "hide": r.Enabled = false; break;
            case "destroy": rt.Destroy(tile); break;
            case "fade": r.Opacity = 0.4f; break;
            // The tile gets a new array with a new first material. Painting the shared material
            // itself would recolour every tile.
            case "recolour": r.SharedMaterials = new[] { new EMaterial("Red", EColor.FromBytes(220, 30, 30)), r.SharedMaterials[1] }; break;
            case "swap mesh": r.Mesh = Tile(20); break;
            case "cast": r.CastShadows = true; break;
        }
        rt.Frame(1 / 30f);
        rt.Frame(1 / 30f);

        var after = Draw(seen, rt);
        // A renderer without any earlier drawing can hold nothing stale, so its picture is the one
        // to match.
        using var fresh = new SceneRenderer();
        var expected = Draw(fresh, rt);
        output.WriteLine($"{Differing(before, after)} pixels changed; {seen.DrawCalls} calls against {fresh.DrawCalls} fresh");
        // If the change could not be seen, the comparison below would pass even for a renderer
        // that ignored it.
        Assert.True(Differing(before, expected) > 200, "the change shows in the picture");
        Assert.Equal(0, Differing(expected, after));
    }
}

/*
 * Renders a picture of a truck in software and saves it as square PNG files in several sizes.
 * Write drives the work: Paint makes one large canvas, Downsample averages it down to each size,
 * and Export turns the result into bytes for raylib to encode. Inside Paint, TruckTriangles
 * flattens the model into world-space triangles, Plate supplies the background, and Fill draws
 * over it through a depth buffer. Colours stay premultiplied by alpha until Export divides it out,
 * so the averaging has to come first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brakeglow.Engine.Rendering;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Templates;
using Raylib_cs;
using EColor = Brakeglow.Engine.Scenes.Color;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// The application icon: the first truck model, built from its own meshes and colours, seen from the front
/// left and above with its tyres glowing with brake heat, on a rounded asphalt plate. Painted on the CPU (a
/// small depth-buffered rasteriser, sixteen samples a pixel at 64 px), so it needs no window or GPU.
/// </summary>
public static class AppIcon
{
    /// <summary>
    /// Each size must divide Canvas exactly. 64 gives blocks of 16, and 1024 / 16 is 64 again; 100
    /// would give blocks of 10 and a 102-pixel image, too large for the buffer Export sizes from
    /// 100.
    /// </summary>
    public static readonly int[] Sizes = { 64, 128, 256 };

    private const int Canvas = 1024;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 1f, 0.55f));
    private static readonly Vector3 Glow = new(1f, 0.16f, 0.06f);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Albedo, Vector3 Emission);

    /// <summary>Writes <c>brakeglow-N.png</c> into <paramref name="directory"/> for every size; returns the paths.</summary>
    public static IReadOnlyList<string> Write(string directory)
    {
        Directory.CreateDirectory(directory);
        // The log level is process-wide and stays at Warning after this method returns.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var canvas = Paint();
        var paths = new List<string>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(directory, $"brakeglow-{size}.png");
            Export(Downsample(canvas, Canvas, Canvas / size), size, path);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>Linear RGBA, premultiplied, <see cref="Canvas"/> square.</summary>
    internal static Vector4[] Paint()
    {
        var tris = TruckTriangles();
        // The view runs towards +X, down and −Z. The cross products give a right and an up axis
        // square to it; up needs no normalising because right and forward are perpendicular unit
        // vectors.
        var forward = Vector3.Normalize(new Vector3(0.95f, -0.62f, -1.25f));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // The bounds start inverted so that the first projected corner replaces both.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                var s = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
        var centre = (min + max) * 0.5f;
        // The larger extent fills 80% of the canvas, about 819 pixels, and one scale for both axes
        // keeps the proportions. Project subtracts the up term because rows count downwards; its Z
        // is the distance along the view, smaller being nearer.
        float scale = Canvas * 0.8f / MathF.Max(max.X - min.X, max.Y - min.Y);
        Vector3 Project(Vector3 p) => new(
            Canvas * 0.5f + (Vector3.Dot(p, right) - centre.X) * scale,
            Canvas * 0.54f - (Vector3.Dot(p, up) - centre.Y) * scale,
            Vector3.Dot(p, forward));

        var pixels = Plate();
        var depth = new float[Canvas * Canvas];
        Array.Fill(depth, float.MaxValue);
        foreach (var t in tris)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            // A collapsed triangle has no direction, and normalising a zero normal would give NaN.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            // The normal is turned towards the viewer, so the lighting doesn't depend on winding.
            // Back faces are not culled; the depth test sorts them out.
            if (Vector3.Dot(n, forward) > 0) n = -n;
            // Brightness runs from 0.42 in shade to 1.12 facing the light, which is one reason the
            // colour is capped at one.
            float light = 0.42f + 0.7f * MathF.Max(0, Vector3.Dot(n, Light));
            var colour = Vector3.Min(t.Albedo * light + t.Emission, Vector3.One);
            Fill(Project(t.A), Project(t.B), Project(t.C), new Vector4(colour, 1f), pixels, depth);
        }
        return pixels;
    }

    private static List<Triangle> TruckTriangles()
    {
        var truck = TruckTemplates.Build(TruckTemplates.Models[0]);
        truck.Transform.Find("Cases")?.GetChild(0).GameObject.SetActive(true);
        var list = new List<Triangle>();
        foreach (var r in truck.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Enabled) continue;
            var world = r.Transform.LocalToWorldMatrix;
            bool wheel = r.GameObject.Tag == Tags.WheelVisual;
            for (int s = 0; s < mesh.Submeshes.Length; s++)
            {
                // A submesh beyond the last material reuses that one: with two materials, submesh
                // 3 takes index 1. Without materials the surface is white and has no emission of
                // its own.
                var material = r.SharedMaterials.Length == 0 ? null : r.SharedMaterials[Math.Min(s, r.SharedMaterials.Length - 1)];
                var albedo = Rgb(material?.Color ?? EColor.White);
                // Slot 0 of a wheel is the tyre that glows with brake heat.
                var emission = wheel && s == 0 ? Glow : Vector3.Min(Rgb(material?.Emission ?? default), Vector3.One);
                var (start, count) = mesh.Submeshes[s];
                // The + 2 drops an incomplete triple at the end: 7 indices give two triangles.
                for (int i = start; i + 2 < start + count; i += 3)
                    list.Add(new Triangle(
                        Vector3.Transform(mesh.Vertices[mesh.Indices[i]], world),
                        Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], world),
                        Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], world),
                        albedo, emission));
            }
        }
        return list;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>A rounded square of night asphalt, lighter at the top, with the road's dashed centre line under the truck.</summary>
    private static Vector4[] Plate()
    {
        var pixels = new Vector4[Canvas * Canvas];
        float margin = Canvas * 0.03f, radius = Canvas * 0.2f;
        var top = new Vector3(0.30f, 0.32f, 0.40f);
        var bottom = new Vector3(0.12f, 0.13f, 0.17f);
        var paint = new Vector3(0.86f, 0.86f, 0.82f);
        for (int y = 0; y < Canvas; y++)
            for (int x = 0; x < Canvas; x++)
            {
                // Distance past the inner square, zero between its edges, so only the corners are
                // rounded. With margin 30.72 and radius 204.8, at mid-height x = 31 is inside
                // (204.52) and x = 30 is outside (205.52).
                float dx = MathF.Max(MathF.Max(margin + radius - x, x - (Canvas - margin - radius)), 0);
                float dy = MathF.Max(MathF.Max(margin + radius - y, y - (Canvas - margin - radius)), 0);
                // Skipped pixels keep the new array's zeros and stay fully transparent.
                if (dx * dx + dy * dy > radius * radius) continue;
                var c = Vector3.Lerp(top, bottom, y / (float)Canvas);
                // The centre line: dashes that run from the lower left to the upper right.
                float along = (x - y) * 0.7071f, across = (x + y - Canvas * 1.18f) * 0.7071f;
                if (MathF.Abs(across) < Canvas * 0.012f && ((int)(along / (Canvas * 0.09f)) & 1) == 0 && y > Canvas * 0.55f) c = paint;
                pixels[y * Canvas + x] = new Vector4(c, 1f);
            }
        return pixels;
    }

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 colour, Vector4[] pixels, float[] depth)
    {
        // Twice the signed area, its sign set by the winding. Dividing the weights by it makes
        // them positive inside for either winding, and sliver triangles leave early to avoid a
        // division by almost zero.
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Canvas - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Canvas - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * Canvas + x;
                // On a tie the earlier triangle stays. Plate writes no depth, so the truck covers
                // it wherever they meet.
                if (z >= depth[i]) continue;
                depth[i] = z;
                pixels[i] = colour;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Each output pixel the mean of a <paramref name="factor"/>² block (premultiplied, so edges blend).</summary>
    internal static Vector4[] Downsample(Vector4[] source, int side, int factor)
    {
        int outSide = side / factor;
        var result = new Vector4[outSide * outSide];
        float weight = 1f / (factor * factor);
        for (int y = 0; y < outSide; y++)
            for (int x = 0; x < outSide; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                        sum += source[(y * factor + j) * side + x * factor + i];
                // A block half covered by colour 0.8 averages to colour 0.4 and alpha 0.5; the
                // division in Export brings back 0.8.
                result[y * outSide + x] = sum * weight;
            }
        return result;
    }

    private static unsafe void Export(Vector4[] pixels, int side, string path)
    {
        var bytes = new byte[side * side * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float a = p.W;
            // The file holds straight (not premultiplied) alpha.
            var rgb = a > 0 ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            bytes[i * 4] = Byte(rgb.X);
            bytes[i * 4 + 1] = Byte(rgb.Y);
            bytes[i * 4 + 2] = Byte(rgb.Z);
            bytes[i * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
        }
        // Pinning stops the collector from moving the array while native code reads it; the
        // finally block releases it even when the export throws.
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            var image = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
        }
        finally { handle.Free(); }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

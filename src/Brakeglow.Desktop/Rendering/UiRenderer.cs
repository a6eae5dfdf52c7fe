using System.Numerics;
using Raylib_cs;
using Brakeglow.Engine;
using EColor = Brakeglow.Engine.Color;
using EImage = Brakeglow.Engine.Image;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// Draws the world labels and the canvases' draw list over the 3D picture: shapes with fills, and text
/// in the shipped DejaVu Sans (64 px atlases, bilinear, drawn at whole pixels).
/// </summary>
public sealed class UiRenderer : IDisposable
{
    public const int AtlasPixels = 64;

    private readonly Font regular, bold;
    private readonly bool ownFonts;

    public UiRenderer()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var codepoints = Enumerable.Range(32, 95).Concat("€°ß×÷·•…–—’“”äöüÄÖÜéèàçñ✓★♥".Select(c => (int)c)).ToArray();
        regular = Load(Path.Combine(dir, "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints);
        ownFonts = Raylib.IsFontValid(regular);
        if (!Raylib.IsFontValid(bold)) bold = regular;
    }

    /// <summary>Whether the shipped font was found (else raylib's built-in font stands in).</summary>
    public bool HasFont => ownFonts;

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(path, AtlasPixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(f)) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Draw(Runtime runtime)
    {
        foreach (var label in runtime.Ui.WorldTexts)
        {
            if (!label.TryGetScreenPlacement(out var at, out float px) || px < 4) continue;
            var runs = label.Runs;
            var size = Measure(runs, px);
            var origin = new Vector2(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f);
            // A dark shadow keeps labels readable on any background.
            DrawRuns(runs, origin + new Vector2(MathF.Max(1, px / 16)), px, shadow: true);
            DrawRuns(runs, origin, px, shadow: false);
        }

        foreach (var item in runtime.Ui.BuildDrawList())
        {
            if (item.Image is { } image) DrawImage(item, image);
            else if (item.Label is { } label) DrawLabel(item, label);
        }
    }

    private static void DrawImage(in UiDrawItem item, EImage image)
    {
        var r = item.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0 || item.Color.A <= 0) return;
        var color = RlConvert.ToRl(item.Color);
        var sprite = image.Sprite ?? Sprite.Square;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(r, image, sprite, color);
            return;
        }
        var f = image.FillFraction;
        // Fractions run y up; the screen runs y down.
        var part = new Rect(r.X + f.X * r.Width, r.Y + (1 - f.Y - f.Height) * r.Height, f.Width * r.Width, f.Height * r.Height);
        if (part.Width <= 0 || part.Height <= 0) return;
        if (MathF.Abs(item.Rotation) > 0.01f)
        {
            var center = item.ScreenPivot;
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, part.Width, part.Height),
                new Vector2(center.X - part.X, center.Y - part.Y), item.Rotation, color);
            return;
        }
        DrawShape(part, sprite, color, MathF.Min(r.Width, r.Height), item.PixelsPerUnit);
    }

    private static void DrawShape(Rect part, Sprite sprite, Raylib_cs.Color color, float fullShortSide, float pixelsPerUnit)
    {
        var rec = new Rectangle(part.X, part.Y, part.Width, part.Height);
        switch (sprite.Shape)
        {
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)MathF.Round(part.Center.X), (int)MathF.Round(part.Center.Y), part.Width * 0.5f, part.Height * 0.5f, color);
                break;
            case SpriteShape.Rect:
                Raylib.DrawRectangleRec(rec, color);
                break;
            default:
                // A radius up to 0.5 is a fraction of the element's shorter side, above that canvas units.
                float radius = sprite.CornerRadius <= 0.5f ? sprite.CornerRadius * fullShortSide : sprite.CornerRadius * pixelsPerUnit;
                float shortSide = MathF.Min(part.Width, part.Height);
                float roundness = shortSide <= 0 ? 0 : Math.Clamp(2 * radius / shortSide, 0, 1);
                if (roundness <= 0.001f) Raylib.DrawRectangleRec(rec, color);
                else Raylib.DrawRectangleRounded(rec, roundness, 8, color);
                break;
        }
    }

    private static void DrawRadial(Rect r, EImage image, Sprite sprite, Raylib_cs.Color color)
    {
        var (start, sweep) = image.RadialSector;
        if (MathF.Abs(sweep) < 0.01f) return;
        if (MathF.Abs(sweep) >= 359.99f)
        {
            DrawShape(r, sprite, color, MathF.Min(r.Width, r.Height), 1);
            return;
        }
        float from = sweep >= 0 ? start : start + sweep, to = sweep >= 0 ? start + sweep : start;
        var c = r.Center;
        if (sprite.Shape == SpriteShape.Circle && MathF.Abs(r.Width - r.Height) < 1f)
        {
            Raylib.DrawCircleSector(c, r.Width * 0.5f, from, to, 48, color);
            return;
        }
        // Other shapes: a sector big enough to cover the rectangle, clipped to it.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Raylib.DrawCircleSector(c, new Vector2(r.Width, r.Height).Length() * 0.5f + 1, from, to, 48, color);
        Raylib.EndScissorMode();
    }

    private void DrawLabel(in UiDrawItem item, TextLabel label)
    {
        float px = item.FontPixels;
        if (px < 2 || item.Color.A <= 0) return;
        var runs = label.Runs;
        var r = item.ScreenRect;
        var size = Measure(runs, px);
        float x = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => r.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => r.XMax - size.X,
            _ => r.Center.X - size.X * 0.5f,
        };
        float y = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => r.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => r.YMax - size.Y,
            _ => r.Center.Y - size.Y * 0.5f,
        };
        float alpha = item.Color.A / MathF.Max(label.Color.A, 1e-4f);
        DrawRuns(runs, new Vector2(x, y), px, shadow: false, alpha: Math.Clamp(alpha, 0, 1));
    }

    private Font FontOf(in TextRun run) => run.Bold ? bold : regular;

    /// <summary>Width of the widest line and the height of all lines.</summary>
    private Vector2 Measure(IReadOnlyList<TextRun> runs, float px)
    {
        float w = 0, line = 0;
        int lines = 1;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) { w = MathF.Max(w, line); line = 0; lines++; }
                if (parts[i].Length > 0) line += Raylib.MeasureTextEx(FontOf(run), parts[i], px, 0).X;
            }
        }
        return new Vector2(MathF.Max(w, line), lines * px);
    }

    private void DrawRuns(IReadOnlyList<TextRun> runs, Vector2 origin, float px, bool shadow, float alpha = 1f)
    {
        float x = MathF.Round(origin.X), y = MathF.Round(origin.Y);
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            var c = shadow ? new EColor(0, 0, 0, 0.45f * run.Color.A) : run.Color.WithAlpha(run.Color.A * alpha);
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) { x = MathF.Round(origin.X); y += MathF.Round(px); }
                if (parts[i].Length == 0) continue;
                Raylib.DrawTextEx(FontOf(run), parts[i], new Vector2(x, y), px, 0, RlConvert.ToRl(c));
                x += MathF.Round(Raylib.MeasureTextEx(FontOf(run), parts[i], px, 0).X);
            }
        }
    }

    public void Dispose()
    {
        if (!ownFonts) return;
        Raylib.UnloadFont(regular);
        if (bold.Texture.Id != regular.Texture.Id) Raylib.UnloadFont(bold);
    }
}

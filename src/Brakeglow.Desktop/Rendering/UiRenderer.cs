using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.UI;
using Raylib_cs;
using EColor = Brakeglow.Engine.Scenes.Color;
using EImage = Brakeglow.Engine.UI.Image;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// Draws the world labels and the canvases' draw list over the 3D picture: shapes with fills, icons
/// painted in code (<see cref="Icons"/>), and text in the shipped DejaVu Sans, from the smallest of
/// three atlases (32, 64, 128 px) that is at least the text's size, bilinear, at whole pixels.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    public static readonly int[] AtlasPixels = { 32, 64, 128 };

    private readonly Font[] regular, bold;
    private readonly bool ownFonts;
    private readonly Icons icons;

    public UiRenderer()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var codepoints = Enumerable.Range(32, 95).Concat("€°ß×÷·•…–—’“”äöüÄÖÜéèàçñ✓★♥".Select(c => (int)c)).ToArray();
        regular = AtlasPixels.Select(px => Load(Path.Combine(dir, "DejaVuSans.ttf"), codepoints, px)).ToArray();
        bold = AtlasPixels.Select(px => Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints, px)).ToArray();
        ownFonts = Raylib.IsFontValid(regular[0]) && regular[0].Texture.Id != Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < bold.Length; i++)
            if (!Raylib.IsFontValid(bold[i])) bold[i] = regular[i];
        icons = new Icons(bold[^1]);
    }

    /// <summary>Whether the shipped font was found (else raylib's built-in font stands in).</summary>
    public bool HasFont => ownFonts;

    /// <summary>The painted pictures, for tests and warm-up.</summary>
    public Icons Icons => icons;

    private static Font Load(string path, int[] codepoints, int px)
    {
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(f)) return Raylib.GetFontDefault();
        if (px == AtlasPixels[0])
        {
            // The smallest atlas also serves tiny text: mipmaps keep it from shimmering.
            var tex = f.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            f.Texture = tex;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>
    /// Paints the icons the canvases show now and have no picture for yet. <see cref="Draw"/> does it
    /// itself when drawing to the window; call this first when drawing into a render texture.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        foreach (var item in runtime.Ui.BuildDrawList())
            if (item.Image?.Sprite is { Shape: SpriteShape.Icon, Icon: { } name } && item.Color.A > 0)
                icons.Get(name, item.ScreenRect.Width, item.ScreenRect.Height);
    }

    private static readonly EColor WorldRim = EColor.FromBytes(20, 24, 36);

    public void Draw(Runtime runtime)
    {
        foreach (var label in runtime.Ui.WorldTexts)
        {
            if (!label.TryGetScreenPlacement(out var at, out float px) || px < 4) continue;
            var runs = label.Runs;
            var size = Measure(runs, px);
            var origin = new Vector2(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f);
            // A dark rim keeps labels readable on any background, the palest snow included.
            float d = MathF.Max(1.5f, MathF.Round(px / 16f));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawRuns(runs, origin + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), px, shadow: false, alpha: 0.9f, tint: WorldRim);
            }
            DrawRuns(runs, origin, px, shadow: false);
        }

        foreach (var item in runtime.Ui.BuildDrawList())
        {
            if (item.Image is { } image) DrawImage(item, image);
            else if (item.Label is { } label) DrawLabel(item, label);
        }
    }

    private void DrawImage(in UiDrawItem item, EImage image)
    {
        var r = item.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0 || item.Color.A <= 0) return;
        var color = RlConvert.ToRl(item.Color);
        var sprite = image.Sprite ?? Sprite.Square;
        bool simple = image.Type == ImageType.Simple && MathF.Abs(item.Rotation) <= 0.01f;
        if (sprite.Shape == SpriteShape.Icon && sprite.Icon is { } name)
        {
            if (simple && name.StartsWith("card/", StringComparison.Ordinal))
                SoftShadow(r, 0.11f * r.Width, item.Color.A * 0.45f, r.Height * 0.035f);
            if (icons.Get(name, r.Width, r.Height) is { } tex)
            {
                DrawIcon(item, image, tex, r);
                return;
            }
        }
        if (simple && sprite.Name.StartsWith("ui/", StringComparison.Ordinal)) Decorate(item, sprite, r);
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
        if (simple) Shine(item, sprite, r);
    }

    /// <summary>
    /// Depth for the plain boxes: a soft shadow under panels, and under buttons a darker lip below
    /// and a light band on top, as pressed-plastic buttons have.
    /// </summary>
    private static void Decorate(in UiDrawItem item, Sprite sprite, Rect r)
    {
        float a = item.Color.A;
        float radius = RadiusPixels(sprite, MathF.Min(r.Width, r.Height), item.PixelsPerUnit);
        if (sprite.Name.StartsWith("ui/button", StringComparison.Ordinal))
        {
            SoftShadow(r, radius, a * 0.35f, r.Height * 0.08f);
            float lip = MathF.Max(3, r.Height * 0.07f);
            var dark = item.Color * 0.68f;
            DrawShape(new Rect(r.X, r.Y + lip, r.Width, r.Height), sprite, RlConvert.ToRl(dark.WithAlpha(a)), MathF.Min(r.Width, r.Height), item.PixelsPerUnit);
        }
        else if (sprite.Name is "ui/panel" or "ui/panel_dark" && a > 0.5f)
            SoftShadow(r, radius, a * 0.3f, r.Height * 0.02f);
    }

    /// <summary>Called after a button's face is drawn: the light band on its upper half.</summary>
    private static void Shine(in UiDrawItem item, Sprite sprite, Rect r)
    {
        if (!sprite.Name.StartsWith("ui/button", StringComparison.Ordinal)) return;
        float inset = MathF.Max(2, r.Height * 0.07f);
        var band = new Rect(r.X + inset * 1.5f, r.Y + inset, r.Width - inset * 3, r.Height * 0.38f);
        var c = new EColor(1, 1, 1, 0.22f * item.Color.A);
        DrawShape(band, new Sprite("shine", SpriteShape.RoundedRect, 0.5f), RlConvert.ToRl(c), MathF.Min(band.Width, band.Height), 1);
    }

    /// <summary>A blurred dark copy of a rounded rectangle, offset downwards: stacked faint layers.</summary>
    private static void SoftShadow(Rect r, float radius, float alpha, float drop)
    {
        const int layers = 6;
        float blur = MathF.Max(4, MathF.Min(r.Width, r.Height) * 0.06f);
        var c = RlConvert.ToRl(new EColor(0, 0, 0, alpha / layers * 1.6f));
        for (int i = 0; i < layers; i++)
        {
            float g = blur * (i + 1) / layers - blur * 0.4f;
            var rec = new Rectangle(r.X - g, r.Y + drop - g, r.Width + 2 * g, r.Height + 2 * g);
            float shortSide = MathF.Min(rec.Width, rec.Height);
            float roundness = shortSide <= 0 ? 0 : Math.Clamp(2 * (radius + g) / shortSide, 0, 1);
            Raylib.DrawRectangleRounded(rec, roundness, 12, c);
        }
    }

    private static float RadiusPixels(Sprite sprite, float fullShortSide, float pixelsPerUnit) =>
        sprite.Shape switch
        {
            SpriteShape.Rect => 0,
            SpriteShape.Circle => fullShortSide * 0.5f,
            // Fractions below a half round like a box of button size: big panels keep tight corners.
            _ => sprite.CornerRadius >= 0.5f - 1e-4f && sprite.CornerRadius <= 0.5f ? 0.5f * fullShortSide
                : sprite.CornerRadius < 0.5f ? MathF.Min(sprite.CornerRadius * fullShortSide, MaxCornerUnits * pixelsPerUnit)
                : sprite.CornerRadius * pixelsPerUnit,
        };

    /// <summary>The largest corner radius of a fractionally rounded box, in canvas units.</summary>
    public const float MaxCornerUnits = 56f;

    /// <summary>An icon texture over the element: its horizontal or vertical fill part, a radial sector, or rotated whole.</summary>
    private static void DrawIcon(in UiDrawItem item, EImage image, Texture2D tex, Rect r)
    {
        var c = item.Color;
        // The icon textures are premultiplied; so is the tint.
        var tint = RlConvert.ToRl(new EColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var (start, sweep) = image.RadialSector;
            if (MathF.Abs(sweep) >= 0.01f) DrawTexturedSector(tex, r, start, sweep, tint);
            Raylib.EndBlendMode();
            return;
        }
        var f = image.FillFraction;
        float u0 = f.X, u1 = f.X + f.Width;
        float v0 = 1 - f.Y - f.Height, v1 = 1 - f.Y; // screen fractions, top to bottom
        var part = new Rect(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);
        if (part.Width > 0 && part.Height > 0)
        {
            // Render textures are stored bottom row first: a negative height flips them upright.
            var src = new Rectangle(u0 * tex.Width, (1 - v1) * tex.Height, (u1 - u0) * tex.Width, -(v1 - v0) * tex.Height);
            var pivot = MathF.Abs(item.Rotation) > 0.01f ? item.ScreenPivot : new Vector2(part.X, part.Y);
            Raylib.DrawTexturePro(tex, src, new Rectangle(pivot.X, pivot.Y, part.Width, part.Height),
                new Vector2(pivot.X - part.X, pivot.Y - part.Y), item.Rotation, tint);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The part of a texture inside a sector around the rectangle's centre, clipped exactly to the
    /// rectangle: a fan through the sector's ends and the corners between them.
    /// </summary>
    private static void DrawTexturedSector(Texture2D tex, Rect r, float start, float sweep, Raylib_cs.Color tint)
    {
        float from = sweep >= 0 ? start : start + sweep, to = from + MathF.Abs(sweep);
        var angles = new List<float> { from };
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float corner = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        foreach (float baseAngle in new[] { corner, 180 - corner, 180 + corner, 360 - corner })
            for (float a = baseAngle - 720; a < to; a += 360)
                if (a > from) angles.Add(a);
        angles.Add(to);
        angles.Sort();
        var center = r.Center;
        Vector2 Edge(float deg)
        {
            var (s, co) = MathF.SinCos(deg * MathF.PI / 180f);
            float t = MathF.Min(MathF.Abs(co) > 1e-6f ? hw / MathF.Abs(co) : float.MaxValue, MathF.Abs(s) > 1e-6f ? hh / MathF.Abs(s) : float.MaxValue);
            return center + new Vector2(co, s) * t;
        }
        void Vertex(Vector2 v)
        {
            Rlgl.TexCoord2f((v.X - r.X) / r.Width, 1 - (v.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            Vertex(center);
            Vertex(Edge(angles[i]));
            Vertex(Edge(angles[i + 1]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
                float radius = RadiusPixels(sprite, fullShortSide, pixelsPerUnit);
                float shortSide = MathF.Min(part.Width, part.Height);
                float roundness = shortSide <= 0 ? 0 : Math.Clamp(2 * radius / shortSide, 0, 1);
                if (roundness <= 0.001f) Raylib.DrawRectangleRec(rec, color);
                else Raylib.DrawRectangleRounded(rec, roundness, 16, color);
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
        // Text wider than its box shrinks to fit rather than spilling over its panel.
        if (r.Width > 8 && size.X > r.Width * 1.02f)
        {
            px = MathF.Max(2, px * r.Width / size.X * 0.98f);
            size = Measure(runs, px);
        }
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
        float alpha = Math.Clamp(item.Color.A / MathF.Max(label.Color.A, 1e-4f), 0, 1);
        // An outline rings the glyphs with copies nudged in eight directions.
        if (label.Outline is { } rim)
        {
            float d = MathF.Max(1.5f, MathF.Round(px / 16f));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawRuns(runs, new Vector2(x + MathF.Cos(a) * d, y + MathF.Sin(a) * d), px, shadow: false, alpha: alpha * rim.A, tint: rim);
            }
        }
        // Light captions get a soft drop shadow so they stand off busy backgrounds.
        var lc = label.Color;
        if (label.Outline == null && px >= 20 && 0.3f * lc.R + 0.55f * lc.G + 0.15f * lc.B > 0.6f)
            DrawRuns(runs, new Vector2(x, y + MathF.Max(1, MathF.Round(px / 14))), px, shadow: true, alpha: alpha * 0.8f);
        DrawRuns(runs, new Vector2(x, y), px, shadow: false, alpha: alpha);
    }

    /// <summary>The bold font whose atlas suits text of <paramref name="px"/> pixels (for the host's own overlays).</summary>
    public Font BoldFont(float px)
    {
        for (int i = 0; i < AtlasPixels.Length; i++)
            if (AtlasPixels[i] >= px * 0.95f) return bold[i];
        return bold[^1];
    }

    private Font FontOf(in TextRun run, float px)
    {
        var set = run.Bold ? bold : regular;
        for (int i = 0; i < AtlasPixels.Length; i++)
            if (AtlasPixels[i] >= px * 0.95f) return set[i];
        return set[^1];
    }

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
                if (parts[i].Length > 0) line += Raylib.MeasureTextEx(FontOf(run, px), parts[i], px, 0).X;
            }
        }
        return new Vector2(MathF.Max(w, line), lines * px);
    }

    private void DrawRuns(IReadOnlyList<TextRun> runs, Vector2 origin, float px, bool shadow, float alpha = 1f, EColor? tint = null)
    {
        float x = MathF.Round(origin.X), y = MathF.Round(origin.Y);
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            var c = tint is { } t ? t.WithAlpha(alpha * run.Color.A) : shadow ? new EColor(0, 0, 0, 0.45f * run.Color.A * alpha) : run.Color.WithAlpha(run.Color.A * alpha);
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) { x = MathF.Round(origin.X); y += MathF.Round(px); }
                if (parts[i].Length == 0) continue;
                Raylib.DrawTextEx(FontOf(run, px), parts[i], new Vector2(x, y), px, 0, RlConvert.ToRl(c));
                x += MathF.Round(Raylib.MeasureTextEx(FontOf(run, px), parts[i], px, 0).X);
            }
        }
    }

    public void Dispose()
    {
        icons.Dispose();
        if (!ownFonts) return;
        var unloaded = new HashSet<uint>();
        foreach (var f in regular.Concat(bold))
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id && unloaded.Add(f.Texture.Id)) Raylib.UnloadFont(f);
    }
}

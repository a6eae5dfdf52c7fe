using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// The game's named pictures (item kinds, card backgrounds, flags, icons), drawn in code with raylib
/// shapes into textures the first time a size is asked for, then reused. Pictures are painted at
/// twice the asked size with mipmaps, which smooths their edges, and kept premultiplied: draw them
/// with <see cref="BlendMode.AlphaPremultiply"/>.
/// </summary>
public sealed partial class Icons : IDisposable
{
    public const int MaxSide = 1024;
    private const int MaxCached = 160;

    private readonly Dictionary<(string Name, int W, int H), RenderTexture2D> cache = new();
    private readonly Font font;

    public Icons(Font font) => this.font = font;

    /// <summary>Every picture name this class paints.</summary>
    public static IReadOnlyList<string> Names => names;

    public static bool Knows(string name) => nameSet.Contains(name);

    /// <summary>Pictures cached right now (each a size of a name).</summary>
    public int CachedCount => cache.Count;

    /// <summary>
    /// The texture of a picture for a rectangle of the given window pixels, or null for an unknown
    /// name. The texture is upside down (a render target): draw it with a negative source height.
    /// </summary>
    public Texture2D? Get(string name, float pixelWidth, float pixelHeight)
    {
        if (!Knows(name) || pixelWidth < 1 || pixelHeight < 1) return null;
        var (w, h) = TextureSize(pixelWidth, pixelHeight);
        if (cache.TryGetValue((name, w, h), out var rt)) return rt.Texture;
        // Painting switches framebuffers: inside a caller's own texture pass it would end that pass,
        // so there the picture waits for the next draw on the window (or a call to Prepare).
        if (Rlgl.GetActiveFramebuffer() != 0) return null;
        if (cache.Count >= MaxCached) Clear();
        rt = Paint(name, w, h);
        cache[(name, w, h)] = rt;
        return rt.Texture;
    }

    /// <summary>
    /// The texture size for a rectangle: twice its pixels rounded up to a power of two on the longer
    /// side, the shorter side in the rectangle's proportion (in twentieths), so sizes that animate
    /// reuse a few textures.
    /// </summary>
    public static (int W, int H) TextureSize(float pixelWidth, float pixelHeight)
    {
        float longer = MathF.Max(pixelWidth, pixelHeight);
        int side = 64;
        while (side < longer * 2f && side < MaxSide) side *= 2;
        float aspect = MathF.Round(MathF.Min(pixelWidth, pixelHeight) / longer * 20f) / 20f;
        int shorter = Math.Max(8, (int)MathF.Round(side * MathF.Max(aspect, 0.05f)));
        return pixelWidth >= pixelHeight ? (side, shorter) : (shorter, side);
    }

    private RenderTexture2D Paint(string name, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as usual; alpha adds up, so the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Draw(name, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        rt.Texture = tex;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private void Clear()
    {
        foreach (var rt in cache.Values) Raylib.UnloadRenderTexture(rt);
        cache.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>
    /// Paints in a design space mapped onto the texture: shapes in design units, colours passed
    /// through the silhouette and outline modes. An outline pass draws every shape grown by
    /// <see cref="Grow"/> in one dark colour; the picture is then painted over it.
    /// </summary>
    private readonly struct Pen
    {
        private readonly float ox, oy, sx, sy;
        public readonly float Grow;
        private readonly RColor? force;
        private readonly Font font;

        public Pen(float ox, float oy, float sx, float sy, Font font, float grow = 0, RColor? force = null)
        {
            this.ox = ox; this.oy = oy; this.sx = sx; this.sy = sy;
            this.font = font; Grow = grow; this.force = force;
        }

        public Pen With(float grow, RColor? force) => new(ox, oy, sx, sy, font, grow, force);

        public bool Outlining => Grow > 0;

        private RColor C(RColor c) => force is { } f ? new RColor(f.R, f.G, f.B, (byte)(f.A * c.A / 255)) : c;
        private Vector2 P(float x, float y) => new(ox + x * sx, oy + y * sy);
        private Vector2 P(Vector2 v) => P(v.X, v.Y);
        private float S(float d) => d * MathF.Min(sx, sy);

        public void Rect(float x, float y, float w, float h, RColor c)
        {
            float g = Grow;
            var a = P(x - g, y - g);
            Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, (w + 2 * g) * sx, (h + 2 * g) * sy), C(c));
        }

        public void Round(float x, float y, float w, float h, float r, RColor c)
        {
            float g = Grow;
            x -= g; y -= g; w += 2 * g; h += 2 * g; r += g;
            var a = P(x, y);
            var rec = new Rectangle(a.X, a.Y, w * sx, h * sy);
            float shortSide = MathF.Min(rec.Width, rec.Height);
            float roundness = shortSide <= 0 ? 0 : Math.Clamp(2 * S(r) / shortSide, 0, 1);
            Raylib.DrawRectangleRounded(rec, roundness, 16, C(c));
        }

        /// <summary>A rounded rectangle shaded from top to bottom, one texture row at a time.</summary>
        public void RoundGradient(float x, float y, float w, float h, float r, RColor top, RColor bottom)
        {
            if (Outlining) { Round(x, y, w, h, r, top); return; }
            var a = P(x, y); var b = P(x + w, y + h);
            float rp = MathF.Min(S(r), MathF.Min(b.X - a.X, b.Y - a.Y) * 0.5f);
            for (float py = MathF.Floor(a.Y); py < b.Y; py += 1f)
            {
                float y0 = MathF.Max(py, a.Y), y1 = MathF.Min(py + 1, b.Y);
                float mid = (y0 + y1) * 0.5f;
                float inset = 0;
                float dy = mid < a.Y + rp ? a.Y + rp - mid : mid > b.Y - rp ? mid - (b.Y - rp) : 0;
                if (dy > 0) inset = rp - MathF.Sqrt(MathF.Max(0, rp * rp - dy * dy));
                float t = (mid - a.Y) / MathF.Max(1, b.Y - a.Y);
                Raylib.DrawRectangleRec(new Rectangle(a.X + inset, y0, b.X - a.X - 2 * inset, y1 - y0), C(Lerp(top, bottom, t)));
            }
        }

        public void Circle(float cx, float cy, float r, RColor c) =>
            Raylib.DrawCircleV(P(cx, cy), S(r + Grow), C(c));

        public void Ellipse(float cx, float cy, float rx, float ry, RColor c, float rotation = 0)
        {
            const int n = 40;
            var pts = new Vector2[n];
            var (s, co) = MathF.SinCos(rotation * MathF.PI / 180f);
            for (int i = 0; i < n; i++)
            {
                var (sa, ca) = MathF.SinCos(i * MathF.Tau / n);
                float ex = ca * (rx + Grow), ey = sa * (ry + Grow);
                pts[i] = P(cx + ex * co - ey * s, cy + ex * s + ey * co);
            }
            Fan(pts, C(c));
        }

        /// <summary>A pie slice in screen degrees (0 right, 90 down).</summary>
        public void Sector(float cx, float cy, float r, float from, float to, RColor c)
        {
            float g = Grow;
            Raylib.DrawCircleSector(P(cx, cy), S(r + g), from - (g > 0 ? 8 : 0), to + (g > 0 ? 8 : 0), 32, C(c));
        }

        public void Ring(float cx, float cy, float inner, float outer, float from, float to, RColor c) =>
            Raylib.DrawRing(P(cx, cy), S(MathF.Max(0, inner - Grow)), S(outer + Grow), from, to, 40, C(c));

        public void Line(float x0, float y0, float x1, float y1, float thick, RColor c, bool caps = true)
        {
            var a = P(x0, y0); var b = P(x1, y1);
            float t = S(thick + 2 * Grow);
            Raylib.DrawLineEx(a, b, t, C(c));
            if (caps) { Raylib.DrawCircleV(a, t * 0.5f, C(c)); Raylib.DrawCircleV(b, t * 0.5f, C(c)); }
        }

        /// <summary>A convex polygon (either winding), grown outwards along its edges when outlining.</summary>
        public void Poly(RColor c, params Vector2[] pts)
        {
            var grown = Grow > 0 ? Offset(pts, Grow) : pts;
            var mapped = new Vector2[grown.Length];
            for (int i = 0; i < grown.Length; i++) mapped[i] = P(grown[i]);
            Fan(mapped, C(c));
        }

        public void Tri(float x0, float y0, float x1, float y1, float x2, float y2, RColor c) =>
            Poly(c, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x2, y2));

        /// <summary>A rectangle of size w×h centred on (cx, cy), turned by degrees.</summary>
        public void Turned(float cx, float cy, float w, float h, float degrees, RColor c)
        {
            var (s, co) = MathF.SinCos(degrees * MathF.PI / 180f);
            Vector2 At(float x, float y) => new(cx + x * co - y * s, cy + x * s + y * co);
            Poly(c, At(-w / 2, -h / 2), At(w / 2, -h / 2), At(w / 2, h / 2), At(-w / 2, h / 2));
        }

        /// <summary>A curved band along a circle, thickest in the middle (a banana, a smile).</summary>
        public void Crescent(float cx, float cy, float r, float from, float to, float thick, RColor c, float taper = 0.35f)
        {
            const int n = 24;
            float g = Grow;
            float spread = g > 0 ? 4f : 0f;
            from -= spread; to += spread;
            for (int i = 0; i < n; i++)
            {
                float u0 = i / (float)n, u1 = (i + 1) / (float)n;
                Vector2 Edge(float u, float side)
                {
                    float a = (from + (to - from) * u) * MathF.PI / 180f;
                    float t = thick * (taper + (1 - taper) * MathF.Sin(MathF.PI * u)) * 0.5f + g;
                    float rr = r + side * t;
                    return new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
                }
                var q = new[] { Edge(u0, -1), Edge(u1, -1), Edge(u1, 1), Edge(u0, 1) };
                var m = new Vector2[4];
                for (int k = 0; k < 4; k++) m[k] = P(q[k]);
                Fan(m, C(c));
            }
        }

        public void Text(string text, float cx, float cy, float size, RColor c)
        {
            if (Outlining) return;
            float px = S(size);
            var m = Raylib.MeasureTextEx(font, text, px, 0);
            var at = P(cx, cy) - m * 0.5f;
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, 0, C(c));
        }

        private static void Fan(Vector2[] pts, RColor c)
        {
            for (int i = 1; i + 1 < pts.Length; i++) Raylib.DrawTriangle(pts[0], pts[i], pts[i + 1], c);
        }

        private static Vector2[] Offset(Vector2[] pts, float d)
        {
            int n = pts.Length;
            float area = 0;
            for (int i = 0; i < n; i++) { var a = pts[i]; var b = pts[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
            float sign = area >= 0 ? 1 : -1;
            var normals = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var e = pts[(i + 1) % n] - pts[i];
                var nn = new Vector2(e.Y, -e.X) * sign;
                normals[i] = nn.LengthSquared() > 1e-8f ? Vector2.Normalize(nn) : Vector2.Zero;
            }
            var o = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var n0 = normals[(i + n - 1) % n]; var n1 = normals[i];
                var bis = n0 + n1;
                if (bis.LengthSquared() < 1e-6f) bis = n1;
                bis = Vector2.Normalize(bis);
                float k = MathF.Max(0.35f, Vector2.Dot(bis, n1));
                o[i] = pts[i] + bis * (d / k);
            }
            return o;
        }
    }

    private static RColor Lerp(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    private static RColor Rgb(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);
}

/*
 * Has Icons paint its pictures into textures, reads them back as pixels and judges them by
 * numbers: how much is opaque, how many coarse colours there are, how far two pictures differ, how
 * dark a silhouette is. Tests that paint first call display.Require and then work inside
 * WithWindow, because Raylib needs an open window for its textures. The tests of names and texture
 * sizes need none. The shared Raylib collection keeps these tests from running beside others that
 * use the window.
 */
using Brakeglow.Desktop.Rendering;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI.Canvas;
using Raylib_cs;
using Xunit.Abstractions;
using RColor = Raylib_cs.Color;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The pictures painted in code: every name the game uses, told apart, filled and tinted as asked.</summary>
[Collection("Raylib")]
public sealed class IconTests(Display display, ITestOutputHelper output)
{
    /// <summary>Runs the body with the collection's window open.</summary>
    private void WithWindow(Action body)
    {
        display.OpenWindow();
        body();
    }

    /// <summary>The pixels of a picture as the screen would show it (upright, premultiplied).</summary>
    private static RColor[,] Pixels(Texture2D tex)
    {
        // This copies the texture into main memory, which Raylib frees only through UnloadImage,
        // hence the finally.
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            // A picture painted into a render texture reads back bottom row first, so it is turned
            // over before the pixels are taken. The array is indexed [x, y]: GetLength(0) is the
            // width.
            Raylib.ImageFlipVertical(ref img);
            var px = new RColor[img.Width, img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    px[x, y] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The share of pixels more than half opaque: 3,000 of them in a 100×100 picture give 0.3.
    /// </summary>
    private static double Coverage(RColor[,] px) =>
        px.Cast<RColor>().Count(c => c.A > 128) / (double)px.Length;

    /// <summary>Mean per-channel difference of two same-sized pictures, 0..255.</summary>
    private static double Difference(RColor[,] a, RColor[,] b)
    {
        // The sum runs over four channels and is divided by all pixels, so small changes count
        // little: a tenth of the pixels differing by 60 in every channel gives 6. The bounds are
        // those of the first picture, so the second must not be smaller.
        double sum = 0;
        for (int y = 0; y < a.GetLength(1); y++)
            for (int x = 0; x < a.GetLength(0); x++)
            {
                var p = a[x, y]; var q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A);
            }
        return sum / (a.Length * 4.0);
    }

    public static IEnumerable<string> GameSpriteNames()
    {
        // Reflection finds the names held in public string constants, without those under "ui/".
        // Names put together from an item or a flag number are no constants, so the loops below
        // add them through the same UiSprites methods that make them.
        var names = typeof(UiSprites).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!).Where(n => !n.StartsWith("ui/", StringComparison.Ordinal)).ToList();
        foreach (var item in Enum.GetValues<portableItem>())
            names.AddRange(new[] { UiSprites.Item(item), UiSprites.Unlock(item), UiSprites.UnlockShadow(item) });
        for (int i = 0; i < UiSprites.FlagCount; i++) names.Add(UiSprites.Flag(i));
        return names;
    }

    [Fact]
    public void EveryPictureTheGameNames_IsPaintedHere()
    {
        // All missing names are gathered first, so one failure lists them together.
        var missing = GameSpriteNames().Where(n => !Icons.Knows(n)).ToList();
        Assert.True(missing.Count == 0, "not painted: " + string.Join(", ", missing));
        Assert.All(GameSpriteNames(), n => Assert.Equal(SpriteShape.Icon, UiSprites.Get(n).Shape));
    }

    /// <summary>
    /// A name prefix with the width and height to ask for. One size for a whole family is what lets
    /// its pictures be compared pixel by pixel.
    /// </summary>
    public static TheoryData<string, float, float> Families => new()
    {
        { "item/", 96, 96 },
        { "unlock/", 120, 100 },
        { "flag/", 76, 52 },
        { "icon/", 96, 96 },
        { "card/", 112, 155 },
    };

    [WindowTheory]
    [MemberData(nameof(Families))]
    public void EachFamily_PaintsSomethingForEveryKind_AndNoTwoKindsAlike(string family, float w, float h)
    {
        display.Require();
        WithWindow(() =>
        {
            using var icons = new Icons(Raylib.GetFontDefault());
            // Shadows are left out here: they are meant to be dark silhouettes, and have their own
            // test below.
            var names = Icons.Names.Where(n => n.StartsWith(family, StringComparison.Ordinal) && !n.EndsWith("_shadow", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(names);
            // The pixels are copied out once, so each picture can be compared with all the others
            // without reading its texture again.
            var pictures = names.ToDictionary(n => n, n => Pixels(icons.Get(n, w, h)!.Value));
            foreach (var (name, px) in pictures)
            {
                double cover = Coverage(px);
                output.WriteLine($"{name}: {cover:P0} covered");
                Assert.True(cover > 0.12, $"{name} is nearly blank ({cover:P0} covered)");
                // Dividing by 32 leaves eight steps a channel, so faint shading does not pass for
                // a new colour: 200 and 220 both fall in step 6, 230 in step 7. Transparent pixels
                // are counted as well.
                Assert.True(px.Cast<RColor>().Select(c => (c.R / 32, c.G / 32, c.B / 32)).Distinct().Count() >= 3, $"{name} is a flat blob");
            }
            // Starting j after i compares each pair once and no picture with itself.
            for (int i = 0; i < names.Count; i++)
                for (int j = i + 1; j < names.Count; j++)
                {
                    double d = Difference(pictures[names[i]], pictures[names[j]]);
                    Assert.True(d > 6, $"{names[i]} and {names[j]} look alike (difference {d:0.0})");
                }
            // Reached only when every check above has passed.
            SaveSheet(family, pictures.Values.ToList());
        });
    }

    [WindowFact]
    public void UnlockShadows_AreDarkSilhouettesOfTheirPictures()
    {
        display.Require();
        WithWindow(() =>
        {
            using var icons = new Icons(Raylib.GetFontDefault());
            foreach (var item in Enum.GetValues<portableItem>())
            {
                var lit = Pixels(icons.Get(UiSprites.Unlock(item), 100, 100)!.Value);
                var dark = Pixels(icons.Get(UiSprites.UnlockShadow(item), 100, 100)!.Value);
                int both = 0, either = 0;
                double brightness = 0; int n = 0;
                for (int y = 0; y < lit.GetLength(1); y++)
                    for (int x = 0; x < lit.GetLength(0); x++)
                    {
                        // The outline is judged by the opaque pixels the two pictures share
                        // against those that either has: 4,900 lying within 5,000 give 0.98 and
                        // pass. Two blank pictures give 0/0, which is not above 0.97, so they
                        // fail.
                        bool a = lit[x, y].A > 128, b = dark[x, y].A > 128;
                        if (a && b) both++;
                        if (a || b) either++;
                        // Brightness is averaged over the silhouette's own opaque pixels only, so
                        // the empty ground around it does not make it look darker.
                        if (b) { brightness += (dark[x, y].R + dark[x, y].G + dark[x, y].B) / 3.0; n++; }
                    }
                Assert.True(both / (double)either > 0.97, $"{item}: the silhouette's outline is not the picture's");
                Assert.True(brightness / n < 70, $"{item}: the silhouette is not dark ({brightness / n:0})");
            }
        });
    }

    [WindowTheory]
    [InlineData("card/common", 1)]
    [InlineData("card/rare", 2)]
    [InlineData("card/epic", 0)]
    public void CardBackgrounds_CarryTheirRarityInTheBorderColour(string name, int strongest)
    {
        display.Require();
        WithWindow(() =>
        {
            using var icons = new Icons(Raylib.GetFontDefault());
            var px = Pixels(icons.Get(name, 112, 155)!.Value);
            // The border at the middle of the left edge.
            var c = px[px.GetLength(0) / 60 + 1, px.GetLength(1) / 2];
            int[] ch = { c.R, c.G, c.B };
            output.WriteLine($"{name}: border {c.R},{c.G},{c.B}");
            // The number is a place in ch: 1 for green, 2 for blue. Purple has no single strongest
            // channel to look for, so 0 stands for its own test: red and blue both well above
            // green.
            if (strongest == 0) Assert.True(c.R > c.G + 40 && c.B > c.G + 60, $"{name} border is not purple");
            else Assert.Equal(strongest, Array.IndexOf(ch, ch.Max()));
        });
    }

    [Fact]
    public void TexturesComeInAFewSizes_SoAnimatedSizesReuseThem()
    {
        // 100 and 120 share one texture size, so a picture growing between them need not be
        // painted anew. Very small and very large requests are held at 64 and MaxSide.
        Assert.Equal((256, 256), Icons.TextureSize(100, 100));
        Assert.Equal(Icons.TextureSize(100, 100), Icons.TextureSize(120, 120));
        Assert.Equal((64, 64), Icons.TextureSize(3, 3));
        Assert.Equal((Icons.MaxSide, Icons.MaxSide), Icons.TextureSize(4000, 4000));
        // The shape must survive the rounding: 76 by 52 is 1.46, so the texture may be between
        // 1.36 and 1.56.
        var (w, h) = Icons.TextureSize(76, 52);
        Assert.True(w > h && Math.Abs(w / (double)h - 76 / 52.0) < 0.1, $"{w}×{h}");
    }

    private void SaveSheet(string family, List<RColor[,]> pictures)
    {
        // Without the variable nothing is written. With it, the family's pictures are laid side by
        // side in one file, "item/" giving item.png.
        var dir = Environment.GetEnvironmentVariable("BRAKEGLOW_ICON_SHEETS");
        if (string.IsNullOrEmpty(dir)) return;
        int cw = pictures[0].GetLength(0), ch = pictures[0].GetLength(1);
        var img = Raylib.GenImageColor(cw * pictures.Count, ch, new RColor(120, 130, 150, 255));
        for (int i = 0; i < pictures.Count; i++)
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    var p = pictures[i][x, y];
                    var bg = new RColor(120, 130, 150, 255);
                    // The pixels are premultiplied, so only the background is scaled, by what the
                    // picture lets through: at alpha 128, k is 127 and a background of 120 adds
                    // 59.
                    int k = 255 - p.A;
                    Raylib.ImageDrawPixel(ref img, i * cw + x, y, new RColor((byte)(p.R + bg.R * k / 255), (byte)(p.G + bg.G * k / 255), (byte)(p.B + bg.B * k / 255), (byte)255));
                }
        Raylib.ExportImage(img, Path.Combine(dir, family.TrimEnd('/') + ".png"));
        Raylib.UnloadImage(img);
    }
}

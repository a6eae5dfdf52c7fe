/*
 * Loads a PNG into managed memory, so a test can go on reading its pixels after raylib's image has
 * been freed.
 */
using Raylib_cs;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The pixels of a saved PNG, for checks on what the window drew.</summary>
public sealed class Picture
{
    /// <summary>
    /// Stored row by row from the top: pixel (x, y) is at y * Width + x.
    /// </summary>
    private readonly Raylib_cs.Color[] pixels;

    private Picture(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a readable image");
            var copy = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    copy[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Picture(image.Width, image.Height, copy);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public Raylib_cs.Color this[int x, int y] => pixels[y * Width + x];

    /// <summary>
    /// Packs red, green and blue into one number and ignores alpha, so (255, 128, 0) becomes
    /// 0xFF8000.
    /// </summary>
    public int DistinctColors() => pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Mean x of the pixels that match, or null when none does.</summary>
    public (double X, double Y, int Count)? Centroid(Func<Raylib_cs.Color, bool> match)
    {
        // Sums are long because an int would overflow: matching all of 2560×1440 adds up to about
        // 4.7 billion for x.
        long sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(pixels[y * Width + x])) { sx += x; sy += y; n++; }
        // Returns mean y and the match count as well; null avoids dividing by zero.
        return n == 0 ? null : (sx / (double)n, sy / (double)n, n);
    }

    public static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 80 && c.B < 80;
}

/*
 * Checks the painted icon, the PNG files written from it and the step that shrinks it. The picture
 * is a square array of colours stored row by row, with opacity in W. The tests are independent of
 * each other, and only the one that writes files needs a temporary directory, which it removes
 * itself.
 */
using System.Buffers.Binary;
using System.Numerics;
using Brakeglow.Desktop.Rendering;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The application icon is the truck on its plate, and each size is written as a PNG of that size.</summary>
public sealed class AppIconTests
{
    [Fact]
    public void ThePicture_IsTheTruckOnARoundedPlate()
    {
        var pixels = AppIcon.Paint();
        // The array carries no width, so the side is taken from its length. The first and last
        // pixels are opposite corners, cut away by the rounding, and the third index is the
        // centre.
        int side = (int)Math.Sqrt(pixels.Length);
        Assert.Equal(0f, pixels[0].W);
        Assert.Equal(0f, pixels[side * side - 1].W);
        Assert.Equal(1f, pixels[side / 2 * side + side / 2].W);
        // The truck's red paint and its glowing tyres cover a good part of the picture.
        int red = pixels.Count(p => p.W > 0 && p.X > 0.55f && p.Y < 0.35f && p.Z < 0.35f);
        Assert.InRange(red / (float)pixels.Length, 0.05f, 0.6f);
    }

    [Fact]
    public void EverySize_IsWrittenAsAPngOfThatSize()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brakeglow-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = AppIcon.Write(dir);
            Assert.Equal(AppIcon.Sizes.Length, paths.Count);
            for (int i = 0; i < paths.Count; i++)
            {
                var bytes = File.ReadAllBytes(paths[i]);
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
                // A PNG has 8 signature bytes, then a 4-byte length and the 4-byte name of the
                // header chunk. The width therefore starts at byte 16 and the height at 20, both
                // big-endian.
                Assert.Equal(AppIcon.Sizes[i], BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
                Assert.Equal(AppIcon.Sizes[i], BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Downsampling_AveragesEachBlock()
    {
        var source = new Vector4[16];
        for (int i = 0; i < 16; i++) source[i] = new Vector4(i, 0, 0, 1);
        var result = AppIcon.Downsample(source, 4, 2);
        // Each pixel's X is its index, so the top left block holds 0, 1, 4 and 5, which average
        // 2.5.
        Assert.Equal(new[] { 2.5f, 4.5f, 10.5f, 12.5f }, result.Select(p => p.X));
    }
}

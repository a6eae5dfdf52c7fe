namespace Brakeglow.Desktop.Rendering;

public sealed partial class Icons
{
    /// <summary>A padlock: a steel shackle over a gold body with a keyhole.</summary>
    private static void Padlock(Pen p)
    {
        var steel = Rgb(190, 196, 210);
        p.Ring(50, 44, 14, 22, 180, 360, steel);
        p.Rect(28, 42, 8, 10, steel);
        p.Rect(64, 42, 8, 10, steel);
        p.Round(20, 48, 60, 44, 8, Rgb(240, 172, 28));
        if (p.Outlining) return;
        p.Round(24, 51, 52, 8, 4, Rgb(255, 214, 90));
        p.Circle(50, 66, 6, Ink);
        p.Rect(47, 68, 6, 13, Ink);
    }
}

using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>Saves what has been drawn this frame to an exact path (TakeScreenshot keeps only the file name).</summary>
public static class Screenshot
{
    /// <summary>Call after drawing and before EndDrawing. Returns false when the file could not be written.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, full) && File.Exists(full); }
        finally { Raylib.UnloadImage(image); }
    }
}

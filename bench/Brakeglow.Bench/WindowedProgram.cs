using System.Diagnostics;
using Brakeglow.Game.Data;

namespace Brakeglow.Bench;

/// <summary>
/// What the windowed rows of the benches share: a throwaway data directory holding the shipped records
/// with the truck's capacity raised, the built desktop program, and that program started in a 1280×720
/// screen under Xvfb.
/// </summary>
internal static class WindowedProgram
{
    /// <summary>A fresh path under the temp folder, not created yet.</summary>
    public static string NewDirectory(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Creates <paramref name="dir"/> and writes the shipped records there with the capacity at <paramref name="items"/>.</summary>
    public static void WriteData(string dir, int items)
    {
        Directory.CreateDirectory(dir);
        var data = ShippedData.Create();
        data.carData.itemCount = items;
        File.WriteAllText(Path.Combine(dir, Database.FileName), DataJson.Write(data, pretty: false));
    }

    /// <summary>The built brakeglow.dll of the first of <paramref name="configurations"/> found above the bench, or "".</summary>
    public static string Find(params string[] configurations)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            foreach (var config in configurations)
            {
                var f = Path.Combine(d.FullName, "src", "Brakeglow.Desktop", "bin", config, "net10.0", "brakeglow.dll");
                if (File.Exists(f)) return f;
            }
        }
        return "";
    }

    /// <summary>Writes settings.json in <paramref name="dir"/> so that the window opens at <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static void WriteWindowSize(string dir, int width, int height) =>
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"windowWidth\":{width},\"windowHeight\":{height}}}");

    /// <summary>Starts <paramref name="dll"/> with <paramref name="arguments"/> under xvfb-run, draining its output; <paramref name="errors"/> is its standard error.</summary>
    public static Process Start(string dll, string arguments, out Task<string> errors) => Start(dll, "1280x720", arguments, out errors);

    /// <summary>As <see cref="Start(string, string, out Task{string})"/> on a screen of <paramref name="size"/> ("1920x1080").</summary>
    public static Process Start(string dll, string size, string arguments, out Task<string> errors)
    {
        var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 {size}x24\" dotnet \"{dll}\" {arguments}")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var p = Process.Start(psi)!;
        errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        return p;
    }
}

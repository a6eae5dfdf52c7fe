using System.Diagnostics;
using System.Text.Json;

namespace Brakeglow.Bench;

/// <summary>
/// Start-up of the built program (JIT, Release): a fresh process on a fresh data directory, headless, until
/// the end of Level 1's first frame, as its run report's <c>startupMs</c> gives it (measured from the
/// process's start time, so the .NET host's start is in it).
/// </summary>
public static class StartupBench
{
    /// <summary>The median of <paramref name="runs"/> start-ups in milliseconds; NaN when the program is not built.</summary>
    public static double Median(int runs)
    {
        string dll = WindowedProgram.Find("Release");
        if (dll == "") return double.NaN;
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double ms = Once(dll);
            if (!double.IsNaN(ms)) times.Add(ms);
        }
        if (times.Count == 0) return double.NaN;
        times.Sort();
        return times[times.Count / 2];
    }

    private static double Once(string dll)
    {
        string dir = WindowedProgram.NewDirectory("brakeglow-startup-");
        try
        {
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "idle", "--seconds", "3", "--data-dir", dir, "--report", Path.Combine(dir, "r.json") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); return double.NaN; }
            var path = Path.Combine(dir, "r.json");
            if (!File.Exists(path)) return double.NaN;
            var json = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            return json.TryGetProperty("startupMs", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : double.NaN;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or JsonException)
        {
            return double.NaN;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

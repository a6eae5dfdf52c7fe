using System.Diagnostics;

namespace Brakeglow.Desktop.Diagnostics;

/// <summary>Wall time since this process started (the operating system's start time, 10 ms steps on Linux).</summary>
public static class ProcessClock
{
    private static readonly DateTime Started = StartTime();

    public static double MillisecondsSinceStart() => (DateTime.UtcNow - Started).TotalMilliseconds;

    private static DateTime StartTime()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}

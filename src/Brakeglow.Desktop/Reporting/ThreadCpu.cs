using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brakeglow.Desktop.Reporting;

/// <summary>CPU time of the calling thread and of the process, for the run report's load figures.</summary>
public static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>CPU seconds of the calling thread (0 where the platform does not say).</summary>
    public static double Seconds()
    {
        if (unavailable) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        unavailable = true;
        return 0;
    }

    /// <summary>CPU seconds of the whole process, every thread.</summary>
    public static double ProcessSeconds()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalSeconds;
    }
}

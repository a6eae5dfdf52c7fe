using System.Runtime.InteropServices;

namespace Brakeglow.Desktop;

/// <summary>
/// Runs a session without window or audio device on the fixed-step clock, as fast as it can:
/// 1/30 s a frame (the game's target rate) unless <c>--fps</c> says otherwise. Ctrl+C and SIGTERM
/// quit the app the way closing the window does: the store saves, the report is written.
/// </summary>
public static class HeadlessHost
{
    public static int Run(GameSession session, CommandLineOptions options)
    {
        int stop = 0;
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    Interlocked.Exchange(ref stop, 1);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        try
        {
                        session.Start();
            while (!session.Finished)
            {
                if (Volatile.Read(ref stop) != 0)
                {
                    session.Quit();
                    break;
                }
                int fps = options.Fps ?? session.Runtime.Clock.TargetFrameRate;
                session.Frame(1f / Math.Max(1, fps));
            }
            return ReportWriter.Write(session, options);
        }
        finally
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}

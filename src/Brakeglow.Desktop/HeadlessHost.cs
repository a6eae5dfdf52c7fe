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
        using var signals = new QuitSignals();
        session.Start();
        while (!session.Finished)
        {
            if (signals.Requested)
            {
                session.Quit();
                break;
            }
            int fps = options.Fps ?? session.Runtime.Clock.TargetFrameRate;
            session.Frame(1f / Math.Max(1, fps));
        }
        return ReportWriter.Write(session, options);
    }
}

using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;

namespace Brakeglow.Desktop;

/// <summary>
/// Runs a session without window or audio device on the fixed-step clock, as fast as it can:
/// 1/30 s a frame (the game's target rate) unless <c>--fps</c> says otherwise. Ctrl+C and SIGTERM
/// quit the app the way closing the window does: the store saves, the report is written. With a game
/// service, frames keep real time until its configuration has arrived. The report's <c>startupMs</c> is the
/// wall time from the process's start to the end of the first frame of the first level scene.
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
            float seconds = 1f / Math.Max(1, fps);
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            bool levelOpen = session.CurrentLevel != null;
            session.Frame(seconds);
            if (levelOpen && session.StartupMs == null) session.StartupMs = Math.Round(Diagnostics.ProcessClock.MillisecondsSinceStart(), 1);
            // While the game service's configuration is on its way, frames keep real time: the opening then
            // waits as long in game time as it does for a player (2 s at most) instead of racing through
            // thousands of instant frames. The frame itself never waits on the network.
            if (session.Service is { Remote.IsDone: false })
            {
                var left = TimeSpan.FromSeconds(seconds) - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
        }
        return ReportWriter.Write(session, options);
    }
}

using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Window;

namespace Brakeglow.Desktop;

/// <summary>The seam to the windowed host: runs a session in a window and returns the exit code.</summary>
internal static class WindowLauncher
{
    public static int Run(GameSession session, CommandLineOptions options)
    {
        // Ctrl+C and SIGTERM close the window as the close button does: the store and the settings save.
        using var signals = new QuitSignals();
        var window = new WindowOptions
        {
            Fps = options.Fps,
            ScreenshotPath = options.Screenshot,
            ScreenshotAtSeconds = options.At ?? 0,
            ScreenshotBetween = options.Between ?? 1f,
            PauseChanged = session.Pause,
            Quit = session.Quit,
            UseSavedPlacement = options.Screenshot == null,
            SettingsChanged = () => session.SaveSettings(),
            QuitRequested = () => signals.Requested,
            Presented = session.Presented,
        };
        session.Start();
        if (options.ShotsOnHit != null)
        {
            var shots = new HitShots(session.Runtime, options.ShotsOnHit);
            shots.Install();
            window.ShotDue = shots.Due;
        }
        window.Settings = session.Settings;
        window.Switches = new GameSwitches(session.Runtime);
        int code = WindowHost.Run(session.Runtime, session.Frame, () => session.Finished, window);
        int reportCode = ReportWriter.Write(session, options);
        return code != 0 ? code : reportCode;
    }
}

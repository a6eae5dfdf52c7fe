namespace Brakeglow.Desktop;

/// <summary>The seam to the windowed host: runs a session in a window and returns the exit code.</summary>
internal static class WindowLauncher
{
    public static int Run(GameSession session, CommandLineOptions options)
    {
        var window = new WindowOptions
        {
            Fps = options.Fps,
            ScreenshotPath = options.Screenshot,
            ScreenshotAtSeconds = options.At ?? 0,
            PauseChanged = session.Pause,
            Quit = session.Quit,
        };
                session.Start();
        int code = WindowHost.Run(session.Runtime, session.Frame, () => session.Finished, window);
        int reportCode = ReportWriter.Write(session, options);
        return code != 0 ? code : reportCode;
    }
}

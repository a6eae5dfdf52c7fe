namespace Brakeglow.Desktop;

/// <summary>The seam to the windowed host: runs a session in a window and returns the exit code.</summary>
internal static class WindowLauncher
{
    public static int Run(GameSession session, CommandLineOptions options)
    {
        Console.Error.WriteLine("brakeglow: window not available yet; use --headless");
        return 2;
    }
}

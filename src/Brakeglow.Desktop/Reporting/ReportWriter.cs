/*
 * Writes whichever of the two JSON outputs the options ask for through one shared helper, which
 * turns file errors into a message and an exit code.
 */
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Session;

namespace Brakeglow.Desktop.Reporting;

/// <summary>Writes the recording (<c>--record FILE</c>) and the run report (<c>--report FILE</c>) when asked for; the exit code of the run.</summary>
public static class ReportWriter
{
    public static int Write(GameSession session, CommandLineOptions options)
    {
        int code = 0;
        if (options.Record != null && session.Recording != null) code = WriteFile(options.Record, "recording", () => session.Recording.ToJson());
        // The larger code wins, so a failed recording (1) followed by a written report (0) still
        // returns 1, and the report is tried either way.
        if (options.Report != null) code = Math.Max(code, WriteFile(options.Report, "report", () => session.BuildReport().ToJson()));
        return code;
    }

    private static int WriteFile(string path, string what, Func<string> text)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The text is built only here, inside the try; exceptions other than the two kinds
            // caught below reach the caller.
            File.WriteAllText(full, text() + Environment.NewLine);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"brakeglow: cannot write the {what} {path}: {e.Message}");
            return 1;
        }
    }
}

namespace Brakeglow.Desktop;

/// <summary>Writes the run report when <c>--report FILE</c> asked for one; the exit code of the run.</summary>
public static class ReportWriter
{
    public static int Write(GameSession session, CommandLineOptions options)
    {
        if (options.Report == null) return 0;
        try
        {
            var full = Path.GetFullPath(options.Report);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, session.BuildReport().ToJson() + Environment.NewLine);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"brakeglow: cannot write the report {options.Report}: {e.Message}");
            return 1;
        }
    }
}

namespace Brakeglow.Server;

/// <summary>Where the server keeps its database, settings and log.</summary>
public static class ServerDataDirectory
{
    /// <summary><paramref name="given"/> if set, else <c>$XDG_DATA_HOME/brakeglow-server</c> (or the platform's application data folder).</summary>
    public static string Resolve(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "brakeglow-server");
    }
}

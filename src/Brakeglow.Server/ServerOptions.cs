using Brakeglow.Server.Scores;

namespace Brakeglow.Server;

/// <summary>How to run a server: where it listens (loopback addresses only) and where its data lives.</summary>
public sealed record ServerOptions(string Urls, string DataDirectory)
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Environment lookup for the analytics credentials; the process environment unless a test hands in its own.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Whether log lines also go to the console (the file in the data directory always gets them).</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>The leaderboard's replay workers, queue cap, bounds and rates.</summary>
    public ScoreOptions Scores { get; init; } = new();

    /// <summary>
    /// Checks that every URL (';'-separated) is http on 127.0.0.1, localhost or [::1]; the service is
    /// meant for this machine only.
    /// </summary>
    public static bool TryCheckUrls(string urls, out string error)
    {
        error = "";
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            error = "--urls needs at least one URL";
            return false;
        }
        foreach (var part in parts)
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            {
                error = $"bad URL '{part}' for '--urls' (expected http://127.0.0.1:PORT)";
                return false;
            }
            if (uri.Host is not ("127.0.0.1" or "localhost" or "[::1]"))
            {
                error = $"'{part}' is not a loopback address; the server listens on 127.0.0.1, localhost or [::1] only";
                return false;
            }
        }
        return true;
    }
}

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
}

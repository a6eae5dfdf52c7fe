using Brakeglow.Server.Analytics;
using Brakeglow.Server.Config;
using Brakeglow.Server.Scores;

namespace Brakeglow.Server;

/// <summary>Runs one verb of the server's command line, with its arguments after the verb.</summary>
public delegate Task<int> ServerVerb(string[] args, TextWriter output, TextWriter error);

/// <summary>
/// The server's command line: <c>[serve] [--urls URL] [--data-dir DIR]</c> runs the service; the other
/// verbs work on the data directory's database directly, whether or not a server is running on it.
/// Exit codes: 0 done, 1 failed at run time, 2 bad verb, option or value.
/// </summary>
public static class ServerCommandLine
{
    public const string Program = "Brakeglow.Server";

    /// <summary>Every verb with its usage line; a new verb is one more row.</summary>
    private static readonly (string Name, ServerVerb Run, string Usage)[] Verbs =
    {
        ("serve", ServeVerb.RunAsync, ServeVerb.Usage),
        ("config", ConfigVerb.RunAsync, ConfigVerb.Usage),
        ("events", EventsVerb.RunAsync, EventsVerb.Usage),
        ("scores", ScoresVerb.RunAsync, ScoresVerb.Usage),
        ("credentials", CredentialsVerb.RunAsync, CredentialsVerb.Usage),
        (ReplayWorkerVerb.Name, ReplayWorkerVerb.RunAsync, ReplayWorkerVerb.Usage),
    };

    public static string Usage =>
        "usage:\n" + string.Join("\n", Verbs.Select(v => $"  {Program} {v.Usage}")) + $"\n  {Program} --help";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        // Options alone mean "serve", so that `Brakeglow.Server.dll --urls URL --data-dir DIR` starts the service.
        bool implicitServe = args.Length == 0 || args[0].StartsWith('-');
        string name = implicitServe ? "serve" : args[0];
        var rest = implicitServe ? args : args[1..];
        foreach (var verb in Verbs)
        {
            if (verb.Name != name) continue;
            try { return await verb.Run(rest, output, error); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                // The data directory or its database cannot be used (unreadable, damaged, from a newer server).
                error.WriteLine($"{Program}: {e.Message}");
                return 1;
            }
        }
        return Fail(error, $"unknown verb '{name}'");
    }

    /// <summary>Prints a one-line error and the usage; returns the exit code for bad input.</summary>
    public static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"{Program}: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}

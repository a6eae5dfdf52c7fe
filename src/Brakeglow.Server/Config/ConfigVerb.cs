/*
 * Lets an operator change one served configuration value from the command line. The key and value
 * are validated before the store is opened, so a refused value leaves the database untouched. The
 * config endpoint reads the store on each request, so a running server on the same data directory
 * needs no restart.
 */
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Config;

/// <summary><c>config set KEY VALUE --data-dir DIR</c>: writes one remote-configuration value into the database.</summary>
public static class ConfigVerb
{
    public const string Usage = "config set KEY VALUE [--data-dir DIR]   keys: TopSpeed, Acceleration, GameplaySettings, ObstacleSettings, SoundSettings";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = VerbArguments.Parse(args, new[] { "--data-dir" }, out var parseError);
        if (parsed == null) return Task.FromResult(ServerCommandLine.Fail(error, parseError!));
        if (parsed.Words.Count != 3 || parsed.Words[0] != "set")
            return Task.FromResult(ServerCommandLine.Fail(error, "expected: " + Usage));
        string key = parsed.Words[1], value = parsed.Words[2];
        if (!RemoteConfigKeys.TryValidate(key, value, out var normalized, out var invalid))
            return Task.FromResult(ServerCommandLine.Fail(error, invalid));
        using var store = SqliteGameStore.Open(ServerDataDirectory.Resolve(parsed["--data-dir"]));
        // Stores the normalized form, not the typed one: a speed given as " 90.0 " is written as
        // "90".
        store.WriteConfig(key, normalized);
        output.WriteLine($"config {key} set");
        return Task.FromResult(0);
    }
}

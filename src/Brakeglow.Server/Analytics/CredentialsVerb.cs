using System.Security.Cryptography;
using System.Text.Json;
using Brakeglow.Engine.Services;

namespace Brakeglow.Server.Analytics;

/// <summary>
/// <c>credentials new --data-dir DIR [--game-data-dir DIR2]</c>: makes a new app id and secret and writes them
/// as analytics-settings.json (owner-only, 0600) into the server's data directory and, with
/// <c>--game-data-dir</c>, into the game's, so both sides hold the same pair. Prints the files and the app id;
/// the secret is only ever in those files. An existing file is never replaced.
/// </summary>
public static class CredentialsVerb
{
    public const string Usage = "credentials new [--data-dir DIR] [--game-data-dir DIR]   writes analytics-settings.json for the server (and the game)";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = VerbArguments.Parse(args, new[] { "--data-dir", "--game-data-dir" }, out var parseError);
        if (parsed == null) return Task.FromResult(ServerCommandLine.Fail(error, parseError!));
        if (parsed.Words.Count != 1 || parsed.Words[0] != "new") return Task.FromResult(ServerCommandLine.Fail(error, "expected: " + Usage));
        var files = new List<string> { Path.Combine(ServerDataDirectory.Resolve(parsed["--data-dir"]), AnalyticsSettings.FileName) };
        if (parsed["--game-data-dir"] is string game)
        {
            if (game.Length == 0) return Task.FromResult(ServerCommandLine.Fail(error, "--game-data-dir needs a directory"));
            files.Add(Path.Combine(Path.GetFullPath(game), AnalyticsSettings.FileName));
        }
        if (files.Distinct().Count() != files.Count)
            return Task.FromResult(ServerCommandLine.Fail(error, "--data-dir and --game-data-dir name the same directory"));
        foreach (var file in files)
        {
            if (File.Exists(file) || Directory.Exists(file))
            {
                error.WriteLine($"{ServerCommandLine.Program}: {file} already exists; remove it to make new credentials (both sides need the same pair)");
                return Task.FromResult(1);
            }
        }

        string appId = "brakeglow-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string text = JsonSerializer.Serialize(new Dictionary<string, string> { ["appId"] = appId, ["secret"] = secret });
        var written = new List<string>();
        try
        {
            foreach (var file in files)
            {
                WriteOwnerOnly(file, text);
                written.Add(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Half a pair is no use: take back what was written.
            foreach (var file in written) File.Delete(file);
            error.WriteLine($"{ServerCommandLine.Program}: cannot write the credentials: {e.Message}");
            return Task.FromResult(1);
        }
        foreach (var file in files) output.WriteLine($"wrote {file}");
        output.WriteLine($"app id {appId}");
        return Task.FromResult(0);
    }

    // Created new (never through an existing name or link), readable by the owner only, flushed.
    private static void WriteOwnerOnly(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(file, options);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        stream.Flush(flushToDisk: true);
    }
}

/*
 * Counts checkpoints by opening the SQLite store in the resolved data directory itself and
 * printing the totals on one line, so no running server is needed.
 */
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary><c>scores --data-dir DIR</c>: prints <c>scores accepted=N refused=M pending=P</c> (pending: stored, waiting for or in their replay).</summary>
public static class ScoresVerb
{
    public const string Usage = "scores [--data-dir DIR]";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = VerbArguments.Parse(args, new[] { "--data-dir" }, out var parseError);
        if (parsed == null) return Task.FromResult(ServerCommandLine.Fail(error, parseError!));
        // The verb takes no plain words, so a leftover one ends with exit code 2 before the
        // database is opened.
        if (parsed.Words.Count != 0) return Task.FromResult(ServerCommandLine.Fail(error, $"unexpected argument '{parsed.Words[0]}'"));
        using var store = SqliteGameStore.Open(ServerDataDirectory.Resolve(parsed["--data-dir"]));
        var totals = store.ReadScoreTotals();
        output.WriteLine($"scores accepted={totals.Accepted} refused={totals.Refused} pending={totals.Pending}");
        return Task.FromResult(0);
    }
}

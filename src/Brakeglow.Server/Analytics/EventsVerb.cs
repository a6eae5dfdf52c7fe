/*
 * Prints the analytics totals kept in the store. It opens the database in the data directory
 * itself, so it needs no HTTP call to a running server, and argument errors return through
 * ServerCommandLine.Fail before the store is opened.
 */
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Analytics;

/// <summary><c>events --data-dir DIR</c>: prints <c>events received=N batches=M rejected=K</c>.</summary>
public static class EventsVerb
{
    public const string Usage = "events [--data-dir DIR]";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = VerbArguments.Parse(args, new[] { "--data-dir" }, out var parseError);
        if (parsed == null) return Task.FromResult(ServerCommandLine.Fail(error, parseError!));
        // Words holds the arguments that are not options, and this verb takes none.
        if (parsed.Words.Count != 0) return Task.FromResult(ServerCommandLine.Fail(error, $"unexpected argument '{parsed.Words[0]}'"));
        using var store = SqliteGameStore.Open(ServerDataDirectory.Resolve(parsed["--data-dir"]));
        var totals = store.ReadEventTotals();
        output.WriteLine($"events received={totals.Received} batches={totals.Batches} rejected={totals.Rejected}");
        return Task.FromResult(0);
    }
}

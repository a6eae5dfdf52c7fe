/*
 * Turns the command line into options, starts a GameServer with them, announces its addresses and
 * waits for its shutdown. The exit code tells how far it got: 2 for bad input or an address that
 * is not loopback, 1 for a failed start, 0 after a shutdown.
 */
namespace Brakeglow.Server;

/// <summary><c>[serve] [--urls URL] [--data-dir DIR]</c>: runs the service until Ctrl+C or SIGTERM.</summary>
public static class ServeVerb
{
    public const string Usage = "[serve] [--urls http://127.0.0.1:PORT] [--data-dir DIR]";

    /// <summary>The line printed once the server listens; other programs read the address from it.</summary>
    public const string ListeningPrefix = "Brakeglow.Server listening on ";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = VerbArguments.Parse(args, new[] { "--urls", "--data-dir" }, out var parseError);
        if (parsed == null) return ServerCommandLine.Fail(error, parseError!);
        if (parsed.Words.Count != 0) return ServerCommandLine.Fail(error, $"unexpected argument '{parsed.Words[0]}'");
        var urls = parsed["--urls"] ?? ServerOptions.DefaultUrls;
        // Checking the addresses before the start lets a bad value be answered with the usage
        // text; the catch for NotLoopbackException below gives the same exit code without it.
        if (LoopbackUrls.TryParse(urls, out var urlError) == null) return ServerCommandLine.Fail(error, urlError);
        var options = new ServerOptions(urls, ServerDataDirectory.Resolve(parsed["--data-dir"]));

        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options);
        }
        catch (NotLoopbackException e)
        {
            error.WriteLine($"{ServerCommandLine.Program}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"{ServerCommandLine.Program}: cannot start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                server.Log.LogCritical(e.ExceptionObject as Exception, "Unhandled exception; the server stops");
            output.WriteLine(ListeningPrefix + string.Join(" ", server.Addresses));
            // Without the flush the line could sit in a buffer while the wait below runs, and a
            // program reading the address from redirected output would hang.
            output.Flush();
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}

using System.Diagnostics;
using Brakeglow.Desktop.Options;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Session;

/// <summary>
/// Diagnostic for crash tests (<c>--save-loop</c>): saves the records to Database.txt through the game's
/// storage over and over, the money one higher each time, and says "saving" once the first save is on
/// disk. It stops by itself after a minute in case nobody kills it.
/// </summary>
public static class SaveLoop
{
    public static int Run(CommandLineOptions options, SessionEnvironment environment)
    {
        string dir = Path.GetFullPath(options.DataDir ?? environment.DefaultDataDirectory);
        var log = new WarningLog { Sink = (_, line) => Console.Error.WriteLine("warning: " + line) };
        Directory.CreateDirectory(dir);
        using var claim = DataDirectoryLock.Acquire(dir);
        var directory = new FileDataDirectory(dir);
        directory.SweepTemporaryFiles();
        var storage = new DataStorage(directory, log, environment.UtcNow);
        var data = ShippedData.Create();
        var watch = Stopwatch.StartNew();
        for (long n = 0; watch.Elapsed.TotalSeconds < 60; n++)
        {
            data.gameplayData.totalMoney = (int)(n % int.MaxValue);
            // Alternate the two forms so that the file changes length as well as content.
            if (!storage.TryWrite(Database.FileName, DataJson.Write(data, pretty: n % 2 == 1))) return 1;
            if (n == 0) Console.Out.WriteLine("saving");
        }
        return 0;
    }
}

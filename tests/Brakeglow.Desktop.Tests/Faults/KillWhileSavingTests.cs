/*
 * Starts the program's save loop again and again, kills it after a random delay and checks what is
 * left on disk. Four workers do 50 rounds each, and a worker keeps one directory throughout, so a
 * round starts from whatever the previous kill left behind. Database.txt must parse after each
 * kill, and at most one temporary file may remain.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>A process killed at any moment of a save never leaves Database.txt unreadable.</summary>
public class KillWhileSavingTests
{
    [Fact]
    public void KilledAtRandomWhileSaving_DatabaseTxtAlwaysParses()
    {
        const int Rounds = 200, Workers = 4;
        // Workers run in parallel, so problems go into a thread-safe queue and are reported
        // together at the end.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            using var run = new TempRun();
            // A seed per worker makes its delays repeatable and different from the others'; the
            // exact point of the kill still varies.
            var random = new Random(1234 + worker);
            for (int round = 0; round < Rounds / Workers; round++)
            {
                using var p = TempRun.Start("--save-loop", "--data-dir", run.Dir);
                var ready = p.StandardOutput.ReadLineAsync();
                // The delay starts from the "saving" line, so that start-up time does not eat it
                // up.
                if (!ready.Wait(30_000) || ready.Result != "saving")
                {
                    failures.Enqueue($"worker {worker} round {round}: the loop did not start ({p.StandardError.ReadToEnd()})");
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    return;
                }
                // The upper bound is exclusive: 5 to 80 ms.
                Thread.Sleep(random.Next(5, 81));
                p.Kill(); // SIGKILL: no handler runs
                p.WaitForExit();
                try
                {
                    var data = DataJson.Read(File.ReadAllText(run.PathOf(Database.FileName)));
                    if (data.gameplayData.totalMoney < 0) failures.Enqueue($"round {round}: money {data.gameplayData.totalMoney}");
                }
                catch (Exception e)
                {
                    failures.Enqueue($"worker {worker} round {round}: {e.GetType().Name}: {e.Message}");
                }
                // A kill mid-save may leave that save's temporary file; the next start clears it.
                var files = Directory.GetFiles(run.Dir).Select(f => Path.GetFileName(f)!).ToList();
                var strays = files.Where(f => f != Database.FileName && f != DataDirectoryLock.FileName && !FileDataDirectory.IsTemporaryName(f)).ToList();
                if (strays.Count > 0) failures.Enqueue($"round {round}: stray files {string.Join(", ", strays)}");
                if (files.Count(FileDataDirectory.IsTemporaryName) > 1) failures.Enqueue($"round {round}: temporary files pile up: {string.Join(", ", files)}");
            }
        });
        Assert.Empty(failures);
    }
}

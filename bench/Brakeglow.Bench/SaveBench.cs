using System.Diagnostics;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Bench;

/// <summary>
/// What one save of the records costs a frame on disk: the range check, the compact JSON and the atomic
/// replace (temporary file, flush to disk, rename, directory flush), written directly and handed to the
/// background writer as the program does (then the frame pays only for the check and the JSON).
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        foreach (bool background in new[] { false, true })
        {
            string dir = Path.Combine(Path.GetTempPath(), "brakeglow-savebench-" + Guid.NewGuid().ToString("N"));
            var log = new WarningLog();
            var storage = new DataStorage(new FileDataDirectory(dir), log, () => DateTime.UnixEpoch) { BackgroundWrites = background };
            var data = ShippedData.Create();
            var times = new List<double>(count);
            var total = Stopwatch.StartNew();
            try
            {
                for (int i = 0; i < count; i++)
                {
                    data.gameplayData.totalMoney = i;
                    var watch = Stopwatch.StartNew();
                    RecordLimits.Check(data, Database.FileName, log);
                    storage.WriteSoon(Database.FileName, DataJson.Write(data, pretty: false));
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    // One save a frame, as the money flight asks for.
                    if (background) Thread.Sleep(1);
                }
                storage.Flush();
            }
            finally { Directory.Delete(dir, recursive: true); }
            times.Sort();
            Console.WriteLine($"save {(background ? "background" : "direct")} count={count} frame cost: mean={times.Average():F3}ms p50={times[count / 2]:F3}ms " +
                $"p99={times[Math.Min(count - 1, count * 99 / 100)]:F3}ms max={times[^1]:F3}ms warnings={log.Lines.Count}");
        }
        return 0;
    }
}

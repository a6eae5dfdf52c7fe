/*
 * Measures how hard the levels are by running the built game as child processes and reading the
 * JSON report each one leaves. Run turns the options into level and pilot pairs and plays them in
 * parallel through Play, which repeats a pair until it wins or runs out of tries. Each pair has
 * its own data directory under one temporary root, so parallel runs do not share records. Results
 * are kept by pair index, then printed as a table, a summary per pilot and one line per pair.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brakeglow.Bench;

/// <summary>
/// The game's risk, level by level: plays every normal level from fresh records with the hold pilot (holds the
/// throttle, lifts only for hints) and with the smart pilot, each level and pilot in its own processes of the
/// built game, and prints a table and one line per level and pilot from its last try:
/// <c>risk level=7 pilot=hold outcome=failed loaded=100 delivered=0 money=0</c>.
/// Options: <c>--jobs N</c>, <c>--tries N</c> (smart pilot, default 3), <c>--hold-tries N</c> (default 1),
/// <c>--seed N</c>, <c>--only 3,7</c>, <c>--pilots hold,smart</c>, <c>--exe PATH</c>.
/// </summary>
public static class RiskBench
{
    /// <summary>
    /// One pair's final figures. Delivered and Money are zero unless Outcome is "won", and a
    /// non-empty Error means that a process ended without leaving a report.
    /// </summary>
    private sealed record Played(int Level, string Pilot, int Tries, string Outcome, int Loaded, int Delivered, long Money, string Reason, string Error);

    public static int Run(string[] args)
    {
        int jobs = Math.Max(1, Environment.ProcessorCount / 2), tries = 3, holdTries = 1, seed = 1;
        string? exe = null;
        var levels = Enumerable.Range(1, 20).ToList();
        var pilots = new List<string> { "hold", "smart" };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--jobs": jobs = int.Parse(args[i + 1]); break;
                case "--tries": tries = int.Parse(args[i + 1]); break;
                case "--hold-tries": holdTries = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--only": levels = args[i + 1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(); break;
                case "--pilots": pilots = args[i + 1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "--exe": exe = args[i + 1]; break;
                default: Console.Error.WriteLine($"risk: unknown option {args[i]}"); return 2;
            }
        }
        // An explicit --exe wins; the search runs only without one. Either way the file must exist
        // before any directory is created or process started.
        exe ??= LevelSweep.FindExe();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("risk: build the game first (dotnet build -c Release src/Brakeglow.Desktop) or pass --exe");
            return 2;
        }
        var work = levels.SelectMany(l => pilots.Select(p => (Level: l, Pilot: p))).ToList();
        string root = Path.Combine(Path.GetTempPath(), "brakeglow-risk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        // Each parallel worker writes just the slot of its own index, so the array needs no lock,
        // and the printed order follows the work list whatever finishes first.
        var results = new Played[work.Count];
        var watch = Stopwatch.StartNew();
        // The longest first: late levels and the smart pilot take longest.
        var order = Enumerable.Range(0, work.Count).OrderByDescending(i => work[i].Level + (work[i].Pilot == "smart" ? 20 : 0)).ToList();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (level, pilot) = work[i];
            results[i] = Play(exe, level, pilot, pilot == "hold" ? holdTries : tries, seed, Path.Combine(root, i.ToString()));
            Console.Error.WriteLine($"  Level {level} {pilot}: {results[i].Outcome} ({watch.Elapsed.TotalSeconds:0} s)");
        });

        Console.WriteLine($"{"level",-6} {"pilot",-6} {"tries",5} {"outcome",-10} {"delivered/loaded",17} {"money",7}  reason");
        foreach (var r in results)
            Console.WriteLine($"{r.Level,-6} {r.Pilot,-6} {r.Tries,5} {r.Outcome,-10} {$"{r.Delivered}/{r.Loaded}",17} {r.Money,7}  {r.Reason}{r.Error}");
        foreach (var p in pilots)
        {
            var mine = results.Where(r => r.Pilot == p).ToList();
            int won = mine.Count(r => r.Outcome == "won");
            int wonWhole = mine.Count(r => r.Outcome == "won" && r.Level >= 4 && r.Loaded > 0 && r.Delivered >= 0.9 * r.Loaded);
            // A lost level that loaded cargo counts as zero, because Play stores no deliveries for
            // it: 90 of 100 won and 0 of 100 lost average 45 %. Levels with nothing loaded are
            // left out, and DefaultIfEmpty keeps Average from throwing when none remain.
            double share = mine.Where(r => r.Loaded > 0).Select(r => (double)r.Delivered / r.Loaded).DefaultIfEmpty(0).Average();
            Console.WriteLine($"{p}: won {won}/{mine.Count}, won with 90 % or more delivered in levels 4-20: {wonWhole}, average delivered {share:P0}");
        }
        foreach (var r in results)
            Console.WriteLine($"risk level={r.Level} pilot={r.Pilot} outcome={r.Outcome} loaded={r.Loaded} delivered={r.Delivered} money={r.Money}");
        Console.WriteLine($"{watch.Elapsed.TotalSeconds:0} s wall");
        try { Directory.Delete(root, true); } catch (IOException) { }
        // A lost level is a normal result and leaves the exit code at 0; a pair with an Error
        // makes it 1.
        return results.Any(r => r.Error.Length > 0) ? 1 : 0;
    }

    // One process per try, each on the records the last one left, until a win; the last try's figures.
    private static Played Play(string exe, int levelNumber, string pilot, int tries, int seed, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string scene = $"Level {levelNumber}";
        // These values stand if no report lists the scene, so such a pair shows as "unfinished"
        // with 0 tries.
        var last = new Played(levelNumber, pilot, 0, "unfinished", 0, 0, 0, "", "");
        for (int attempt = 1; attempt <= tries; attempt++)
        {
            // The data directory is kept from try to try, so the report name carries the attempt
            // number; an old report cannot pass for the new one.
            string report = Path.Combine(dataDir, $"report{attempt}.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["BRAKEGLOW_PHYSICS_THREADS"] = "1";
            // The seed moves on by one per try: with seed 1, the third try runs with 3.
            foreach (var a in new[] { exe, "--headless", "--autoplay", pilot, "--scene", scene, "--levels", "1", "--seconds", "600", "--seed", (seed + attempt - 1).ToString(), "--report", report, "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs. If they were left until after WaitForExit,
            // a child that filled one would block and the wait would not end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            // A missing report ends the tries at once. The figures of the try before are kept,
            // with the exit code and the last line of standard error added as the Error.
            if (!File.Exists(report)) return last with { Tries = attempt, Error = $" exit {p.ExitCode}: {stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()}" };
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                if (level.GetProperty("scene").GetString() != scene) continue;
                string outcome = level.GetProperty("outcome").GetString() ?? "";
                int loaded = level.TryGetProperty("itemsLoaded", out var l) ? l.GetInt32() : 0;
                int delivered = level.TryGetProperty("itemsDelivered", out var d) ? d.GetInt32() : 0;
                long money = level.GetProperty("moneyAfter").GetInt64() - level.GetProperty("moneyBefore").GetInt64();
                string reason = level.TryGetProperty("failReason", out var why) ? why.GetString() ?? "" : "";
                // The loaded count is kept for a lost try too, since the delivered share is worked
                // out from it.
                last = new Played(levelNumber, pilot, attempt, outcome, loaded, outcome == "won" ? delivered : 0, outcome == "won" ? money : 0, reason, "");
                break;
            }
            if (last.Outcome == "won") break;
        }
        return last;
    }
}

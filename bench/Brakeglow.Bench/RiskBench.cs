using System.Diagnostics;
using System.Text.Json;

namespace Brakeglow.Bench;

/// <summary>
/// The game's risk, level by level: plays every normal level from fresh records with three pilots, from
/// careless to careful: hold (holds the throttle, lifts only for hints), late (the smart pilot reacting 0.4 s
/// late) and smart. Each level and pilot runs in its own processes of the built game; it prints a table, a
/// markdown table, the target checks and one line per level and pilot from its last try:
/// <c>risk level=7 pilot=hold outcome=failed loaded=100 delivered=0 money=0 seconds=42.3</c>, where seconds
/// are game seconds from the level scene's load to its win or fail panel.
/// Options: <c>--jobs N</c>, <c>--tries N</c> (late and smart pilots, default 1), <c>--hold-tries N</c>
/// (default 1), <c>--seed N</c>, <c>--only 3,7</c>, <c>--pilots hold,late,smart</c>, <c>--exe PATH</c>.
/// </summary>
public static class RiskBench
{
    private sealed record Played(int Level, string Pilot, int Tries, string Outcome, int Loaded, int Delivered, long Money, double Seconds, string Reason, string Error)
    {
        public double Share => Loaded > 0 ? (double)Delivered / Loaded : 0;
    }

    public static int Run(string[] args)
    {
        int jobs = Math.Max(1, Environment.ProcessorCount / 2), tries = 1, holdTries = 1, seed = 1;
        string? exe = null;
        var levels = Enumerable.Range(1, 20).ToList();
        var pilots = new List<string> { "hold", "late", "smart" };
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
        exe ??= LevelSweep.FindExe();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("risk: build the game first (dotnet build -c Release src/Brakeglow.Desktop) or pass --exe");
            return 2;
        }
        var work = levels.SelectMany(l => pilots.Select(p => (Level: l, Pilot: p))).ToList();
        string root = Path.Combine(Path.GetTempPath(), "brakeglow-risk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var results = new Played[work.Count];
        var watch = Stopwatch.StartNew();
        // The longest first: late levels and the careful pilots take longest.
        var order = Enumerable.Range(0, work.Count).OrderByDescending(i => work[i].Level + (work[i].Pilot == "hold" ? 0 : 20)).ToList();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (level, pilot) = work[i];
            results[i] = Play(exe, level, pilot, pilot == "hold" ? holdTries : tries, seed, Path.Combine(root, i.ToString()));
            Console.Error.WriteLine($"  Level {level} {pilot}: {results[i].Outcome} ({watch.Elapsed.TotalSeconds:0} s)");
        });

        Console.WriteLine($"{"level",-6} {"pilot",-6} {"tries",5} {"outcome",-10} {"delivered/loaded",17} {"money",7} {"seconds",8}  reason");
        foreach (var r in results)
            Console.WriteLine($"{r.Level,-6} {r.Pilot,-6} {r.Tries,5} {r.Outcome,-10} {$"{r.Delivered}/{r.Loaded}",17} {r.Money,7} {r.Seconds,8:0.0}  {r.Reason}{r.Error}");
        Console.WriteLine();
        Markdown(results, levels, pilots);
        Console.WriteLine();
        foreach (var line in RiskTargets.Check(results.Select(r => new RiskTargets.Row(r.Level, r.Pilot, r.Tries, r.Outcome, r.Share, r.Money, r.Seconds, r.Reason)).ToList()))
            Console.WriteLine(line);
        Console.WriteLine();
        foreach (var r in results)
            Console.WriteLine(FormattableString.Invariant($"risk level={r.Level} pilot={r.Pilot} outcome={r.Outcome} loaded={r.Loaded} delivered={r.Delivered} money={r.Money} seconds={r.Seconds:0.0}"));
        Console.WriteLine($"{watch.Elapsed.TotalSeconds:0} s wall");
        try { Directory.Delete(root, true); } catch (IOException) { }
        return results.Any(r => r.Error.Length > 0) ? 1 : 0;
    }

    // One row a level: each pilot's outcome, delivered share, money and seconds; a failed run's cause, shortened.
    private static void Markdown(Played[] results, List<int> levels, List<string> pilots)
    {
        Console.WriteLine("| level | " + string.Join(" | ", pilots.Select(p => $"{p} outcome | {p} delivered | {p} money | {p} s")) + " | hold fail |");
        Console.WriteLine("|---|" + string.Concat(pilots.Select(_ => "---|---:|---:|---:|")) + "---|");
        foreach (int level in levels)
        {
            var cells = pilots.Select(p => results.First(r => r.Level == level && r.Pilot == p))
                .Select(r => FormattableString.Invariant($"{r.Outcome}{(r.Tries > 1 ? $" ({r.Tries})" : "")} | {r.Share * 100:0} % | {r.Money} | {r.Seconds:0}"));
            string why = results.FirstOrDefault(r => r.Level == level && r.Pilot == "hold" && r.Outcome != "won")?.Reason ?? "";
            Console.WriteLine($"| {level} | {string.Join(" | ", cells)} | {why} |");
        }
    }

    // One process per try, each on the records the last one left, until a win; the last try's figures.
    private static Played Play(string exe, int levelNumber, string pilot, int tries, int seed, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string scene = $"Level {levelNumber}";
        var last = new Played(levelNumber, pilot, 0, "unfinished", 0, 0, 0, 0, "", "");
        for (int attempt = 1; attempt <= tries; attempt++)
        {
            string report = Path.Combine(dataDir, $"report{attempt}.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["BRAKEGLOW_PHYSICS_THREADS"] = "1";
            foreach (var a in new[] { exe, "--headless", "--autoplay", pilot, "--scene", scene, "--levels", "1", "--seconds", "600", "--seed", (seed + attempt - 1).ToString(), "--report", report, "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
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
                double seconds = level.TryGetProperty("panelSeconds", out var panel) && panel.ValueKind == JsonValueKind.Number ? panel.GetDouble() : level.GetProperty("seconds").GetDouble();
                last = new Played(levelNumber, pilot, attempt, outcome, loaded, outcome == "won" ? delivered : 0, money, seconds, reason, "");
                break;
            }
            if (last.Outcome == "won") break;
        }
        return last;
    }
}

/*
 * Starts the built game as child processes, several levels at a time, and tabulates how the pilot
 * fared. Run reads the options, finds the program and hands each level to Play, which repeats it
 * in a data directory of its own until it is won or the tries run out. The processes answer
 * through JSON report files, which Play boils down to one Result per level. The exit code is 0 if
 * every level was won, 1 if some were not and 2 if the options or the program were no good.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brakeglow.Bench;

/// <summary>
/// Plays every shipped level with the smart pilot from fresh records, each in its own process of the built
/// game (three tries, on the records the failed tries leave), and prints on which try each was won.
/// Options: <c>--jobs N</c> (parallel processes), <c>--tries N</c>, <c>--seed N</c>, <c>--only "Level 10,Level 15"</c>,
/// <c>--exe PATH</c> (the built brakeglow.dll).
/// </summary>
public static class LevelSweep
{
    /// <summary>
    /// WonOn counts tries from 1, with 0 for a level that was not won. Outcomes and Reasons gather
    /// entries across the tries, while Items shows the last try that reported the level.
    /// </summary>
    private sealed record Result(string Scene, int WonOn, List<string> Outcomes, double MaxKmh, string Items, List<string> Reasons, string Error);

    public static int Run(string[] args)
    {
        // Half the processors by default, and at least one job on a single-core machine.
        int jobs = Math.Max(1, Environment.ProcessorCount / 2), tries = 3, seed = 1;
        string? only = null, exe = null;
        // Options come as name and value, so the loop moves two arguments at a time.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--jobs": jobs = int.Parse(args[i + 1]); break;
                case "--tries": tries = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--only": only = args[i + 1]; break;
                case "--exe": exe = args[i + 1]; break;
                default: Console.Error.WriteLine($"levels: unknown option {args[i]}"); return 2;
            }
        }
        // The search through the parent directories runs just when no path was given.
        exe ??= FindExe();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("levels: build the game first (dotnet build -c Release src/Brakeglow.Desktop) or pass --exe");
            return 2;
        }
        // Twenty numbered levels and ten bonus levels, thirty in all; --only replaces the list
        // instead of filtering it, so its names must match the game's scene names.
        var scenes = Enumerable.Range(1, 20).Select(n => $"Level {n}").Concat(Enumerable.Range(1, 10).Select(n => $"Level Bonus {n}")).ToList();
        if (only != null) scenes = only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();

        string root = Path.Combine(Path.GetTempPath(), "brakeglow-sweep-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var results = new Result[scenes.Count];
        var watch = Stopwatch.StartNew();
        Parallel.For(0, scenes.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            // Each task writes its own slot, so the array needs no lock and the table keeps the
            // order of the levels, whichever finishes first. The numbered subdirectory keeps the
            // records of parallel levels apart.
            results[i] = Play(exe, scenes[i], tries, seed, Path.Combine(root, i.ToString()));
            Console.Error.WriteLine($"  {scenes[i]}: {(results[i].WonOn > 0 ? "won on " + results[i].WonOn : "lost")} ({watch.Elapsed.TotalSeconds:0} s)");
        });
        Console.WriteLine($"{"level",-15} {"won",-4} {"outcomes",-34} {"maxKmh",7} {"loaded/deliv",-13} fail reasons");
        foreach (var r in results)
            Console.WriteLine($"{r.Scene,-15} {(r.WonOn > 0 ? r.WonOn.ToString() : "-"),-4} {string.Join(",", r.Outcomes),-34} {r.MaxKmh,7:0} {r.Items,-13} {string.Join("; ", r.Reasons)}{r.Error}");
        int won = results.Count(r => r.WonOn > 0), first = results.Count(r => r.WonOn == 1);
        Console.WriteLine($"{won}/{results.Length} won within {tries} tries, {first} on the first; {watch.Elapsed.TotalSeconds:0} s wall");
        try { Directory.Delete(root, true); } catch (IOException) { }
        return won == results.Length ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the directory this program runs in to the drive's root and takes the first
    /// Release build of the game it finds; null tells the caller there is none.
    /// </summary>
    internal static string? FindExe()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brakeglow.Desktop", "bin", "Release", "net10.0", "brakeglow.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // One process per try, each on the records the last one left (seed = try, as the pilot tests do), until a win.
    private static Result Play(string exe, string scene, int tries, int seed, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var outcomes = new List<string>();
        var reasons = new List<string>();
        int wonOn = 0, loaded = 0, delivered = 0;
        double maxKmh = 0;
        string error = "";
        // The directory stays the same from try to try, so records carry over, while each try
        // writes a report of its own name.
        for (int attempt = 1; attempt <= tries && wonOn == 0; attempt++)
        {
            string report = Path.Combine(dataDir, $"report{attempt}.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Several games run side by side, so each is asked to use one physics thread instead
            // of competing for the cores.
            psi.Environment["BRAKEGLOW_PHYSICS_THREADS"] = "1";
            // The seed goes up by one per try: starting from 5, the third try uses 7.
            foreach (var a in new[] { exe, "--headless", "--autoplay", "smart", "--scene", scene, "--levels", "1", "--seconds", "600", "--seed", (seed + attempt - 1).ToString(), "--report", report, "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs. If one were left unread, its pipe
            // could fill up, the child would block on writing and WaitForExit would never return.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            // Without a report there is no outcome to judge, so the level's remaining tries are
            // dropped and the end of the error output is kept instead.
            if (!File.Exists(report))
            {
                error += $" exit {p.ExitCode}: {Tail(stderr.Result)}";
                break;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            if (doc.RootElement.TryGetProperty("exceptions", out var ex) && ex.GetInt32() > 0) error += $" EXCEPTIONS {ex.GetInt32()}";
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                string outcome = level.GetProperty("outcome").GetString() ?? "";
                if (level.GetProperty("scene").GetString() != scene) continue;
                // A win after 83.4 seconds is shown as "w83s", and an unfinished level starts with
                // T.
                outcomes.Add($"{(outcome == "unfinished" ? 'T' : outcome[0])}{(level.TryGetProperty("seconds", out var sec) ? sec.GetDouble().ToString("0") : "")}s");
                // The top speed is the highest over the tries, unlike the item counts below, which
                // each try overwrites.
                if (level.TryGetProperty("maxKmh", out var k)) maxKmh = Math.Max(maxKmh, k.GetDouble());
                if (level.TryGetProperty("failReason", out var why)) reasons.Add($"#{attempt} {why.GetString()}");
                loaded = level.TryGetProperty("itemsLoaded", out var l) ? l.GetInt32() : 0;
                delivered = level.TryGetProperty("itemsDelivered", out var d) ? d.GetInt32() : 0;
                if (outcome == "won") wonOn = attempt;
                // Just the first entry for this scene counts; entries for other scenes were
                // skipped above.
                break;
            }
        }
        return new Result(scene, wonOn, outcomes, maxKmh, $"{loaded}/{delivered}", reasons, error);
    }

    /// <summary>
    /// Joins the last three non-empty lines into one, so that an error fits in its table row.
    /// </summary>
    private static string Tail(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }
}

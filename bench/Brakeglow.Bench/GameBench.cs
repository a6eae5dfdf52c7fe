/*
 * Times the game headless under an autopilot and turns each figure into a table row with its
 * target and verdict. Run collects a start-up row, then five rows for each pairing of three levels
 * with three item capacities, and either prints them or leaves them in the caller's list. Startup
 * and Level both go through Boot, which fills an in-memory data directory and hands back an opened
 * game with the stopwatch that started before it; the caller shuts that runtime down. Windowed
 * stands apart: it starts the built program as a process and takes the frame rate from the report
 * it writes.
 */
using System.Diagnostics;
using System.Globalization;
using Brakeglow.Engine;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Bench;

/// <summary>
/// The game headless with the smart pilot: Level 1, 10 and 20 with the truck's capacity raised to 100,
/// 300 and 1000 items through the records (carData.itemCount), timed frame by frame once the level has
/// opened; and the time from a fresh runtime to the first frame of Level 1.
/// </summary>
public static class GameBench
{
    /// <summary>
    /// Verdict is "ok", "MISS", "n/a" when the measure could not be taken, or empty when there is
    /// no target to judge against.
    /// </summary>
    public sealed record Row(string Name, string Value, string Target, string Verdict);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// args[0] is the game seconds to play per level; a missing, unreadable or non-positive value
    /// gives 40. A list passed as into receives the rows and printing is left to its owner. The
    /// result is 0 whatever the verdicts say.
    /// </summary>
    public static int Run(string[] args, List<Row>? into = null)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 40;
        var rows = into ?? new List<Row>();
        rows.Add(Startup());
        foreach (int level in new[] { 1, 10, 20 })
            foreach (int items in new[] { 100, 300, 1000 })
                rows.AddRange(Level(level, items, seconds));
        if (into == null) Print(rows);
        return 0;
    }

    public static void Print(List<Row> rows)
    {
        Console.WriteLine($"| {"measure",-52} | {"value",-22} | {"target",-14} | {"",-4} |");
        Console.WriteLine($"|{new string('-', 54)}|{new string('-', 24)}|{new string('-', 16)}|{new string('-', 6)}|");
        foreach (var r in rows) Console.WriteLine($"| {r.Name,-52} | {r.Value,-22} | {r.Target,-14} | {r.Verdict,-4} |");
    }

    private static (Runtime Runtime, Stopwatch Watch) Boot(string scene, int items)
    {
        // Started before the runtime exists, so that Startup's figure includes building the
        // runtime, the data and the session.
        var watch = Stopwatch.StartNew();
        var runtime = new Runtime(seed: 1) { StrictExceptions = false };
        var dir = new MemoryDataDirectory();
        var data = ShippedData.Create();
        data.carData.itemCount = items;
        dir.WriteAllTextAtomic(Database.FileName, DataJson.Write(data, pretty: false));
        var session = new SessionComposition(runtime, new GameSetup { Data = dir, OpeningLevel = scene, MultiThreadedPhysics = true });
        runtime.HostTimer = () => watch.Elapsed.TotalSeconds;
        runtime.Input.Source = new ControlsPilot("smart");
        session.Open();
        return (runtime, watch);
    }

    private static Row Startup()
    {
        var (runtime, watch) = Boot(GameScenes.LevelName(1), 100);
        while (runtime.Scenes.ActiveScene?.Name != GameScenes.LevelName(1)) runtime.Frame(1f / 30f);
        // The loop stops as soon as the level is the active scene, so this extra frame is the one
        // that runs with the level active from its beginning.
        runtime.Frame(1f / 30f);
        double s = watch.Elapsed.TotalSeconds;
        runtime.Shutdown();
        // Headless frames do not wait, so this is the work of the start: the opening scene's 2 s of game time cost only their frames.
        return new Row("start to first frame of Level 1 (in process, headless)", $"{s:F3} s", "≤ 1.5 s", s <= 1.5 ? "ok" : "MISS");
    }

    /// <summary>
    /// An iterator: nothing runs until AddRange enumerates it, and the first row comes only after
    /// the level has been played and the runtime shut down.
    /// </summary>
    private static IEnumerable<Row> Level(int level, int items, int seconds)
    {
        string scene = GameScenes.LevelName(level);
        var (runtime, watch) = Boot(scene, items);
        while (runtime.Scenes.ActiveScene?.Name != scene) runtime.Frame(1f / 30f);
        var frame = new List<double>();
        var physics = new List<double>();
        long allocated = 0;
        int peakBodies = 0, frames = 0;
        double game0 = runtime.Clock.Time, wall0 = watch.Elapsed.TotalSeconds;
        int target = seconds * 30;
        // Ends early when another scene takes over, so the figures below rest on the frames really
        // played, not on target (40 s asks for 1200).
        for (; frames < target && runtime.Scenes.ActiveScene?.Name == scene; frames++)
        {
            // This counter covers the calling thread only; allocations on physics workers do not
            // show up in it.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double t0 = watch.Elapsed.TotalSeconds;
            runtime.Frame(1f / 30f);
            frame.Add((watch.Elapsed.TotalSeconds - t0) * 1000);
            physics.Add(runtime.LastPhysicsSeconds * 1000);
            // The first seconds fill the case and build pools; steady state is what counts.
            if (frames >= 300) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            peakBodies = Math.Max(peakBodies, runtime.Physics.BodyCount);
        }
        double game = runtime.Clock.Time - game0, wall = watch.Elapsed.TotalSeconds - wall0;
        runtime.Shutdown();
        // Kept until the figures are taken, because GetTotalMemory(true) forces a garbage
        // collection.
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
            Console.Error.WriteLine($"after {scene}: hub handlers left {EventManager.All.Sum(slot => (int)slot.GetType().GetProperty("Count")!.GetValue(slot)!)}, managed {GC.GetTotalMemory(true) / 1048576.0:F1} MB");
        double speed = game / wall;
        var outside = frame.Zip(physics, (f, p) => f - p).ToList();
        string tag = $"L{level} cap {items}";
        // Only level 20 with 100 or 300 items has a speed target; 0 stands for none and leaves
        // target and verdict blank.
        double speedTarget = level == 20 && items == 100 ? 20 : level == 20 && items == 300 ? 10 : 0;
        // Divides by the frames counted above: 1200 played leave 900. A level over within 300
        // frames reports 0.
        double alloc = frames > 300 ? allocated / (double)(frames - 300) : 0;
        yield return new Row($"{tag}: game s per wall s ({game:F0} s, peak {peakBodies} bodies)", $"{speed:F1}×",
            speedTarget > 0 ? $"≥ {speedTarget}×" : "", speedTarget == 0 ? "" : speed >= speedTarget ? "ok" : "MISS");
        yield return new Row($"{tag}: frame ms mean / p99", $"{frame.Average():F2} / {P99(frame):F2}", "p99 < 8", P99(frame) < 8 ? "ok" : "MISS");
        yield return new Row($"{tag}: physics ms mean / p99", $"{physics.Average():F2} / {P99(physics):F2}", "", "");
        yield return new Row($"{tag}: outside physics ms mean", $"{outside.Average():F3}", "< 0.5", outside.Average() < 0.5 ? "ok" : "MISS");
        yield return new Row($"{tag}: main-thread alloc B/frame (after 10 s)", $"{alloc:F0}", "≤ 1024", alloc <= 1024 ? "ok" : "MISS");
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's list keeps its frame order. With
    /// 250 values, 0.99 × 250 = 247.5 rounds up to rank 248, which is index 247.
    /// </summary>
    private static double P99(List<double> v)
    {
        if (v.Count == 0) return 0;
        var a = v.ToArray();
        Array.Sort(a);
        return a[Math.Clamp((int)Math.Ceiling(0.99 * a.Length) - 1, 0, a.Length - 1)];
    }

    /// <summary>Frames per second of the built program in a 1280×720 window under Xvfb, driving Level 1 with the capacity at <paramref name="items"/>.</summary>
    public static Row Windowed(int items)
    {
        string dir = WindowedProgram.NewDirectory("brakeglow-bench-");
        try
        {
            WindowedProgram.WriteData(dir, items);
            string dll = WindowedProgram.Find("Release", "Debug");
            if (dll == "") return new Row($"windowed fps, 1280×720, Xvfb, cap {items}", "program not built", "≥ 60", "n/a");
            using var p = WindowedProgram.Start(dll, $"--autoplay smart --scene \"Level 1\" --seconds 25 --fps 1000 --data-dir \"{dir}\" --report \"{dir}/r.json\"", out _);
            // Five minutes for a 25 s run; past that the whole process tree is killed, so no child
            // outlives the bench.
            if (!p.WaitForExit(300_000)) { p.Kill(true); return new Row($"windowed fps, cap {items}", "timed out", "≥ 60", "MISS"); }
            var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "r.json"))).RootElement;
            double fps = json.GetProperty("frames").GetInt64() / json.GetProperty("wallSeconds").GetDouble();
            return new Row($"windowed fps, 1280×720, Xvfb, Level 1, cap {items}", $"{fps:F0}", "≥ 60", fps >= 60 ? "ok" : "MISS");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            // A program that cannot start, or a report that is missing, malformed or lacks a
            // field, becomes an "n/a" row instead of ending the bench.
            return new Row($"windowed fps, cap {items}", "not run: " + e.GetType().Name, "≥ 60", "n/a");
        }
        finally
        {
            // Reached on the early returns too; a directory that cannot be removed does not
            // replace the row already decided.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

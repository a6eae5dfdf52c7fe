/*
 * Dispatches the bench's command line: the first argument picks a benchmark, the remaining ones go
 * to it, and its return value becomes the process's exit code. With no arguments, RunAll collects
 * rows from the game suite, the physics bench and the windowed run in one list and prints them
 * together at the end. RunGame does its own timing here, stepping a headless runtime frame by
 * frame.
 */
using System.Diagnostics;
using Brakeglow.Engine;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;

namespace Brakeglow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return RunAll();
        var verb = args[0];
        var rest = args.Skip(1).ToArray();
        switch (verb)
        {
            case "physics":
                return PhysicsBench.Run(rest);
            case "game":
                return GameBench.Run(rest);
            case "scene":
                return SceneBench.Run(rest);
            case "levels":
                return LevelSweep.Run(rest);
            case "risk":
                return RiskBench.Run(rest);
            case "frames":
                return RunGame(rest);
            case "server":
                return ServerLoadBench.Run(rest);
            case "replays":
                return ReplayBench.Run(rest);
            case "saves":
                return SaveBench.Run(rest);
            // The number is itself the first argument, so args is passed whole rather than rest:
            // "500" and "frames 500" both reach RunGame with "500" at index 0.
            default:
                // A bare frame count runs the game, as before verbs existed.
                if (int.TryParse(verb, out _)) return RunGame(args);
                Console.Error.WriteLine("usage: Brakeglow.Bench <verb> [options]\nverbs: (none: everything, one table), game [seconds], physics, scene [--levels 1,10,20 --items 100,300 --threads 1,auto --window --window-fps N --window-seconds S --no-bare --no-warm-up], frames [n], saves [n], levels [--jobs N --tries N --seed N --only A,B], risk [--jobs N --tries N --hold-tries N --only 3,7 --pilots hold,late,smart], server [--clients N --seconds S --server DLL], replays [--count N --server DLL --env NAME=VALUE --worker-only]");
                return 2;
        }
    }

    /// <summary>Every benchmark, printed as one table: the game suite, the physics verb's figures and the windowed rate.</summary>
    private static int RunAll()
    {
        var rows = new List<GameBench.Row>();
        GameBench.Run(Array.Empty<string>(), rows);
        var console = Console.Out;
        // The physics bench reports by writing to the console, so its output is diverted into a
        // string. The finally restores the real console even if the bench throws; otherwise later
        // output would vanish into the writer.
        var captured = new StringWriter();
        Console.SetOut(captured);
        try { PhysicsBench.Run(Array.Empty<string>()); }
        finally { Console.SetOut(console); }
        // A line "physics items=100 a=1 b=2" becomes the label "physics verb: items=100 (slalom)"
        // with the figure "a=1 b=2"; Trim also drops a carriage return left by splitting on the
        // newline alone.
        foreach (var line in captured.ToString().Split('\n').Where(l => l.StartsWith("physics items=", StringComparison.Ordinal)))
            rows.Add(new GameBench.Row("physics verb: " + line["physics ".Length..].Split(' ')[0] + " (slalom)", string.Join(" ", line.Split(' ').Skip(2)).Trim(), "", ""));
        rows.Add(GameBench.Windowed(300));
        GameBench.Print(rows);
        return 0;
    }

    /// <summary>Runs the game headless from the opening scene for N frames (default 3000) on an in-memory data directory and prints the frame rate.</summary>
    private static int RunGame(string[] args)
    {
        // Zero, negative and unparsable counts fall back to 3000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        var runtime = new Runtime(seed: 1) { StrictExceptions = false };
        new SessionComposition(runtime, new GameSetup { Data = new MemoryDataDirectory() }).Open();
        // Started after Open, so setup isn't timed. Each step is 1/30 s of game time, so 3000
        // frames cover 100 game seconds.
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) runtime.Frame(1f / 30f);
        watch.Stop();
        Console.WriteLine($"{frames} frames in {watch.Elapsed.TotalSeconds:F3} s: {frames / watch.Elapsed.TotalSeconds:F0} frames/s, scene '{runtime.Scenes.ActiveScene?.Name}'");
        return 0;
    }
}

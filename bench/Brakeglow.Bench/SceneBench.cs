/*
 * Plays shipped levels headless with an automatic pilot and prints how fast they run and what they
 * cost; it can also time the built program in a window. Run parses the options and calls Headless
 * once per combination of level, item count and thread setting. Headless starts a fresh runtime
 * through Boot, steps it by 1/30 s a frame and folds its samples into a Result, which Line and
 * PrintTable print. The recorder and the event hooks hang on that runtime and are detached before
 * it shuts down. Windowed instead starts a separate process and reads the JSON report it leaves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Bench;

/// <summary>
/// The game's own scene: a shipped level played whole by the smart pilot, headless, with the truck's
/// capacity raised to the given item count through the records. Per row: game seconds per wall second,
/// frame and physics times, the process's CPU per game second, main-thread allocations per frame in
/// steady play, and the same world stepped by bare Jitter2 (<see cref="BareReplay"/>) as a ratio.
/// With <c>--window</c> also the built program in a window under Xvfb.
/// Options: <c>--levels 1,10,20</c>, <c>--items 100,300</c>, <c>--threads 1,auto</c>, <c>--seconds S</c>
/// (game-time cap per row, default 400), <c>--window</c> / <c>--window-only</c>, <c>--no-bare</c>, <c>--no-warm-up</c>
/// (the rows without Level 1 played once before them, so that the first row pays the process's first compiles).
/// </summary>
public static class SceneBench
{
    /// <summary>
    /// Parsing and printing share this culture, so decimal points stay points whatever the
    /// machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// One row of the bench. Headless fills it except StartupMs, which stays NaN until Run adds it
    /// with a with-expression. The three bare-replay figures and their ratio are NaN when no
    /// recorder ran, and FinalAllocPerFrame is 0 when the final stretch was not reached.
    /// </summary>
    public sealed record Result(int Level, int Items, string Threads, int Chosen, double Realtime, double GameSeconds,
        Stats Frame, Stats Physics, double CpuPerGameSecond, double AllocPerFrame, double BareRatio, double OursStepMs, double BareStepMs, int PeakBodies, double FinalAllocPerFrame,
        double BareAllocPerFrame, double StartupMs = double.NaN, double PilotAllocPerFrame = 0, int JitFrames = 0, long JitMethods = 0);

    /// <summary>
    /// Times in milliseconds. P999 comes last because it is optional, so a positional call passes
    /// Max before it, as Of does.
    /// </summary>
    public sealed record Stats(double Mean, double P50, double P99, double Max, double P999 = 0);

    /// <summary>
    /// Returns 2 at the first unknown option, before anything is measured, and 0 once the requested
    /// runs are done. An option with a value takes it by advancing i inside the switch, so the loop
    /// does not read the value as an option.
    /// </summary>
    public static int Run(string[] args)
    {
        // With these defaults the headless part plays 3 levels × 2 item counts × 2 thread settings
        // = 12 rows.
        var levels = new[] { 1, 10, 20 };
        var items = new[] { 100, 300 };
        var threads = new[] { "1", "auto" };
        double cap = 400;
        bool window = false, headless = true, bare = true, warmUp = true;
        // Null means no override: each windowed case then keeps its own length, and no rate is
        // passed to the program.
        int? windowFps = null, windowSeconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levels = Ints(args[++i]); break;
                case "--items": items = Ints(args[++i]); break;
                // Kept as text because "auto" is a valid setting beside the numbers;
                // PhysicsThreads interprets it.
                case "--threads": threads = args[++i].Split(','); break;
                case "--seconds": cap = double.Parse(args[++i], Inv); break;
                case "--window": window = true; break;
                case "--window-only": window = true; headless = false; break;
                case "--no-bare": bare = false; break;
                case "--no-warm-up": warmUp = false; break;
                case "--window-fps": windowFps = int.Parse(args[++i], Inv); break;
                case "--window-seconds": windowSeconds = int.Parse(args[++i], Inv); break;
                default: Console.Error.WriteLine($"scene: unknown option {args[i]}"); return 2;
            }
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, affinity {AffinityCount()} cores, load {LoadAverage()}");
        var results = new List<Result>();
        if (headless)
        {
            // Measured once and copied into each row, so startup_ms is the same figure throughout
            // one invocation.
            double startup = StartupBench.Median(3);
            Console.WriteLine(string.Create(Inv, $"startup_ms={startup:F0} (process start to the end of Level 1's first frame, headless, median of 3)"));
            if (warmUp)
            {
                // The first level a process plays compiles most of the game's code on first calls, hundreds of
                // methods over some thirty frames: that is start-up, and every row after the first ran without it.
                var w = Headless(1, 100, "1", cap, bare: false);
                Console.WriteLine($"warm-up: Level 1 with 100 items played once before the rows, not counted ({w.JitMethods} methods compiled in {w.JitFrames} of its frames; a row's jit_frames= is what it still compiled)");
            }
            // A row is printed as soon as it is finished, so a run that is stopped halfway still
            // leaves its completed rows on the console; the table needs them all and follows at
            // the end.
            foreach (int level in levels)
                foreach (int n in items)
                    foreach (var t in threads)
                    {
                        var r = Headless(level, n, t, cap, bare) with { StartupMs = startup };
                        results.Add(r);
                        Console.WriteLine(Line(r));
                    }
            PrintTable(results);
        }
        if (window)
        {
            // Two window sizes times two level cases make four runs. The levels and item counts
            // are fixed here, so --levels and --items do not reach them, while --window-seconds
            // replaces both the 40 and the 20.
            foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
                foreach (var (level, n, seconds) in new[] { (20, 100, 40), (6, 100, 20) })
                    Console.WriteLine(Windowed(level, n, windowSeconds ?? seconds, windowFps, width, height));
        }
        return 0;
    }

    /// <summary>
    /// Empty parts are dropped, so "1,,10" gives 1 and 10; a part that is not a whole number
    /// throws.
    /// </summary>
    private static int[] Ints(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, Inv)).ToArray();

    /// <summary>
    /// One row as key=value words on a single line. A NaN bare ratio or bare allocation is written
    /// as n/a, which marks a comparison that was not run rather than one that came out as zero.
    /// </summary>
    public static string Line(Result r) => string.Create(Inv,
        $"scene level={r.Level} items={r.Items} threads={r.Threads} realtime={r.Realtime:F1} frame_p50={r.Frame.P50:F1} frame_p99={r.Frame.P99:F1} frame_p999={r.Frame.P999:F1} frame_max={r.Frame.Max:F0} physics_mean={r.Physics.Mean:F1} cpu_per_game_s={r.CpuPerGameSecond:F3} bare_ratio={(double.IsNaN(r.BareRatio) ? "n/a" : r.BareRatio.ToString("F2", Inv))} alloc_bytes_per_frame={r.AllocPerFrame:F0} bare_alloc_bytes_per_frame={(double.IsNaN(r.BareAllocPerFrame) ? "n/a" : r.BareAllocPerFrame.ToString("F0", Inv))} chosen_threads={r.Chosen} final_alloc_bytes_per_frame={r.FinalAllocPerFrame:F0} pilot_alloc_bytes_per_frame={r.PilotAllocPerFrame:F0} startup_ms={r.StartupMs:F0} jit_frames={r.JitFrames} jit_methods={r.JitMethods}");

    private static void PrintTable(List<Result> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| level | items | threads | game s | game s / wall s | frame ms mean / p50 / p99 / p99.9 / max | p99.9 / p50 | physics ms mean / p99 | CPU s per game s | alloc B/frame driving / bare / final | ours / bare ms per frame | bare ratio |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        // For "auto" the thread cell also shows the worker count the physics ended up with, for
        // example "auto (3)". The p99.9 / p50 column shows how far the rare slow frames stand
        // above a typical one: 12 ms over 4 ms prints 3.0.
        foreach (var r in rows)
            Console.WriteLine(string.Create(Inv,
                $"| {r.Level} | {r.Items} | {r.Threads}{(r.Threads == "auto" ? $" ({r.Chosen})" : "")} | {r.GameSeconds:F0} | {r.Realtime:F1}× | {r.Frame.Mean:F2} / {r.Frame.P50:F2} / {r.Frame.P99:F1} / {r.Frame.P999:F1} / {r.Frame.Max:F0} | {r.Frame.P999 / r.Frame.P50:F1} | {r.Physics.Mean:F2} / {r.Physics.P99:F1} | {r.CpuPerGameSecond:F3} | {r.AllocPerFrame:F0} / {r.BareAllocPerFrame:F0} / {r.FinalAllocPerFrame:F0} | {r.OursStepMs:F2} / {r.BareStepMs:F2} | {r.BareRatio:F2} |"));
    }

    /// <summary>
    /// Builds a runtime ready for its first frame. The caller's stopwatch becomes the runtime's
    /// host timer, so times the runtime takes and times Headless takes come from the same clock.
    /// </summary>
    private static Runtime Boot(string scene, int items, string threads, Stopwatch watch)
    {
        var runtime = new Runtime(seed: 1) { StrictExceptions = false };
        var dir = new MemoryDataDirectory();
        var data = ShippedData.Create();
        // The item count travels through the records: it is written as JSON into an in-memory
        // directory before the session is composed on it, so no file on disk is read or changed.
        data.carData.itemCount = items;
        dir.WriteAllTextAtomic(Database.FileName, DataJson.Write(data, pretty: false));
        var session = new SessionComposition(runtime, new GameSetup { Data = dir, OpeningLevel = scene });
        runtime.HostTimer = () => watch.Elapsed.TotalSeconds;
        // Thread count and pilot are set before the session opens, so they hold from the first
        // frame on.
        PhysicsThreads.Apply(runtime, threads);
        // Headless casts the input source back to MeasuredPilot to read its byte count, so this
        // wrapper must stay the outermost source.
        runtime.Input.Source = new MeasuredPilot(new SmartPilot());
        session.Open();
        return runtime;
    }

    /// <summary>One whole level headless; figures from the level's second second on (its first second is the load).</summary>
    public static Result Headless(int level, int items, string threads, double capSeconds, bool bare)
    {
        string scene = GameScenes.LevelName(level);
        var watch = Stopwatch.StartNew();
        var runtime = Boot(scene, items, threads, watch);
        while (runtime.Scenes.ActiveScene?.Name != scene) runtime.Frame(1f / 30f);
        // Created once the level is the active scene, so the frames that led up to it are not part
        // of what is compared with bare Jitter2.
        var recorder = bare ? new BareReplay(runtime) : null;
        // Running totals per Jitter2 stage, indexed by the stage's position in the Timings enum
        // and summed over the steps of the whole row.
        var stages = new double[Enum.GetValues<Jitter2.World.Timings>().Length + 1];
        bool profile = Environment.GetEnvironmentVariable("BENCH_STAGES") == "1";
        var jw = runtime.Physics.JitterWorld;
        // Adds the timings of the step just finished. A frame may hold several steps, so the
        // totals must be summed here after each one and not read once per frame.
        Jitter2.World.WorldStep onPost = _ =>
        {
            var t = jw.DebugTimings;
            for (int k = 0; k < t.Length && k < stages.Length - 1; k++) stages[k] += t[k];
        };
        PairCounter? counter = null;
        double jitterSeconds = 0, stepStart = 0, subStart = 0, subSeconds = 0;
        // Together with onPostTime this brackets one world step; the sum is the time spent inside
        // Jitter2, which the report later subtracts from the physics time.
        Jitter2.World.WorldStep onPre = _ => stepStart = watch.Elapsed.TotalSeconds;
        Jitter2.World.WorldStep onPostTime = _ => jitterSeconds += watch.Elapsed.TotalSeconds - stepStart;
        Jitter2.World.WorldStep onSubPre = _ => subSeconds += watch.Elapsed.TotalSeconds - subStart;
        Jitter2.World.WorldStep onSubPost = _ => subStart = watch.Elapsed.TotalSeconds;
        // The hooks cost time themselves, so they are attached on request. BENCH_PAIRS is read
        // inside this branch and therefore has an effect only together with BENCH_STAGES=1.
        if (profile)
        {
            jw.PostStep += onPost;
            jw.PreStep += onPre;
            jw.PostStep += onPostTime;
            if (Environment.GetEnvironmentVariable("BENCH_PAIRS") == "1")
            {
                // The counter wraps the filter already in place and passes its verdicts on, so the
                // world collides as before while the pairs are tallied.
                counter = new PairCounter(jw.BroadPhaseFilter!);
                jw.BroadPhaseFilter = counter;
            }
        }
        var frame = new List<double>();
        var physics = new List<double>();
        // Bytes and frame counts are kept separately for steady driving and for the final stretch,
        // because each average divides by its own number of frames.
        long allocated = 0, finalAllocated = 0, pilotAllocated = 0;
        var pilot = (MeasuredPilot)runtime.Input.Source!;
        int allocFrames = 0, finalFrames = 0, peak = 0, jitFrames = 0;
        long jitMethods = 0;
        bool final = false;
        Action onFinal = () => final = true;
        // The event is reached through the static EventManager, so the handler is removed again
        // after the row; otherwise it would stay subscribed while later rows play.
        EventManager.finalStart.Subscribe(onFinal);
        // Zero points for game time, wall time and CPU, taken after the level has become active,
        // so start-up and loading of the process stay out of the ratios.
        double game0 = runtime.Clock.Time, wall0 = watch.Elapsed.TotalSeconds;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        int frames = 0;
        bool spikes = Environment.GetEnvironmentVariable("BENCH_SPIKES") == "1";
        long secondBytes = 0;
        using var sampler = Environment.GetEnvironmentVariable("BENCH_ALLOC") == "1" ? new AllocationSampler() : null;
        // Ends at the cap of game seconds or when the level gives way to another scene, whichever
        // comes first. The variable frames counts the frames played, the unmeasured early ones
        // included.
        for (; runtime.Clock.Time - game0 < capSeconds && runtime.Scenes.ActiveScene?.Name == scene; frames++)
        {
            // Counts the calling thread's allocations; what physics workers allocate on their own
            // threads is not in the figure. The compiled-method count below is per thread in the
            // same way.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            int bodies0 = runtime.Physics.BodyCount;
            long jit0 = JitInfo.GetCompiledMethodCount(currentThread: true);
            // A copy from before the frame, so that the spike report can subtract it and name the
            // three stages that grew most in this one frame.
            var stages0 = profile ? (double[])stages.Clone() : null;
            double t0 = watch.Elapsed.TotalSeconds;
            runtime.Frame(1f / 30f);
            double ms = (watch.Elapsed.TotalSeconds - t0) * 1000;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // The frame that loads the next scene is that scene's load, not this one's play.
            bool leaving = runtime.Scenes.ActiveScene?.Name != scene;
            // The recorder works inside the physics step, so its time sits in both the frame and
            // the physics measurement. It is fetched once and kept, because both have to be
            // reduced by the same amount. Without a recorder it is 0.
            double taken = recorder?.TakeOverhead() * 1000 ?? 0;
            ms -= taken;
            // The recorder's copies and lists are the bench's allocations, not the game's.
            a1 -= recorder?.TakeOverheadBytes() ?? 0;
            // The threshold applies after the recorder's share is removed: a 23 ms frame of which
            // 5 ms were recording counts as 18 ms and is not reported.
            if (spikes && ms > 20)
                Console.Error.WriteLine(string.Create(Inv, $"  spike t={runtime.Clock.Time - game0:F2} frame={ms:F1} physics={runtime.LastPhysicsSeconds * 1000:F1} gc={GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} alloc={(a1 - a0) / 1024} KB jitted={JitInfo.GetCompiledMethodCount(currentThread: true) - jit0} bodies={bodies0}->{runtime.Physics.BodyCount} scale={runtime.Clock.TimeScale}") +
                    (stages0 == null ? "" : " " + string.Join(" ", Enum.GetNames<Jitter2.World.Timings>().Select((n, k) => (n, d: stages[k] - stages0[k])).OrderByDescending(x => x.d).Take(3).Select(x => string.Create(Inv, $"{x.n}={x.d:F1}")))));
            // Skips thirty frames of 1/30 s, the first second, whose cost is loading. Frame and
            // physics samples are added together, so the two lists stay equally long.
            if (frames >= 30)
            {
                // Code the main thread compiled in this frame: first calls of code no row before has run (a first row's spikes).
                long jitted = JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
                if (jitted > 0) { jitFrames++; jitMethods += jitted; }
                frame.Add(ms);
                physics.Add(runtime.LastPhysicsSeconds * 1000 - taken);
            }
            // Steady play: the fill and the pools' growth are over after the first ten seconds.
            // The final stretch (cargo turned into money objects, every payment saved) is counted apart.
            if (leaving) { }
            else if (final) { finalAllocated += a1 - a0; finalFrames++; }
            else if (frames >= 300) { allocated += a1 - a0; allocFrames++; pilotAllocated += pilot.Bytes; }
            // Cleared after each frame, counted or not, so that bytes from skipped or final frames
            // do not leak into the steady average.
            pilot.Bytes = 0;
            // Set after the frame has run, so sampling starts with the frame after number 300.
            if (sampler != null) sampler.On = frames >= 300;
            if (sampler != null && frames >= 300)
            {
                secondBytes += a1 - a0;
                // Prints a mean per frame for each block of thirty: frames 301 to 330 allocating
                // 90,000 bytes together print as 3000. Printing comes after a1 was read, so its
                // own strings are not counted.
                if (frames % 30 == 0) { Console.Error.Write(string.Create(Inv, $" {runtime.Clock.Time - game0:F0}s:{secondBytes / 30}")); secondBytes = 0; }
            }
            peak = Math.Max(peak, runtime.Physics.BodyCount);
            // Called after the frame's time and bytes have been read, which keeps its work out of
            // this frame's figures.
            recorder?.Settle();
        }
        // Read directly after the loop, before the reports and the bare replay, so neither
        // lengthens the measured wall time.
        double game = runtime.Clock.Time - game0, wall = watch.Elapsed.TotalSeconds - wall0;
        if (sampler != null)
            lock (sampler.Bytes)
                Console.Error.WriteLine("  sampled allocations: " + string.Join(", ", sampler.Bytes.OrderByDescending(kv => kv.Value).Take(15).Select(kv => $"{kv.Key} {kv.Value / 1024} KB")));
        if (profile)
        {
            jw.PostStep -= onPost;
            jw.PreStep -= onPre;
            jw.PostStep -= onPostTime;
            // Splits the physics time in two. With 1.2 s inside Jitter2 over 600 frames and a
            // physics mean of 2.5 ms, it prints 2.000 inside the step and 0.500 for the layer
            // around it.
            Console.Error.WriteLine(string.Create(Inv, $"  inside Jitter's step {jitterSeconds * 1000 / frames:F3} ms/frame, our layer around it {physics.Average() - jitterSeconds * 1000 / frames:F3}"));
            var names = Enum.GetNames<Jitter2.World.Timings>();
            // Puts the wrapped filter back, as the counts are complete.
            if (counter != null) jw.BroadPhaseFilter = counter.Next;
            if (counter != null) Console.Error.WriteLine("  pairs per frame: " + string.Join(" ", counter.Counts.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key}={kv.Value / (double)frames:F0}")));
            // Names are matched to totals by position, which relies on the enum's order being the
            // order of DebugTimings.
            Console.Error.WriteLine("  stages ms/frame: " + string.Join(" ", names.Select((n, k) => string.Create(Inv, $"{n}={stages[k] / frames:F3}"))) +
                string.Create(Inv, $" physics={physics.Average():F3} frame={frame.Average():F3}"));
        }
        // CPU time of the whole process over its threads, so with several physics workers it can
        // exceed the wall time.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        int chosen = runtime.Physics.WorkerThreads;
        // NaN stands for "not compared" and carries through the division below into the ratio,
        // where Line recognises it.
        double oursMs = double.NaN, bareMs = double.NaN, bareAlloc = double.NaN;
        if (recorder != null)
        {
            // Recording stops before the replay, and BareAllocPerFrame is read after Compare,
            // which is where the bare run takes place.
            recorder.Detach();
            (oursMs, bareMs) = recorder.Compare(threads);
            bareAlloc = recorder.BareAllocPerFrame;
        }
        EventManager.finalStart.Remove(onFinal);
        runtime.Shutdown();
        // The lower bound of 1e-9 avoids a division by zero when no game time passed; the
        // allocation averages likewise fall back to 0 when no frame was counted.
        return new Result(level, items, threads, chosen, game / wall, game, Of(frame), Of(physics), cpu / Math.Max(game, 1e-9),
            allocFrames > 0 ? allocated / (double)allocFrames : 0, oursMs / bareMs, oursMs, bareMs, peak,
            finalFrames > 0 ? finalAllocated / (double)finalFrames : 0, bareAlloc, PilotAllocPerFrame: allocFrames > 0 ? pilotAllocated / (double)allocFrames : 0,
            JitFrames: jitFrames, JitMethods: jitMethods);
    }

    /// <summary>The pilot stands in for the player: what it allocates is counted (in the driving figure too) and shown apart.</summary>
    private sealed class MeasuredPilot(IInputSource inner) : IInputSource
    {
        /// <summary>
        /// Accumulates over the polls of a frame; Headless reads it and sets it back to 0.
        /// </summary>
        public long Bytes;

        public InputFrame Poll(Runtime runtime)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var f = inner.Poll(runtime);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            return f;
        }
    }

    /// <summary>
    /// Percentiles by nearest rank: the smallest sample with at least the share q of the samples at
    /// or below it. For ten samples p50 is index ceil(5) - 1 = 4, the fifth smallest, and p99 is
    /// index ceil(9.9) - 1 = 9, the largest. An empty list gives zeros.
    /// </summary>
    private static Stats Of(List<double> v)
    {
        if (v.Count == 0) return new Stats(0, 0, 0, 0);
        // Sorts a copy, leaving the caller's list in frame order.
        var a = v.ToArray();
        Array.Sort(a);
        double P(double q) => a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
        return new Stats(a.Average(), P(0.5), P(0.99), a[^1], P(0.999));
    }

    /// <summary>The built program in a <paramref name="width"/>×<paramref name="height"/> window under Xvfb at the level flow's rate, or at <paramref name="fps"/> game frames a second.</summary>
    public static string Windowed(int level, int items, int seconds, int? fps = null, int width = 1280, int height = 720)
    {
        // A directory of its own per run holds the records, the window size and the report, and is
        // deleted at the end. The expected failures come back as a text line in place of figures,
        // so Run can go on with its next case.
        string dir = WindowedProgram.NewDirectory("brakeglow-scene-");
        string size = string.Create(Inv, $"{width}x{height}");
        try
        {
            WindowedProgram.WriteData(dir, items);
            WindowedProgram.WriteWindowSize(dir, width, height);
            string dll = WindowedProgram.Find("Release");
            if (dll == "") return $"window level={level} items={items} size={size} not run: build src/Brakeglow.Desktop in Release";
            string rate = fps is int f ? $" --fps {f}" : "";
            using var p = WindowedProgram.Start(dll, size, $"--autoplay smart --scene \"Level {level}\" --seconds {seconds + 2}{rate} --data-dir \"{dir}\" --report \"{dir}/r.json\"", out var err);
            // After ten minutes the program is killed with its child processes, so a hung run
            // cannot stall the bench.
            if (!p.WaitForExit(600_000)) { p.Kill(true); return $"window level={level} items={items} size={size} timed out"; }
            var path = Path.Combine(dir, "r.json");
            // Without a report the last non-empty line of the program's error output is the best
            // hint at the cause, so it goes into the result line.
            if (!File.Exists(path)) return $"window level={level} items={items} size={size} no report: {err.Result.Split('\n').LastOrDefault(l => l.Length > 0)}";
            var json = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            double wall = json.GetProperty("wallSeconds").GetDouble();
            var intervals = json.GetProperty("frameIntervalMs");
            double mean = intervals.GetProperty("mean").GetDouble();
            // The rate comes from the mean interval between frames: 33.3 ms gives 30.0. A mean of
            // 0 gives 0 instead of infinity.
            double gameFps = mean > 0 ? 1000 / mean : 0;
            double gameCpu = json.GetProperty("gameCpuSeconds").GetDouble();
            double cpu = json.GetProperty("cpuSeconds").GetDouble();
            // The presented-frame fields may be missing from the report and then count as 0; the
            // other fields are required, and a missing one ends in the "not run" line below.
            long presented = json.TryGetProperty("presentedFrames", out var pf) ? pf.GetInt64() : 0;
            double presentedFps = json.TryGetProperty("presentedFps", out var pfs) ? pfs.GetDouble() : 0;
            var present = json.GetProperty("presentMs");
            // CPU seconds over wall seconds give the cores kept busy: 20 CPU s in a 40 s run is
            // 0.50.
            return string.Create(Inv,
                $"window level={level} items={items} size={size}{(fps is int g ? $" game_rate={g}" : "")} fps={gameFps:F1} frame_p99={intervals.GetProperty("p99").GetDouble():F1} frame_max={intervals.GetProperty("max").GetDouble():F1} game_cores={gameCpu / wall:F2} cores={cpu / wall:F2} presented_fps={presentedFps:F1} presented_frames={presented} present_ms={present.GetProperty("mean").GetDouble():F1} present_p99={present.GetProperty("p99").GetDouble():F1}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or JsonException or KeyNotFoundException)
        {
            return $"window level={level} items={items} size={size} not run: {e.GetType().Name} {e.Message}";
        }
        finally
        {
            // A failed clean-up is ignored so that it does not replace the result already being
            // returned.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int AffinityCount()
    {
        // ProcessorAffinity is supported on Linux and Windows; elsewhere the core count stands in.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return Environment.ProcessorCount;
        // One bit per permitted core, so a mask of 0x0F counts as 4.
        return System.Numerics.BitOperations.PopCount((ulong)Process.GetCurrentProcess().ProcessorAffinity);
    }

    /// <summary>
    /// The first three fields are the load over 1, 5 and 15 minutes. Where the file does not exist
    /// the answer is "?".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// A pass-through filter that counts which kinds of objects the broad phase pairs up. It
    /// returns the wrapped filter's verdict unchanged, so counting does not alter the simulation.
    /// </summary>
    private sealed class PairCounter(Jitter2.Collision.IBroadPhaseFilter next) : Jitter2.Collision.IBroadPhaseFilter
    {
        public readonly Jitter2.Collision.IBroadPhaseFilter Next = next;
        public readonly Dictionary<string, long> Counts = new();

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            bool pass = Next.Filter(a, b);
            // Groups proxies into few names: mesh triangles as "tri", cargo by its tag as "item",
            // other colliders by their object's name, and proxies without a collider by their
            // type.
            string Name(Jitter2.Collision.IDynamicTreeProxy p) => p is IColliderShape cs ? (p is Jitter2.Collision.Shapes.TriangleShape ? "tri" : cs.Record.Collider.GameObject.Tag == "Item" ? "item" : cs.Record.Collider.GameObject.Name) : p.GetType().Name;
            var na = Name(a);
            var nb = Name(b);
            // The two names are put in ordinal order, so a pair is counted under one key whichever
            // way it arrives: "item" with "tri" and "tri" with "item" both give "item|tri".
            // Rejected pairs get a key of their own, "item|tri(x)".
            var key = (string.CompareOrdinal(na, nb) < 0 ? na + "|" + nb : nb + "|" + na) + (pass ? "" : "(x)");
            Counts[key] = Counts.GetValueOrDefault(key) + 1;
            return pass;
        }
    }
}
